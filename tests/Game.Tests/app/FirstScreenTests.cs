using System;
using System.Linq;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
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
        private TestApp Boot(bool returning)
        {
            var app = StartApp();
            app.tryDoInitialAuth = Future.Value;
            if (returning)
            {
                app.registerCommands = () =>
                {
                    Locator.Resolve<Tutorial>().Get(Ostrel.Shell.Defines.Tutorial.StartFromGame).Complete();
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
        public void AReturningPlayerMeetsTheHomePageStandIn()
        {
            var app = Boot(returning: true);
            // The home pager is not built yet: start-up stops there, loudly, with the error alert over the preloader.
            Assert.Single(Log.Entries, e => e.Message.StartsWith(
                "Start-up stopped after step load_menu: System.NotImplementedException: MainScrollScene is not built yet", StringComparison.Ordinal));
            var router = (AppRouter)Locator.Resolve<IAppRouter>();
            Assert.IsType<AlertBoxScene>(router.activeScene);
            Assert.True(app.preloader.SceneObject.ActiveInHierarchy);
            Assert.Equal(80, app.progress.value);
            // The footer, made while the preloader is up, is drawn under it.
            Assert.True(app.footerPanelView!.Transform.SiblingIndex < app.preloader.Transform.SiblingIndex);
            using (var picture = ScreenPicture.Take())
                picture.Save("first-screen-returning-player");
        }
    }
}
