using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>The whole start-up over the shipped content and the real screens, up to the first screen a player sees.</summary>
    public class FirstScreenTests : StartupTest
    {
        public FirstScreenTests()
            : base(collectUnobserved: true)
        {
            // The layers the level's objects are on, as the host reads them.
            AppInfo.Reload();
        }

        /// <summary>Starts the application and runs its chain (without the initial sign-in) until it ended either way.</summary>
        private TestApp Boot(bool returning, AppRouter? router = null)
        {
            var app = StartApp(router: router);
            app.tryDoInitialAuth = Future.Value;
            if (returning)
            {
                // A progress file with the first level done, which unlocked the second, as the level's ending does.
                app.registerCommands = () =>
                {
                    var levels = Locator.Resolve<LevelsRepo>().GetChapters()[0].levels;
                    var account = Locator.Resolve<IAccount>();
                    account.SaveDataForLevel(levels[0].key, new LevelData(levels[0].key, 3, 40));
                    account.AddLevel(levels[1].key);
                    app.context!.RegisterCommandHandlers();
                };
            }
            Assert.True(FramesUntil(() => app.Reports.Contains("StartupStep(open_menu)") || Log.Contains("Start-up stopped"), 30));
            Frames(40);
            return app;
        }

        [Fact]
        public void ANewPlayerStartsInTheFirstLevel()
        {
            var app = Boot(returning: false);
            Assert.False(Log.Contains("Start-up stopped"), string.Join("\n", Log.Entries.Select(e => e.Message)));
            var router = (AppRouter)Locator.Resolve<IAppRouter>();
            var level = router.Entries().Select(e => e.scene).OfType<SingleGameScene>().Single();
            Assert.Equal("1-1", Locator.Resolve<LevelsRepo>().GetChapters()[0].levels[0].key);
            Assert.NotNull(level.game);
            Assert.False(app.preloader.SceneObject.ActiveInHierarchy);
            // A first run asks for the aiming control over the level; the level runs once it is chosen.
            var choice = Assert.IsType<GameChooseControlScene>(router.activeScene);
            using (var picture = ScreenPicture.Take())
                picture.Save("first-screen-new-player");
            TouchSimulator.Tap(choice.view.Transform.Find("Panel/Finger")!.SceneObject.GetComponent<Button>()!);
            Frames(60);
            Assert.Same(level, router.activeScene);
            using (var picture = ScreenPicture.Take())
                picture.Save("first-screen-level");
            Assert.Empty(Unobserved);

            // The header's back button stands clear of the HUD: a tap there reaches it, not the settings button beside it,
            // which would open the pause screen (what the level does on Back is tested with the level).
            TouchSimulator.Tap(app.currenciesView!.Transform.Find("Strip/Back")!.SceneObject.GetComponent<Button>()!);
            Frames(20);
            Assert.Equal("FirstInteraction(header_back)", app.Reports[^1]);
            Assert.Same(level, router.activeScene);
        }

        [Fact]
        public void AReturningPlayerStartsOnTheHomePage()
        {
            var router = new AppRouter();
            var app = Boot(returning: true, router);
            Assert.False(Log.Contains("Start-up stopped"), string.Join("\n", Log.Entries.Select(e => e.Message)));
            Assert.Empty(Log.OfKind(LogKind.Error));
            Assert.Empty(Unobserved);
            var pager = router.Entries().Select(e => e.scene).OfType<MainScrollScene>().Single();
            Assert.Equal((int)ScreenType.Home, pager.activeScreen);
            Assert.NotNull(pager.menuControl);
            Assert.Equal("2", ((MainMenuScene)pager.pages[2]).view.Transform.Find("Play/Level")!.SceneObject.GetComponent<TextLabel>()!.Text);
            Assert.False(app.preloader.SceneObject.ActiveInHierarchy);
            // The shipped week bonus gives its first day at once: the bonus screen over the home page.
            var bonus = Assert.IsType<WeekBonusScene>(router.activeScene);
            Assert.True(bonus.view.grabButton.SceneObject.ActiveInHierarchy);
            router.RouteBack(bonus);
            Frames(30);
            Assert.Same(pager, router.activeScene);
            Assert.Equal(SceneState.Focused, pager.pages[2].sceneState);
            using (var picture = ScreenPicture.Take(colliders: false))
            {
                picture.Save("first-screen-returning-player");
                picture.AssertTextsLookRight((Component)pager.pages[2].view);
            }
        }
    }
}
