using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>The main menu page on its own, in the pager's page area under the real header and footer.</summary>
    public class MainMenuTests : HomeScreenTest
    {
        private MainMenuScene OpenMenu()
        {
            ShowChrome();
            var menu = Router.Push(() => new MainMenuScene(PageArea));
            Frames(20);
            return menu;
        }

        private static T Part<T>(MainMenuScene menu, string path) where T : Component
            => menu.view.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

        private static bool Shown(MainMenuScene menu, string path) => menu.view.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

        private SingleGameBundle PlayedBundle() => Assert.IsType<SingleGameBundle>(Seam.Arguments["SingleGameScene"]);

        [Theory]
        [InlineData("1-2 1-3 1-4 2-1", "5", "2-1")]
        [InlineData("1-2 1-3 gone", "3", "1-3")]   // a saved key the configuration dropped: the last known one before it
        [InlineData("2-3 1-2", "2", "1-2")]        // the most recently unlocked, not the furthest
        public void PlayStartsTheLastUnlockedLevelThatTheConfigurationKnows(string unlocked, string counter, string key)
        {
            foreach (var level in unlocked.Split(' ')) Account.AddLevel(level);
            var menu = OpenMenu();
            Assert.Equal(counter, Part<TextLabel>(menu, "Play/Level").Text);
            Assert.Equal("011111", Context.Headers[^1]);

            TapAndSettle(menu.view.playButton);
            Assert.True(FramesUntil(() => Made().Contains("SingleGameScene")));
            var bundle = PlayedBundle();
            Assert.Equal((key, int.Parse(counter)), (bundle.levelDef.key, bundle.levelNum));
            Assert.Contains("FirstInteraction(play_single)", Reports);
        }

        [Fact]
        public void WithoutAKnownLevelPlayDoesNothingAndTheCounterShowsZero()
        {
            Locator.Unregister<IAccount>();
            Locator.Register<IAccount>(Start(DefaultSettings.Replace("'m_initialLevels': ['1-1']", "'m_initialLevels': ['gone']")));
            var menu = OpenMenu();
            Assert.Equal("0", Part<TextLabel>(menu, "Play/Level").Text);
            TapAndSettle(menu.view.playButton);
            Frames(30);
            Assert.DoesNotContain("SingleGameScene", Made());
            Assert.Contains("FirstInteraction(play_single)", Reports);
            Assert.Same(menu, Router.activeScene);
        }

        [Theory]
        [InlineData(3, true, "3/5")]
        [InlineData(5, false, "5/5")]
        public void TheRaceButtonShowsTheLockAndOpensTheRaceMenuEitherWay(int levels, bool locked, string lockText)
        {
            Unlock(levels);
            var menu = OpenMenu();
            Assert.Equal(locked, Shown(menu, "Race/Locked"));
            Assert.Equal(!locked, Shown(menu, "Race/Unlocked"));
            Assert.Equal(lockText, Part<TextLabel>(menu, "Race/Locked/Count").Text);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save(locked ? "mainmenu-race-locked" : "mainmenu-race-unlocked");
                picture.AssertTextsLookRight(menu.view);
            }

            TapAndSettle(menu.view.pvpButton);
            Assert.True(FramesUntil(() => Made().Contains("PvpChooseModeScene")));
            Assert.Contains("FirstInteraction(play_pvp)", Reports);
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void ThePageAndItsExitQuestionReadInEveryLanguage(string locale)
        {
            Ostrel.Localization.Localization.SetLocale(locale);
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.FacebookLoginEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            Unlock(2);
            var menu = OpenMenu();
            Assert.True(Shown(menu, "Social"));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("mainmenu-" + locale);
                picture.AssertTextsLookRight(menu.view);
            }
            BackAndSettle();
            var question = Assert.IsType<AlertBoxScene>(Router.activeScene);
            Frames(20);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("mainmenu-exit-question-" + locale);
                picture.AssertTextsLookRight(question.view);
            }
        }

        [Fact]
        public void TheLockFollowsTheLevelsWhileThePageShows()
        {
            Unlock(4);
            var menu = OpenMenu();
            Assert.True(Shown(menu, "Race/Locked"));
            Unlock(5);
            Frame();
            Assert.True(Shown(menu, "Race/Unlocked"));
            Assert.Equal("5", Part<TextLabel>(menu, "Play/Level").Text);
        }

        [Fact]
        public void LeaderboardsOpenTheTableWithoutAReport()
        {
            var menu = OpenMenu();
            Reports.Clear();
            TapAndSettle(menu.view.leaderboardsButton);
            Assert.True(FramesUntil(() => Made().Contains("LeaderboardTableModel")));
            Assert.DoesNotContain(Reports, r => r.StartsWith("FirstInteraction", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(false, false, false)]
        [InlineData(true, false, true)]
        [InlineData(true, true, false)]
        public void TheSocialEntryShowsWhileTheFlagIsOnAndThePlayerHasNotConnected(bool flag, bool connected, bool shown)
        {
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.FacebookLoginEnabled] = flag });
            FirebaseRemoteConfiguration.Version.value = 1;
            if (connected) Tutorial.Get(Defines.Tutorial.ConnectFacebook).Complete();
            var menu = OpenMenu();
            Assert.Equal(shown, Shown(menu, "Social"));
            if (!shown) return;
            TapAndSettle(Part<Button>(menu, "Social/Button"));
            Assert.Contains("FacebookPromoScene", Made());
            // Connecting hides the entry on the open page.
            Tutorial.Get(Defines.Tutorial.ConnectFacebook).Complete();
            Frame();
            Assert.False(Shown(menu, "Social"));
        }

        [Fact]
        public void TheFirstBuildStartsTheWeekBonusAndAReadyBonusOpensOnTheNextTick()
        {
            Assert.Equal(0, WeekBonus.currentDay.value);
            OpenMenu();
            Assert.Equal(1, WeekBonus.currentDay.value);
            Assert.DoesNotContain("WeekBonusScene", Made()); // the first day is a minute away

            WallClock.Set(WallClock.UtcNow.AddMinutes(2));
            Frames(60); // the bonus's clock reads the time once a second
            Assert.True(WeekBonus.canGetNextBonus.value);
            Router.Push(() => new MainMenuScene(PageArea));
            Assert.DoesNotContain("WeekBonusScene", Made());
            Assert.Equal(1, WeekBonus.currentDay.value);
            Assert.True(FramesUntil(() => Made().Contains("WeekBonusScene")));
            Assert.Single(Made(), "WeekBonusScene");
        }

        [Theory]
        [MemberData(nameof(ExitAnswers))]
        public void BackAsksWhetherToQuitAndOnlyTheQuitButtonQuits(string answer, bool quits)
        {
            var menu = OpenMenu();
            Assert.Equal(quits, AnswerExitQuestion(answer));
            if (quits) return;
            Assert.Same(menu, Router.activeScene);
            BackAndSettle(); // asked again
            Assert.IsType<AlertBoxScene>(Router.activeScene);
        }

        [Fact]
        public void BackUnderAnAlertAsksNothing()
        {
            var menu = OpenMenu();
            Router.Alert("Wait", "A question that must be answered", false, "OK", null);
            Frames(15);
            int stacked = Router.Count;
            BackAndSettle();
            menu.Back();
            Settle();
            Assert.Equal(stacked, Router.Count);
            Assert.Equal("Wait", AlertTests.Part<TextLabel>(((AlertBoxScene)Router.activeScene).view, "Title").Text);
        }
    }
}
