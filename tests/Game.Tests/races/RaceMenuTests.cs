using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public class RaceMenuTests : RaceMenusTest
    {
        private PvpChooseModeScene OpenMenu()
        {
            var opened = Router.OpenPvpChooseMode();
            Assert.True(FramesUntil(() => opened.state != Ostrel.Async.FutureState.Running), "the menu never opened");
            Assert.Equal(Ostrel.Async.FutureState.Value, opened.state);
            Frames(20);
            return Assert.IsType<PvpChooseModeScene>(Router.activeScene);
        }

        private static string LockText(PvpChooseModeItemView item) => item.model!.unlocked ? "open" : item.model.lockText;

        /// <summary>Taps the item's button, then lets the click debounce pass.</summary>
        private void Tap(Button button)
        {
            TouchSimulator.Tap(button);
            Frames(30);
        }

        [Theory]
        [InlineData(true, 0, "open", "Collect sets: 0/3", "Collect sets: 0/20")]
        [InlineData(false, 0, "Finish the training: 1/2", "Collect sets: 0/3", "Collect sets: 0/20")]
        [InlineData(true, 3, "open", "open", "Collect sets: 3/20")]
        [InlineData(true, 19, "open", "open", "Collect sets: 19/20")]
        [InlineData(true, 20, "open", "open", "Coming soon")]
        [InlineData(true, 21, "open", "open", "Collect sets: 21/20")]
        public void TheModesOpenByTheTutorialAndTheSetsTaken(bool tutorial, int sets, string race, string deadRace, string royalRace)
        {
            PlayTutorial(tutorial ? null : 1);
            GrabSets(sets);
            var view = OpenMenu().view;
            Assert.Equal((race, deadRace, royalRace), (LockText(view.race), LockText(view.deadRace), LockText(view.royalRace)));
            Assert.Equal(view.race.model!.unlocked, Find<Ostrel.Arch.View.UIView<PvpChooseModeItem>>(view, "Race").Transform.Find("Unlocked")!.SceneObject.ActiveSelf);
            Assert.Equal(royalRace, Find<TextLabel>(view, "RoyalRace/Locked/LockText").Text);
        }

        [Fact]
        public void TheLockedTapsLeadToWhatOpensThemAndComingSoonDoesNothing()
        {
            GrabSets(20);
            var view = OpenMenu().view;
            Tap(view.race.buttons[0]);
            Assert.Contains("make MainScrollScene(Home)", Seam.Calls);
            var menu = OpenMenu();
            Seam.Calls.Clear();
            Tap(menu.view.royalRace.buttons[0]);
            Assert.Empty(Seam.Calls);
            Assert.Same(menu, Router.activeScene);
        }

        [Fact]
        public void AnOpenModeSetsTheCollisionsAndOpensItsLeague()
        {
            PlayTutorial();
            GrabSets(3);
            int player = Layers.NameToLayer("Player");
            var view = OpenMenu().view;
            Tap(view.race.buttons[0]);
            Assert.Contains("make LeagueModel(Race)", Seam.Calls);
            Assert.True(Physics.GetIgnoreLayerCollision(player, player)); // racers pass through each other
            Assert.Contains(Log.Entries, e => e.Message.StartsWith(PvpChooseModeScene.LogTag, System.StringComparison.Ordinal));

            view = OpenMenu().view;
            Tap(view.deadRace.buttons[0]);
            Assert.Contains("make LeagueModel(DeadRace)", Seam.Calls);
            Assert.False(Physics.GetIgnoreLayerCollision(player, player)); // in a dead race they collide
        }

        [Fact]
        public void UnderAPopupTheOpenModesAndTheEditButtonDoNothingButLockedModesStillWork()
        {
            PlayTutorial();
            var menu = OpenMenu();
            Router.NameInputAlert();
            Frames(5);
            Assert.NotEqual(SceneState.Focused, menu.sceneState);
            Seam.Calls.Clear();
            Reports.Clear();
            Tap(menu.view.race.buttons[0]);
            Tap(menu.view.editProfileButton);
            Assert.Empty(Seam.Calls);
            Assert.Empty(ReportsOf("FirstInteraction"));
            Tap(menu.view.deadRace.buttons[0]);
            Assert.Contains("make MainScrollScene(Sets)", Seam.Calls);
        }

        [Fact]
        public void TheEditButtonAsksForTheNameAndARenameShowsAtOnce()
        {
            var menu = OpenMenu();
            Assert.Equal("Hammerer", Find<TextLabel>(menu.view, "Profile/UserName").Text);
            Tap(menu.view.editProfileButton);
            Assert.Equal(new[] { "FirstInteraction(pvpmenu_editname)" }, ReportsOf("FirstInteraction"));
            Assert.Contains(Seam.Calls, c => c.StartsWith("make NameAlertBox", System.StringComparison.Ordinal));
            Account.SetUserName("Swinger");
            Frames(2);
            Assert.Equal("Swinger", Find<TextLabel>(menu.view, "Profile/UserName").Text);
        }

        [Fact]
        public void BackGoesHomeAndTheDropDisconnects()
        {
            var menu = OpenMenu();
            PvpManager.instance.Connect(true);
            Frames(3);
            Assert.True(PvpManager.instance.IsConnected);
            menu.Back();
            Assert.True(FramesUntil(() => Stack().SequenceEqual(new[] { "MainScrollScene(Home)" })));
            Assert.False(PvpManager.instance.IsConnected);
        }
    }
}
