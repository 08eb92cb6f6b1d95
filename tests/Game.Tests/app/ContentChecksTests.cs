/*
 * Damages one file in a temporary copy of the content, runs the start-up's reads over it, and
 * checks that the exception names the damaged file and entry. Cases maps a readable name to a
 * Damage, and CaseNames feeds the names to ContentIsCheckedAtLoad, which applies the damage to a
 * fresh copy and then calls StartupRead. The copy has to exist before the damage, and the damage
 * has to come before the read. ShippedContentPassesItsChecks runs the same reads over undamaged
 * content, so checks that refuse good files fail there.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using Ostrel.Config.Resources;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>Every content file the start-up reads is refused, naming the file and the entry, when it is bad.</summary>
    public class ContentChecksTests : GameTest
    {
        /// <summary>One damage to a copy of the shipped content, and the file and entry its error must name.</summary>
        public sealed record Damage(Action<TempContentRoot> Apply, string File, string ObjectPath);

        /// <summary>
        /// Changes the parsed tree in place and writes it back. The callback cannot hand back
        /// another root, so a case that needs a different root, such as an array for an object,
        /// goes through Write instead.
        /// </summary>
        private static void Edit(TempContentRoot root, string file, Action<JsonNode> change)
        {
            var path = root.PathOf(file);
            var node = JsonNode.Parse(System.IO.File.ReadAllText(path))!;
            change(node);
            System.IO.File.WriteAllText(path, node.ToJsonString());
        }

        /// <summary>
        /// Replaces the whole file with raw text, which lets a case store text that does not parse
        /// as JSON.
        /// </summary>
        private static void Write(TempContentRoot root, string file, string text) => System.IO.File.WriteAllText(root.PathOf(file), text);

        /// <summary>
        /// Matches the prefix chapters[0].levels[0] in the expected entry paths, so the two have to
        /// change together.
        /// </summary>
        private static JsonNode FirstLevel(JsonNode levels) => levels["chapters"]![0]!["levels"]![0]!;

        /// <summary>
        /// The edits lean on values in the shipped files. The doubled key is "1-1" because the
        /// first level has it, and the error must name the second level, where the repeat is met.
        /// The 1e39 case is valid JSON but above the largest float, about 3.4e38; it replaces an
        /// exact run of text, so a reformatted scene file would stay undamaged and the case would
        /// fail because nothing is thrown.
        /// </summary>
        public static readonly Dictionary<string, Damage> Cases = new()
        {
            ["items.json zero bytes"] = new(r => Write(r, "config/items.json", ""), "config/items.json", ""),
            ["Store.json truncated"] = new(r => Write(r, "config/Store.json", "{ \"tickets_small\": { \"amount\": 10 "), "config/Store.json", ""),
            ["quests.json an array"] = new(r => Write(r, "config/quests.json", "[1, 2]"), "config/quests.json", ""),
            ["a level's reward in words"] = new(r => Edit(r, "config/levels.json", l => FirstLevel(l)["reward"] = "fifty"),
                "config/levels.json", "chapters[0].levels[0].reward"),
            ["no chapter"] = new(r => Edit(r, "config/levels.json", l => l["chapters"] = new JsonArray()), "config/levels.json", "chapters"),
            ["a level scene that is not there"] = new(r => Edit(r, "config/levels.json", l => FirstLevel(l)["scene"] = "Level_9_9"),
                "config/levels.json", "chapters[0].levels[0].scene"),
            ["a level key twice"] = new(r => Edit(r, "config/levels.json", l => l["chapters"]![0]!["levels"]![1]!["key"] = "1-1"),
                "config/levels.json", "chapters[0].levels[1].key"),
            ["a store amount of -5"] = new(r => Edit(r, "config/Store.json", s => s["tickets_small"]!["amount"] = -5),
                "config/Store.json", "tickets_small.amount"),
            ["an item price in text"] = new(r => Edit(r, "config/items.json", i => i["knives"]!["mallet"]!["price"] = "300"),
                "config/items.json", "knives.mallet.price"),
            ["roulette min above max"] = new(r => Edit(r, "config/roulette.json", x => x["categories"]![0]!["items"]![0]!["amount_min"] = 5),
                "config/roulette.json", "categories[0].items[0].amount_min"),
            ["a week bonus without awards"] = new(r => Edit(r, "config/weekbonus.json", w => w.AsObject().Remove("awards")), "config/weekbonus.json", "awards"),
            ["an energy step of 0"] = new(r => Edit(r, "config/energy.json", e => e["auto_step_sec"] = 0), "config/energy.json", "auto_step_sec"),
            ["a quest naming an unknown item"] = new(r => Edit(r, "config/quests.json", q => q["extra_awards"]!["collect_gold_4"]![0]!["box"] = "no_such"),
                "config/quests.json", "extra_awards.collect_gold_4[0].box"),
            ["an empty progress key"] = new(r => Edit(r, "system/AppSettings.asset.json", a => a["fields"]!["m_progressCryptKey"] = ""),
                "system/AppSettings.asset.json", "m_progressCryptKey"),
            ["ResultStarCount zero bytes"] = new(r => Write(r, "system/ResultStarCount.asset.json", ""), "system/ResultStarCount.asset.json", ""),
            ["server.json zero bytes"] = new(r => Write(r, "system/server.json", ""), "system/server.json", ""),
            ["seed.json malformed"] = new(r => Write(r, "online/seed.json", "{\"tree\": "), "online/seed.json", ""),
            ["a level position of 1e39"] = new(r => Write(r, "scenes/Level_1_1.scene.json",
                    System.IO.File.ReadAllText(r.PathOf("scenes/Level_1_1.scene.json")).Replace("\"position\": [0, 1, 0]", "\"position\": [0, 1e39, 0]")),
                "scenes/Level_1_1.scene.json", "StartPoint [Transform].position"),
            ["a config file deleted"] = new(r => System.IO.File.Delete(r.PathOf("config/itemSets.json")), "config/itemSets.json", ""),
            ["a config file replaced by a directory"] = new(r =>
            {
                // The file has to go first, because a directory cannot be created under a name
                // that a file holds.
                System.IO.File.Delete(r.PathOf("config/energy.json"));
                Directory.CreateDirectory(r.PathOf("config/energy.json"));
            }, "config/energy.json", ""),
        };

        public static TheoryData<string> CaseNames => new(Cases.Keys);

        /// <summary>What the start-up reads, in its order: the system's files, the records, the first level's scene.</summary>
        private static void StartupRead()
        {
            StartupContent.CheckSystem();
            StartupRecords.Read(new ResourcesConfig());
            // Comes last, so the damaged scene is reached after the two earlier reads have passed
            // over good files.
            Scenes.Load("Level_1_1");
        }

        [Theory]
        [MemberData(nameof(CaseNames))]
        public void ContentIsCheckedAtLoad(string name)
        {
            var damage = Cases[name];
            using var root = new TempContentRoot("content-checks", copyCurrent: true);
            damage.Apply(root);

            // Throws accepts this exact type, so a bare file-system or JSON exception escaping the
            // reads fails the case.
            var error = Assert.Throws<DataFormatException>(StartupRead);

            Assert.Equal(damage.File, error.File);
            // Compared as a prefix: an expected "chapters" would also accept "chapters[0].levels".
            Assert.StartsWith(damage.ObjectPath, error.ObjectPath, StringComparison.Ordinal);
            Assert.StartsWith(damage.File + ": ", error.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void ShippedContentPassesItsChecks()
        {
            StartupRead();
            var db = LevelsDb.Load();
            // An empty result would not throw, so both loads are checked for content as well.
            Assert.NotEmpty(db.GameModes);
            Assert.NotEmpty(BotNameGenerator.LoadSets(BotNameGenerator.DefaultPath));
        }
    }
}
