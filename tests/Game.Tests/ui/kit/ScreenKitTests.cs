/*
 * Checks the helpers that screens use for prices, item requirements, quest texts, sprite lookup
 * and change polling. PriceHelper and QuestHelper take no constructor arguments and find their
 * services through Locator, so Register has to run before either is created. The items and quests
 * come from small JSON definitions below, and the expected strings are the English texts loaded by
 * the constructor. The sprite map and property tracker tests need no registered service.
 */
using System;
using System.Collections.Generic;
using Ostrel.Ads;
using Ostrel.Economy;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.UI;
using Stage;
using TamrelFramework;
using Xunit;
using Localization = Ostrel.Localization.Localization;
using QuestLine = Ostrel.Economy.Quests;

namespace Game.Tests.Ui.Kit
{
    public class ScreenKitTests : GameTest
    {
        /// <summary>
        /// Only the sledge has a price. The other items have none, which sends the requirement
        /// lookup on to the quests.
        /// </summary>
        private const string Items = """
            { "knives": { "sledge": { "price": { "type": "gold", "amount": 100 } }, "stick": {} },
              "characters": { "hero": {} }, "boxes": { "bucket": {} } }
            """;

        /// <summary>
        /// The ticket award appears under both quests and the bucket only under the second, so the
        /// data can show which quest is picked.
        /// </summary>
        private const string QuestsJson = """
            { "extra_awards": {
                "collect_gold_2": [{ "type": "ticket", "amount": 3 }],
                "collect_gold_4": [{ "type": "box", "box": "bucket" }, { "type": "ticket", "amount": 3 }] } }
            """;

        private static readonly QuestsDef QuestsDef = new(RawNodeUtils.FromJSON(QuestsJson));

        public ScreenKitTests()
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            Localization.SetLocale("en");
        }

        /// <param name="watched">The advertisements already counted, per item key.</param>
        private static void Register(QuestLine quests, Dictionary<string, int>? watched = null)
        {
            Locator.Register<IStorage>(new PreferenceStorage());
            var store = new AdsStore();
            // Without a dictionary the loop runs over an empty one and no advertisement counts as
            // watched.
            foreach (var (key, count) in watched ?? new Dictionary<string, int>()) store.Add(key, count);
            Locator.Register(store);
            Locator.Register(quests);
            Locator.Register(new ItemRepo(new ItemRepoDef(RawNodeUtils.FromJSON(Items))));
        }

        /// <summary>
        /// Has a total of five quests but no current one.
        /// </summary>
        private static QuestLine NoQuest() => new(QuestsDef, totalQuestsNum: 5);

        /// <summary>
        /// Advertisement prices show what is left after the five already watched, never below zero:
        /// 3 - 5 gives 0 and 8 - 5 gives 3. Such a price can be paid in both cases, so the
        /// remaining count does not decide CanBuy.
        /// </summary>
        public static TheoryData<PriceType, int, bool, string> Prices => new()
        {
            { PriceType.None, 0, false, "" },
            { PriceType.Real, 0, true, "Unavailable" },
            { PriceType.Ads, 3, true, "Watch: 0" },
            { PriceType.Ads, 8, true, "Watch: 3" },
            { PriceType.Gold, 250, true, "Gold: 250" },
            { PriceType.Ticket, 4, true, "Tickets: 4" },
            { PriceType.FacebookConnect, 0, true, "Free" },
        };

        [Theory]
        [MemberData(nameof(Prices))]
        public void PricesAsTheyReadAndWhetherTheyCanBePaid(PriceType type, int amount, bool canBuy, string text)
        {
            Register(NoQuest(), new Dictionary<string, int> { ["sledge"] = 5 });
            var helper = new PriceHelper();
            var price = new PriceDef(type, amount);
            Assert.Equal(canBuy, helper.CanBuy("sledge", price));
            Assert.Equal(text, helper.GetLocalizedPrice("sledge", price));
        }

        [Fact]
        public void AnUnknownPriceTypeIsAnArgumentError()
        {
            Register(NoQuest());
            var helper = new PriceHelper();
            // The cast makes a value outside the enum, which prints as its number; both methods
            // must reject it with the same message instead of falling back to a default.
            var price = new PriceDef((PriceType)9, 1);
            Assert.Equal("Unknown price type 9", Assert.Throws<ArgumentException>(() => helper.CanBuy("k", price)).Message);
            Assert.Equal("Unknown price type 9", Assert.Throws<ArgumentException>(() => helper.GetLocalizedPrice("k", price)).Message);
        }

