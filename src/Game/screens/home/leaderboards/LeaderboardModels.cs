using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>A ranked list: its rows as a loadable list model, no value until the source has one.</summary>
    public interface ILeaderboardModel : IHasKey
    {
        ILoadObject<ICollectionViewModel> entries { get; }
    }

    /// <summary>The list model of both ranked lists, over the items function of its owner.</summary>
    public class LeaderboardUserCollection : CollectionViewModel
    {
        public LeaderboardUserCollection(AtomPull<IHasKey[]> items)
            : base(items)
        {
        }
    }

    /// <summary>The template of a row: the local one for the player's own row, the plain one for every other user.</summary>
    public sealed class LeaderboardEntryViewResolver : IViewResolver
    {
        public string? Resolve(IHasKey viewModel) => viewModel switch
        {
            LeaderboardLocalEntryModel => Defines.UI.Leaderboard_EntryLocal,
            LeaderboardEntryModel entry => entry.local ? Defines.UI.Leaderboard_EntryLocal : Defines.UI.Leaderboard_Entry,
            _ => null,
        };
    }

    /// <summary>
    /// A global leaderboard of one statistic: its header, the board's users in order, and the player's own row at the
    /// end when the profile is loaded and the board does not hold the player. Each view that takes it loads the board
    /// anew; the rows shown stay while the load runs.
    /// </summary>
    public class LeaderboardModel : ViewModel, ILeaderboardModel
    {
        private readonly ILeaderboardAPI m_leaderboardApi;
        private readonly IServerStore m_serverStore;
        private readonly IAccount m_account;
        private readonly string m_leaderboardKey;
        private ILoadObject<ICollectionViewModel>? m_entriesMem;

        public LeaderboardModel(string leaderboardKey)
            : base(GlobalKey.Of<LeaderboardModel>())
        {
            m_leaderboardKey = leaderboardKey ?? throw new ArgumentNullException(nameof(leaderboardKey));
            m_leaderboardApi = Locator.Resolve<ILeaderboardAPI>();
            m_serverStore = Locator.Resolve<IServerStore>();
            m_account = Locator.Resolve<IAccount>();
        }

        public ILoadObject<ICollectionViewModel> entries
            => m_entriesMem ??= m_leaderboardApi.GetLeaderboard(m_leaderboardKey).Transform<ICollectionViewModel>(
                board => new LeaderboardUserCollection(() => Items(board)));

        public override void DidViewAttached()
        {
            base.DidViewAttached();
            m_leaderboardApi.LoadBoard(m_leaderboardKey);
        }

        public LeaderboardEntryModel CreateEntryModel(ScoredUserReference user, int index, bool local)
            => new(local ? LeaderboardProfile.LocalKey : user.Id, m_serverStore, user, index + 1);

        public LeaderboardLocalEntryModel CreateLocalEntryModel()
            => new(LeaderboardProfile.LocalKey, m_leaderboardKey, m_serverStore, m_account);

        private IHasKey[] Items(ILoadObject<ServerLeaderboard> board)
        {
            var users = board.value?.users ?? Array.Empty<ScoredUserReference>();
            var localId = LeaderboardProfile.Loaded(m_serverStore)?.Id;
            var items = new List<IHasKey>(users.Length + 2) { new LeaderboarGlobalHeaderModel(m_serverStore) };
            bool onBoard = false;
            for (int i = 0; i < users.Length; i++)
            {
                bool local = localId is not null && users[i].Id == localId;
                onBoard |= local;
                items.Add(CreateEntryModel(users[i], i, local));
            }
            if (localId is not null && !onBoard) items.Add(CreateLocalEntryModel());
            return items.ToArray();
        }
    }

    /// <summary>
    /// The player's league round: the users in league order in a promotion zone, a middle zone and a demotion zone,
    /// each after its header (the demotion zone has none in the lowest division). Each view that takes it loads the
    /// league anew.
    /// </summary>
    public class LeagueLeaderboardModel : ViewModel, ILeaderboardModel
    {
        private readonly ILeagueAPI m_leagueApi;
        private readonly IServerStore m_serverStore;
        private ILoadObject<ICollectionViewModel>? m_entriesMem;

        public LeagueLeaderboardModel(Key key)
            : base(key)
        {
            m_leagueApi = Locator.Resolve<ILeagueAPI>();
            m_serverStore = Locator.Resolve<IServerStore>();
        }

        public ILoadObject<ICollectionViewModel> entries
            => m_entriesMem ??= m_leagueApi.league.Transform<ICollectionViewModel>(league => new LeaderboardUserCollection(() => Items(league)));

        public override void DidViewAttached()
        {
            base.DidViewAttached();
            m_leagueApi.LoadLeague();
        }

        public LeaderboardEntryModel CreateEntryModel(ScoredUserReference user, int index, bool local)
            => new(local ? LeaderboardProfile.LocalKey : user.Id, m_serverStore, user, index + 1);

        private IHasKey[] Items(ILoadObject<League> source)
        {
            if (source.value is not { } league) return Array.Empty<IHasKey>();
            var users = league.Users ?? Array.Empty<ScoredUserReference>();
            var localId = LeaderboardProfile.Loaded(m_serverStore)?.Id;
            int n = users.Length;
            var rows = new LeaderboardEntryModel[n];
            for (int i = 0; i < n; i++) rows[i] = CreateEntryModel(users[i], i, localId is not null && users[i].Id == localId);

            // The counts come from the hosted database: held to [0, n], so no zone reaches past the last user.
            int winners = Math.Clamp(league.WinnerCount, 0, n);
            int losers = Math.Clamp(league.LoserCount, 0, n);
            var items = new List<IHasKey>(n + 3);
            if (winners > 0)
            {
                items.Add(new LeaderboardDivWinHeaderModel(m_serverStore));
                for (int i = 0; i < winners; i++) items.Add(rows[i]);
            }
            if (n - winners - losers > 0)
            {
                items.Add(new LeaderboardDivNormalHeaderModel(m_serverStore));
                for (int i = winners; i < n - losers; i++) items.Add(rows[i]);
            }
            // The demotion zone never takes a row of the promotion zone; its header stands only over rows.
            int demotion = Math.Max(winners, n - losers);
            if (demotion < n && DivisionUtil.GetPrevIdById(league.Id) != league.Id) items.Add(new LeaderboardDivLoseHeaderModel(m_serverStore));
            for (int i = demotion; i < n; i++) items.Add(rows[i]);
            return items.ToArray();
        }
    }
}
