/*
 * Checks the feature records, such as ads, quests, roulette, starter packs, store, weekly bonus
 * and item sets, first on small inline documents and then on the shipped files. The inline tests
 * use Json from DefinitionsTests to build a node, pass it to a record's constructor and look at
 * defaults, order, units and rejected keys. ShippedFeatureFilesRead loads the real files through
 * ResourcesConfig and follows references between them: awards and set members must name existing
 * items, and display names must be localization keys. A change to one shipped file can therefore
 * fail here because of another.
 */
using System;
using System.IO;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Shell;
using Xunit;
using static Game.Tests.App.Definitions.DefinitionsTests;

namespace Game.Tests.App.Definitions
{
    public class FeatureRecordsTests : GameTest
    {
        [Fact]
        public void FeatureRecordDefaults()
        {
            // Only the banner section is given, with a single rule that has nothing but a type.
            // The other sections still exist as objects with empty lists, so callers need no null
            // check before looping over them.
            var ads = new AdsDef(Json("{'banner': {'actions': [{'type': 'interval_minutes'}]}}"));
            Assert.Empty(ads.gameRewarded.actions);
            Assert.Empty(ads.dailybonusRewarded.award);
            var rule = Assert.Single(ads.banner.actions);
            // countPerInterval is the one number that defaults to 1. Among the texts, name
            // defaults to empty while comp, variable and the others checked here stay null.
            Assert.Equal(("", "interval_minutes", (string?)null, (string?)null, 0, (string?)null, (string?)null, 1, (string?)null, 0f),
                (rule.name, rule.type, rule.comp, rule.variable, rule.value, rule.afterUse, rule.afterView, rule.countPerInterval, rule.serializeAs, rule.percent));

            // The default award is absent from the document and still reads as an object with
            // zeros, just as the fields missing from the first award do.
            var bonus = new AdsTimeBonusDef(Json("{'first': {'interval_minutes': 5}}"));
            Assert.Equal((5, 0, 0f), (bonus.firstAward.intervalMinutes, bonus.firstAward.awardMin, bonus.firstAward.awardRoulettePercent));
            Assert.Equal(0, bonus.defaultAward.intervalMinutes);

            Assert.Empty(new FacebookPromoDef(Json("{}")).connectAwards);
            var quests = new QuestsDef(Json("{}"));
            Assert.Equal((0, 0, 0, 0), (quests.awardGold, quests.skipGold, quests.skipGoldProgression, quests.extraAwards.Count));

            // Item names are built from a prefix and the item's own name: 'x' becomes "goldx", and
            // an item without a name becomes "goldd". The category's name and type are both 'gold'
            // here. An empty item also gets the type "gold" and counts as a single amount of 1.
            var roulette = new RouletteDef(Json("{'categories': [{'name': 'gold', 'type': 'gold', 'items': [{}, {'name': 'x', 'amount_type': 'range', 'amount_min': 2.5}]}]}"));
            Assert.Equal("", roulette.key);
            var category = Assert.Single(roulette.categories);
            Assert.Empty(category.rarities);
            var d = category.items[0];
            Assert.Equal(("goldd", "gold", "single", 1f, 0f, 0f, ""), (d.name, d.type, d.amountType, d.amount, d.amountMin, d.amountMax, d.rarity));
            Assert.Equal(("goldx", "range", 2.5f), (category.items[1].name, category.items[1].amountType, category.items[1].amountMin));

            // The pack's key comes from its property name in 'items', not from a field inside it.
            // A pack is enabled unless the file says otherwise.
            var pack = new StarterpackDef(Json("{'items': {'starterpack': {}}}")).items["starterpack"];
            Assert.Equal(("starterpack", true, "", 0, 0, 0), (pack.key, pack.enabled, pack.name, pack.awards.Length, pack.intervalMinutes, pack.intervalActiveMinutes));
            Assert.False(new StarterpackDef(Json("{'items': {'s': {'enabled': false}}}")).items["s"].enabled);

            Assert.Equal(0, new StoreDef(Json("{'a': {}}")).items[0].amount);
            var week = new WeekBonusDef(Json("{}"));
            Assert.Equal((TimeSpan.Zero, TimeSpan.Zero, 0, 0), (week.firstInterval, week.interval, week.types.Length, week.awards.Length));

            // A set's award has to carry a type, as any award does, so it cannot be left out of
            // this minimal document. A member's key may be missing and then reads as empty.
            var set = new ItemSetsDef(Json("{'s1': {'award': {'type': 'gold'}, 'set': [{'type': 'box'}]}}")).sets[0];
            Assert.Equal(("s1", "", "", "", AwardType.Gold), (set.key, set.name, set.preview, set.items[0].key, set.reward.type));
        }

