/*
 * Tests scene and template files whose objects are instances of other templates, with overrides
 * laid over the copies. The tests write JSON content first, load it through Scenes or Resources,
 * and then inspect the resulting objects. The main test loads one scene written in two ways, turns
 * both into lines of text and compares the lines, so references are written as paths and not as
 * object identities. The others cover the after-load callback, progress by frames, error messages,
 * nesting depth and a template that contains itself.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Stage.Tests.Resources
{
    public sealed class TemplateInstanceTests : ContentTest
    {
        // A crate: its lid swings toward the crate's own root; the shelf carries a crate of its own (a nested instance).
        private void WriteTemplates()
        {
            // The references here use ids local to the template, so each copy must resolve 'root'
            // and 'lidNote' to its own objects. The root has no name, and a copy that gives none
            // either is expected to be called Crate, after the file.
            Write("t/Crate.template.json", J(@"{'id': 'root', 'tag': 'Player', 'transform': {'position': [0, 1, 0]},
                'components': [{'type': 'ResNote', 'fields': {'Note': 'crate', 'Other': {'$ref': 'lidNote'}}}],
                'children': [{'name': 'Lid', 'id': 'lid', 'transform': {'position': [0, 0.5, 0]},
                    'components': [{'type': 'ResSwing', 'fields': {'Power': 2, 'Target': {'$ref': 'root'}, 'Path': [[1, 2]]}},
                                   {'type': 'ResNote', 'id': 'lidNote', 'fields': {'Note': 'lid'}}]}]}"));
            // The override replaces Power alone: the inner lid goes from 2 to 7 and keeps the
            // Target and Path of the crate template.
            Write("t/Shelf.template.json", J(@"{'components': [{'type': 'ResNote', 'fields': {'Note': 'shelf'}}],
                'children': [{'template': 't/Crate', 'name': 'Inner', 'transform': {'position': [3, 0, 0]},
                    'overrides': [{'path': 'Lid', 'component': 'ResSwing', 'fields': {'Power': 7}}]}]}"));
        }

        /// <summary>
        /// The expected result of ByInstances, spelled out by hand. It must follow WriteTemplates:
        /// the third object keeps the template's position (0, 1, 0) because its instance gives no
        /// transform, while CrateA and Inner replace it with their own. A change to a template
        /// value needs the same change here.
        /// </summary>
        private const string Inline = @"{'objects': [
            {'name': 'CrateA', 'id': 'c1', 'tag': 'Player', 'transform': {'position': [5, 0, 0]},
             'components': [{'type': 'ResNote', 'fields': {'Note': 'crate', 'Other': {'$ref': 'c1lid'}}}],
             'children': [{'name': 'Lid', 'transform': {'position': [0, 0.5, 0]},
                 'components': [{'type': 'ResSwing', 'fields': {'Power': 5, 'Target': {'$ref': 'other'}, 'Path': [[1, 2]]}},
                                {'type': 'ResNote', 'id': 'c1lid', 'fields': {'Note': 'lid'}}]}]},
            {'name': 'Other', 'id': 'other', 'components': [{'type': 'ResSwing', 'fields': {'Target': {'$ref': 'c1'}}},
                {'type': 'ResNote', 'fields': {'Other': {'$ref': 'c2'}}}]},
            {'name': 'Crate', 'tag': 'Player', 'active': false, 'transform': {'position': [0, 1, 0]},
             'components': [{'type': 'ResNote', 'fields': {'Note': 'crate', 'Other': {'$ref': 'c2lid'}}}],
             'children': [{'name': 'Lid', 'transform': {'position': [0, 0.5, 0]},
                 'components': [{'type': 'ResSwing', 'fields': {'Power': 2, 'Target': {'$ref': 'c2'}, 'Path': [[1, 2]]}},
                                {'type': 'ResNote', 'id': 'c2lid', 'fields': {'Note': 'lid'}}]}], 'id': 'c2'},
            {'name': 'Shelf', 'components': [{'type': 'ResNote', 'fields': {'Note': 'shelf'}}],
             'children': [{'name': 'Inner', 'tag': 'Player', 'id': 'inner', 'transform': {'position': [3, 0, 0]},
                 'components': [{'type': 'ResNote', 'fields': {'Note': 'crate', 'Other': {'$ref': 'innerLid'}}}],
                 'children': [{'name': 'Lid', 'transform': {'position': [0, 0.5, 0]},
                     'components': [{'type': 'ResSwing', 'fields': {'Power': 7, 'Target': {'$ref': 'inner'}, 'Path': [[1, 2]]}},
                                    {'type': 'ResNote', 'id': 'innerLid', 'fields': {'Note': 'lid'}}]}]}]}]}";

        // The same scene by instances: an override referring out of the copy, an outside object referring to the copy's
        // root and to a component on another copy's root (by the instance's id), a nameless inactive copy, a nested instance.
        private const string ByInstances = @"{'objects': [
            {'template': 't/Crate', 'name': 'CrateA', 'id': 'c1', 'transform': {'position': [5, 0, 0]},
             'overrides': [{'path': 'Lid', 'component': 'ResSwing', 'fields': {'Power': 5, 'Target': {'$ref': 'other'}}}]},
            {'name': 'Other', 'id': 'other', 'components': [{'type': 'ResSwing', 'fields': {'Target': {'$ref': 'c1'}}},
                {'type': 'ResNote', 'fields': {'Other': {'$ref': 'c2'}}}]},
            {'template': 't/Crate', 'id': 'c2', 'active': false},
            {'template': 't/Shelf'}]}";

        /// <summary>Every object, pose, component and data field of the active scene; references as the path of what they name.</summary>
        private List<string> Describe(Scene scene)
        {
            // Lines come out depth first, an object before its components and those before its
            // children, so a difference in the order of objects or components also fails the
            // comparison.
            var lines = new List<string>();
            foreach (var root in scene.GetRootObjects()) Describe(root, root.Name, lines);
            return lines;
        }

        private static void Describe(SceneObject obj, string path, List<string> lines)
        {
            var t = obj.Transform;
            lines.Add($"{path} tag={obj.Tag} layer={obj.Layer} active={obj.ActiveSelf} at {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
            foreach (var c in obj.Components)
            {
                // The pose is already in the object's own line, so the transform gets no line as a
                // component.
                if (c is Transform) continue;
                // The fields come from DataFields and not from a list kept here, so a new data
                // field on a test component joins the comparison without a change to this method.
                var fields = DataFields.Of(c.GetType()).Fields.Select(f => f.Name + "=" + Text(f.GetValue(c)));
                lines.Add($"{path} [{c.GetType().Name}] {string.Join(" ", fields)}");
            }
            foreach (var child in t.Children) Describe(child.SceneObject, path + "/" + child.Name, lines);
        }

        /// <summary>
        /// Turns a field value into text that is equal for two separate loads. Objects and
        /// components become paths, such as obj:CrateA or ResNote@CrateA/Lid, since their
        /// identities differ between loads. A string is itself a sequence of characters, so it is
        /// kept out of the list arm and falls through to ToString; lists are written element by
        /// element through this same method.
        /// </summary>
        private static string Text(object? value) => value switch
        {
            null => "null",
            SceneObject so => "obj:" + PathOf(so),
            Component c => $"{c.GetType().Name}@{PathOf(c.SceneObject)}",
            System.Collections.IEnumerable e and not string => "[" + string.Join(",", e.Cast<object?>().Select(Text)) + "]",
            _ => value.ToString() ?? "",
        };

        /// <summary>
        /// Climbs to the root and joins the names on the way back, giving for example
        /// Shelf/Inner/Lid. Siblings with equal names would get equal paths, so the scenes compared
        /// here use distinct names.
        /// </summary>
        private static string PathOf(SceneObject so)
            => so.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + so.Name : so.Name;

        [Fact]
        public void ASceneWrittenWithInstancesLoadsEqualToTheSameSceneWrittenInline()
        {
            WriteTemplates();
            Write("scenes/Inline.scene.json", J(Inline));
            Write("scenes/Instances.scene.json", J(ByInstances));

            // Each scene is reduced to strings before the next one loads, so the comparison does
            // not depend on objects of a scene that has been replaced.
            var inline = Describe(Scenes.Load("Inline"));
            var byInstances = Describe(Scenes.Load("Instances"));

            Assert.Equal(inline, byInstances);
            Assert.Contains("CrateA/Lid [ResSwing] Power=5", string.Join("\n", byInstances));
            // The template itself is untouched by the overrides laid over its copies.
            var crate = Stage.Resources.Load<SceneObject>("t/Crate")!;
            // CrateA's lid was given Power 5, yet the loaded template must still hold its own
            // value of 2.
            Assert.Equal(2f, crate.Transform.Find("Lid")!.SceneObject.GetComponent<ResSwing>()!.Power);
        }

        [Fact]
        public void CopiesGetTheirAfterLoadHookOnceAndATemplateFileMayHoldInstances()
        {
            WriteTemplates();
            Write("scenes/One.scene.json", J("{'objects': [{'template': 't/Crate', 'overrides': [{'path': 'Lid', 'component': 'ResSwing', 'fields': {'Power': 4}}]}]}"));

            Scenes.Load("One");
            // Single throws unless there is exactly one match, so this also requires that the
            // search finds the copy's lid and not the one held by the template.
            var swing = World.FindAll<ResSwing>().Single();
            Assert.Equal(1, swing.AfterLoadCount);
            Assert.Equal(4f, swing.Power);

            var shelf = StageObject.Instantiate(Stage.Resources.Load<SceneObject>("t/Shelf")!);
            var inner = shelf.Transform.Find("Inner/Lid")!.SceneObject.GetComponent<ResSwing>()!;
            Assert.Equal(7f, inner.Power);
            // The crate's 'root' reference must lead to the Inner object of this very copy, not to
            // the Inner of the shelf template or the root of the crate template.
            Assert.Same(shelf.Transform.Find("Inner")!.SceneObject, inner.Target);
        }

        [Fact]
        public void LoadingByFramesCountsTheObjectsOfInstances()
        {
            WriteTemplates();
            // Each crate is two objects, root and lid, so four instances make eight objects. At
            // two objects per frame that is four steps of 0.25; counting instances alone would
            // give two steps of 0.5.
            Write("scenes/Many.scene.json", J("{'objects': [" + string.Join(", ", Enumerable.Repeat("{'template': 't/Crate'}", 4)) + "]}"));
            Scenes.ObjectsPerFrame = 2;

            var op = Scenes.LoadAsync("Many");
            var progress = new List<float>();
            // The frame runs before progress is read, so the last sample is taken after the load
            // has finished and can be 1.
            while (!op.IsDone)
            {
                Frames(1);
                progress.Add(op.Progress);
            }

            Assert.Null(op.Error);
            // Only the last four samples are compared, which leaves room for earlier frames in
            // which no object has been made yet.
            Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, progress.Skip(progress.Count - 4));
            // Root and lid carry one ResNote each, so four crates give eight.
            Assert.Equal(8, World.FindAll<ResNote>().Length);
        }

        /// <summary>
        /// Each case pairs one bad node with a part of the message it must cause. The message
        /// starts with the object's name, or Object0 by its index when it has none, followed by the
        /// number of the override and the component where they are known. Since the check is
        /// Contains, a case may give just the beginning.
        /// </summary>
        [Theory]
        [InlineData("{'template': 't/Nothing'}", "Object0: unknown template 't/Nothing'.")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'overrides': [{'path': 'Hinge', 'component': 'ResSwing'}]}",
            "C [override 0]: the copy has no child 'Hinge'.")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'overrides': [{'path': 'Lid', 'component': 'ResView'}]}",
            "C/Lid [override 0: ResView]: 'Lid' has no ResView.")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'overrides': [{'component': 'ResNote', 'fields': {'Nope': 1}}]}",
            "C [override 0: ResNote]: Stage.Tests.Resources.ResNote has no data field 'Nope'.")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'overrides': [{'path': 'Lid', 'component': 'NoSuchType'}]}",
            "C [override 0]")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'tag': 'x'}", "C: unknown member 'tag' of a template instance")]
        [InlineData("{'template': 't/Crate', 'name': 'C', 'transform': {'type': 'ResBox'}}", "C [Transform]: a template instance keeps")]
        public void ABadInstanceNamesTheFileAndItsPlace(string node, string expected)
        {
            WriteTemplates();
            Write("scenes/Bad.scene.json", J("{'objects': [" + node + "]}"));
            // Kept to show that a failed load leaves the active scene in place instead of a
            // half-built one.
            var before = World.ActiveScene;

            var e = Assert.Throws<DataFormatException>(() => Scenes.Load("Bad"));

            Assert.Equal("scenes/Bad.scene.json", e.File);
            Assert.Contains(expected, e.Message);
            Assert.Same(before, World.ActiveScene);
        }

        /// <summary>
        /// Each level below the first adds an array and an object to the JSON, so n levels nest 2n
        /// - 1 deep: 500 levels make 999 and must load, 600 make 1199 and must fail.
        /// </summary>
        [Theory]
        [InlineData(256, true)]
        [InlineData(500, true)]
        [InlineData(600, false)]
        public void ObjectsNestHundredsDeepAndAFilePastTheLimitIsAnErrorOfTheFile(int levels, bool loads)
        {
            var text = new System.Text.StringBuilder();
            // Opens all levels without closing any. For three levels the text has L0, then a
            // children array opening L1, then another opening L2. The doubled braces are the
            // escape for one brace in an interpolated string.
            for (int i = 0; i < levels; i++) text.Append(i == 0 ? "{'name': 'L0'" : $", 'children': [{{'name': 'L{i}'");
            // Starts at 1 because the root was opened without an array: each pass closes one child
            // and its array, and the single brace after the loop closes the root.
            for (int i = 1; i < levels; i++) text.Append("}]");
            text.Append('}');
            Write("deep/Tower.template.json", J(text.ToString()));
            if (!loads)
            {
                var e = Assert.Throws<DataFormatException>(() => Stage.Resources.Load<SceneObject>("deep/Tower"));
                // The error must name the file, so that a too deep file can be found from the
                // message alone.
                Assert.Contains("Tower.template.json", e.Message, System.StringComparison.Ordinal);
                return;
            }
            var tower = Stage.Resources.Load<SceneObject>("deep/Tower")!;
            var copy = StageObject.Instantiate(tower);
            // Counts steps down from the root and not objects, hence levels - 1: a tower of 256
            // objects gives 255.
            int depth = 0;
            for (var t = copy.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
            Assert.Equal(levels - 1, depth);
        }

        [Fact]
        public void ATemplateThatHoldsAnInstanceOfItselfIsACircularReference()
        {
            // Loading the file needs the template it is itself defining, so without a check for
            // cycles the load could not finish.
            Write("t/Loop.template.json", J("{'children': [{'template': 't/Loop'}]}"));

            var e = Assert.Throws<DataFormatException>(() => Stage.Resources.Load<SceneObject>("t/Loop"));

            Assert.Contains("circular", e.Message);
        }
    }
}
