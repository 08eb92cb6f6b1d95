using System;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>The typed handlers of the hosted database's paths, published after each successful sign-in.</summary>
    public class ZRVRemoteDataProvider : IDisposable
    {
        private readonly RemoteObjectsProvider m_dataProvider;

        public ZRVRemoteDataProvider(RemoteObjectsProvider dataProvider)
        {
            m_dataProvider = dataProvider ?? throw new ArgumentNullException(nameof(dataProvider));
        }

        /// <summary>The profile record at "Users/{0}/".</summary>
        public RemoteObjectHandler<RemoteUserProfile> GetUserProfile(string userId)
            => m_dataProvider.GetRemoteObject<RemoteUserProfile>(string.Format("Users/{0}/", Segment(userId, nameof(userId))));

        /// <summary>The leaderboard names at "LeaderBoardsNames/".</summary>
        public RemoteObjectHandler<string[]> GetLeaderboardNames() => m_dataProvider.GetRemoteObject<string[]>("LeaderBoardsNames/");

        /// <summary>The level leaderboard at "LevelLeaderBoards/{0}".</summary>
        public RemoteObjectHandler<RemoteLeaderBoard> GetLeaderBoard(string leaderBoardId)
            => m_dataProvider.GetRemoteObject<RemoteLeaderBoard>(string.Format("LevelLeaderBoards/{0}", Segment(leaderBoardId, nameof(leaderBoardId))));

        /// <summary>The signed-in user's league at "UserLeagues/{0}/{1}".</summary>
        public RemoteObjectHandler<League> GetLeague(string leagueId)
        {
            var user = HostedAuth.Default.CurrentUser ?? throw new InvalidOperationException("No user is signed in.");
            return m_dataProvider.GetRemoteObject<League>(string.Format("UserLeagues/{0}/{1}", user.UserId, Segment(leagueId, nameof(leagueId))));
        }

        public void Dispose() => throw new NotImplementedException();

        // A text placed in a path must stay one segment, or it would address another record.
        private static string Segment(string text, string name)
            => DbPath.IsValidSegment(text) ? text : throw new ArgumentException("Not one path segment: \"" + text + "\"", name);
    }
}
