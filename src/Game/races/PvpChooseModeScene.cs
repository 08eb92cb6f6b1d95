using System;
using System.Globalization;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The race mode menu: the player's name (with an edit button), the race rating and the three modes. An open mode
    /// sets whether the racers collide and opens the league of its game type; a locked one leads to what unlocks it.
    /// The model is built again whenever a value it read changes, so a new name or set count shows at once.
    /// </summary>
    public sealed class PvpChooseModeScene : SingleViewScene<PvpChooseModeView, PvpChooseMode>
    {
        public const string LogTag = "[PvpChooseModeScene]";

        /// <summary>Set rewards taken that open the dead race.</summary>
        public const int DeadRaceSets = 3;

        /// <summary>Set rewards the royal race counts towards.</summary>
        public const int RoyalRaceSets = 20;

        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly TutorialChapterLogic m_tutorial;
        private readonly PvpManager m_pvpManager;
        private readonly IMutableAtom<string> m_stats;
        private readonly AppStatsChanged m_onAppStats;
        private readonly Action m_onEditProfile;
        private readonly Action m_race;
        private readonly Action m_deadRace;
        private readonly Action m_openHome;
        private readonly Action m_openSets;
        private readonly Action m_nothing = static () => { };

        public PvpChooseModeScene()
        {
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_tutorial = Locator.Resolve<TutorialChapterLogic>();
            m_pvpManager = PvpManager.instance;
            m_onAppStats = OnAppStats;
            m_onEditProfile = OnEditProfile;
            m_race = () => LoadRacePvPMode(GameType.Race, false);
            m_deadRace = () => LoadRacePvPMode(GameType.DeadRace, true);
            m_openHome = () => router.OpenHome();
            m_openSets = () => router.OpenSets();
            SetHeader(HeaderState.Hidden with { back = true, gold = true, ticket = true, energy = true, footer = true });
            m_stats = Atom.Value(string.Empty);
            CreateView(Defines.UI.PvpChooseMode, CreateChooseMode);
            m_pvpManager.onAppStatsChanged += m_onAppStats;
        }

        private bool focused => sceneState == SceneState.Focused;

        private PvpChooseMode CreateChooseMode(BuildContext context)
        {
            int collected = m_account.grabbedSets.value?.Length ?? 0;
            var race = m_tutorial.isCompleted
                ? new PvpChooseModeItem("race", true, string.Empty, m_race)
                : new PvpChooseModeItem("race", false,
                    Localization.Localize("PVP_MODE_LOCK_TUTORIAL", "current", m_tutorial.completedLevels, "total", m_tutorial.totalLevels),
                    m_openHome);
            var deadRace = collected >= DeadRaceSets
                ? new PvpChooseModeItem("deadrace", true, string.Empty, m_deadRace)
                : new PvpChooseModeItem("deadrace", false, CollectionLock(collected, DeadRaceSets), m_openSets);
            // Exactly at the count the royal race is announced; past it the count shows again (as the menu always had it).
            var royalRace = collected == RoyalRaceSets
                ? new PvpChooseModeItem("royalrace", false, Localization.Localize("PVP_MODE_LOCK_COMINGSOON"), m_nothing)
                : new PvpChooseModeItem("royalrace", false, CollectionLock(collected, RoyalRaceSets), m_openSets);
            return new PvpChooseMode(m_stats.value, m_account.userName.value, m_account.rating.ToString(CultureInfo.InvariantCulture),
                race, deadRace, royalRace, m_onEditProfile);
        }

        private static string CollectionLock(int collected, int total)
            => Localization.Localize("PVP_MODE_LOCK_COLLECTION", "current", collected, "total", total);

        /// <summary>The relay's counts arrive every second; the menu shows none of them.</summary>
        private void OnAppStats(int playersOnMaster, int playersInRooms, int rooms) => m_stats.value = string.Empty;

        private void OnEditProfile()
        {
            if (!focused) return;
            m_analytics.FirstInteraction("pvpmenu_editname");
            router.NameInputAlert();
        }

        /// <summary>
        /// Chooses <paramref name="gameType"/>: whether the racers collide (a global setting that holds until the next
        /// choice; the race screen switches it back on when it goes), then the league of that type, where the race starts.
        /// </summary>
        internal void LoadRacePvPMode(GameType gameType, bool usePlayerCollisions)
        {
            if (!focused) return;
            var db = LevelsDb.Load();
            StageLog.Log(LogTag + " " + DataFormat.ToJson(db));
            int player = Layers.NameToLayer(LevelTags.Player);
            Physics.IgnoreLayerCollision(player, player, !usePlayerCollisions);
            router.OpenLeague(gameType);
        }

        protected override void OnBack() => router.OpenHome();

        protected override void OnDrop()
        {
            m_pvpManager.onAppStatsChanged -= m_onAppStats;
            // The race loader makes the connection for a race afresh.
            if (m_pvpManager && m_pvpManager.IsConnected) m_pvpManager.Disconnect();
            base.OnDrop();
        }
    }
}