        /// <summary>
        /// A price comes first: the sledge needs nothing. Next comes a quest that awards the item,
        /// with the earlier one winning, so three tickets name collect_gold_2 although
        /// collect_gold_4 gives them too. The stick and the hero have neither and get the general
        /// text.
        /// </summary>
        public static TheoryData<string, string> Requirements => new()
        {
            { """{ "type": "knife", "knife": "sledge" }""", "" },
            { """{ "type": "box", "box": "bucket" }""", "Complete quest collect_gold_4" },
            { """{ "type": "ticket", "amount": 3 }""", "Complete quest collect_gold_2" },
            { """{ "type": "knife", "knife": "stick" }""", "Win it in the roulette or in chests" },
            { """{ "type": "character", "character": "hero" }""", "Win it in the roulette or in chests" },
        };

        [Theory]
        [MemberData(nameof(Requirements))]
        public void ARewardRequiresNothingWhenBuyableElseItsQuest(string award, string text)
        {
            Register(NoQuest());
            Assert.Equal(text, new PriceHelper().GetLocalizedRequirement(new AwardDef(RawNodeUtils.FromJSON(award))));
        }

        [Fact]
        public void AnUnknownItemIsTheRepositorysError()
        {
            Register(NoQuest());
            // "crate" is in no definition. The repository's exception must pass through the helper
            // unchanged, not turn into the general requirement text.
            var e = Assert.Throws<ArgumentException>(() => new PriceHelper().GetLocalizedRequirement(AwardDef.NewBoxAward("crate")));
            Assert.Equal("Unknown Box - crate", e.Message);
        }

        [Theory]
        [InlineData(2, 5, 0.4f)]
        [InlineData(0, 0, 1f)]    // a target of 0: nothing left to do, never NaN
        [InlineData(3, -1, 1f)]
        public void QuestTextsOfTheCurrentQuest(int value, int target, float progress)
        {
            // The description is a localization key with its argument, resolved only when read:
            // PRICE_GOLD with num 300 gives "Gold: 300".
            var quest = new Quest(new QuestSettings(new LocalizationEntry("PRICE_GOLD", "num", "300")));
            Register(new QuestLine(QuestsDef, 5, quest, currentQuestNum: 2, currentQuestValue: value, currentQuestTotal: target));
            var helper = new QuestHelper();
            Assert.Equal("Quest 2 of 5", helper.GetQuestLocalizedTitle());
            Assert.Equal("Gold: 300", helper.GetQuestLocalizedDescription());
            // The text shows the raw numbers, such as "3/-1", while the progress is 2 / 5 = 0.4
            // for a positive target and 1 for a target of zero or less.
            Assert.Equal(value + "/" + target, helper.GetQuestLocalizedProgress());
            Assert.Equal(progress, helper.GetQuestProgress01());
            Assert.True(helper.CanClose());
        }

        [Fact]
        public void QuestTextsWithoutACurrentQuest()
        {
            // Kept in a variable because the last assertion asks the quest line itself. Its
            // currentQuestNum throws without a current quest, while the helper answers with
            // fallback texts and full progress.
            var line = NoQuest();
            Register(line);
            var helper = new QuestHelper();
            Assert.Equal("", helper.GetQuestLocalizedTitle());
            Assert.Equal("New quests coming soon", helper.GetQuestLocalizedDescription());
            Assert.Equal("", helper.GetQuestLocalizedProgress());
            Assert.Equal(1f, helper.GetQuestProgress01());
            Assert.False(helper.CanClose());
            Assert.Equal("No current quest", Assert.Throws<InvalidOperationException>(() => line.currentQuestNum).Message);
        }

        [Fact]
        public void ASpriteMapGivesTheFirstExactMatch()
        {
            var first = new Sprite();
            var map = new SpriteMap();
            map.map.Add(new SpriteMap.SpriteKeyValuePair { Key = "gold", value = first });
            // A second entry with the same key is allowed and must not hide the first. Lookup is
            // case-sensitive, and a missing key gives null rather than an exception.
            map.map.Add(new SpriteMap.SpriteKeyValuePair { Key = "gold", value = new Sprite() });
            Assert.Same(first, map.GetSprite("gold"));
            Assert.Null(map.GetSprite("Gold"));
            Assert.Null(map.GetSprite("ticket"));
        }

        [Fact]
        public void APropertyTrackerReportsChangesOfThePolledValue()
        {
            string? value = "a";
            var tracker = new PropertyTracker<string?>(() => value);
            // The first poll reports no change, so the starting value "a" is the baseline.
            Assert.False(tracker.Changed());
            value = "b";
            Assert.True(tracker.Changed());
            // A reported change becomes the new baseline, so the same change is reported once.
            // This holds for a change to null as well, which the comparison has to accept on
            // either side.
            Assert.False(tracker.Changed());

            value = null;
            Assert.True(tracker.Changed());
            Assert.False(tracker.Changed());
            Assert.True(PropertyTracker<string?>.AreEquals(null, null));
            Assert.False(PropertyTracker<string?>.AreEquals(null, "a"));
        }
    }
}
