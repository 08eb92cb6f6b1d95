using System;
using Ostrel.Analytics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The league screen of a race kind: the round's time left, the league's list, its division panel, the battle.</summary>
    public interface ILeagueModel : IHasKey
    {
        string timeLeft { get; }

        ILeaderboardModel leaderboard { get; }

        ICollectionViewModel header { get; }

        void OnBattle();
    }

    /// <summary>
    /// The player's league round for one race kind: the time left (".." until the league loads and once the round is
    /// over), pulled again every second while shown; the league list and the division panel, each made once; and the
    /// battle, which starts a race of that kind when the player has the energy for its fee, or offers energy.
    /// </summary>
    public class LeagueModel : ViewModel, ILeagueModel
    {
        private const string NoTime = "..";

        private readonly GameType _gameType;
        private readonly IAppRouter m_router;
        private readonly ILeagueStore m_leagueStore;
        private readonly EnergyLogic m_energyLogic;
        private readonly IAnalytics m_analytics;
        // The race bundle is the account's; the model resolves it beside its other services.
        private readonly IAccount m_account;
        private readonly IAtom<string> m_timeLeft;
        private ILeaderboardModel? m_leaderboardMem;
        private ICollectionViewModel? _headerMem;

        public LeagueModel(GameType gameType)
            : base(GlobalKey.Of<LeagueModel>())
        {
            _gameType = gameType;
            m_router = Locator.Resolve<IAppRouter>();
            m_leagueStore = Locator.Resolve<ILeagueStore>();
            m_energyLogic = Locator.Resolve<EnergyLogic>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_account = Locator.Resolve<IAccount>();
            m_timeLeft = Atom.TimedPull(TimeLeft, 1f);
        }

        public string timeLeft => m_timeLeft.value;

        public ILeaderboardModel leaderboard => m_leaderboardMem ??= new LeagueLeaderboardModel("league leaderboard");

        public ICollectionViewModel header
        {
            get
            {
                if (_headerMem is not null) return _headerMem;
                var items = new IHasKey[] { new LeaderboardDivPanelModel("div header", m_leagueStore) };
                return _headerMem = new CollectionViewModel(() => items);
            }
        }

        /// <summary>
        /// A race of the league's kind behind the race loader (which takes the fee), or the energy offer. The race
        /// database is read at every tap; one without a mode for the kind fails naming it, before anything opens.
        /// </summary>
        public void OnBattle()
        {
            var db = LevelsDb.Load();
            var mode = db.Mode(_gameType);
            if (!m_energyLogic.HasEnergy(mode.EnergyFee))
            {
                m_analytics.FirstInteraction("pvpmenu_noenergy");
                m_router.OpenNoEnergy();
                return;
            }
            var bundle = db.NewBundle(m_account, _gameType);
            m_analytics.FirstInteraction("pvpmenu_playrace");
            m_router.OpenPvpPlayground(bundle);
        }

        private string TimeLeft()
        {
            var league = m_leagueStore.league;
            if (!league.hasValue || league.value is not { } loaded) return NoTime;
            var end = loaded.utcRaundEndTime;
            var now = WallClock.UtcNow;
            return now >= end ? NoTime : TimeLeftText.Format(end - now);
        }
    }
}