        [Fact]
        public void QuestExtraAwardsKeepFileOrder()
        {
            // The quest ids are out of order on purpose: q9, q1, q5 must come back as written. An
            // id with an empty list keeps its entry instead of being skipped.
            var quests = new QuestsDef(Json("{'extra_awards': {'q9': [{'type': 'ticket', 'amount': 3}], 'q1': [], 'q5': [{'type': 'gold'}, {'type': 'box', 'box': 'b'}]}}"));
            Assert.Equal(new[] { "q9", "q1", "q5" }, quests.extraAwards.Keys);
            Assert.Equal(AwardDef.NewTicketAward(3), Assert.Single(quests.extraAwards["q9"]));
            Assert.Equal(new[] { AwardType.Gold, AwardType.Box }, quests.extraAwards["q5"].Select(a => a.type));
        }

        [Fact]
        public void ItemSetMemberTypes()
        {
            // Set members use the word 'char', while awards and the sections of items.json use
            // other spellings. The next case shows that 'character', valid as an award type, is
            // refused here.
            var set = new ItemSetsDef(Json("{'s': {'award': {'type': 'gold'}, 'set': [{'key': 'k', 'type': 'knife'}, {'key': 'b', 'type': 'box'}, {'key': 'c', 'type': 'char'}]}}")).sets[0];
            Assert.Equal(new[] { ItemSetType.KNIFE, ItemSetType.BOX, ItemSetType.CHAR }, set.items.Select(i => i.type));
            Assert.Equal(new[] { "k", "b", "c" }, set.items.Select(i => i.key));

            var e = Assert.Throws<ArgumentException>(() => new ItemSetsDef(Json("{'s': {'award': {'type': 'gold'}, 'set': [{'key': 'c', 'type': 'character'}]}}")));
            // The whole Russian message is compared, with the rejected type inserted into it, so
            // any rewording has to be made in both places.
            Assert.Equal("Тип character не потдерживается в сетах коллекций. Используйте только knife или box", e.Message);
        }

        [Fact]
        public void StoreKeepsFileOrder()
        {
            // The order of the file is kept, by neither key nor amount: b (30) stays ahead of a
            // (10). Starter packs follow the same rule, checked through the dictionary's keys.
            var store = new StoreDef(Json("{'b': {'amount': 30}, 'a': {'amount': 10}}"));
            Assert.Equal(new[] { ("b", 30), ("a", 10) }, store.items.Select(i => (i.key, i.amount)));
            var packs = new StarterpackDef(Json("{'items': {'z': {}, 'm': {}}}"));
            Assert.Equal(new[] { "z", "m" }, packs.items.Keys);
        }

        [Fact]
        public void WeekBonusIntervals()
        {
            // Both intervals are given in seconds: 90 reads as a minute and a half, and 86400 as
            // 24 × 60 × 60, one day. The awards are compared by value, through AwardDef's own
            // equality.
            var week = new WeekBonusDef(Json("{'interval_first': 90, 'interval': 86400, 'types': ['gold', 'knife'], 'awards': [{'type': 'gold', 'amount': 5}, {'type': 'knife', 'knife': 'k'}]}"));
            Assert.Equal(TimeSpan.FromSeconds(90), week.firstInterval);
            Assert.Equal(TimeSpan.FromDays(1), week.interval);
            Assert.Equal(new[] { "gold", "knife" }, week.types);
            Assert.Equal(new[] { AwardDef.NewGoldAward(5), AwardDef.NewKnifeAward("k") }, week.awards);
        }

        /// <summary>
        /// Item sets, store items and starter packs apply a key rule like that of items.json. The
        /// rows cover a slash for all three, an empty key for the first two and a vertical bar for
        /// item sets.
        /// </summary>
        [Theory]
        [InlineData("itemSets.json", "{'a/b': {'award': {'type': 'gold'}}}")]
        [InlineData("itemSets.json", "{'a|b': {'award': {'type': 'gold'}}}")]
        [InlineData("itemSets.json", "{'': {'award': {'type': 'gold'}}}")]
        [InlineData("Store.json", "{'tickets/10': {'amount': 10}}")]
        [InlineData("Store.json", "{'': {'amount': 10}}")]
        [InlineData("starterpack.json", "{'items': {'star/pack': {}}}")]
        public void KeysWithSlashRejected(string file, string json)
        {
            // The constructor is wrapped in a delegate, so the exception is thrown inside
            // Assert.Throws and not while the case is being chosen. File names other than the
            // first two fall through to the starter pack reader, so a row for a new file needs its
            // own arm.
            Action read = file switch
            {
                "itemSets.json" => () => _ = new ItemSetsDef(Json(json)),
                "Store.json" => () => _ = new StoreDef(Json(json)),
                _ => () => _ = new StarterpackDef(Json(json)),
            };
            var e = Assert.Throws<Stage.DataFormatException>(read);
            Assert.StartsWith(file + ":", e.Message);
        }

