/*
 * Checks level leaderboards read through LeaderboardLogic and global boards loaded through
 * LeaderboardAPI, using records that Core.Admin can write and read directly. Level reads run
 * inside an Atom reaction; the tests then step frames until m_changes shows that entries have
 * arrived. Global boards are loaded explicitly and watched through the state of one board object.
 * A test signs in before it expects data, since reads made earlier give empty entries and a
 * warning.
 */
using System.Linq;
using Ostrel;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class LeaderboardsTests : OnlineTest
    {
        private readonly ZRVFirebaseProvider m_provider = new();
        /// <summary>
        /// Counts LeadersChanged from logic made by Logic(). xUnit builds a new instance per test,
        /// so it starts at zero and exact counts can be asserted.
        /// </summary>
        private int m_changes;

        /// <summary>
        /// Registers the account and provider but leaves sign-in to the tests, because one of them
        /// needs reads that happen before it.
        /// </summary>
        public LeaderboardsTests()
        {
            RegisterAccount();
            Locator.Register(m_provider);
        }

        private LeaderboardLogic Logic()
        {
            var logic = new LeaderboardLogic();
            logic.LeadersChanged += () => m_changes++;
            return logic;
        }

        [Fact]
        public void TheFirstReadIsEmptyThenTheEntriesArriveOnce()
        {
            SignInAnonymously(m_provider);
            var logic = Logic();
            LevelLeaderBoardUserReference[] seen = System.Array.Empty<LevelLeaderBoardUserReference>();
            // The reaction runs at once, which gives the empty first result, and runs again when
            // the entries arrive, so seen is refilled without another call here.
            using var view = Atom.RunReaction(() => seen = logic.GetLeaders("single_time_1-1"));
            Assert.Empty(seen);
            Assert.True(StepUntil(() => m_changes == 1));
            Frames(5);
            Assert.Equal(5, seen.Length);
            Assert.Equal(1, m_changes);
            Assert.Contains("Load leaderboard single_time_1-1", Log.Entries.Select(e => e.Message));
            Assert.Contains("Invoke leaders changed", Log.Entries.Select(e => e.Message));
            // Observed, the board is not read again.
            Assert.Equal(5, logic.GetLeaders("single_time_1-1").Length);
            Frames(5);
            Assert.Equal(1, m_changes);
        }

        [Fact]
        public void EntriesAreFiledUnderTheStoredName()
        {
            SignInAnonymously(m_provider);
            Core.Admin.WriteJson("LevelLeaderBoards/single_time_9-9", "{\"Name\":\"single_time_1-2\",\"Users\":[{\"Id\":\"x\",\"Name\":\"X\",\"Time\":1234}]}");
            var logic = Logic();
            using var asked = Atom.RunReaction(() => logic.GetLeaders("single_time_9-9"));
            Assert.True(StepUntil(() => m_changes == 1));
            // The record sits at 9-9 but its Name says 1-2, so the requested key stays empty and
            // the entry appears under 1-2.
            Assert.Empty(logic.GetLeaders("single_time_9-9"));
            Assert.Equal("X", Assert.Single(logic.GetLeaders("single_time_1-2")).Name);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("filed under single_time_1-2", System.StringComparison.Ordinal));

            // A board without a record announces nothing (the unobserved read above loaded single_time_1-2 itself).
            Assert.True(StepUntil(() => m_changes == 2));
            using var none = Atom.RunReaction(() => logic.GetLeaders("single_time_none"));
            Frames(20);
            Assert.Equal(2, m_changes);
        }

        [Fact]
        public void BeforeSignInTheEntriesAreEmptyAndTheNextInactiveReadTriesAgain()
        {
            var logic = Logic();
            // Both reactions are disposed at the end of a pass, so the second pass starts
            // unobserved. Two passes with two boards make four reads but two warnings.
            for (int i = 0; i < 2; i++)
            {
                using var view = Atom.RunReaction(() => logic.GetLeaders("single_time_1-1"));
                using var other = Atom.RunReaction(() => logic.GetLeaders("single_time_1-2"));
                Frames(2);
            }
            Assert.Equal(2, Log.OfKind(LogKind.Warning).Count(e => e.Message == "Trying access data provider before auth"));
            SignInAnonymously(m_provider);
            using var later = Atom.RunReaction(() => logic.GetLeaders("single_time_1-1"));
            Assert.True(StepUntil(() => m_changes == 1));
        }

        [Fact]
        public void OverrideBestScoreWritesNothing()
        {
            SignInAnonymously(m_provider);
            // Comparing the JSON taken before and after would reveal a write even at a path this
            // test does not name.
            var before = Core.Admin.Read("")!.ToJson();
            Logic().OverrideBestScore("single_time_1-1", 12345);
            Frames(5);
            Assert.Equal(before, Core.Admin.Read("")!.ToJson());
        }

        [Fact]
        public void GlobalBoardsLoadKeepTheirEntriesWhileReloadingAndShowAFailure()
        {
            SignInAnonymously(m_provider);
            var boards = new LeaderboardAPI(new FirebaseServerAPI());
            var gold = boards.GetLeaderboard("Gold");
            // The board can be fetched before it is loaded; the same object then moves through
            // Loading, Value, Refresh and Error.
            Assert.Equal(LoadObjectState.Loading, gold.state);
            boards.LoadBoard("Gold");
            Assert.True(StepUntil(() => gold.state == LoadObjectState.Value));
            Assert.Equal(15, gold.value!.users.Length);

            boards.LoadBoard("Gold");
            // One frame is enough to enter Refresh, and the check must come before the reload
            // finishes.
            Frame();
            Assert.Equal(LoadObjectState.Refresh, gold.state);
            Assert.Equal(15, gold.value!.users.Length);
            Assert.True(StepUntil(() => gold.state == LoadObjectState.Value));

            // Count = 1 limits the fault to one query, and the board's error carries the Message,
            // not the ErrorCode.
            Core.Faults.Set(FaultKind.Query, new FaultRule { ErrorCode = "unavailable", Message = "down", Count = 1 });
            boards.LoadBoard("Gold");
            Assert.True(StepUntil(() => gold.state == LoadObjectState.Error));
            Assert.Equal("down", gold.error);

            boards.LoadNames();
            Assert.True(StepUntil(() => boards.leaderboards.hasValue));
            Assert.Equal(5, boards.leaderboards.value!.Length);
        }
    }
}
