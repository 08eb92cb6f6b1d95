using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class PagerTests : PagerTest
    {
        private static readonly string[] s_reported = { "FirstInteraction", "TrackScreenOpen" };

        private string[] PageReports() => ReportsOf(s_reported);

        private static string WeaponOf(CharacterController character) => character.ActiveSkinItems.Single(s => s.SkinType == SkinType.Weapon).Item.name;

        [Fact]
        public void OpenRouletteFromTheHomePageSlidesToTheLastPage()
        {
            Assert.Equal(FutureState.Value, Open().state);
            var pager = Pager;
            Assert.Equal((int)ScreenType.Home, pager.activeScreen);
            Assert.Equal(SceneState.Focused, pager.pages[2].sceneState);
            Assert.NotNull(pager.menuControl);
            Reports.Clear();
            Context.Scrolls.Clear();

            Router.OpenRoulette();
            Settle();
            Frames(30);
            Assert.Equal((4, 4), (pager.view.scrollSnap.CurrentPage, pager.activeScreen));
            Assert.Equal((SceneState.Resumed, SceneState.Focused), (pager.pages[2].sceneState, pager.pages[4].sceneState));
            Assert.Equal(new[] { "FirstInteraction(footer_roulette)", "TrackScreenOpen(RouletteScreen)" }, PageReports());
            Assert.Equal(new int?[] { 4 }, Context.Scrolls);

            // Already there: only the footer's marker again.
            Router.OpenRoulette();
            Settle();
            Assert.Equal(new int?[] { 4, 4 }, Context.Scrolls);
            Assert.Equal(2, PageReports().Length);
            Assert.Single(Made(), "MainScrollScene");
        }

        [Fact]
        public void ASwipeMovesTheFocusOnlyWhileThePagerHasItAndReportsEveryPageItLandsOn()
        {
            Open();
            var pager = Pager;
            var (home, collection) = (pager.pages[2], pager.pages[3]);
            var camera = pager.menuControl!.mainMenuCamera!;
            Reports.Clear();
            Context.Scrolls.Clear();
            Context.Headers.Clear();

            Swipe(+1);
            Assert.Equal(3, pager.activeScreen);
            Assert.Equal((SceneState.Resumed, SceneState.Focused), (home.sceneState, collection.sceneState));
            Assert.Equal(new[] { "011111" }, Context.Headers); // the collection page's header, applied as it gained the focus
            Assert.Equal(new[] { "FirstInteraction(footer_collection)", "TrackScreenOpen(CustomizationScreen)" }, PageReports());
            Assert.Equal(new int?[] { 3 }, Context.Scrolls);
            Assert.Equal(1f, camera.ABStateTransitionTarget);

            // A finger already down when an alert comes turns the page under it: the footer is told, nothing else moves.
            Reports.Clear();
            Context.Scrolls.Clear();
            TouchSimulator.Hold(new Vector2(150, 800), 1);
            InputFeed.Touch(0, new Vector2(250, 800));
            Frame();
            Router.Alert("Wait", "", true, "OK", null);
            for (int i = 2; i <= 5; i++)
            {
                InputFeed.Touch(0, new Vector2(150 + 100 * i, 800));
                Frame();
            }
            TouchSimulator.Release();
            Settle();
            Frames(20);
            Assert.Equal((2, 3), (pager.view.scrollSnap.CurrentPage, pager.activeScreen));
            Assert.Empty(PageReports());
            Assert.Equal(new int?[] { 2 }, Context.Scrolls);
            Assert.Equal(1f, camera.ABStateTransitionTarget);

            // The alert goes: the collection page has the focus again; a swipe back to it reports it without refocusing.
            BackAndSettle();
            Frames(20); // the alert's dimmer takes the touches until it has gone
            Assert.Equal(SceneState.Focused, collection.sceneState);
            Context.Headers.Clear();
            Swipe(+1);
            Assert.Equal((3, 3), (pager.view.scrollSnap.CurrentPage, pager.activeScreen));
            Assert.Equal(new[] { "FirstInteraction(footer_collection)", "TrackScreenOpen(CustomizationScreen)" }, PageReports());
            Assert.Empty(Context.Headers);
            Assert.Equal(SceneState.Resumed, home.sceneState);

            // Back to the main menu: the camera turns back to the panorama.
            Swipe(-1);
            Assert.Equal(2, pager.activeScreen);
            Assert.Equal(0f, camera.ABStateTransitionTarget);
        }

        [Fact]
        public void TheMenuCharacterWearsTheActiveSkinsAndFollowsThem()
        {
            Open();
            var character = Pager.menuControl!.characterController!;
            Assert.Equal("basic", WeaponOf(character));
            Account.ActivateKnife("golden");
            Frame();
            Assert.Equal("golden", WeaponOf(character));
        }

        [Fact]
        public void AnOverlayPausesEveryPageAndAPopupOnlyUnfocusesTheActiveOne()
        {
            Open();
            var pager = Pager;
            string States() => string.Concat(pager.pages.Select(p => p.sceneState switch
            {
                SceneState.Created => 'c',
                SceneState.Resumed => 'r',
                SceneState.Focused => 'F',
                _ => 'd',
            }));
            Assert.Equal("rrFrr", States());

            var popup = Router.Push(() => new ProbeScene());
            Assert.Equal("rrrrr", States());
            Router.RouteBack(popup);
            Assert.Equal("rrFrr", States());

            var overlay = Router.Push(() => new ProbeScene(), overlay: true);
            Frames(20);
            Assert.Equal("ccccc", States());
            Assert.False(pager.view.SceneObject.ActiveInHierarchy); // the home page goes with the pager's view
            Router.RouteBack(overlay);
            Frames(20);
            Assert.Equal("rrFrr", States());
            Assert.True(pager.view.SceneObject.ActiveInHierarchy);

            // The collection page stays drawn under an overlay, and the pager's view with it.
            Router.OpenCollection();
            Settle();
            Frames(20);
            Router.Push(() => new ProbeScene(), overlay: true);
            Frames(20);
            Assert.Equal("ccccc", States());
            Assert.True(pager.pages[3].view.sceneObject.ActiveInHierarchy);
            using (var picture = ScreenPicture.Take(colliders: false))
            {
                picture.Save("pager-collection-under-overlay");
                var title = (LayoutRect)pager.pages[3].view.layoutRect.Find("Tabs/CharactersTab/Label")!;
                var corners = title.GetWorldCorners();
                var box = Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
                Assert.InRange(picture.ShareNear(Color.White, box, 0.15f), 0.02f, 0.6f);
                picture.AssertTextsLookRight((Component)pager.pages[3].view);
            }

            // A new root destroys the pager: all five pages, and the character is dressed no more.
            var character = pager.menuControl!.characterController!;
            Router.OpenRoot(typeof(ProbeScene), () => new ProbeScene());
            Assert.Equal("ddddd", States());
            Account.ActivateKnife("golden");
            Frame();
            Assert.Equal("basic", WeaponOf(character));
        }

        [Fact]
        public void APagerBuiltAgainOverAReusedViewHasItsFivePages()
        {
            Open();
            var first = Pager;
            Router.OpenRoot(typeof(ProbeScene), () => new ProbeScene());
            Frames(30);
            // Fresh page views are handed out first, so the old ones still wait in the old container, which the next pager reuses.
            foreach (var page in new[] { Defines.UI.Store, Defines.UI.Sets, Defines.UI.MainMenu, Defines.UI.Collection, Defines.UI.Roulette })
                UIViews.Preload(page);
            Open(ScreenType.Sets);
            var second = Pager;
            Assert.Same(first.view, second.view);
            Assert.Equal(second.pages.Select(p => p.view.layoutRect), second.view.scrollSnap.Pages);
            Assert.Equal(1, second.activeScreen);
            Router.OpenRoulette();
            Settle();
            Frames(30);
            Assert.Equal(4, second.activeScreen);
        }

        [Theory]
        [MemberData(nameof(ExitAnswers))]
        public void BackOnTheHomeScreenAsksWhetherToQuit(string answer, bool quits)
        {
            Open();
            var pager = Pager;
            Assert.Equal(quits, AnswerExitQuestion(answer));
            if (quits) return;
            Assert.Same(pager, Router.activeScene);
            Assert.Equal(SceneState.Focused, pager.pages[2].sceneState);
        }

        [Fact]
        public void BackWhileTheLoaderShowsAsksNothing()
        {
            var opened = Router.OpenHome();
            Frames(3);
            Assert.Equal(FutureState.Running, opened.state);
            TouchSimulator.PressBack();
            Assert.True(FramesUntil(() => opened.state != FutureState.Running));
            Settle();
            Assert.IsType<MainScrollScene>(Router.activeScene);
        }

        [Fact]
        public void TheLoadReportsOnceAFrameWhileTheMenuSceneBuildsThenFindsItsControl()
        {
            var pager = Router.Push(() => new MainScrollScene(ScreenType.Home));
            var reports = new List<(int frame, float progress, string? message)>();
            int frame = 0;
            var load = pager.Load((p, message) => reports.Add((frame, p, message)));
            while (load.state == FutureState.Running && frame < 300)
            {
                Frame();
                frame++;
            }
            Assert.Equal(FutureState.Value, load.state);
            // One a frame, in consecutive frames, while the scene builds.
            Assert.True(reports.Count >= 2, reports.Count + " reports");
            Assert.Equal(Enumerable.Range(reports[0].frame, reports.Count), reports.Select(r => r.frame));
            Assert.All(reports, r => Assert.Equal($"LOADING {(int)MathF.Round(r.progress * 100)}%", r.message));
            Assert.Equal(reports.Select(r => r.progress).Order(), reports.Select(r => r.progress));
            Assert.Same(World.FindFirst<MenuControl>(), pager.menuControl);

            // A pager built over the menu scene takes its control at once.
            var again = new MainScrollScene(ScreenType.Store);
            reports.Clear();
            var at = again.Load((p, message) => reports.Add((0, p, message)));
            for (int i = 0; i < 5 && at.state == FutureState.Running; i++) Frame();
            Assert.Equal(FutureState.Value, at.state);
            Assert.Empty(reports);
            Assert.Same(pager.menuControl, again.menuControl);
            again.ApplySceneEvent(SceneEvent.Destroy);
        }

        [Theory]
        [InlineData("tests/NoSuchMenu", typeof(SceneNotFoundException))]
        [InlineData("tests/BrokenMenu", typeof(DataFormatException))]
        [InlineData("tests/Empty", typeof(InvalidOperationException))]
        public void AMenuSceneThatDoesNotLoadFailsTheOpenerAndThePagerStillWorks(string scene, Type error)
        {
            Seam.Made = made => ((MainScrollScene)made).menuSceneName = scene;
            var opened = Open();
            Assert.Equal(FutureState.Error, opened.state);
            Assert.IsType(error, opened.error);
            var pager = Assert.IsType<MainScrollScene>(Router.activeScene);
            Assert.Null(pager.menuControl);
            Assert.Equal(SceneState.Focused, pager.pages[2].sceneState);
            Router.OpenRoulette();
            Settle();
            Frames(30);
            Assert.Equal(4, pager.activeScreen);
            Swipe(-1);
            Assert.Equal(3, pager.activeScreen);
        }

        [Fact]
        public void AReadyWeekBonusOpensOverThePagerOnceBothLoadersEnded()
        {
            WeekBonus.ActivateNextBonus();
            WallClock.Set(WallClock.UtcNow.AddMinutes(2));
            Frames(60);
            Assert.True(WeekBonus.canGetNextBonus.value);
            Open();
            Assert.True(FramesUntil(() => Made().Contains("WeekBonusScene") && !World.FindAll<LoaderView>().Any(v => v.SceneObject.ActiveInHierarchy)));
            Frames(30);
            Assert.Equal(new[] { "MainScrollScene", "WeekBonusScene" }, Made());
            var bonus = Assert.IsType<App.RecordingScreens.Stand>(Router.activeScene);
            Assert.Equal("WeekBonusScene", bonus.name);
            Assert.Equal(SceneState.Created, Pager.pages[2].sceneState); // under the overlay
        }

        [Fact]
        public void AfterASwipeToTheStoreTheFooterMarksTheStoreTab()
        {
            Open();
            Swipe(-1);
            Swipe(-1);
            Frames(60);
            Assert.Equal(0, Pager.activeScreen);
            using var picture = ScreenPicture.Take(colliders: false);
            picture.Save("pager-store-marked");
            var gold = new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);
            Assert.True(picture.ShareNear(gold, new Rect(20, 0, 110, 6), 0.05f) > 0.8f);
            Assert.True(picture.ShareNear(gold, new Rect(170, 0, 560, 6), 0.05f) < 0.02f);
        }

        /// <summary>A pager opened on a page while the footer was hidden: once the footer is up it marks that page's tab.</summary>
        [Fact]
        public void APagerOpenedOnAPageMarksItsTabAndTurnsTheCamera()
        {
            Open(ScreenType.Collection);
            Frames(60);
            Assert.Equal(1f, Pager.menuControl!.mainMenuCamera!.ABStateTransitionTarget);
            using var picture = ScreenPicture.Take(colliders: false);
            var gold = new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);
            Assert.True(picture.ShareNear(gold, new Rect(470, 0, 110, 6), 0.05f) > 0.8f);
            Assert.True(picture.ShareNear(gold, new Rect(20, 0, 410, 6), 0.05f) < 0.02f);
        }
    }
}
