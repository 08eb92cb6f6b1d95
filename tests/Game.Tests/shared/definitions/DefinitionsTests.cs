/*
 * Checks how the game's constant tables and JSON definition records are read: the Defines tables,
 * awards with their equality and text, the enum keys, and the contents of items.json and
 * levels.json. Most tests pass a short inline document through Json, hand the node to a record's
 * constructor and compare the fields, or expect the exception that names the bad key.
 * ShippedDefinitionsRead instead loads the real files through ResourcesConfig and checks rules
 * that hold across their entries. The class itself keeps no mutable state, so no test here
 * prepares data for another.
 */
using System;
using System.IO;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Shell;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App.Definitions
{
    public class DefinitionsTests : GameTest
    {
        /// <summary>
        /// Swaps apostrophes for double quotes before parsing, so {'amount': 5} is read as
        /// {"amount": 5} and test documents need no escapes. An apostrophe can therefore not appear
        /// inside a value. It is internal because FeatureRecordsTests imports it with using static.
        /// </summary>
        internal static RawNode Json(string json) => RawNodeUtils.FromJSON(json.Replace('\'', '"'));

        [Fact]
        public void DefinesTables()
        {
            // The order matters as well as the names, because the comparison below is by sequence:
            // moving an entry of the audio table fails the test just as renaming it does.
            var names = new[]
            {
                "MenuTheme", "RouletteTheme", "LevelTutorial", "LevelTown", "LevelPirate", "StoreGrab", "KnifeFlySlow",
                "KnifeFlyNormal", "KnifeFlyFast", "KnifeFlyVeryFast", "KnifeSuccessGround", "KnifeFailGround", "KnifeThrow",
                "PerfectFlip", "Currency",
            };
            Assert.Equal(names.Select(n => "Audios/" + n), Defines.Audio.PATHES);
            Assert.Equal(new[] { "KnifeFlySlow", "KnifeFlyNormal", "KnifeFlyFast", "KnifeFlyVeryFast" }, Defines.Audio.KNIFE_FLY);
            // The level key is appended to a fixed prefix, so "1-3" gives "single_time_1-3". A
            // changed prefix would point scores at another leaderboard.
            Assert.Equal("single_time_1-3", Defines.Leaderboards.GetSingleByTime("1-3"));
            Assert.Equal("video", Defines.AdPlacement.Interstitial);
            Assert.Equal("Anonimous", Defines.AuthServices.Anonimous);
            // Pins spelling, letter case and order of the file names, for example "Account.json"
            // and "Store.json" with capitals beside "settings.json" without.
            Assert.Equal(
                new[]
                {
                    "settings.json", "items.json", "itemSets.json", "levels.json", "Account.json", "roulette.json", "ads.json",
                    "adsTimeBonus.json", "gamequality.json", "vkpromo.json", "starterpack.json", "facebookPromo.json",
                    "quests.json", "weekbonus.json", "energy.json", "Store.json", "StandaloneInputSettings.json",
                },
                Defines.Config.All);

            // The view templates in the table's reading order: the first 55 set at initialisation, then 21 constants.
            var ui = typeof(Defines.UI).GetFields();
            // GetFields without flags returns public fields. Readonly fields report IsInitOnly and
            // constants report IsLiteral, so 55 + 21 = 76 shows that no field falls outside the
            // two groups. Adding a template means changing the total and one of the two counts.
            Assert.Equal(76, ui.Length);
            Assert.Equal(55, ui.Count(f => f.IsInitOnly));
            Assert.Equal(21, ui.Count(f => f.IsLiteral));
            Assert.Equal(
                new[] { "Preloader", "Loader", "LoaderPostIntro" },
                ui.Take(3).Select(f => f.Name));
            // Indexes 54 and 55 straddle the border between the two groups: the last readonly
            // field, then the first constant. Index 75 is the last of the 76.
            Assert.Equal("LevelsMap_PvpPromo", ui[54].Name);
            Assert.Equal("Store_Bonus", ui[55].Name);
            Assert.True(ui[55].IsLiteral);
            Assert.Equal("prefabs/leagueUpgrade", ui[75].GetValue(null));
            Assert.Equal("prefabs/common/CurrencyView Template", Defines.UI.CollectionCurrency);
        }

        [Fact]
        public void TheDatabaseAddressIsTheOnlineOriginsDatabase()
            => Assert.Equal("http://online.invalid/db", Defines.Firebase.DatabaseUrl);

        /// <summary>
        /// The rows show the defaults and which key wins. A missing amount reads as 1, a missing
        /// vip as false and a missing key as an empty string. Where two key fields are present, the
        /// box row takes 'knife' (k1) over 'box' (b1), and the character row takes 'level' (1-2)
        /// over 'character' (c1).
        /// </summary>
        [Theory]
        [InlineData("{'type': 'gold'}", AwardType.Gold, 1, false, "")]
        [InlineData("{'type': 'knife', 'knife': 'k2', 'vip': true}", AwardType.Knife, 1, true, "k2")]
        [InlineData("{'type': 'box', 'box': 'b1', 'knife': 'k1', 'amount': 3}", AwardType.Box, 3, false, "k1")]
        [InlineData("{'type': 'character', 'character': 'c1', 'level': '1-2'}", AwardType.Character, 1, false, "1-2")]
        [InlineData("{'type': 'ticket', 'amount': 7}", AwardType.Ticket, 7, false, "")]
        public void AwardDefReading(string json, AwardType type, int amount, bool vip, string key)
        {
            var award = new AwardDef(Json(json));
            Assert.Equal(type, award.type);
            Assert.Equal(amount, award.amount);
            Assert.Equal(vip, award.vip);
            Assert.Equal(key, award.awardKey);
        }

        /// <summary>
        /// Three ways to miss a known type: no type at all, an unknown word, and a known word in
        /// the wrong case. 'Gold' fails although 'gold' is valid, so the lookup is case-sensitive.
        /// </summary>
        [Theory]
        [InlineData("{'amount': 5}")]
        [InlineData("{'type': 'diamond'}")]
        [InlineData("{'type': 'Gold'}")]
        public void AnAwardNeedsAKnownType(string json)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => new AwardDef(Json(json)));
            // The parameter name is that of the key lookup, "key", the same one KeyTexts gets from
            // AwardUtils.GetAwardType.
            Assert.Equal("key", e.ParamName);
        }

        [Fact]
        public void AwardDefEquality()
        {
            // The stray 'knife' field shows that a gold award is compared by type and amount and
            // ignores its key. The hash codes must agree too, or equal awards would be lost in a
            // dictionary or set.
            var gold10 = new AwardDef(Json("{'type': 'gold', 'amount': 10, 'knife': 'a'}"));
            Assert.Equal(AwardDef.NewGoldAward(10), gold10);
            Assert.Equal(AwardDef.NewGoldAward(10).GetHashCode(), gold10.GetHashCode());
            Assert.NotEqual(AwardDef.NewGoldAward(11), gold10);
            Assert.NotEqual(AwardDef.NewTicketAward(10), gold10);

            // A knife award is compared the other way round: by type and key. Here vip is true and
            // amount is 9, yet it equals NewKnifeAward("k2"), which is given neither value.
            var vipKnife = new AwardDef(Json("{'type': 'knife', 'knife': 'k2', 'vip': true, 'amount': 9}"));
            Assert.Equal(AwardDef.NewKnifeAward("k2"), vipKnife);
            Assert.Equal(AwardDef.NewKnifeAward("k2").GetHashCode(), vipKnife.GetHashCode());
            Assert.NotEqual(AwardDef.NewKnifeAward("k3"), vipKnife);
            // The same key under another type is a different award, so the type has to be part of
            // the comparison.
            Assert.NotEqual(AwardDef.NewBoxAward("k2"), vipKnife);
            Assert.False(vipKnife.Equals(null));

            // The text shows the value that identifies the award: the amount for gold, the key for
            // the other types checked here.
            Assert.Equal("[Gold: amount=10]", gold10.ToString());
            Assert.Equal("[Knife: knife=k2]", vipKnife.ToString());
            Assert.Equal("[Character: character=c]", AwardDef.NewItemAward("c", ItemType.Character).ToString());
            Assert.Equal("[Box: box=b]", AwardDef.NewItemAward("b", ItemType.Box).ToString());
            Assert.Equal("[Level: level=1-1]", AwardDef.NewLevelAward("1-1").ToString());
            Assert.Equal(AwardType.Knife, AwardDef.NewItemAward("k", ItemType.Knife).type);
            // The cast makes an ItemType outside the handled values, to reach the failure branch.
            // The message is compared in full, so its wording and spacing are fixed as written
            // here.
            Assert.Equal("Unknown item x o ftype 7", Assert.Throws<Exception>(() => AwardDef.NewItemAward("x", (ItemType)7)).Message);
        }

        [Fact]
        public void KeyTexts()
        {
            // The position in each array is cast to the enum, so these lists pin the numeric
            // values as well as the texts: "knife" is index 3 and must be (AwardType)3. Each text
            // is checked in both directions, text to value and value to text. Inserting an enum
            // member in the middle shifts the later ones and fails here.
            var awards = new[] { "gold", "ticket", "energy", "knife", "character", "box", "level" };
            for (int i = 0; i < awards.Length; i++)
            {
                Assert.Equal((AwardType)i, AwardUtils.GetAwardType(awards[i]));
                Assert.Equal(awards[i], AwardUtils.GetAwardTypeKey((AwardType)i));
            }
            var prices = new[] { "none", "real", "ads", "gold", "ticket", "facebookConnect" };
            for (int i = 0; i < prices.Length; i++)
            {
                Assert.Equal((PriceType)i, PriceUtils.GetPriceType(prices[i]));
                Assert.Equal(prices[i], PriceUtils.GetPriceTypeKey((PriceType)i));
            }
            var rarities = new[] { "common", "rare", "epic" };
            for (int i = 0; i < rarities.Length; i++)
            {
                Assert.Equal((ItemRarity)i, ItemUtils.GetRarity(rarities[i]));
                Assert.Equal(rarities[i], ItemUtils.GetRarityKey((ItemRarity)i));
            }
            Assert.Equal(new[] { ItemRarity.Common, ItemRarity.Rare, ItemRarity.Epic }, ItemUtils.AllItemRarities);

            // Texts and values just outside the tables must throw. The undefined enum values are
            // the first number past each list: 7 award types, 6 price types and 3 rarities.
            var award = Assert.Throws<ArgumentOutOfRangeException>(() => AwardUtils.GetAwardType("coins"));
            Assert.Equal("key", award.ParamName);
            // Checked with StartsWith because .NET appends the parameter name to the message of an
            // argument exception.
            Assert.StartsWith("coins", award.Message);
            Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => AwardUtils.GetAwardTypeKey((AwardType)7)).ParamName);
            Assert.Equal("key", Assert.Throws<ArgumentOutOfRangeException>(() => PriceUtils.GetPriceType("free")).ParamName);
            Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => PriceUtils.GetPriceTypeKey((PriceType)6)).ParamName);
            // An unknown rarity text throws ArgumentException itself. Assert.Throws matches the
            // exact type, so a change to ArgumentOutOfRangeException would fail here.
            var rarity = Assert.Throws<ArgumentException>(() => ItemUtils.GetRarity("legendary"));
            Assert.Equal("rarityStr", rarity.ParamName);
            Assert.StartsWith("legendary", rarity.Message);
            var undefined = Assert.Throws<ArgumentOutOfRangeException>(() => ItemUtils.GetRarityKey((ItemRarity)3));
            Assert.Equal("rarity", undefined.ParamName);
            Assert.StartsWith("Undefined rarity 3", undefined.Message);
        }

        [Fact]
        public void ItemsFile()
        {
            // One full knife, one empty knife and one box with a bare price cover both the reading
            // and the defaults. k9 stands before k1 to show that the list keeps file order and is
            // not sorted by key.
            var repo = new ItemRepoDef(Json(
                "{'knives': {'k9': {'icon': 'i9', 'rarity': 'epic', 'price': {'type': 'gold', 'amount': 300}, "
                + "'collection_visible': false, 'roulette_visible': false}, 'k1': {}}, "
                + "'boxes': {'b1': {'price': {'type': 'real'}}}}"));
            Assert.Equal(new[] { "k9", "k1" }, repo.knives.Select(k => k.key));
            // A section missing from the file reads as an empty list, not as null.
            Assert.Empty(repo.characters);
            var k9 = repo.knives[0];
            Assert.Equal((ItemType.Knife, "i9", ItemRarity.Epic, PriceType.Gold, 300, false, false),
                (k9.type, k9.icon, k9.rarity, k9.price.type, k9.price.amount, k9.visibleInCollection, k9.visibleInRoulette));
            // An empty object is a valid item: no icon, common rarity, no price, and visible in
            // both the collection and the roulette. Hiding an item therefore takes an explicit
            // false.
            var k1 = repo.knives[1];
            Assert.Equal(("", ItemRarity.Common, PriceType.None, 0, true, true),
                (k1.icon, k1.rarity, k1.price.type, k1.price.amount, k1.visibleInCollection, k1.visibleInRoulette));
            Assert.Equal((ItemType.Box, PriceType.Real), (repo.boxes[0].type, repo.boxes[0].price.type));

            Assert.Throws<ArgumentException>(() => new ItemRepoDef(Json("{'knives': {'k1': {'rarity': 'mythic'}}}")));
            // A missing price means PriceType.None, as k1 shows, but a price object without a type
            // is an error. The two cases must stay apart.
            Assert.Throws<ArgumentOutOfRangeException>(() => new ItemRepoDef(Json("{'boxes': {'b1': {'price': {}}}}")));
        }

        /// <summary>
        /// Item keys may not be empty or contain a slash, a vertical bar or a colon. The empty key
        /// appears in the message as a pair of quotes, so the reader can still see which entry is
        /// meant.
        /// </summary>
        [Theory]
        [InlineData("{'knives': {'a/b': {'icon': 'x'}}}", "a/b")]
        [InlineData("{'characters': {'': {}}}", "\"\"")]
        [InlineData("{'boxes': {'b|1': {}}}", "b|1")]
        [InlineData("{'boxes': {'b:1': {}}}", "b:1")]
        public void BadItemKeysAreRejected(string json, string key)
        {
            var e = Assert.Throws<Stage.DataFormatException>(() => new ItemRepoDef(Json(json)));
            // The message opens with the file name and contains the key, which together lead to
            // the entry to correct.
            Assert.StartsWith("items.json:", e.Message);
            Assert.Contains(key, e.Message);
        }

        /// <summary>
        /// A complete valid level that LevelsFile places inside a chapter. The arrays are
        /// positional: star_times holds the limits for three and two stars, star_awards the awards
        /// for three, two and one.
        /// </summary>
        private const string Level = "{'key': '1-1', 'scene': 'Level_1_1', 'reward': 40, 'star_times': [30, 45], 'star_awards': [100, 50, 20]}";

        [Fact]
        public void LevelsFile()
        {
            // The second chapter leaves out name, audio, stars and levels. Its name then reads as
            // an empty string but audio as null, and levels as an empty array, so code using audio
            // has to allow for null.
            var repo = new LevelsRepoDef(Json(
                "{'chapters': [{'key': 'ch1', 'name': 'CHAPTER_1', 'audio': 'LevelTown', 'stars_to_next': 12, 'levels': [" + Level + "]}, "
                + "{'key': 'ch2', 'price': {'type': 'gold', 'amount': 900}}]}"));
            Assert.Equal(new[] { "ch1", "ch2" }, repo.chapters.Select(c => c.key));
            var ch1 = repo.chapters[0];
            Assert.Equal(("CHAPTER_1", "LevelTown", (string?)null, 12, PriceType.None), (ch1.name, ch1.audio, ch1.bundle, ch1.starsToNext, ch1.price.type));
            var ch2 = repo.chapters[1];
            Assert.Equal(("", (string?)null, 0, PriceType.Gold, 900, 0), (ch2.name, ch2.audio, ch2.starsToNext, ch2.price.type, ch2.price.amount, ch2.levels.Length));

            var level = ch1.levels[0];
            Assert.Equal(("1-1", "Level_1_1", 40), (level.key, level.scene, level.reward));
            Assert.Equal(30f, level.timeForThreeStars);
            Assert.Equal(45f, level.timeForTwoStars);
            // The award's index falls as the stars rise: 3 stars give the first entry (100), 2 the
            // second (50) and 1 the third (20). Zero stars would need a fourth entry, so the array
            // access throws; callers must ask for 1 to 3.
            Assert.Equal(100, level.GetAwardForStars(3));
            Assert.Equal(50, level.GetAwardForStars(2));
            Assert.Equal(20, level.GetAwardForStars(1));
            Assert.Throws<IndexOutOfRangeException>(() => level.GetAwardForStars(0));
        }

        /// <summary>
        /// One row for each rule: two star times, three star awards, no colon in the key, and no
        /// empty key. Checking at load time means a short array is reported with its level's name
        /// instead of failing later at an index.
        /// </summary>
        [Theory]
        [InlineData("{'key': '2-4', 'star_times': [30], 'star_awards': [3, 2, 1]}", "\"2-4\" needs at least 2 star_times")]
        [InlineData("{'key': '2-4', 'star_times': [30, 40], 'star_awards': [3, 2]}", "\"2-4\" needs at least 3 star_awards")]
        [InlineData("{'key': '2:4', 'star_times': [30, 40], 'star_awards': [3, 2, 1]}", "\"2:4\" must be")]
        [InlineData("{'star_times': [30, 40], 'star_awards': [3, 2, 1]}", "\"\" must be")]
        public void BadLevelsAreRejectedNamingTheLevel(string level, string problem)
        {
            var e = Assert.Throws<Stage.DataFormatException>(() => new LevelsRepoDef(Json("{'chapters': [{'key': 'ch1', 'levels': [" + level + "]}]}")));
            Assert.StartsWith("levels.json:", e.Message);
            Assert.Contains(problem, e.Message);
            // Chapter keys are checked too, even when the chapter has no levels.
            Assert.Throws<Stage.DataFormatException>(() => new LevelsRepoDef(Json("{'chapters': [{'key': 'c/1'}]}")));
        }

        [Fact]
        public void ShippedDefinitionsRead()
        {
            IConfig config = new ResourcesConfig();
            var items = new ItemRepoDef(config.GetRawNode(Defines.Config.items));
            foreach (var list in new[] { items.knives, items.characters, items.boxes })
            {
                // Keys must be unique within a list; knives, characters and boxes may share one,
                // and all three do share "basic". That first entry is free, so every list starts
                // with an item that has no price.
                Assert.Equal(list.Length, list.Select(i => i.key).Distinct().Count());
                Assert.Equal("basic", list[0].key);
                Assert.Equal(PriceType.None, list[0].price.type);
                Assert.All(list, i => Assert.NotEqual("", i.icon));
            }
            Assert.True(items.knives.Length >= 8);
            Assert.True(items.characters.Length >= 6);
            Assert.True(items.boxes.Length >= 5);

            var levels = new LevelsRepoDef(config.GetRawNode(Defines.Config.Levels));
            Assert.Equal(new[] { "ch1", "ch2", "ch3" }, levels.chapters.Select(c => c.key));
            Assert.Equal(new[] { "LevelTutorial", "LevelTown", "LevelPirate" }, levels.chapters.Select(c => c.audio));
            var keys = levels.chapters.SelectMany(c => c.levels).Select(l => l.key).ToArray();
            // The scene checks below fix each of the three chapters at eight levels, 24 in total,
            // so 24 distinct keys also prove that no level key occurs twice.
            Assert.Equal(24, keys.Distinct().Count());
            // Chapter 1's eight levels are scenes of their own; chapters 2 and 3 name them in other orders for now.
            Assert.Equal(Enumerable.Range(1, 8).Select(i => "Level_1_" + i), levels.chapters[0].levels.Select(l => l.scene));
            // Both sides are sorted first, so a chapter may reorder the scenes but may not drop,
            // add or repeat one.
            foreach (var chapter in levels.chapters.Skip(1))
                Assert.Equal(levels.chapters[0].levels.Select(l => l.scene).Order(), chapter.levels.Select(l => l.scene).Order());
        }
    }
}