        [Fact]
        public void ShippedFeatureFilesRead()
        {
            IConfig config = new ResourcesConfig();
            var ads = new AdsDef(config.GetRawNode(Defines.Config.Ads));
            // Typed as AdsItemDef so that the sections can share one array. A new ads section has
            // to be added here by hand to be covered.
            var sets = new AdsItemDef[] { ads.gameRewarded, ads.gameReliveRewarded, ads.rouletteRewarded, ads.gameInterstitial, ads.banner, ads.collectionRewarded, ads.dailybonusRewarded };
            Assert.All(sets, s => Assert.NotEmpty(s.actions));
            var rules = sets.SelectMany(s => s.actions).ToArray();
            // The list of rule types the shipped ads may use. A misspelt type would read without
            // complaint, since the record stores it as plain text, and would be noticed here.
            Assert.All(rules, r => Assert.Contains(r.type, new[] { "compare", "interval_minutes", "roulette_gold_fee_percent" }));
            Assert.Contains(ads.gameInterstitial.actions, r => r.afterUse == "restart" && r.variable == "current_session_seconds");
            Assert.Contains(ads.rouletteRewarded.actions, r => r.type == "roulette_gold_fee_percent" && r.percent == 0.5f);

            var bonus = new AdsTimeBonusDef(config.GetRawNode(Defines.Config.AdsTimeBonus));
            // The first timed award must come sooner than the later ones.
            Assert.True(bonus.firstAward.intervalMinutes < bonus.defaultAward.intervalMinutes);
            var promo = new FacebookPromoDef(config.GetRawNode(Defines.Config.FacebookPromo));
            var itemSets = new ItemSetsDef(config.GetRawNode(Defines.Config.itemSets));
            var quests = new QuestsDef(config.GetRawNode(Defines.Config.Quests));
            var roulette = new RouletteDef(config.GetRawNode(Defines.Config.Roulette));
            var packs = new StarterpackDef(config.GetRawNode(Defines.Config.Starterpack));
            var store = new StoreDef(config.GetRawNode(Defines.Config.Store));
            var week = new WeekBonusDef(config.GetRawNode(Defines.Config.WeekBonus));
            var energy = config.GetRawNode(Defines.Config.Energy);

            Assert.True(itemSets.sets.Length >= 3);
            Assert.True(store.items.Length >= 5);
            Assert.True(packs.items["starterpack"].enabled);
            // Seven awards and seven types, one pair for each day of the week at the one-day
            // interval checked below.
            Assert.Equal(7, week.awards.Length);
            Assert.Equal(7, week.types.Length);
            Assert.Equal(TimeSpan.FromDays(1), week.interval);
            Assert.Equal(100, energy.GetInt("max_energy"));
            Assert.True(energy.GetInt("auto_step_sec") > 0);

            // Every item an award or a set names is an item of items.json.
            var items = new ItemRepoDef(config.GetRawNode(Defines.Config.items));
            // Picks the item list by member type and looks for the key in it. Anything other than
            // a knife or a box is looked up among the characters, which is where CHAR belongs.
            bool Known(ItemSetType type, string key) => (type switch
            {
                ItemSetType.KNIFE => items.knives,
                ItemSetType.BOX => items.boxes,
                _ => items.characters,
            }).Any(i => i.key == key);
            Assert.All(itemSets.sets.SelectMany(s => s.items), m => Assert.True(Known(m.type, m.key), m.type + " " + m.key));

            // Gathers the awards of five sources: the Facebook promo, item sets, quests, starter
            // packs and the weekly bonus. Concat is lazy, so they are read during the loop below.
            var awards = promo.connectAwards.Concat(itemSets.sets.Select(s => s.reward)).Concat(quests.extraAwards.Values.SelectMany(a => a))
                .Concat(packs.items.Values.SelectMany(p => p.awards)).Concat(week.awards);
            foreach (var award in awards)
            {
                // Awards that hand out an item need a key found in items.json; those counted by
                // number, such as gold, tickets and energy, need an amount above zero. The award's
                // text is passed as the message, so a failure shows which one is wrong.
                switch (award.type)
                {
                    case AwardType.Knife: Assert.True(Known(ItemSetType.KNIFE, award.awardKey), award.ToString()); break;
                    case AwardType.Box: Assert.True(Known(ItemSetType.BOX, award.awardKey), award.ToString()); break;
                    case AwardType.Character: Assert.True(Known(ItemSetType.CHAR, award.awardKey), award.ToString()); break;
                    case AwardType.Level: Assert.Fail("no level awards are shipped"); break;
                    default: Assert.True(award.amount > 0, award.ToString()); break;
                }
            }
            // Compared by sequence, so the order of the roulette categories is fixed too. The
            // check on categories[0] at the end relies on gold being first.
            Assert.Equal(new[] { "gold", "ticket", "energy", "knife", "character", "box" }, roulette.categories.Select(c => c.type));

            // Chapter and set names are localization keys of the shipped texts.
            var texts = TamrelFramework.RawNodeUtils.FromJSON(File.ReadAllText(Path.Combine(Stage.AppInfo.ContentRoot, "system", "Localization.asset.json")));
            // The localization asset keeps its keys in the m_keys array under 'fields'. The names
            // are looked up there exactly, including letter case.
            var keys = texts.GetNode("fields").GetStringArray("m_keys");
            var levels = new LevelsRepoDef(config.GetRawNode(Defines.Config.Levels));
            Assert.All(levels.chapters.Select(c => c.name).Concat(itemSets.sets.Select(s => s.name)), name => Assert.Contains(name, keys));
            Assert.Equal("range_gold_multiplied", roulette.categories[0].items[0].amountType);
        }
    }
}
