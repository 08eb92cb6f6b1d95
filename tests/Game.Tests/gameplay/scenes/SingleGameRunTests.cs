using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Game.Tests.Gameplay.LevelScenes
{
    using Localization = Ostrel.Localization.Localization;

    public class SingleGameRunTests : SingleGameSceneTest
    {
        public SingleGameRunTests()
            : base(collectUnobserved: true)
        {
        }

        /// <summary>The tip the HUD's tip popup shows, by its title, or 0 while it is hidden.</summary>
        private static int ShownTip(SingleGameScene scene)
        {
            var popup = ((Component)scene.gameView!.query).SceneObject;
            if (!popup.ActiveInHierarchy) return 0;
            var titles = popup.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToArray();
            for (int id = 1; id <= 4; id++)
                if (titles.Contains(Localization.Localize("GAME_QUERY_TITLE_" + id))) return id;
            return -1;
        }

        private static SceneObject ChestPopup(SingleGameScene scene) => ((Component)scene.gameView!.chest).SceneObject;

        [Fact]
        public void AFirstRunWaitsUnderTheChoiceWithItsTipsHeld()
        {
            var scene = Play();
            var control = scene.game!;
            Assert.IsType<GameChooseControlScene>(Router.activeScene);
            Assert.True(Paused(scene, PauseMask.Gameplay));
            Assert.Empty(ReportsOf("LevelStart"));

            control.OpenQuery(2);
            control.OpenQuery(4);
            Frames(5);
            Assert.Equal(0, ShownTip(scene));
            Assert.False(Paused(scene, PauseMask.Query));

            var choice = (GameChooseControlScene)Router.activeScene;
            choice.view.model!.onJoystick!();
            Assert.True(FramesUntil(() => !Paused(scene, PauseMask.Gameplay)));
            Assert.True(scene.gameView!.isTutorialMoveFingerActive);
            Assert.True(Paused(scene, PauseMask.Query));
            Assert.Equal(new[] { "LevelStart(1-1)" }, ReportsOf("LevelStart"));
            Frames(5);
            Assert.IsType<SingleGameScene>(Router.activeScene);
            Assert.Equal(4, ShownTip(scene));
            Assert.Equal(GameControlMode.Joystick, scene.gameControlMode);
            Assert.True(((Component)scene.gameView.joystick).SceneObject.ActiveSelf);
        }

        [Theory]
        [InlineData(false, "LevelStart(1-1)")]
        [InlineData(true, "LevelRestart(1-1)")]
        public void AStoredModeStartsDuringTheLoad(bool finishedBefore, string report)
        {
            ChosenBefore();
            if (finishedBefore) Account.SaveDataForLevel("1-1", new LevelData("1-1", 2, 40));
            var future = Router.OpenPlayground(new SingleGameBundle(LevelOf("1-1"), 1));
            int reportsAtLoad = -1;
            future.Then(() => reportsAtLoad = Reports.Count(r => r == report));
            Assert.True(FramesUntil(() => reportsAtLoad >= 0));
            Assert.Equal(1, reportsAtLoad);
            var scene = Level();
            Assert.False(scene.game!.IsPaused());
            Assert.False(scene.gameView!.isTutorialMoveFingerActive);
            Assert.False(((Component)scene.gameView.joystick).SceneObject.ActiveSelf);
        }

        [Fact]
        public void APopupLeftAndReachedAgainWithinASecondStays()
        {
            ChosenBefore();
            var scene = Play();
            var control = scene.game!;
            control.OpenChest(1, Chest.Kind.Golden);
            Seconds(0.5f);
            var group = ChestPopup(scene).GetComponent<FadeGroup>()!;
            Assert.True(ChestPopup(scene).ActiveSelf);
            Assert.Equal(1f, group.Alpha);
            Assert.Equal(Localization.Localize("GAME_GOLDEN_CHEST_TITLE"), ChestPopup(scene).GetComponentsInChildren<TextLabel>().First().Text);

            control.CloseChest(1, Chest.Kind.Golden);
            Seconds(0.6f);
            control.OpenChest(1, Chest.Kind.Golden);
            Frame();
            Assert.Equal(1f, group.Alpha);
            Seconds(1.5f);
            Assert.True(ChestPopup(scene).ActiveSelf);
            Assert.True(Paused(scene, PauseMask.Chest));

            control.CloseChest(1, Chest.Kind.Golden);
            Seconds(0.9f);
            Assert.True(Paused(scene, PauseMask.Chest));
            Seconds(0.3f);
            Assert.False(Paused(scene, PauseMask.Chest));

            control.OpenQuery(1);
            Seconds(0.5f);
            control.CloseQuery(1);
            Seconds(0.5f);
            control.OpenQuery(2);
            Seconds(1.5f);
            Assert.Equal(1, ShownTip(scene));
            control.CloseQuery(2);
            Seconds(1.5f);
            Assert.False(Paused(scene, PauseMask.Query));
            Assert.Equal(0, ShownTip(scene));
        }

        [Fact]
        public void CoinsAreCountedAsTheyLand()
        {
            ChosenBefore();
            var scene = Play();
            var seen = new List<int>();
            var counter = (Ostrel.UI.CurrencyModel)scene.gameView!.gold.model!;
            var arrived = counter.onParticleDestroyed!;
            counter.onParticleDestroyed = () =>
            {
                arrived();
                seen.Add(scene.visibleGold.value);
            };
            scene.game!.AddCoin(5, scene.game.Character!.Transform.Position);
            Assert.Equal(5, scene.totalGold.value);
            Assert.Equal(0, scene.visibleGold.value);
            Assert.True(FramesUntil(() => seen.Count == 5));
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
            Frames(30);
            Assert.Equal("5", scene.gameView.gold.model!.amount);
        }

        [Fact]
        public void AGoldenChestsGoldJoinsTheRunAndFliesOnTheGrab()
        {
            ChosenBefore();
            var scene = Play();
            AdsGiven.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            Outcomes[Defines.AdPlacement.Chest] = AdOutcome.Watched;
            Drops.next.Enqueue(AwardDef.NewGoldAward(100));
            scene.game!.OpenChest(2, Chest.Kind.Golden);
            Frames(20);

            scene.UnlockChest();
            Assert.True(FramesUntil(() => scene.chestView is not null));
            Assert.Equal(new[] { "GoldenChest" }, Drops.asked);
            Assert.Equal(100, scene.totalGold.value);
            Assert.Contains("WatchGoldenChestRewardedAd(1-1)", Reports);
            Assert.Contains("TrackScreenOpen(RewardInRaceScreen)", Reports);
            Frames(20);
            var cell = Assert.IsType<CollectionCurrencyViewModel>(Assert.Single(scene.chestView!.model!.items.items));
            Assert.Equal(100, cell.amount.value);
            Assert.True(Paused(scene, PauseMask.Chest));

            scene.UnlockChest();
            Frames(5);
            Assert.Single(Drops.asked);

            scene.chestView.model.onGrab();
            Assert.Null(scene.chestView);
            Assert.False(Paused(scene, PauseMask.Chest));
            int before = scene.visibleGold.value;
            Assert.True(FramesUntil(() => scene.visibleGold.value == 100));
            Assert.True(before < 100);
        }

        [Fact]
        public void AChestItemReachesThePauseAndLoseScreens()
        {
            ChosenBefore();
            var scene = Play();
            AdsGiven.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            Outcomes[Defines.AdPlacement.Chest] = AdOutcome.Watched;
            Drops.next.Enqueue(AwardDef.NewKnifeAward("golden"));
            scene.game!.OpenChest(1, Chest.Kind.Wooden);
            scene.UnlockChest();
            Assert.True(FramesUntil(() => scene.chestView is not null));
            Assert.Equal(new[] { "WoodenChest" }, Drops.asked);
            Assert.Contains("WatchWoodenChestRewardedAd(1-1)", Reports);

            var pause = scene.pauseView!.model!.backpack!;
            Assert.Same(pause, scene.loseView!.model!.backpack);
            var cell = Assert.IsType<CollectionKnifeViewModel>(Assert.Single(pause.items));
            Assert.Equal(Ostrel.Arch.View.Key.Of("golden"), cell.key);
            Assert.Equal(new[] { AwardDef.NewKnifeAward("golden") }, scene.GetAwards());
        }

        [Fact]
        public void WithoutAnAdvertisementTheChestStays()
        {
            ChosenBefore();
            var scene = Play();
            scene.game!.OpenChest(1, Chest.Kind.Wooden);
            scene.UnlockChest();
            Assert.True(FramesUntil(() => Router.activeScene is AlertBoxScene));
            Frames(5);
            Assert.Empty(Drops.asked);
            Assert.Empty(AdsGiven.shown);
            Assert.True(ChestPopup(scene).ActiveSelf);
            Assert.True(Paused(scene, PauseMask.Chest));
        }

        [Fact]
        public void ACancelledChestAdvertisementGivesNothingAndTheChestIsGone()
        {
            ChosenBefore();
            var scene = Play("2-1");
            AdsGiven.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            Outcomes[Defines.AdPlacement.Chest] = AdOutcome.Cancelled;
            var control = scene.game!;
            var chest = World.FindObject("Chest1")!.GetComponent<Chest>()!;
            chest.moveOrigin = control.Character!.Transform.Position - new Vector3(0, 1, 0);
            Assert.True(FramesUntil(() => Paused(scene, PauseMask.Chest)));
            Frames(10);

            scene.UnlockChest();
            Frames(3);
            Assert.False(chest.m_root!.ActiveSelf);
            Assert.True(Paused(scene, PauseMask.Chest));
            Seconds(0.9f);
            Assert.True(Paused(scene, PauseMask.Chest));
            Seconds(0.3f);
            Assert.False(Paused(scene, PauseMask.Chest));
            Assert.False(ChestPopup(scene).ActiveSelf);
            Assert.Equal(new[] { Defines.AdPlacement.Chest }, AdsGiven.shown);
            Assert.Empty(Drops.asked);
            Assert.Equal(0, scene.totalGold.value);
            Assert.Null(scene.chestView);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void SkippingForAnAdvertisementWinsTheLevel()
        {
            ChosenBefore();
            var scene = Play();
            int doors = 0;
            scene.game!.doorOpened += () => doors++;
            Outcomes[Defines.AdPlacement.GameSkipWinByAds] = AdOutcome.Cancelled;
            scene.SkipForAds();
            Assert.True(FramesUntil(() => Unobserved.Count > 0));
            Assert.Equal(0, doors);
            Assert.Empty(ReportsOf("LevelSkipedForAds"));
            Assert.Single(Unobserved.OfType<AdCanceledException>());

            // The calendar stands still from here: the skip's wait counts only the advance, whatever the pace.
            WallClock.Set(WallClock.UtcNow);
            Account.LevelSkipedByAds();
            WallClock.Advance(TimeSpan.FromSeconds(700));
            Assert.True(Account.levelSkipByAds <= 0);
            Outcomes[Defines.AdPlacement.GameSkipWinByAds] = AdOutcome.Watched;
            scene.SkipForAds();
            Assert.True(FramesUntil(() => doors > 0));
            Frames(2);
            Assert.Equal(1, doors);
            Assert.Equal(new[] { "LevelSkipedForAds(tests/Fixture)" }, ReportsOf("LevelSkipedForAds"));
            Assert.True(Account.levelSkipByAds > 500);
            Assert.Equal(new[] { "gameadsskip", "gameadsskip" }, AdsGiven.shown);
        }

        [Fact]
        public void TheBackKeyAsksOnlyOnceLoaded()
        {
            ChosenBefore();
            Scenes.ObjectsPerFrame = 1;
            Router.OpenPlayground(new SingleGameBundle(LevelOf("1-1"), 1));
            Assert.True(FramesUntil(() => Router.hasScene));
            var scene = Level();
            scene.Back();
            Frames(2);
            Assert.Same(scene, Router.activeScene);
            Assert.Null(scene.game);

            Assert.True(FramesUntil(() => scene.game is not null));
            Frames(15);
            scene.Back();
            Assert.True(FramesUntil(() => Router.activeScene is AlertBoxScene));
            Assert.False(scene.game!.IsPaused());
        }

        /// <summary>
        /// The start aim sets the hammer down beside the character, and at rest on flat ground the character stands on
        /// it: that is ground enough to jump from. In the air the jump button is off until the character lands again.
        /// </summary>
        [Fact]
        public void AtRestOnFlatGroundTheJumpButtonIsOnAndAJumpTakesItOffUntilTheLanding()
        {
            ChosenBefore();
            var scene = Play();
            var character = scene.game!.Character!;
            var jump = scene.gameView!.Transform.Find("Jump")!.SceneObject.GetComponent<Button>()!;
            Seconds(2f);
            Assert.True(character.IsGrounded);
            Assert.True(jump.Interactable);

            TouchSimulator.Tap(jump);
            Seconds(0.3f);
            Assert.True(character.Transform.Position.Y > 3f, $"at {character.Transform.Position}");
            Assert.False(character.IsGrounded);
            Assert.False(jump.Interactable);
            Assert.True(FramesUntil(() => jump.Interactable));
            Seconds(2f);
            Assert.True(character.IsGrounded);
        }

        [Fact]
        public void DroppingTheSceneCancelsBothHides()
        {
            ChosenBefore();
            var scene = Play();
            var control = scene.game!;
            control.OpenChest(1, Chest.Kind.Wooden);
            control.OpenQuery(1);
            Frames(10);
            control.CloseChest(1, Chest.Kind.Wooden);
            control.CloseQuery(1);
            Seconds(0.5f);
            scene.ApplySceneEvent(Ostrel.Platform.SceneEvent.Destroy);
            Seconds(1.5f);
            Assert.True(control.IsPaused(PauseMask.Chest | PauseMask.Query));
            Assert.Empty(Log.OfKind(LogKind.Error));
            Assert.Empty(Log.OfKind(LogKind.Exception));
        }
    }
}
