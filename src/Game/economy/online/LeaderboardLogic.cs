using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Platform;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>
    /// The level leaderboards: one reactive array of entries per board name, filled on demand from the hosted database.
    /// A read while nothing observes the board's atom starts a load; the entries arrive on the main loop.
    /// </summary>
    public class LeaderboardLogic
    {
        private readonly Dictionary<string, IMutableAtom<LevelLeaderBoardUserReference[]>> m_leaders = new(StringComparer.Ordinal);
        private readonly HashSet<string> m_warnedBeforeAuth = new(StringComparer.Ordinal);

        public LeaderboardLogic()
        {
            DummyFirebaseApi.LeadersChanged += OnLeadersChanged;
        }

        /// <summary>Raised on the main loop after a level leaderboard's entries changed.</summary>
        public event Action? LeadersChanged;

        /// <summary>
        /// The current entries of <paramref name="leaderboard"/> (empty at first); a read inside a render or a computation
        /// subscribes. Before the first sign-in the load cannot start: that is logged once per name and the next read while
        /// the atom is inactive tries again.
        /// </summary>
        public LevelLeaderBoardUserReference[] GetLeaders(string leaderboard)
        {
            var leaders = Leaders(leaderboard);
            if (leaders.deactivated)
            {
                try
                {
                    DummyFirebaseApi.LoadLeaders(leaderboard);
                }
                catch (HostedInitException e)
                {
                    if (m_warnedBeforeAuth.Add(leaderboard)) StageLog.Warning(e.Message);
                }
            }
            return leaders.value;
        }

        /// <summary>The level scene reports its finishing time (milliseconds) here; nothing is stored or sent.</summary>
        public virtual void OverrideBestScore(string leaderboard, int score) => DummyFirebaseApi.OverrideBestScore(leaderboard, score);

        private IMutableAtom<LevelLeaderBoardUserReference[]> Leaders(string leaderboard)
        {
            ArgumentNullException.ThrowIfNull(leaderboard);
            if (!m_leaders.TryGetValue(leaderboard, out var atom))
                m_leaders[leaderboard] = atom = Atom.Value(Array.Empty<LevelLeaderBoardUserReference>());
            return atom;
        }

        private void OnLeadersChanged(string leaderboard, LevelLeaderBoardUserReference[] entries)
        {
            Leaders(leaderboard).value = (LevelLeaderBoardUserReference[])entries.Clone();
            StageLog.Log("Invoke leaders changed");
            LeadersChanged?.Invoke();
        }
    }

    /// <summary>The level leaderboards' reads from the hosted database; a board's entries are announced on the main loop.</summary>
    public static class DummyFirebaseApi
    {
        /// <summary>A board was read: its stored name and its entries. Raised on the main loop.</summary>
        public static event Action<string, LevelLeaderBoardUserReference[]>? LeadersChanged;

        /// <summary>Reads "LevelLeaderBoards/{0}" once; a path without a record announces nothing.</summary>
        /// <exception cref="HostedInitException">Before the first sign-in.</exception>
        public static void LoadLeaders(string leaderboard)
        {
            StageLog.Log("Load leaderboard " + leaderboard);
            var handler = Locator.Resolve<ZRVFirebaseProvider>().RemoteDataProvider.GetLeaderBoard(leaderboard);
            // The listener runs where the read finished: the entries go to the main loop first.
            handler.ValueChanged += h =>
            {
                if (h.Object is not { } board) return;
                var name = board.Name;
                var users = (LevelLeaderBoardUserReference[])board.Users.Clone();
                if (name != leaderboard) StageLog.Warning("Leaderboard " + leaderboard + " holds the entries of " + name + "; they are filed under " + name);
                Timer.Run(() => LeadersChanged?.Invoke(name, users));
            };
            handler.LoadData(false).ContinueOnMainThread(t =>
            {
                if (!t.IsCompletedSuccessfully)
                    StageLog.Warning("Load leaderboard " + leaderboard + " failed: " + (t.IsCanceled ? "cancelled" : TaskMainThread.ErrorOf(t).Message));
            });
        }

        /// <summary>Does nothing: level results are not sent anywhere.</summary>
        public static void OverrideBestScore(string leaderboard, int score)
        {
        }

        static DummyFirebaseApi() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => LeadersChanged = null;
    }
}
