using System.Linq;
using Game.Tests.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Xunit;
using ItemSetsRepo = Ostrel.Economy.ItemSetsRepo;

namespace Game.Tests.Screens.Economy
{
    public class SetsInteractorTests : EconomyTest
    {
        private LocalAccount m_account = null!;

        /// <summary>
        /// Sets written "key=kind:item,kind:item;key=" (a set may have no members); the account owns the "basic" items
        /// from the start. A VIP award stays out of sight while the account is not VIP.
        /// </summary>
        private SetsInteractor Start(string sets, string vipKnife = "", bool vip = false, string grabbed = "")
        {
            var json = "{" + string.Join(", ", sets.Split(';').Select(set =>
            {
                var parts = set.Split('=');
                var members = parts[1].Length == 0 ? "" : string.Join(", ", parts[1].Split(',').Select(m =>
                    "{'type': '" + m.Split(':')[0] + "', 'key': '" + m.Split(':')[1] + "'}"));
                return "'" + parts[0] + "': {'set': [" + members + "], 'award': {'type': 'gold', 'amount': 100}}";
            })) + "}";
            Locator.Register(new ItemSetsRepo(new ItemSetsDef(Fixture("itemSets.json", json))));
            m_account = base.Start();
            Locator.Register<IAccount>(m_account);
            if (vipKnife.Length > 0) m_account.AddAward(new AwardDef(Fixture("vip.json", "{'type': 'knife', 'knife': '" + vipKnife + "', 'vip': true}")));
            m_account.SetVip(vip);
            foreach (var key in grabbed.Split(',', System.StringSplitOptions.RemoveEmptyEntries)) m_account.GrabSet(key);
            return new SetsInteractor();
        }

        public static TheoryData<string, string, bool, string, int> Counts => new()
        {
            { "all=knife:basic,box:basic,char:basic", "", false, "", 1 },
            { "missing=knife:basic,box:gold", "", false, "", 0 },
            { "empty=", "", false, "", 1 },
            { "vip=knife:crown", "crown", true, "", 1 },
            { "vip=knife:crown", "crown", false, "", 0 },
            { "all=knife:basic;empty=", "", false, "all", 1 },
            { "all=knife:basic;empty=", "", false, "gone", 1 },
            { "missing=box:gold", "", false, "gone,old", 0 },
        };

        [Theory]
        [MemberData(nameof(Counts))]
        public void SetsCount(string sets, string vipKnife, bool vip, string grabbed, int expected)
            => Assert.Equal(expected, Start(sets, vipKnife, vip, grabbed).newItemSets.value);

        [Fact]
        public void TheCountFollowsOwnershipAndGrabs()
        {
            var interactor = Start("gold=box:gold;basic=box:basic");
            int seen = -1;
            using var reaction = Ostrel.Async.Atom.RunReaction(() => seen = interactor.newItemSets.value);
            Assert.Equal(1, seen);
            m_account.AddAward(AwardDef.NewBoxAward("gold"));
            Frame();
            Assert.Equal(2, seen);
            m_account.GrabSet("gold");
            Frame();
            Assert.Equal(1, seen);
        }
    }
}
