/*
 * Checks how ResourcesConfig turns a key into the text, node or asset of a file in the content's
 * config folder, and which keys it refuses. The constructor writes good files under config and
 * others outside it, so a key that escaped the folder would return recognisable text. Get yields
 * the text, while GetRawNode and GetAsset take the same kind of key and parse what they find. Keys
 * that are missing or refused end in the same exception, which AssertNotExists checks; malformed
 * data fails in its own ways.
 */
using System;
using System.IO;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Refs;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Core.Services.Config
{
    /// <summary>
    /// The defaults matter: tests compare them with fields that the JSON leaves out. Test assets
    /// name this type by its full name, so it can be renamed without touching them.
    /// </summary>
    public sealed class AccountSettings : DataAsset
    {
        public int gold = 5;
        public string name = "nobody";
        /// <summary>
        /// Private, yet read from and written to JSON under this exact name because of the
        /// attribute. Tests see it through Speed.
        /// </summary>
        [Serialize] private float m_speed = 1f;

        public float Speed => m_speed;
    }

    public class ConfigTests : GameTest
    {
        private readonly TempContentRoot m_root;
        private readonly string m_content;
        private readonly ResourcesConfig m_config = new();

        public ConfigTests()
        {
            m_root = new TempContentRoot("ostrel-content");
            m_content = m_root.Path;
            Directory.CreateDirectory(Path.Combine(m_content, "config", "levels"));
            // These two files exist outside config, so the refusals of "../secret" and
            // "../other/x" come from the key and not from a missing file.
            Write("secret.json", "{\"outside\":1}");
            Write("other/x.json", "{\"outside\":2}");
            Write("config/items.json", "{\"knife\":{\"price\":10}}");
            Write("config/levels/first.json", "[1,2,3]");
        }

        private void Write(string relative, string text) => m_root.Write(relative, text);

        public override void Dispose()
        {
            base.Dispose();
            m_root.Dispose();
        }

        /// <summary>
        /// The message quotes the key without its extension, so shortened differs from the key
        /// passed in when that has one. Only the start is compared, as .NET appends more text for
        /// the parameter and value.
        /// </summary>
        private static void AssertNotExists(string shortened, Action get)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(get);
            Assert.Equal("key", e.ParamName);
            Assert.StartsWith("Key " + shortened + " not exists", e.Message);
        }

        /// <summary>
        /// All three forms reach items.json: the extension is optional and case is ignored.
        /// </summary>
        [Theory]
        [InlineData("items")]
        [InlineData("items.json")]
        [InlineData("ITEMS.json")]
        public void KeysWithOrWithoutExtensionReadTheSameFile(string key)
        {
            Assert.Equal("{\"knife\":{\"price\":10}}", m_config.Get(key));
        }

        [Fact]
        public void KeysMayNameSubfoldersAndOnlyTheLastSegmentLosesItsExtension()
        {
            Assert.Equal("[1,2,3]", m_config.Get("levels/first.json"));
            Assert.Equal("[1,2,3]", m_config.Get("levels\\first"));
            // Only a dot after the last separator begins an extension. Cutting at the last dot of
            // the whole key would turn "levels.v2/first" into "levels".
            Assert.Equal("levels.v2/first", ResourcesConfig.WithoutExtension("levels.v2/first"));
            Assert.Equal("levels.v2/first", ResourcesConfig.WithoutExtension("levels.v2/first.json"));
        }

        /// <summary>
        /// The cases cover climbing with either slash, climbing after entering a real folder, dots
        /// padded with spaces, rooted and drive paths, blank segments and a null character. Each is
        /// refused with the same error as a missing file.
        /// </summary>
        [Theory]
        [InlineData("../secret.json", "../secret")]
        [InlineData("../secret", "../secret")]
        [InlineData("..\\secret", "..\\secret")]
        [InlineData("levels/../../secret", "levels/../../secret")]
        [InlineData("../other/x", "../other/x")]
        [InlineData(" .. /secret", " .. /secret")]
        [InlineData("/secret", "/secret")]
        [InlineData("\\secret", "\\secret")]
        [InlineData("C:secret", "C:secret")]
        [InlineData("", "")]
        [InlineData("levels//first", "levels//first")]
        [InlineData("levels/", "levels/")]
        [InlineData("it\0ems.json", "it\0ems")]
        public void KeysThatWouldLeaveTheFolderOrNameNoFileDoNotExist(string key, string shortened)
        {
            AssertNotExists(shortened, () => m_config.Get(key));
        }

        /// <summary>
        /// Both files exist, and the second even lies inside config, so a full path is refused for
        /// its form and not for where it leads.
        /// </summary>
        [Fact]
        public void ARootedPathToARealFileDoesNotExist()
        {
            var rooted = Path.Combine(m_content, "secret.json");
            AssertNotExists(rooted[..^".json".Length], () => m_config.Get(rooted));
            var inside = Path.Combine(m_content, "config", "items.json");
            AssertNotExists(inside[..^".json".Length], () => m_config.Get(inside));
        }

        /// <summary>
        /// The target lies outside the content root and is reached once through a linked file and
        /// once through a linked folder. Both the final file and the folders on the way must
        /// therefore be checked.
        /// </summary>
        [Fact]
        public void LinksOutOfTheContentAreNotFollowed()
        {
            var outside = Path.Combine(DataDir, "outside");
            Directory.CreateDirectory(outside);
            File.WriteAllText(Path.Combine(outside, "x.json"), "{\"outside\":3}");
            File.CreateSymbolicLink(Path.Combine(m_content, "config", "link.json"), Path.Combine(outside, "x.json"));
            Directory.CreateSymbolicLink(Path.Combine(m_content, "config", "out"), outside);
            AssertNotExists("link", () => m_config.Get("link.json"));
            AssertNotExists("out/x", () => m_config.Get("out/x.json"));
        }

        [Fact]
        public void MissingFilesFailAndNothingIsCached()
        {
            AssertNotExists("roulette", () => m_config.Get("roulette.json"));
            AssertNotExists("roulette", () => m_config.Get("roulette"));
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => m_config.Get(null!)).ParamName);
            // The same key failed just before, so finding the file now shows that a miss is not
            // remembered.
            Write("config/roulette.json", "{\"spins\":3}");
            Assert.Equal(3, m_config.GetRawNode("roulette").GetInt("spins"));
        }

        /// <summary>
        /// Get returns the text untouched, and bad JSON shows only in the node, which holds no data
        /// and answers with the caller's default, here 7. The valid JSON text "null" is treated the
        /// same way.
        /// </summary>
        [Theory]
        [InlineData("{\"knife\": ")]
        [InlineData("null")]
        [InlineData("")]
        [InlineData("not json at all")]
        public void MalformedTextsGiveTheTextAndANodeWithoutData(string text)
        {
            Write("config/broken.json", text);
            Assert.Equal(text, m_config.Get("broken"));
            var node = m_config.GetRawNode("broken.json");
            Assert.False(node.IsInit());
            Assert.Equal(7, node.GetInt("knife", 7));
        }

        /// <summary>
        /// The file account.asset.json is reached by the key "account". The name "nobody" is absent
        /// from the file yet present in the node, so the JSON comes from the loaded object with its
        /// defaults and not from the file's text.
        /// </summary>
        [Fact]
        public void DataAssetsGiveTheJsonOfTheirStoredFields()
        {
            Write("config/account.asset.json",
                "{\"type\":\"" + typeof(AccountSettings).FullName + "\",\"fields\":{\"gold\":250,\"m_speed\":2.5}}");
            var node = m_config.GetRawNode("account");
            Assert.Equal(250, node.GetInt("gold"));
            Assert.Equal("nobody", node.GetString("name"));
            Assert.Equal(2.5f, node.GetFloat("m_speed"));

            var copy = m_config.GetAsset<AccountSettings>("account.json");
            Assert.Equal(250, copy.gold);
            Assert.Equal(2.5f, copy.Speed);
        }

        /// <summary>
        /// A value of the wrong type must surface as a format error, not be reported as a key that
        /// does not exist.
        /// </summary>
        [Fact]
        public void AMalformedDataAssetReachesTheCaller()
        {
            Write("config/bad.asset.json", "{\"type\":\"" + typeof(AccountSettings).FullName + "\",\"fields\":{\"gold\":\"many\"}}");
            Assert.Throws<DataFormatException>(() => m_config.Get("bad"));
        }

        /// <summary>
        /// The file is found but is neither text nor a data asset, so the failure is about its
        /// type, and the message again drops the extension.
        /// </summary>
        [Fact]
        public void OtherResourcesHaveAnUnknownType()
        {
            File.WriteAllBytes(Path.Combine(m_content, "config", "blob.bytes"), new byte[] { 1, 2, 3 });
            var e = Assert.Throws<InvalidOperationException>(() => m_config.Get("blob.bytes"));
            Assert.Equal("Asset blob has unknown type", e.Message);
        }

        [Fact]
        public void GetAssetSetsNamedFieldsAndKeepsTheOtherDefaults()
        {
            // The field "unknown" matches nothing and is ignored, while name is left out and keeps
            // its default.
            Write("config/start.json", "{\"gold\":40,\"unknown\":[1],\"m_speed\":3}");
            var a = m_config.GetAsset<AccountSettings>("start");
            Assert.Equal(40, a.gold);
            Assert.Equal(3f, a.Speed);
            Assert.Equal("nobody", a.name);
            // Each call builds a new object, so a caller that changes its copy does not affect the
            // next one.
            Assert.NotSame(a, m_config.GetAsset<AccountSettings>("start"));
            Write("config/wrong.json", "{\"gold\":\"many\"}");
            Assert.Throws<DataFormatException>(() => m_config.GetAsset<AccountSettings>("wrong"));
            AssertNotExists("none", () => m_config.GetAsset<AccountSettings>("none.json"));
        }

        [Fact]
        public void IntReferenceKeepsPlayWritesUntilTheNextStart()
        {
            Write("refs/score.asset.json", "{\"type\":\"" + typeof(IntReference).FullName + "\",\"fields\":{\"m_value\":3}}");
            var r = Stage.Resources.Load<IntReference>("refs/score")!;
            Assert.Equal(3, r.value);
            // The write goes to a runtime value kept apart from the stored m_value: a second load
            // sees 7, but the JSON does not.
            r.value = 7;
            Assert.Equal(7, Stage.Resources.Load<IntReference>("refs/score")!.value);
            Assert.DoesNotContain("7", DataFormat.ToJson(r));

            // Unloading plays the part of a restart. The next load builds a new object from the
            // file, so the value is 3 again.
            Stage.Resources.UnloadAll();
            var restarted = Stage.Resources.Load<IntReference>("refs/score")!;
            Assert.NotSame(r, restarted);
            Assert.Equal(3, restarted.value);

            // Only m_value is taken from JSON. The 9 given for m_runtimeValue is not read, so the
            // value starts at 4.
            Write("config/lives.json", "{\"m_value\":4,\"m_runtimeValue\":9}");
            Assert.Equal(4, m_config.GetAsset<IntReference>("lives").value);
        }
    }
}
