using System;

namespace Ostrel.Economy
{
    [Placeholder]
    public interface ILeaderboardStore
    {
    }

    [Placeholder]
    public interface ILeaderboardAPI
    {
    }

    /// <summary>The leaderboards over the online API.</summary>
    [Placeholder]
    public class LeaderboardAPI : ILeaderboardStore, ILeaderboardAPI
    {
        private readonly IServerAPI m_api;

        public LeaderboardAPI(IServerAPI api)
        {
            m_api = api ?? throw new ArgumentNullException(nameof(api));
        }
    }
}
