using System;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.Economy
{
    public class RouletteTests : EconomyTest
    {
        private const string Wheel = @"{'key': 'w', 'categories': [
            {'name': 'gold', 'type': 'gold', 'items': [{'amount_type': 'range_gold_multiplied', 'amount_min': 0.5, 'amount_max': 1.5}]},
            {'name': 'ticket', 'type': 'ticket', 'rarities': ['common'], 'items': [
                {'name': '_r', 'amount_type': 'range', 'amount_min': 10, 'amount_max': 20, 'rarity': 'common'},
                {'name': '_t', 'amount_type': 'range', 'amount_min': 2.9, 'amount_max': 2.9},
                {'name': '_down', 'amount_type': 'range', 'amount_min': 20, 'amount_max': 10},
                {'name': '_s', 'amount_type': 'single', 'amount': 7.8},
                {'name': '_e', 'amount_type': '', 'amount': 3},
                {'name': '_u', 'amount_type': 'Range', 'amount': 4},
                {'name': '_d'}]}]}";

        private float m_u;

        private Roulette Build() => new(new RouletteDef(Fixture("roulette.json", Wheel)), () => m_u);

        [Theory]
        // item, u, amount before and after UpdateItemsAmounts(100)
        [InlineData("goldd", 0f, 0, 50)]
        [InlineData("goldd", 0.5f, 0, 100)]
        [InlineData("goldd", 1f, 0, 150)]
        [InlineData("ticket_r", 0f, 10, 10)]
        [InlineData("ticket_r", 0.5f, 15, 15)]
        [InlineData("ticket_r", 0.99f, 19, 19)]
        [InlineData("ticket_r", 1f, 20, 20)]
        [InlineData("ticket_t", 0.7f, 2, 2)]
        [InlineData("ticket_down", 0.25f, 17, 17)]
        [InlineData("ticket_s", 1f, 7, 7)]
        [InlineData("ticket_e", 0.5f, 3, 3)]
        [InlineData("ticket_u", 0.5f, 4, 4)]
        [InlineData("ticket_d", 0.5f, 1, 1)]
        public void AmountsByKind(string item, float u, int before, int after)
        {
            var roulette = Build();
            var found = roulette.GetCategories().SelectMany(roulette.GetItems).Single(i => i.name == item);
            m_u = u;
            Assert.Equal(before, found.amount.Get());
            roulette.UpdateItemsAmounts(100);
            Assert.Equal(after, found.amount.Get());
        }

        [Fact]
        public void ModelFollowsTheFile()
        {
            var roulette = Build();
            Assert.Equal("w", roulette.def.key);
            var categories = roulette.GetCategories();
            Assert.Equal(new[] { ("gold", "gold"), ("ticket", "ticket") }, categories.Select(c => (c.name, c.type)));
            Assert.Same(roulette, categories[1].roulette);
            Assert.Equal(new[] { "common" }, categories[1].rarities);
            var items = roulette.GetItems(categories[1]);
            Assert.Equal(7, items.Length);
            Assert.Equal(("ticket_r", "ticket", "common"), (items[0].name, items[0].type, items[0].rarity));
            Assert.IsType<RangeAmount>(items[0].amount);
            Assert.IsType<SingleAmount>(items[4].amount);
            var gold = Assert.IsType<MultipliedRangeAmount>(roulette.GetItems(categories[0])[0].amount);
            Assert.Equal("gold", gold.multiplierName);

            // A multiplier under another name is left alone by the fee.
            var silver = new MultipliedRangeAmount(1, 2, "silver", () => 0);
            silver.SetMultiplier(3);
            Assert.Equal(3, silver.Get());
        }

        [Fact]
        public void SeededDrawsStayInTheirBounds()
        {
            var roulette = new Roulette(new RouletteDef(Fixture("roulette.json", Wheel)));
            roulette.UpdateItemsAmounts(100);
            var items = roulette.GetCategories().SelectMany(roulette.GetItems).ToDictionary(i => i.name);
            var (range, gold) = (items["ticket_r"].amount, items["goldd"].amount);
            var seen = new bool[11];
            for (var i = 0; i < 10_000; i++)
            {
                var r = range.Get();
                Assert.InRange(r, 10, 20);
                seen[r - 10] = true;
                Assert.InRange(gold.Get(), 50, 150);
            }
            // Every value below the top comes up; the top needs u exactly 1.
            Assert.All(seen[..10], Assert.True);
        }

        [Fact]
        public void ShippedWheelHasPositiveAmounts()
        {
            var def = new RouletteDef(Shipped(Defines.Config.Roulette));
            var kinds = def.categories.SelectMany(c => c.items).Select(i => i.amountType).Distinct().ToArray();
            Assert.Contains("range_gold_multiplied", kinds);
            Assert.Contains("range", kinds);
            Assert.Contains("single", kinds);
            Assert.All(def.categories.SelectMany(c => c.items).Where(i => i.amountType.StartsWith("range", StringComparison.Ordinal)),
                i => Assert.True(i.amountMin <= i.amountMax, i.name));

            var fee = new ResourcesConfig().GetAsset<LocalAccountSettings>(Defines.Config.Account);
            var initialFee = fee.rouletteGoldFee[fee.initialSpinGoldFeeIndex];
            var roulette = new Roulette(def, () => 0);
            roulette.UpdateItemsAmounts(initialFee);
            Assert.All(roulette.GetCategories().SelectMany(roulette.GetItems), i => Assert.True(i.amount.Get() > 0, i.name));
        }
    }
}
