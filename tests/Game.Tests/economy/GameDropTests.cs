/*
 * Builds awards from drop tables over a test account and checks both the award and what the draw
 * leaves in storage. GameDropTests writes an asset of small tables, loads it, and mostly builds
 * through a DropBuilderContext with scripted draws, so that amounts can be worked out by hand. The
 * context is handed no account: one is registered in the Locator first, and tests change that same
 * account to make items owned or VIP rules apply. ShippedDropsTests uses the shipped content and
 * real random draws, so it checks kinds of award instead of exact ones.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.DropSystem;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;
using DropSystemAsset = Ostrel.DropSystem.DropSystem;

namespace Game.Tests.Economy
{
    /// <summary>The game's leaves, the VIP blocker and the award builder over an account.</summary>
    public class GameDropTests : EconomyTest
    {
        /// <summary>
        /// Sub-assets of the fixture's drop system, tied together by '$ref' names. The two blockers
        /// at the end are used only through the 'blockers' of vipGold and nonVipGold. vipGold
        /// refers to the one that blocks VIPs, so it drops for players who are not VIP; nonVipGold
        /// is the reverse. A new table is listed among the system's drops only if its name is also
        /// added in the constructor.
        /// </summary>
        private const string Leaves = @"
            {'name': 'energy', 'type': 'EnergyDropBuilder'},
            {'name': 'gold', 'type': 'GoldDropBuilder'},
            {'name': 'tickets', 'type': 'TicketDropBuilder', 'fields': {'m_minTicket': 5, 'm_maxTicket': 7}},
            {'name': 'percent', 'type': 'RoulettePercentGoldDropBuilder', 'fields': {'m_minPercent': 0.3, 'm_maxPercent': 0.4, 'm_clampMinGold': 10, 'm_clampMaxGold': 100}},
            {'name': 'floor', 'type': 'RoulettePercentGoldDropBuilder', 'fields': {'m_clampMinGold': 70, 'm_clampMaxGold': 100}},
            {'name': 'ceiling', 'type': 'RoulettePercentGoldDropBuilder', 'fields': {'m_minPercent': 1, 'm_maxPercent': 2, 'm_clampMinGold': 10, 'm_clampMaxGold': 60}},
            {'name': 'items', 'type': 'ItemDropBuilder', 'fields': {'m_order': 'Sequence', 'm_items': [
                {'key': 'basic', 'type': 'Knife'}, {'key': 'mallet', 'type': 'Knife'}, {'key': 'viking', 'type': 'Character'}]}},
            {'name': 'randomItem', 'type': 'ItemDropBuilder', 'fields': {'m_items': [
                {'key': 'mallet', 'type': 'Knife'}, {'key': 'viking', 'type': 'Character'}, {'key': 'gold', 'type': 'Box'}]}},
            {'name': 'vipGold', 'type': 'GoldDropBuilder', 'fields': {'blockers': [{'$ref': 'notVip'}], 'm_minGold': 1, 'm_maxGold': 1}},
            {'name': 'nonVipGold', 'type': 'GoldDropBuilder', 'fields': {'blockers': [{'$ref': 'vipOnly'}], 'm_minGold': 2, 'm_maxGold': 2}},
            {'name': 'text', 'type': 'Game.Tests.Economy.NamedDrop'},
            {'name': 'notVip', 'type': 'VipDropBlocker', 'fields': {'strategy': 'BlockIfVip'}},
            {'name': 'vipOnly', 'type': 'VipDropBlocker', 'fields': {'strategy': 'BlockIfNotVip'}}";

        private readonly LocalAccount m_account;
        /// <summary>
        /// Bounds of the integer draws, oldest first, from the contexts Scripted() makes. xUnit
        /// creates a new instance of the class for each test case, so the list starts empty every
        /// time.
        /// </summary>
        private readonly List<(int min, int max)> m_intDraws = new();
        /// <summary>
        /// Place of a float draw within its range: 0 gives the minimum, 1 the maximum. The lambda
        /// in Scripted() reads the field at each draw, so a change also reaches a context made
        /// earlier.
        /// </summary>
        private float m_u = 0.5f;

        public GameDropTests()
        {
            // Replace returns the text unchanged when nothing matches, so rewording this setting
            // in DefaultSettings would silently keep the three fees. The check for 200 in
            // PercentGoldOfTheFee would then show it.
            m_account = Start(DefaultSettings.Replace("'m_rouletteGoldFee': [100, 150, 250]", "'m_rouletteGoldFee': [200]"));
            Locator.Register<IAccount>(m_account);
            var names = new[] { "energy", "gold", "tickets", "percent", "floor", "ceiling", "items", "randomItem", "vipGold", "nonVipGold", "text" };
            // Has to be written before the load below, which names the same path without its
            // extension.
            WriteContent("system/Leaves.asset.json", "{'type': 'Ostrel.DropSystem.DropSystem', 'fields': {'m_drops': ["
                + string.Join(", ", names.Select(n => "{'$ref': '" + n + "'}")) + "]}, 'subAssets': [" + Leaves + "]}");
            System = Resources.Load<DropSystemAsset>("system/Leaves")!;
        }

        /// <summary>
        /// Inside this class an expression starting with "System." means this property, not the
        /// namespace, so framework types have to be written by their short names.
        /// </summary>
        private DropSystemAsset System { get; }

        /// <summary>A context whose float draw is min + u × (max − min) and whose integer draw is its minimum, recorded.</summary>
        private DropBuilderContext Scripted() => new(System, (min, max) => min + m_u * (max - min), (min, max) =>
        {
            // Returning the minimum makes an amount draw give its lowest value and an index draw
            // pick the first candidate.
            m_intDraws.Add((min, max));
            return min;
        });

        [Fact]
        public void AmountLeaves()
        {
            var context = Scripted();
            Assert.Equal(AwardDef.NewEnergyAward(1), context.BuildAward("energy"));
            Assert.Equal(AwardDef.NewGoldAward(0), context.BuildAward("gold"));
            Assert.Equal(AwardDef.NewTicketAward(5), context.BuildAward("tickets"));
            // The draw's upper bound is exclusive, so the builder passes m_maxTicket + 1: 7
            // becomes 8, and 7 can still come up.
            Assert.Equal((5, 8), m_intDraws.Last());

            // With the platform's random source, 5 to 7 all come up and 8 never does.
            var real = new DropBuilderContext(System);
            // With three even chances, 300 draws missing one of the values is too unlikely to
            // matter.
            var seen = Enumerable.Range(0, 300).Select(_ => real.BuildAward("tickets").amount).Distinct().OrderBy(n => n);
            Assert.Equal(new[] { 5, 6, 7 }, seen);
        }

        /// <summary>
        /// Gold is the drawn percentage times the fee, cut to a whole number and clamped. "percent"
        /// at 0.33 draws 0.3 + 0.33 × 0.1 = 0.333, which is 66.6 gold and gives 66, not 67.
        /// "ceiling" at 1 draws 2, which is 400 gold, held to 60. "floor" sets no percentages, and
        /// its 70 is the lower clamp.
        /// </summary>
        [Theory]
        // table, factor u over its range, gold: fee 200
        [InlineData("percent", 0.33f, 66)]
        [InlineData("percent", 0f, 60)]
        [InlineData("floor", 0f, 70)]
        [InlineData("ceiling", 1f, 60)]
        public void PercentGoldOfTheFee(string table, float u, int gold)
        {
            m_u = u;
            Assert.Equal(200, m_account.spinGoldFee.value);
            Assert.Equal(AwardDef.NewGoldAward(gold), Scripted().BuildAward(table));
        }

        [Fact]
        public void ItemLeavesSkipOwnedItems()
        {
            var context = Scripted();
            // The first item not owned ("basic" is), and the VIP lists count while the player is VIP.
            Assert.Equal(AwardDef.NewKnifeAward("mallet"), context.BuildAward("items"));
            // A knife added as a VIP award does not count as owned while the player is not VIP, so
            // the next build still gives the mallet. Once SetVip(true) is called it is skipped and
            // viking is next in the sequence.
            m_account.AddAward(new AwardDef(RawNodeUtils.FromJSON("{\"type\": \"knife\", \"knife\": \"mallet\", \"vip\": true}")));
            Assert.Equal(AwardDef.NewKnifeAward("mallet"), context.BuildAward("items"));
            m_account.SetVip(true);
            Assert.True(context.HasItem("mallet", ItemType.Knife));
            Assert.Equal(AwardDef.NewCharacterAward("viking"), context.BuildAward("items"));

            // At random among those not owned: the context draws an index over them.
            Assert.Equal(AwardDef.NewCharacterAward("viking"), context.BuildAward("randomItem"));
            // Of the three items listed the mallet is owned, which leaves viking and the gold box:
            // an index from 0 up to but not including 2. The scripted 0 picks viking.
            Assert.Equal((0, 2), m_intDraws.Last());

            m_account.AddAward(AwardDef.NewCharacterAward("viking"));
            var leaf = System.GetDrop("items");
            // Now all three items are owned. HasDrop reports that nothing is left, while
            // BuildAward, called without asking first, throws.
            Assert.False(leaf.HasDrop(context));
            Assert.Equal("No drop at items", Assert.Throws<NoDropException>(() => context.BuildAward("items")).Message);
            Assert.Throws<ArgumentOutOfRangeException>(() => context.HasItem("basic", (ItemType)7));
        }

        [Fact]
        public void VipBlockers()
        {
            var context = Scripted();
            Assert.Equal(1, context.BuildAward("vipGold").amount);
            Assert.False(System.GetDrop("nonVipGold").HasDrop(context));
            m_account.SetVip(true);
            Assert.False(System.GetDrop("vipGold").HasDrop(context));
            Assert.Equal(2, context.BuildAward("nonVipGold").amount);

            // IsBlocked accepts any drop context but needs the game's own to learn the VIP state;
            // a foreign context and null fail with the same message.
            var blocker = (VipDropBlocker)System.GetDrop("vipGold").blockers![0]!;
            var foreign = new ScriptedDropContext();
            Assert.Equal("Invalid context", Assert.Throws<InvalidOperationException>(() => blocker.IsBlocked(foreign)).Message);
            Assert.Equal("Invalid context", Assert.Throws<InvalidOperationException>(() => blocker.IsBlocked(null!)).Message);
            var odd = new VipDropBlocker { strategy = (VipDropBlocker.BlockStrategy)2 };
            Assert.Equal("strategy", Assert.Throws<ArgumentOutOfRangeException>(() => odd.IsBlocked(context)).ParamName);
        }

        /// <summary>
        /// "percent" and "items" need the fee and the owned items, so they cast the context to the
        /// game's type and fail on another. "gold" only draws a number and works with the foreign
        /// one. "text" fails later, on its result, which is not an award.
        /// </summary>
        [Fact]
        public void ForeignContextsAndResultsAreInvalidCasts()
        {
            var foreign = new ScriptedDropContext();
            Assert.Throws<InvalidCastException>(() => System.GetDrop("percent").Build(foreign));
            Assert.Throws<InvalidCastException>(() => System.GetDrop("items").HasDrop(foreign));
            Assert.Equal(AwardDef.NewGoldAward(0), System.GetDrop("gold").Build(foreign));
            Assert.Throws<InvalidCastException>(() => Scripted().BuildAward("text"));
            Assert.Equal("Drop with name chest not exists", Assert.Throws<ArgumentException>(() => Scripted().BuildAward("chest")).Message);
        }

        /// <summary>
        /// Each build of the table raises the counter of the entry it used, stored under "DROP."
        /// plus the entry's guid, so two builds give 2. The context's GetInt takes the bare guid
        /// and adds the prefix itself. Building raises no dataSaved; saving is left to other code.
        /// </summary>
        [Fact]
        public void CountersLiveInTheProgressStorageUnsaved()
        {
            WriteContent("system/Counted.asset.json", "{'type': 'Ostrel.DropSystem.DropSystem', 'fields': {'m_drops': [{'$ref': 'table'}]}, 'subAssets': ["
                + "{'name': 'table', 'type': 'SequenceDropBuilder', 'fields': {'m_drops': [{'guid': 'g-1', 'count': 2, 'drop': {'$ref': 'gold'}}]}}, "
                + "{'name': 'gold', 'type': 'GoldDropBuilder', 'fields': {'m_minGold': 3, 'm_maxGold': 3}}]}");
            var saves = 0;
            Storage.dataSaved += () => saves++;
            var context = new DropBuilderContext(Resources.Load<DropSystemAsset>("system/Counted")!);
            var award = context.BuildAward("table");
            Assert.False(award.vip);
            context.BuildAward("table");
            Assert.Equal(2, Storage.GetInt("DROP.g-1", 0));
            Assert.Equal(2, context.GetInt("g-1", 0));
            Assert.Equal(0, saves);
        }
    }

    /// <summary>The shipped drop system, over the shipped content.</summary>
    public class ShippedDropsTests : EconomyTest
    {
        [Fact]
        public void ShippedTablesBuildKnownAwards()
        {
            var settings = Resources.Load<AppSettings>(Defines.System.App)!;
            var system = settings.dropSystem!;
            var items = new ItemRepo(new ItemRepoDef(Shipped(Defines.Config.items)));
            var account = Start();
            Locator.Register<IAccount>(account);
            var context = new DropBuilderContext(system);
            foreach (var vip in new[] { false, true })
            {
                account.SetVip(vip);
                foreach (var table in new[] { Defines.Drops.Roulette, Defines.Drops.WoodenChest, Defines.Drops.GoldenChest })
                {
                    // A new set for each table and VIP state, so that a type seen in one run
                    // cannot satisfy the checks of the next.
                    var types = new HashSet<AwardType>();
                    for (var i = 0; i < 1000; i++)
                    {
                        var award = context.BuildAward(table);
                        types.Add(award.type);
                        Assert.False(award.vip);
                        // The item found is discarded: only an exception from GetItem can fail
                        // this branch. The other types carry an amount, which must be positive.
                        if (award.type is AwardType.Knife or AwardType.Character or AwardType.Box) _ = items.GetItem(award);
                        else Assert.True(award.amount > 0, table + " " + award);
                    }
                    // These types must come up at least once in 1000 draws, so giving one a very
                    // small chance in the shipped tables could make this test fail now and then.
                    Assert.Contains(AwardType.Gold, types);
                    Assert.Contains(AwardType.Ticket, types);
                    // A chest's rewards become backpack cells, which take no energy; nor does a VIP player's spin.
                    Assert.Equal(table == Defines.Drops.Roulette && !vip, types.Contains(AwardType.Energy));
                    // Knives are not required of the wooden chest, though one turning up there
                    // would not fail the test either.
                    if (table != Defines.Drops.WoodenChest) Assert.Contains(AwardType.Knife, types);
                }
            }
        }
    }
}
