/*
 * Exercises the JSON data format end to end: templates of scene objects, asset files and plain
 * objects are read, checked and written back. Most tests write small files into the temporary
 * content root that ContentTest sets up, load them through Res.Load and compare the resulting
 * objects, while the later ones call DataFormat and TypeRegistry directly on strings and types.
 * Files must be written before the load that needs them, since a field naming a missing resource
 * makes the load fail. Identity checks run through the tests, because references and repeated
 * loads are expected to give the same instance and not an equal copy. Failures are judged by the
 * file, object path and detail carried in DataFormatException.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Text.Json;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Resources
{
    public sealed class DataFormatTests : ContentTest
    {
        /// <summary>
        /// One template that touches the supported field shapes. Ids ('rig', 'swing', 'arm') are
        /// what '$ref' points at, within the file; '$resource' points at other files by path
        /// without extension. The references run both ways between root and child, so an id has to
        /// resolve even when its object appears later in the text. Changing a value here means
        /// changing the matching assertion in the test that follows.
        /// </summary>
        private const string FullSwing = @"{
  'name': 'Rig', 'id': 'rig', 'tag': 'Player', 'layer': 'UI',
  'transform': {'position': [1, 2, 3], 'euler': [0, 90, 0], 'scale': {'x': 2, 'y': 2, 'z': 2}},
  'components': [{
    'type': 'Stage.Tests.Resources.ResSwing', 'id': 'swing', 'enabled': false,
    'fields': {
      'Power': 2.5, 'm_hits': 7, 'Label': 'lbl', 'Mood': 'angry', 'Abilities': ['Jump', 'Dash'],
      'Offset': {'x': 1, 'z': 3}, 'Turn': [0, 0, 0, 1], 'Tint': '#FF000080',
      'Steps': [1, 2, 3], 'Path': [[1, 2], {'x': 3, 'y': 4}],
      'Stats': {'Hp': 5, 'm_speed': 9.5, 'Notes': ['a']}, 'Range': {'Min': 1, 'Max': 2},
      'Counts': {'a': 1, 'b': 2},
      'Target': {'$ref': 'arm'}, 'Partner': {'$ref': 'arm'}, 'Pivot': {'$ref': 'arm'},
      'Text': {'$resource': 'config/items'}, 'Icon': {'$resource': 'ui/icon'},
      'Template': {'$resource': 'prefabs/Other'}, 'Settings': {'$resource': 'system/Settings'}
    }
  }],
  'children': [{
    'name': 'Arm', 'id': 'arm', 'active': false,
    'transform': {'type': 'ResBox', 'position': [0, 1, 0], 'rotation': [0, 0, 3, 3], 'fields': {'Size': [100, 50]}},
    'components': [{'type': 'ResSwing', 'fields': {'Partner': {'$ref': 'swing'}, 'Target': {'$ref': 'rig'}}}]
  }]
}";

        /// <summary>
        /// Creates the four files that the '$resource' fields of FullSwing name. A test that loads
        /// FullSwing has to call this first, or the load throws for the first missing path.
        /// </summary>
        private void WriteCommon()
        {
            Write("config/items.json", "[]");
            Write("ui/icon.png", ResourceLoadingTests.Png(8, 8));
            Write("prefabs/Other.template.json", "{}");
            Write("system/Settings.asset.json", J("{'type': 'TestSettings'}"));
        }

        [Fact]
        public void EveryKindOfFieldReadsFromATemplate()
        {
            WriteCommon();
            Write("prefabs/Rig.template.json", J(FullSwing));
            var rig = Res.Load<SceneObject>("prefabs/Rig")!;
            var s = rig.GetComponent<ResSwing>()!;
            var arm = rig.Transform.GetChild(0).SceneObject;
            var armSwing = arm.GetComponent<ResSwing>()!;

            // The root's own members: the layer is given by name, and 'UI' comes out as layer
            // number 5.
            Assert.Equal(("Rig", "Player", 5), (rig.Name, rig.Tag, rig.Layer));
            Assert.Equal(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), rig.Transform.LocalScale);
            // Compared to three decimals, since an angle computed in floating point need not land
            // exactly on 90.
            Assert.Equal(90f, rig.Transform.LocalEulerAngles.Y, 3);
            Assert.False(s.Enabled);
            // Data keys need not match the C# member read here: 'm_hits' shows up as Hits and
            // 'Label' as Tag2. Enum names ignore case ('angry' gives Mood.Angry), and a list of
            // names is combined into flags, so ['Jump', 'Dash'] becomes Jump | Dash.
            Assert.Equal((2.5f, 7, "lbl", Mood.Angry, Abilities.Jump | Abilities.Dash), (s.Power, s.Hits, s.Tag2, s.Mood, s.Abilities));
            // 'Offset' leaves out y, which reads as 0. Vectors may be written as an object with
            // named parts or as an array, and 'Path' mixes the two in one list.
            Assert.Equal(new Vector3(1, 0, 3), s.Offset);
            Assert.Equal(Quaternion.Identity, s.Turn);
            // The text is #RRGGBBAA: FF gives 1 for red, and the last pair, hex 80, is 128, so
            // alpha is 128 / 255, about 0.502.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
            Assert.Equal(new[] { 1, 2, 3 }, s.Steps);
            Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, s.Path);
            Assert.Equal((5, 9.5f, "a"), (s.Stats.Hp, s.Stats.Speed, s.Stats.Notes.Single()));
            Assert.Equal((1f, 2f), (s.Range.Min, s.Range.Max));
            Assert.Equal(2, s.Counts["b"]);
            // Target, Partner and Pivot hold the same reference to 'arm'; the field's type decides
            // what arrives: the object itself, its ResSwing or its Transform.
            Assert.Same(arm, s.Target);
            Assert.Same(armSwing, s.Partner);
            Assert.Same(arm.Transform, s.Pivot);
            // Loading the path again must give the instance already stored in the field, which
            // shows that references and direct loads share one cache.
            Assert.Same(Res.Load<TextAsset>("config/items"), s.Text);
            Assert.Same(Res.Load<Sprite>("ui/icon"), s.Icon);
            Assert.Same(Res.Load<SceneObject>("prefabs/Other"), s.Template);
            Assert.Same(Res.Load<TestSettings>("system/Settings"), s.Settings);
            Assert.Equal(3, s.Fixed);
            // The after-load hook ran once for this component, even though the object is reached
            // again through references.
            Assert.Equal(1, s.AfterLoadCount);

            Assert.False(arm.ActiveSelf);
            // A 'type' inside 'transform' swaps the plain Transform for a derived one, which can
            // then take its own 'fields' beside the position and rotation.
            var box = Assert.IsType<ResBox>(arm.Transform);
            Assert.Equal(new Vector2(100, 50), box.Size);
            Assert.Equal(new Vector3(0, 1, 0), box.LocalPosition);
            // Rotations are normalised on reading: (0, 0, 3, 3) has length √18, about 4.243, so z
            // and w each become about 0.707.
            Assert.Equal(StageMath.Normalize(new Quaternion(0, 0, 3, 3)), box.LocalRotation);
            // References also run from child to parent. 'swing' is the id of a component and 'rig'
            // that of an object, and both kinds share the one '$ref' form.
            Assert.Same(s, armSwing.Partner);
            Assert.Same(rig, armSwing.Target);
        }

        /// <summary>
        /// A loaded template stays outside the world: it belongs to no scene, so frames do not call
        /// its components, a scene change does not destroy it, and searches miss it even with
        /// inactive objects included. The frames before and after the scene change give callbacks a
        /// chance to show up in Probe.Events, which the base constructor emptied.
        /// </summary>
        [Fact]
        public void ALoadedTemplateIsReadableButReceivesNoCallbacksAndOutlivesSceneChanges()
        {
            WriteCommon();
            Write("prefabs/Rig.template.json", J(FullSwing));
            var rig = Res.Load<SceneObject>("prefabs/Rig")!;
            Frames(2);
            World.ReplaceScene("Next");
            Frames(1);
            Assert.Empty(Probe.Events);
            Assert.False(rig.IsDestroyed);
            Assert.Null(rig.Scene);
            Assert.Equal(2.5f, rig.GetComponent<ResSwing>()!.Power);
            Assert.Empty(World.FindAll<ResSwing>(includeInactive: true));
        }

        [Fact]
        public void AssetFieldsArePolymorphicAcrossSubAssetsAndFiles()
        {
            // Reads the fixture files beside the test binaries in place of the temporary root, so
            // Write would not supply files for this test.
            AppInfo.ContentRoot = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");
            var drops = Res.Load<TestDropSystem>("system/Drops")!;
            var chest = Assert.IsType<ChoiceBuilder>(drops.Drops[0]);
            var gold = Assert.IsType<LeafBuilder>(drops.Drops[1]);
            Assert.Equal(("chest", 3), (chest.Name, chest.Weight));
            Assert.Equal(("gold", "gold", 7), (gold.Name, gold.Reward, gold.Weight));
            Assert.Equal("gem", Assert.IsType<LeafBuilder>(chest.Children[0]).Reward);
            // The chest's child and the second drop are one shared object, although PathOf below
            // shows that it is defined in a different file, system/Leaves.
            Assert.Same(gold, chest.Children[1]);
            // A null entry keeps its place in the list and is not dropped, so the indexes of its
            // neighbours hold.
            Assert.Null(chest.Children[2]);
            Assert.Equal(5, Assert.IsType<LevelBlocker>(chest.Blocker).Level);
            // The part after '#' picks a sub-asset by name; without it, as with system/Leaves
            // below, the file's main asset is returned.
            Assert.Same(chest, Res.Load<TestBuilder>("system/Drops#chest"));
            Assert.Equal("coins", Res.Load<LeafBuilder>("system/Leaves")!.Reward);
            Assert.Equal("system/Leaves#gold", Res.PathOf(gold));
        }

        [Fact]
        public void ATemplateLoadsByAnInterfaceOfItsRootComponentAndInterfaceFieldsTakeReferences()
        {
            Write("views/Item.template.json", J("{'components': [{'type': 'ResView', 'fields': {'Title': 'item'}}]}"));
            Write("views/List.template.json", J("{'components': [{'type': 'ResView', 'fields': {'Next': {'$resource': 'views/Item'}}}]}"));
            // Asking for an interface returns the component on the template's root that implements
            // it, not the object. The lower-case 'views/item' finds Item.template.json, so paths
            // match without regard to case.
            var item = Res.Load<ITestView>("views/item")!;
            Assert.Equal("item", item.Describe());
            Assert.Same(item, Res.Load<ResView>("views/List")!.Next);
            // A direct load of a missing path gives null, unlike a '$resource' field naming one,
            // which throws.
            Assert.Null(Res.Load<ITestView>("views/None"));
        }

        /// <summary>
        /// Where the declared field type is a base type, an inline object has to say which class to
        /// build. '$type' does so for values inside fields, while the file's outermost object uses
        /// plain 'type'.
        /// </summary>
        [Fact]
        public void InlineAssetsAndDerivedRecordsNameTheirType()
        {
            Write("system/Inline.asset.json", J(@"{'type': 'ChoiceBuilder', 'fields': {
                'Children': [{'$type': 'LeafBuilder', 'Reward': 'x'}], 'Blocker': {'$type': 'LevelBlocker', 'Level': 2}}}"));
            var c = Res.Load<ChoiceBuilder>("system/Inline")!;
            Assert.Equal("x", Assert.IsType<LeafBuilder>(c.Children.Single()).Reward);
            Assert.Equal(2, Assert.IsType<LevelBlocker>(c.Blocker).Level);
        }

        /// <summary>
        /// Rows hold the JSON, the exact object path and a piece of the detail. A path starts at
        /// the root, named after the file when it has no 'name', adds children with '/', the
        /// component in brackets, then field and index: 'Bad [ResSwing].Steps[1]'. A component
        /// whose type cannot be resolved is shown by position, 'Bad [component 0]', and text that
        /// does not parse has an empty path. The rotation 1e-30 is rejected although not zero,
        /// because its square, 1e-60, is too small for a float.
        /// </summary>
        public static TheoryData<string, string, string> BadTemplates => new()
        {
            { "{'components': [{'type': 'NoSuchScript'}]}", "Bad [component 0]", "unknown type 'NoSuchScript'" },
            { "{'components': [{'type': 'Twin'}]}", "Bad [component 0]", "Stage.Tests.Resources.Left.Twin" },
            { "{'children': [{'name': 'Arm', 'components': [{'type': 'ResSwing', 'fields': {'Powr': 1}}]}]}", "Bad/Arm [ResSwing]", "no data field 'Powr'" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Power': 'fast'}}]}", "Bad [ResSwing].Power", "expected a number, found \"fast\"" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Steps': [1, 'x']}}]}", "Bad [ResSwing].Steps[1]", "expected a number" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Mood': 'happy'}}]}", "Bad [ResSwing].Mood", "'happy' is not a value of" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Stats': {'Hp': 1e99}}}]}", "Bad [ResSwing].Stats.Hp", "whole number" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Target': {'$ref': 'ghost'}}}]}", "Bad [ResSwing].Target", "dangling reference" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Text': {'$resource': 'config/none'}}}]}", "Bad [ResSwing].Text", "no resource 'config/none'" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Text': {'$resource': '../x'}}}]}", "Bad [ResSwing].Text", "leaves the content root" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Icon': {'$resource': 'config/items'}}}]}", "Bad [ResSwing].Icon", "is a Stage.TextAsset, not a Stage.Sprite" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Partner': {'$ref': 'me'}}}], 'children': [{'name': 'C', 'id': 'me'}]}", "Bad [ResSwing].Partner", "has no Stage.Tests.Resources.ResSwing" },
            { "{'id': 'a', 'children': [{'name': 'C', 'id': 'a'}]}", "Bad/C", "the id 'a' is used twice" },
            { "{'layer': 'Nope'}", "Bad", "unknown layer 'Nope'" },
            { "{'colour': 1}", "Bad", "unknown member 'colour'" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Tint': '#12'}}]}", "Bad [ResSwing].Tint", "not a colour" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Offset': [1]}}]}", "Bad [ResSwing].Offset", "expected 2 to 3 numbers" },
            { "{'components': [{'type': 'Transform'}]}", "Bad [Transform]", "goes in \"transform\"" },
            { "{'components': [{'type': 'ResSwing', 'fields': {'Settings': {'$type': 'TestBuilder'}}}]}", "Bad [ResSwing].Settings", "TestBuilder" },
            { "{'children': [{'name': 'Arm', 'transform': {'rotation': [0, 0, 0, 0]}}]}", "Bad/Arm [Transform].rotation", "finite, non-zero length" },
            { "{'transform': {'rotation': {'w': 1e-30}}}", "Bad [Transform].rotation", "finite, non-zero length" },
            { "{'transform': {'rotation': [0, 'NaN', 0, 1]}}", "Bad [Transform].rotation", "finite, non-zero length" },
            { "{'transform': {'rotation': {'euler': [0, 'Infinity', 0]}}}", "Bad [Transform].rotation", "finite, non-zero length" },
            { "{'transform': {'euler': [0, 0, 'NaN']}}", "Bad [Transform].euler", "finite angles" },
            { "{'components': [", "", "not valid JSON" },
        };

        [Theory]
        [MemberData(nameof(BadTemplates))]
        public void EveryDataErrorNamesTheFileAndObjectPathAndLeavesNothingBehind(string json, string path, string detail)
        {
            // The row that puts a text file into the Icon field needs this file to exist, so that
            // it fails on the wrong type and not on a missing resource.
            Write("config/items.json", "[]");
            Write("prefabs/Bad.template.json", J(json));
            // Counted before the load, so that roots left in the active scene by a half-built
            // template would show as a difference.
            var before = World.ActiveScene.RootCount;

            var e = Assert.Throws<DataFormatException>(() => Res.Load<SceneObject>("prefabs/Bad"));

            Assert.Equal("prefabs/Bad.template.json", e.File);
            Assert.Equal(path, e.ObjectPath);
            Assert.Contains(detail, e.Detail);
            Assert.StartsWith("prefabs/Bad.template.json: ", e.Message);
            // Transforms are left out of the search because they may belong to objects the world
            // already had; another component here would have come from the failed template.
            Assert.DoesNotContain(World.FindAll<Component>(includeInactive: true), c => c is not Transform);
            Assert.Equal(before, World.ActiveScene.RootCount);
            Assert.Empty(Probe.Events);
            // A failed file is not cached as missing or half-read: it fails the same way again.
            Assert.Throws<DataFormatException>(() => Res.Load<SceneObject>("prefabs/Bad"));
        }

        /// <summary>
        /// Assets report errors like templates do, as file, path and detail, with the path starting
        /// at the asset's name, taken here from the file. The first message is compared whole, so
        /// it pins the separators and the final full stop too.
        /// </summary>
        [Fact]
        public void AssetFileErrorsNameTheAssetAndField()
        {
            Write("system/A.asset.json", J("{'type': 'TestSettings', 'fields': {'Retries': true}}"));
            Write("system/B.asset.json", J("{'type': 'TestDropSystem', 'fields': {'m_drops': [{'$ref': 'none'}]}}"));
            Write("system/C.asset.json", J("{'type': 'TestBuilder'}"));
            Write("system/D.asset.json", J("{'type': 'ResNote'}"));
            Assert.Equal("system/A.asset.json: A.Retries: expected a number, found true.",
                Assert.Throws<DataFormatException>(() => Res.Load<TestSettings>("system/A")).Message);
            Assert.Contains("B.m_drops[0]: dangling reference",
                Assert.Throws<DataFormatException>(() => Res.Load<TestDropSystem>("system/B")).Message);
            Assert.Contains("abstract", Assert.Throws<DataFormatException>(() => Res.Load("system/C")).Message);
            Assert.Contains("unknown type 'ResNote'", Assert.Throws<DataFormatException>(() => Res.Load("system/D")).Message);
        }

        /// <summary>
        /// Loading A reaches B, which asks for A while A is still being read. B must get that
        /// unfinished instance, since starting A afresh would recurse without end, and the final
        /// identity checks prove that no second copy was made.
        /// </summary>
        [Fact]
        public void TemplatesReferringToEachOtherResolveBothWays()
        {
            Write("prefabs/A.template.json", J("{'components': [{'type': 'ResSwing', 'fields': {'Template': {'$resource': 'prefabs/B'}}}]}"));
            Write("prefabs/B.template.json", J("{'components': [{'type': 'ResSwing', 'fields': {'Template': {'$resource': 'prefabs/A'}}}]}"));
            var a = Res.Load<SceneObject>("prefabs/A")!;
            var b = Res.Load<SceneObject>("prefabs/B")!;
            Assert.Same(b, a.GetComponent<ResSwing>()!.Template);
            Assert.Same(a, b.GetComponent<ResSwing>()!.Template);
        }

        [Fact]
        public void AFileThatFailsTakesTheFilesThatSawItHalfReadWithIt()
        {
            // The order of the fields matters: Template comes before the faulty Power, so B has
            // been read and linked to A by the time A fails. With Power first, B might not be
            // touched and the test would prove nothing.
            Write("prefabs/A.template.json", J("{'components': [{'type': 'ResSwing', 'fields': {'Template': {'$resource': 'prefabs/B'}, 'Power': 'x'}}]}"));
            Write("prefabs/B.template.json", J("{'components': [{'type': 'ResSwing', 'fields': {'Template': {'$resource': 'prefabs/A'}}}]}"));
            Assert.Throws<DataFormatException>(() => Res.Load("prefabs/A"));
            // B was read against the half-read A; loading B alone now meets A's error again instead of the stale half.
            Assert.Throws<DataFormatException>(() => Res.Load("prefabs/B"));
        }

        /// <summary>
        /// A reference back to the file being read must resolve to the object under construction.
        /// The template does so with different letter case in its path; the asset points to a
        /// sub-asset that is declared further down in the same file.
        /// </summary>
        [Fact]
        public void AFileMayReferToItselfByPath()
        {
            Write("prefabs/Self.template.json", J("{'components': [{'type': 'ResSwing', 'fields': {'Template': {'$resource': 'prefabs/self'}}}]}"));
            Write("system/Loop.asset.json", J(@"{'type': 'ChoiceBuilder', 'fields': {'Children': [{'$resource': 'system/Loop#leaf'}]},
                'subAssets': [{'name': 'leaf', 'type': 'LeafBuilder'}]}"));
            var self = Res.Load<SceneObject>("prefabs/Self")!;
            Assert.Same(self, self.GetComponent<ResSwing>()!.Template);
            var loop = Res.Load<ChoiceBuilder>("system/Loop")!;
            Assert.Same(Res.Load<LeafBuilder>("system/Loop#leaf"), loop.Children[0]);
        }

        /// <summary>
        /// The cache must not hand out a destroyed object: after DestroyImmediate the same path
        /// yields a fresh instance read from the file.
        /// </summary>
        [Fact]
        public void ADestroyedCachedResourceLoadsAgain()
        {
            Write("system/S.asset.json", J("{'type': 'TestSettings'}"));
            var first = Res.Load<TestSettings>("system/S")!;
            StageObject.DestroyImmediate(first);
            var second = Res.Load<TestSettings>("system/S");
            Assert.NotNull(second);
            Assert.NotSame(first, second);
        }

        [Fact]
        public void StoredFieldsWriteAsJsonAndOverwriteAnExistingObject()
        {
            var s = new TestSettings();
            // Overwriting touches the members named in the JSON: Retries and Stats.Speed are
            // absent and keep their value of 1. The unknown 'NotAField' is ignored here because
            // strict is off; the same member throws further down with strict on.
            DataFormat.FromJsonOverwrite(J(@"{'m_serverUrl': 'https://h', 'Mood': 'Sleepy', 'Accent': [0, 1, 0],
                'Gravity': [0, -21, 0], 'Stats': {'Hp': 3}, 'Levels': [1, 2], 'NotAField': 1}"), s);
            Assert.Equal(("https://h", Mood.Sleepy, -21f, 3, 1f), (s.ServerUrl, s.Mood, s.Gravity.Y, s.Stats.Hp, s.Stats.Speed));
            Assert.Equal(1, s.Retries);
            Assert.Equal(1, s.LoadedHookCalls);

            // The written form uses enum names and arrays for vectors, and leaves out the object's
            // Name.
            var json = DataFormat.ToJson(s);
            using var doc = JsonDocument.Parse(json);
            Assert.Equal("Sleepy", doc.RootElement.GetProperty("Mood").GetString());
            Assert.Equal(-21, doc.RootElement.GetProperty("Gravity")[1].GetSingle());
            Assert.False(doc.RootElement.TryGetProperty("Name", out _));

            var back = new TestSettings();
            // Strict reading makes the round trip prove more: a member written under a name the
            // reader does not know would throw here. Comparing the two JSON texts then covers the
            // written fields at once.
            DataFormat.FromJsonOverwrite(json, back, strict: true);
            Assert.Equal(DataFormat.ToJson(s), DataFormat.ToJson(back));

            Assert.Throws<DataFormatException>(() => DataFormat.FromJsonOverwrite("{'NotAField': 1}".Replace('\'', '"'), back, strict: true));
            // The source text stands in the message where a file name would. There is no object
            // name for a plain overwrite, so the path is the bare field name.
            var bad = Assert.Throws<DataFormatException>(() => DataFormat.FromJsonOverwrite("{\"Retries\": \"x\"}", back, source: "config/Account.json"));
            Assert.Equal("config/Account.json: Retries: expected a number, found \"x\".", bad.Message);
        }

        /// <summary>
        /// An asset loaded from a file is written as its path, not its contents. An asset created
        /// in code has no path to refer to, so it is written as null, which keeps the list's length
        /// but not the object.
        /// </summary>
        [Fact]
        public void ALoadedAssetWritesAsAResourceReference()
        {
            Write("system/Settings.asset.json", J("{'type': 'TestSettings'}"));
            var holder = new ChoiceBuilder { Children = new TestBuilder[] { new LeafBuilder() } };
            var swing = new ResSwing { Settings = Res.Load<TestSettings>("system/Settings") };
            Assert.Contains("\"Settings\":{\"$resource\":\"system/Settings\"}", DataFormat.ToJson(swing));
            Assert.Contains("\"Children\":[null]", DataFormat.ToJson(holder));
        }

        private sealed class Money
        {
            public long Cents;
        }

        /// <summary>
        /// Maps a JSON string such as "1.25" to a Money of 125 cents and back. It claims exactly
        /// the Money type, so registering it does not change how other field types are read.
        /// </summary>
        private sealed class MoneyConverter : IFieldConverter
        {
            public bool CanConvert(Type type) => type == typeof(Money);

            public object? Read(JsonElement value, Type type, DataReader reader)
            {
                // The kind is checked first because GetString throws its own exception on a
                // number; this way {"Cash": 3} ends in the reader's error, complete with source
                // and field path. The invariant culture keeps '.' as the decimal point on any
                // machine.
                if (value.ValueKind != JsonValueKind.String || !decimal.TryParse(value.GetString(), System.Globalization.CultureInfo.InvariantCulture, out var d))
                    throw reader.Fail("expected an amount like \"1.25\".");
                // The cast drops digits beyond the second decimal: "1.259" gives 125.9 and then
                // 125.
                return new Money { Cents = (long)(d * 100) };
            }

            /// <summary>
            /// Dividing by the decimal 100m keeps the fraction exact, so 125 becomes "1.25", and
            /// 100 becomes "1" without trailing zeros.
            /// </summary>
            public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context)
                => writer.WriteStringValue((((Money)value).Cents / 100m).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        private sealed class Wallet
        {
            public Money? Cash = null;
        }

        private sealed class Times
        {
            public TimeSpan Delay = TimeSpan.Zero;
            public TimeSpan Cooldown = TimeSpan.Zero;
            public DateTime At = DateTime.MinValue;
            public Guid Id = Guid.Empty;
        }

        /// <summary>
        /// A TimeSpan can be given as a number of seconds (1.5) or as hours, minutes and seconds
        /// ('01:02:03'). A time ending in Z stays UTC, so its hour is still 10 whatever the local
        /// time zone. A boolean is neither form and fails with the field named.
        /// </summary>
        [Fact]
        public void StandardValueTypesReadAndWriteBack()
        {
            var t = DataFormat.FromJson<Times>(J("{'Delay': 1.5, 'Cooldown': '01:02:03', 'At': '2026-12-18T10:00:00Z', 'Id': '0f8fad5b-d9cb-469f-a165-70867728950e'}"));
            Assert.Equal((TimeSpan.FromSeconds(1.5), new TimeSpan(1, 2, 3)), (t.Delay, t.Cooldown));
            Assert.Equal((DateTimeKind.Utc, 10), (t.At.Kind, t.At.Hour));
            var back = DataFormat.FromJson<Times>(DataFormat.ToJson(t));
            Assert.Equal((t.Delay, t.Cooldown, t.At, t.Id), (back.Delay, back.Cooldown, back.At, back.Id));
            Assert.Contains("Delay: expected seconds", Assert.Throws<DataFormatException>(() => DataFormat.FromJson<Times>("{\"Delay\": true}")).Message);
        }

        [Fact]
        public void ARegisteredConverterTeachesANewFieldType()
        {
            // Registration comes before the first use of Wallet, whose Cash field relies on it.
            // Reader and writer then both go through the converter.
            DataFormat.RegisterConverter(new MoneyConverter());
            var w = DataFormat.FromJson<Wallet>("{\"Cash\": \"1.25\"}");
            Assert.Equal(125, w.Cash!.Cents);
            Assert.Equal("{\"Cash\":\"1.25\"}", DataFormat.ToJson(w));
            var e = Assert.Throws<DataFormatException>(() => DataFormat.FromJson<Wallet>("{\"Cash\": 3}", "wallet.json"));
            Assert.Equal("wallet.json: Cash: expected an amount like \"1.25\".", e.Message);
        }

        /// <summary>
        /// The second argument limits the search to types derived from it, so ResSwing, a
        /// component, is simply not found among assets and gives null. A short name shared by two
        /// namespaces throws instead of picking one, and the full name settles it.
        /// </summary>
        [Fact]
        public void TypesAreFoundByFullOrUniqueShortNameAndAmbiguityListsTheCandidates()
        {
            Assert.Equal(typeof(ResSwing), TypeRegistry.Find("ResSwing", typeof(Component)));
            Assert.Equal(typeof(Left.Twin), TypeRegistry.Find("Stage.Tests.Resources.Left.Twin", typeof(Component)));
            Assert.Null(TypeRegistry.Find("ResSwing", typeof(Asset)));
            var e = Assert.Throws<AmbiguousTypeNameException>(() => TypeRegistry.Find("Twin", typeof(Component)));
            Assert.Contains("Stage.Tests.Resources.Left.Twin", e.Message);
            Assert.Contains("Stage.Tests.Resources.Right.Twin", e.Message);
        }
    }
}
