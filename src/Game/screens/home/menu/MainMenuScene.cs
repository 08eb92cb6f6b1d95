using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The middle page of the home pager: play the next level, the race menu, the leaderboards, and the social entry
    /// while the remote configuration allows it and the player has not connected. Every build of the page starts the
    /// seven-day bonus on first use and asks for the bonus screen on the next tick when a bonus is ready.
    /// </summary>
    public sealed class MainMenuScene : SingleViewScene<MainMenuView, IMainMenuModel>
    {
        private readonly WeekBonus m_weekBonus;
        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly Tutorial m_tutorial;
        private readonly LevelsRepo m_levelsRepo;
        private readonly GameSettings m_gameSettings;

        /// <param name="parent">Where the view goes (none: the views' root); the pager moves it into its page afterwards.</param>
        public MainMenuScene(Transform? parent)
        {
            m_weekBonus = Locator.Resolve<WeekBonus>();
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_tutorial = Locator.Resolve<Tutorial>();
            m_levelsRepo = Locator.Resolve<LevelsRepo>();
            m_gameSettings = Locator.Resolve<GameSettings>();
            SetHeader(HeaderState.Hidden with { gold = true, ticket = true, energy = true, settings = true, footer = true });
            CreateView(Defines.UI.MainMenu, CreateMainMenuModel(), parent);
            StartWeekBonus();
        }

        public override string analyticsName => "MainMenuScreen";

        /// <summary>The values the page shows, as atoms over the account, the settings, the remote configuration and the tutorial.</summary>
        public IMainMenuModel CreateMainMenuModel()
        {
            var allLevels = AllLevels(m_levelsRepo);
            var nextLevel = Atom.Func(() => NextLevel(allLevels, m_account.levels.value));
            var nextLevelNum = Atom.Func(() => nextLevel.value is { } level ? Array.IndexOf(allLevels, level) + 1 : 0);
            var pveCounterText = Atom.Func(() => nextLevelNum.value.ToString(CultureInfo.InvariantCulture));
            var pvpLocked = Atom.Func(() => m_account.levels.value.Length < m_gameSettings.PvpLevelsRequired);
            var pvpLockText = Atom.Func(() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
                m_account.levels.value.Length, m_gameSettings.PvpLevelsRequired));
            var connect = m_tutorial.Get(Defines.Tutorial.ConnectFacebook);
            var socialVisible = Atom.Func(() => FirebaseRemoteConfiguration.IsSocialLoginEnabled && !connect.completed);

            void OnPlay()
            {
                m_analytics.FirstInteraction("play_single");
                if (nextLevel.value is { } level) router.OpenPlayground(new SingleGameBundle(level, nextLevelNum.value));
            }

            void OnPvp()
            {
                m_analytics.FirstInteraction("play_pvp");
                router.OpenPvpChooseMode();
            }

            return new MainMenuModel(pveCounterText, pvpLockText, pvpLocked, socialVisible, OnPlay, OnPvp, () => router.OpenLeaderboardTable());
        }

        /// <summary>Every configured level, chapter after chapter.</summary>
        private static LevelDef[] AllLevels(LevelsRepo repo)
        {
            var all = new List<LevelDef>();
            foreach (var chapter in repo.GetChapters()) all.AddRange(chapter.levels);
            return all.ToArray();
        }

        /// <summary>
        /// The level of the most recently unlocked key that the configuration knows, searched from the last key back: a
        /// saved key whose level the configuration dropped does not leave the player without a level to play.
        /// </summary>
        internal static LevelDef? NextLevel(LevelDef[] allLevels, string[] unlocked)
        {
            for (int k = unlocked.Length - 1; k >= 0; k--)
                foreach (var level in allLevels)
                    if (string.Equals(level.key, unlocked[k], StringComparison.Ordinal)) return level;
            return null;
        }

        private void StartWeekBonus()
        {
            if (m_weekBonus.currentDay.value == 0) m_weekBonus.ActivateNextBonus();
            if (!m_weekBonus.canGetNextBonus.value) return;
            Timer.Run(() =>
            {
                if (!dropped) router.OpenWeekBonus();
            });
        }

        /// <summary>Back asks whether to quit, only while the page has the focus (never under a popup).</summary>
        protected override void OnBack()
        {
            if (sceneState == SceneState.Focused) ExitQuestion.Ask(router);
        }
    }
}
