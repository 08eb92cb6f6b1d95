using System;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    /// <summary>
    /// A write judged before the store's lock while others land between its judgement and its turn: it is judged again
    /// on what they left, and keeps the copy of the record it replaces.
    /// </summary>
    public sealed class RacedWritesTests : ServiceTest
    {
        private const string League = "UserLeagues/alice/Bronze/Users";
        private const string Mine = League + "/1";

        public RacedWritesTests()
        {
            Core.Admin.WriteJson("UserLeagues/alice/Bronze", """{"Id":"Bronze","Users":[{"Id":"bot1","Score":3},{"Id":"alice","Score":1}]}""");
        }

        /// <summary>Writes as Alice with <paramref name="meanwhile"/> run after each judgement (numbered from 1) of that write.</summary>
        private Exception? Raced(string path, string json, Action<int> meanwhile)
        {
            int judged = 0;
            Core.AfterJudging = p =>
            {
                if (p.ToString() == path) meanwhile(++judged);
            };
            try
            {
                return Record.Exception(() => Core.WriteJson(Alice, path, json));
            }
            finally
            {
                Core.AfterJudging = null;
            }
        }

        /// <summary>
        /// Each row: Alice's write in her league, and what another writer does after its first judgement (or, for
        /// "last", after its last one, the earlier ones moving the entry harmlessly).
        /// </summary>
        [Theory]
        [InlineData(Mine + "/Score", "9", "1", Mine + "/Id", "'bob'", false)]
        [InlineData(Mine, "{'Id':'alice','Score':9}", "1", Mine + "/Id", "'bob'", false)]
        [InlineData(League + "/7/Id", "'alice'", "1", League + "/7", "{'Id':'bot2'}", false)]
        [InlineData(Mine + "/Score", "9", "last", Mine + "/Id", "'bob'", false)]
        [InlineData(Mine + "/Score", "9", "1", Mine + "/Name", "'A'", true)]
        [InlineData(Mine + "/Score", "9", "last", Mine + "/Name", "'A'", true)]
        public void AnEntryChangedMeanwhileIsJudgedOnWhatTheOtherLeft(string path, string json, string when, string other, string otherJson, bool lands)
        {
            json = json.Replace('\'', '"');
            otherJson = otherJson.Replace('\'', '"');
            var error = Raced(path, json, n =>
            {
                if (when == "last" && n < ServiceCore.MaxJudgements) Core.Admin.WriteJson(Mine + "/Moves", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                else if (when == "last" ? n == ServiceCore.MaxJudgements : n == 1) Core.Admin.WriteJson(other, otherJson);
            });
            Assert.Equal(otherJson, Core.Admin.Read(other)!.ToJson());
            if (lands)
            {
                Assert.Null(error);
                Assert.Equal(json, Core.Admin.Read(path)!.ToJson());
            }
            else
            {
                Assert.Equal(ServiceErrors.PermissionDenied, Assert.IsType<ServiceException>(error).Code);
                Assert.NotEqual(json, Core.Admin.Read(path)?.ToJson());
            }
        }

        [Fact]
        public void AWriteBelowTheRecordMeanwhileMovesItAndBothLandWithTheirCopiesInOrder()
        {
            Core.WriteJson(Alice, "Users/alice", """{"Name":"first"}""");
            Assert.Null(Raced("Users/alice/A", "1", n =>
            {
                if (n == 1) Core.WriteJson(Alice, "Users/alice/B", "2");
            }));
            Assert.Equal("""{"A":1,"B":2,"Name":"first"}""", Core.Read(Alice, "Users/alice")!.ToJson());
            Assert.Equal(new[] { """{"B":2,"Name":"first"}""", """{"Name":"first"}""" }, Core.Admin.Versions("Users/alice").Select(v => v.Value.ToJson()));
        }

        [Fact]
        public void AWriteWhoseRecordMovesAtEveryJudgementLandsInTheLockKeepingNoCopy()
        {
            Core.WriteJson(Alice, "Users/alice", """{"Name":"first"}""");
            int moves = 0;
            Assert.Null(Raced("Users/alice/A", "1", n =>
            {
                moves = n;
                Core.WriteJson(Alice, "Users/alice/B", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }));
            Assert.Equal(ServiceCore.MaxJudgements, moves);
            Assert.Equal("""{"A":1,"B":3,"Name":"first"}""", Core.Read(Alice, "Users/alice")!.ToJson());
            Assert.Equal(new[] { """{"B":2,"Name":"first"}""", """{"B":1,"Name":"first"}""", """{"Name":"first"}""" },
                Core.Admin.Versions("Users/alice").Select(v => v.Value.ToJson()));
        }
    }
}
