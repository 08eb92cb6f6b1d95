using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App.Account;
using Ostrel.Economy;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>
    /// The reel's filler draw with a scripted random source, over knives "k1" and "k2" (common) and "k3" (rare) and a
    /// roulette of four categories in this order: knife (entries common and rare), gold (0 and 50), ticket (2) and
    /// energy (20). Every draw asks the source for a category, then an entry, then for a knife the item.
    /// </summary>
    public class RouletteRollerModelTests : AccountTest
    {
        private const string Items = "{'knives': {'basic': {}, 'k1': {}, 'k2': {}, 'k3': {'rarity': 'rare'}}, "
            + "'characters': {'basic': {}}, 'boxes': {'basic': {}}}";

        private const string KnifeCategory = "{'name': 'knife', 'type': 'knife', 'rarities': ['common', 'rare'], "
            + "'items': [{'name': '_common', 'rarity': 'common'}, {'name': '_rare', 'rarity': 'rare'}]}";

        private const string FourCategories = "{'categories': [" + KnifeCategory + ", "
            + "{'name': 'gold', 'type': 'gold', 'items': [{'amount': 0}, {'amount': 50}]}, "
            + "{'name': 'ticket', 'type': 'ticket', 'items': [{'amount': 2}]}, "
            + "{'name': 'energy', 'type': 'energy', 'items': [{'amount': 20}]}]}";

        // The indices that draw each award while every knife is visible.
        private static readonly Dictionary<string, int[]> s_draws = new()
        {
            ["k1"] = new[] { 0, 0, 0 },
            ["k2"] = new[] { 0, 0, 1 },
            ["k3"] = new[] { 0, 1, 0 },
            ["gold0"] = new[] { 1, 0 },
            ["gold50"] = new[] { 1, 1 },
            ["ticket2"] = new[] { 2, 0 },
            ["energy20"] = new[] { 3, 0 },
        };

        private readonly Queue<int> m_script = new();
        private readonly List<int> m_asked = new();
        private LocalAccount m_account = null!;

        private RouletteRollerModel Make(string roulette = FourCategories)
        {
            m_account = Start();
            var items = new ItemRepo(new ItemRepoDef(Json(Items)));
            return new RouletteRollerModel(items, m_account, new Roulette(new RouletteDef(Json(roulette))),
                new ResourcesService(Array.Empty<SpriteAtlas>()), Scripted);
        }

        private static RawNode Json(string json) => RawNodeUtils.FromJSON(json.Replace('\'', '"'));

        private int Scripted(int count)
        {
            m_asked.Add(count);
            Assert.True(m_script.Count > 0, "the draw asked for more than the script gives");
            int index = m_script.Dequeue();
            Assert.InRange(index, 0, count - 1);
            return index;
        }

        /// <summary>Queues the indices of the named awards, or of bare numbers, in order.</summary>
        private void Script(string draws)
        {
            foreach (var token in draws.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                foreach (var index in s_draws.TryGetValue(token, out var named) ? named : new[] { int.Parse(token) }) m_script.Enqueue(index);
        }

        private static string Text(AwardDef award) => AwardUtils.GetAwardTypeKey(award.type) + ":" + (award.awardKey.Length > 0 ? award.awardKey : award.amount);

        private static string Drawn(IRouletteRollerItemModel cell) => Text(((RouletteRollerItemModel)cell).reward.value!);

        /// <summary>
        /// Before the draw: "spin" starts one (the stand-in reward gold 0), "after X Y" draws those fillers, "vip" makes the
        /// player VIP, "owned X Y" gives the player those knives. The counts are what the draw asked the source for.
        /// </summary>
        public static TheoryData<string, string, string, string> Fillers => new()
        {
            { "", "gold0", "gold:0", "4 2" },                                     // no winner yet: nothing refused as the winner
            { "spin", "gold0 ticket2", "ticket:2", "4 2 4 1" },                   // the stand-in gold 0 is the winner
            { "after k1", "k2 gold50", "gold:50", "4 2 2 4 2" },                  // the newest's type and amount: knives alike
            { "after k1", "k3 gold50", "gold:50", "4 2 1 4 2" },
            { "after ticket2 gold50", "ticket2 energy20", "energy:20", "4 1 4 1" }, // an older entry repeated
            { "vip", "energy20 energy20 ticket2", "ticket:2", "4 1 4 1 4 1" },
            { "vip", "energy20 energy20 energy20 energy20 energy20 energy20", "energy:20", "4 1 4 1 4 1 4 1 4 1 4 1" }, // the sixth untested
            { "owned k1 k2 k3", "0 1", "gold:50", "3 2" },                        // every knife owned: no knife category
            { "owned k3", "0 0 1", "knife:k2", "4 1 2" },                         // the rare knife owned: no rare entry
        };

        [Theory]
        [MemberData(nameof(Fillers))]
        public void TheFillerDraw(string before, string draws, string expected, string asked)
        {
            var model = Make();
            var words = before.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0] == "spin") model.Roll();
            if (words.Length > 0 && words[0] == "vip") m_account.SetVip(true);
            if (words.Length > 0 && words[0] == "owned")
                foreach (var key in words.Skip(1)) m_account.AddAward(AwardDef.NewKnifeAward(key));
            if (words.Length > 0 && words[0] == "after")
                foreach (var filler in words.Skip(1))
                {
                    Script(filler);
                    model.GetRandomItem();
                }
            m_asked.Clear();
            Script(draws);
            Assert.Equal(expected, Drawn(model.GetRandomItem()));
            Assert.Equal(asked, string.Join(" ", m_asked));
            Assert.Empty(m_script);
        }

        [Fact]
        public void WithNothingToDrawTheFillersAreTheGoldOfASpinWithOneWarningASpin()
        {
            var model = Make("{'categories': [" + KnifeCategory + "]}");
            foreach (var key in new[] { "k1", "k2", "k3" }) m_account.AddAward(AwardDef.NewKnifeAward(key));
            Assert.Equal("gold:100", Drawn(model.GetRandomItem()));
            Assert.Equal("gold:100", Drawn(model.GetRandomItem()));
            model.Roll();
            Assert.Equal("gold:100", Drawn(model.GetRandomItem()));
            Assert.Equal(2, Log.OfKind(LogKind.Warning).Count(e => e.Message.Contains("the roulette has nothing to draw", StringComparison.Ordinal)));
            Assert.Empty(m_asked);
        }

        [Fact]
        public void TheHistoryKeepsTheLastSixFillersAndASpinClearsIt()
        {
            var model = Make();
            Script("gold0 ticket2 k1 gold50 k3 energy20 k2");
            for (int i = 0; i < 7; i++) model.GetRandomItem();
            Assert.Equal(new[] { "ticket:2", "knife:k1", "gold:50", "knife:k3", "energy:20", "knife:k2" }, model.lastRewards.Select(Text));
            model.Roll();
            Assert.Empty(model.lastRewards);
            Assert.Equal("gold:0", Text(model.winnedReward!));
        }

        [Fact]
        public void TheComparerSeesRewardsAsAPlayerDoes()
        {
            var comparer = new SpinRewardHumanComparer();
            var k1 = AwardDef.New(AwardType.Knife, 1, "k1");
            var k2 = AwardDef.New(AwardType.Knife, 1, "k2");
            Assert.True(comparer.Equals(k1, AwardDef.New(AwardType.Knife, 1, "k1")));
            Assert.False(comparer.Equals(k1, k2));
            Assert.True(comparer.TypeAmountEquals(k1, k2));
            Assert.False(comparer.TypeAmountEquals(k1, AwardDef.New(AwardType.Knife, 2, "k1")));
            Assert.True(comparer.Equals(AwardDef.NewGoldAward(5), AwardDef.NewGoldAward(5)));
            Assert.False(comparer.Equals(k1, null));
            Assert.False(comparer.Equals(null, null));
            Assert.Equal(AwardType.Gold.GetHashCode() ^ (5 << 2), comparer.GetHashCode(AwardDef.NewGoldAward(5)));
        }
    }
}
