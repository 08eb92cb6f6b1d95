using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The global leaderboards as loadable values screens observe.</summary>
    public interface ILeaderboardStore
    {
        /// <summary>The leaderboard names; loaded only by <see cref="ILeaderboardAPI.LoadNames"/>.</summary>
        ILoadObject<string[]> leaderboards { get; }

        ILoadObject<ServerLeaderboard> GetLeaderboard(string key);
    }

    /// <summary>The loads of the global leaderboards.</summary>
    public interface ILeaderboardAPI : ILeaderboardStore
    {
        /// <summary>On the next tick: the names value goes loading (keeping what it shows), then holds the names or the error's text.</summary>
        void LoadNames();

        /// <summary>On the next tick: the board goes loading (keeping its entries), then holds the best 15 or the error's text.</summary>
        void LoadBoard(string id);
    }

    /// <summary>The names value and a value per board name, made on first use. Main loop only.</summary>
    public abstract class LeaderboardStoreBase : ILeaderboardStore
    {
        private readonly LoadObjectMap<string, ServerLeaderboard> m_boards;
        private MutableLoadObject<string[]>? m_names;

        protected LeaderboardStoreBase()
        {
            m_boards = new LoadObjectMap<string, ServerLeaderboard>(key => OnBoardRequested(key));
        }

        public virtual ILoadObject<string[]> leaderboards => names;

        public virtual ILoadObject<ServerLeaderboard> GetLeaderboard(string key) => m_boards.Get(key);

        protected virtual void OnNamesRequested()
        {
        }

        protected virtual void OnBoardRequested(string key)
        {
        }

        private protected MutableLoadObject<string[]> names
        {
            get
            {
                if (m_names is not null) return m_names;
                m_names = new MutableLoadObject<string[]>();
                OnNamesRequested();
                return m_names;
            }
        }

        private protected LoadObjectMap<string, ServerLeaderboard> boards => m_boards;
    }

    /// <summary>The global leaderboards over the online API.</summary>
    public class LeaderboardAPI : LeaderboardStoreBase, ILeaderboardAPI
    {
        private readonly IServerAPI m_api;

        public LeaderboardAPI(IServerAPI api)
        {
            m_api = api ?? throw new ArgumentNullException(nameof(api));
        }

        public void LoadNames() => Timer.Run(() =>
        {
            var value = names;
            value.SetLoading();
            m_api.GetLeaderboardNames()
                .Then((GetLeaderboardNamesResponse r) => value.SetValue(r.names))
                .Catch((Exception e) => value.SetError(e.Message));
        });

        public void LoadBoard(string id)
        {
            ArgumentNullException.ThrowIfNull(id);
            Timer.Run(() =>
            {
                boards.SetLoading(id);
                m_api.GetLeaderboard(id)
                    .Then((GetLeaderboardResponse r) => boards.SetValue(id, r.leaderboard))
                    .Catch((Exception e) =>
                    {
                        StageLog.Warning("Leaderboard " + id + " failed to load: " + e.Message);
                        boards.SetError(id, e.Message);
                    });
            });
        }
    }
}
