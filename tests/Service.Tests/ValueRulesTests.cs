using System.Collections.Generic;
using Service;
using Xunit;

namespace Service.Tests
{
    /// <summary>What a write's value must be: within the size and depth limits, and of the kind its rule asks.</summary>
    public sealed class ValueRulesTests : ServiceTest
    {
        protected override ServiceContent LoadContent()
        {
            var shipped = base.LoadContent();
            var rules = AccessRules.Parse("""
                {"rules":[
                  {"path":"Things/$uid","read":"owner","write":"owner","value":"object"},
                  {"path":"Counts/$uid","read":"owner","write":"owner","value":"integer","keep":2}
                ]}
                """, "test");
            return new ServiceContent(rules, shipped.Identity, shipped.Config, shipped.Seed, shipped.Limits);
        }

        private static string Code(System.Action action) => Assert.Throws<ServiceException>(action).Code;

        [Fact]
        public void AnObjectRuleRefusesAPlainValueAtItsPathAndTakesOneBelow()
        {
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.Write(Alice, "Things/alice", TreeValue.Integer(5))));
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.WriteJson(Alice, "Things/alice", "\"text\"")));
            Assert.Null(Core.Read(Alice, "Things/alice"));
            Core.WriteJson(Alice, "Things/alice", "{\"a\":1}");
            Core.WriteJson(Alice, "Things/alice/b", "2");
            Assert.Equal("{\"a\":1,\"b\":2}", Core.Read(Alice, "Things/alice")!.ToJson());
        }

        /// <summary>
        /// Each row: a write of Alice's over what she holds (Things/alice {"a":1}, Counts/alice 1), and whether it lands.
        /// A write whose rule keeps copies is judged before the store's lock, a write of the other rule in it.
        /// </summary>
        [Theory]
        [InlineData("Things/alice", "{'b':2}", true)]
        [InlineData("Things/alice", "'text'", false)]
        [InlineData("Counts/alice", "2", true)]
        [InlineData("Counts/alice", "'two'", false)]
        [InlineData("Counts/alice", "{'n':2}", false)]
        [InlineData("Counts/alice/n", "2", false)]
        public void AWriteIsOfTheKindItsRuleAsks(string path, string json, bool lands)
        {
            Core.Write(Alice, "Things/alice", Json("{'a':1}"));
            Core.Write(Alice, "Counts/alice", TreeValue.Integer(1));
            var before = Core.Admin.Read("")!.ToJson();
            var error = Record.Exception(() => Core.Write(Alice, path, Json(json)));
            if (lands)
            {
                Assert.Null(error);
                Assert.Equal(Json(json)!.ToJson(), Core.Admin.Read(path)!.ToJson());
                return;
            }
            Assert.Equal(ServiceErrors.InvalidValue, Assert.IsType<ServiceException>(error).Code);
            Assert.Equal(before, Core.Admin.Read("")!.ToJson());
        }

        /// <summary>
        /// Every rule here sets who writes, so the root holds records below it only as the write rules say; a write of
        /// the whole tree books each record in it to its owner.
        /// </summary>
        [Fact]
        public void AnAdministratorsWriteOfTheRootBooksEachRecordInIt()
        {
            Core.Admin.Write("", Json("{'Things':{'alice':{'a':1}},'Counts':{'alice':1,'bob':2}}"));
            var things = TreePath.Parse("Things/alice");
            var counts = TreePath.Parse("Counts/alice");
            long alice = StoreRecords.Bytes(things, Core.Admin.Read("Things/alice")) + StoreRecords.Bytes(counts, Core.Admin.Read("Counts/alice"));
            Assert.Equal(alice, Core.Store.Read(r => r.OwnerBytes("alice")));
            Assert.Equal(StoreRecords.Bytes(TreePath.Parse("Counts/bob"), Core.Admin.Read("Counts/bob")), Core.Store.Read(r => r.OwnerBytes("bob")));
            Assert.NotNull(Core.Store.Read(r => r.Record(things)));
        }

        [Fact]
        public void AValueOverTheSizeOrTheDepthLimitIsRefused()
        {
            var large = TreeValue.Branch(new[] { KeyValuePair.Create("a", (TreeValue?)TreeValue.String(new string('x', TreeValue.MaxJsonBytes))) })!;
            var deep = TreeValue.Integer(1);
            for (int i = 0; i <= TreeValue.MaxDepth; i++) deep = TreeValue.StoredBranch(new List<string> { "d" }, new List<TreeValue> { deep })!;

            foreach (var value in new[] { large, deep })
            {
                Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.Write(Alice, "Things/alice", value)));
                Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.Admin.Write("Things/alice", value)));
            }
            Assert.Null(Core.Admin.Read("Things/alice"));
        }
    }
}
