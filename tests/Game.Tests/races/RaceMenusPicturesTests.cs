using System;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Races;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>Pictures of the race mode menu, the result after a first place, the lock overlay and the opponent search.</summary>
    public class RaceMenusPicturesTests : RaceMenusTest
    {
        private static readonly Color s_play = new(0x2E / 255f, 0x9E / 255f, 0x3E / 255f);
        private static readonly Color s_lockText = new(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);

        private static Rect OnScreen(Component target) => ScreenPicture.OnScreen(target);

        private static Component Part(Component root, string path) => root.Transform.Find(path)!;

        private void ShowHeader() => RaceHeader.Show(Context.Headers[^1]);

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void EveryTextOfTheMenuTheResultAndTheLockFitsItsBox(string locale)
        {
            Localization.SetLocale(locale);
            PlayTutorial(1);
            GrabSets(2);
            Router.OpenPvpChooseMode();
            Assert.True(FramesUntil(() => Router.Entries().Any(e => e.scene is PvpChooseModeScene)));
            Frames(30);
            var menu = ((PvpChooseModeScene)Router.activeScene).view;
            Assert.Equal(Localization.Localize("PVP_MODE_ROYALRACE"), Find<TextLabel>(menu, "RoyalRace/Name").Text);
            ScreenPicture.AssertTextsFit(menu);
            using (var picture = ScreenPicture.Take()) picture.AssertTextsReadable(menu); // the race locked too, on its blue

            Router.OpenPvpGameResult(new PvpGameResultBundle(4, -12, new[] { AwardDef.NewGoldAward(1000), AwardDef.NewTicketAward(10) }));
            var result = (PvpGameResultScene)Router.activeScene;
            Frames(40);
            ScreenPicture.AssertTextsFit(result.view);

            Router.OpenPvpLock();
            Frames(30);
            ScreenPicture.AssertTextsFit(((PvpLockScene)Router.activeScene).view);
        }

        [Fact]
        public void TheMenuWithTheRaceOpenAndTheOthersLocked()
        {
            PlayTutorial();
            GrabSets(1);
            Router.OpenPvpChooseMode();
            Assert.True(FramesUntil(() => Router.Entries().Any(e => e.scene is PvpChooseModeScene)));
            var menu = (PvpChooseModeScene)Router.activeScene;
            ShowHeader();
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("race-menu");

            var view = menu.view;
            Assert.True(ScreenPicture.Near(s_play, picture.ColorAt(OnScreen(Part(view, "Race/Unlocked/Play")).Center), 0.05f));
            foreach (var locked in new[] { "DeadRace", "RoyalRace" })
            {
                Assert.False(Part(view, locked + "/Unlocked").SceneObject.ActiveSelf);
                Assert.InRange(picture.ShareNear(s_lockText, OnScreen(Part(view, locked + "/Locked/LockText")), 0.15f), 0.01f, 0.6f);
            }
            Assert.InRange(picture.ShareNear(Color.White, OnScreen(Part(view, "Profile/UserName")), 0.15f), 0.01f, 0.6f);
            picture.AssertTextsReadable(view);
            // Between the header and the footer the menu is its own ground: nothing of the menu scene shows through.
            picture.AssertNothingShowsThrough(view, new[] { "Background", "TitleBack", "Profile", "Rating" }.Select(p => (Component)Part(view, p)).ToArray());
            // The menu leaves the header's strip and the footer's band to them.
            var top = view.SceneObject.GetComponentsInChildren<Visual>().Where(v => v.SceneObject.ActiveInHierarchy && v.Transform is LayoutRect && !(v.Transform == view.Transform))
                .Select(v => OnScreen(v)).ToList();
            Assert.All(top, r => Assert.True(r.YMax <= Screen.DefaultHeight - 120 && r.Y >= 150, r.ToString()));
        }

        [Fact]
        public void TheResultAfterAFirstPlaceWithItsBackpack()
        {
            Router.OpenPvpGameResult(new PvpGameResultBundle(1, 15, new[] { AwardDef.NewGoldAward(50), AwardDef.NewKnifeAward("golden") }));
            var scene = (PvpGameResultScene)Router.activeScene;
            Frames(40);
            using var picture = ScreenPicture.Take();
            picture.Save("race-result");

            Assert.Equal("First place!", Find<TextLabel>(scene.view, "Panel/Title").Text);
            Assert.InRange(picture.ShareNear(s_lockText, OnScreen(Part(scene.view, "Panel/Title")), 0.15f), 0.02f, 0.6f);
            Assert.InRange(picture.ShareNear(Color.White, OnScreen(Part(scene.view, "Panel/RatingRow/Amount")), 0.15f), 0.02f, 0.6f);
            var content = Part(scene.view, "Panel/Awards/Viewport/Content");
            Assert.Equal(2, content.Transform.ChildCount);
            Assert.True(ScreenPicture.Near(new Color(0xF2 / 255f, 0xB7 / 255f, 0x05 / 255f),
                picture.ColorAt(OnScreen(Part(scene.view, "Panel/DoubleTake")).Min + new Vector2(8, 8)), 0.05f));
            picture.AssertTextsReadable(scene.view);
            picture.AssertNothingShowsThrough(scene.view, Part(scene.view, "Panel"));
        }

        [Fact]
        public void TheOpponentSearchAfterThreeSeconds()
        {
            var view = UIViews.Resolve<PvpSearchOpponentView>(PvpSearchOpponentView.TemplatePath);
            view.model = new PvpSearchOpponent(null);
            view.Show();
            for (int i = 0; i < 3 * 60 + 30; i++) World.Step(1f / 60f);
            using var picture = ScreenPicture.Take();
            picture.Save("race-search");
            Assert.Equal("3", Find<TextLabel>(view, "Panel/Timer").Text);
            Assert.InRange(picture.ShareNear(Color.White, OnScreen(Part(view, "Panel/Timer")), 0.15f), 0.01f, 0.6f);
            picture.AssertTextsReadable(view);
            ScreenPicture.AssertTextsFit(view);
        }

        [Fact]
        public void TheLockOverlay()
        {
            GrabSets(2);
            Router.OpenPvpLock();
            var overlay = (PvpLockScene)Router.activeScene;
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("race-lock");
            Assert.InRange(picture.ShareNear(Color.White, OnScreen(Part(overlay.view, "Panel/Requirement")), 0.15f), 0.01f, 0.6f);
            Assert.InRange(picture.ShareNear(s_lockText, OnScreen(Part(overlay.view, "Panel/Title")), 0.15f), 0.01f, 0.6f);
            picture.AssertTextsReadable(overlay.view);
        }
    }
}
