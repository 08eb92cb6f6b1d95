using System.Numerics;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>Pictures of a run over the fixture level: the HUD, the chest reward screen and the pause screen's backpack.</summary>
    public sealed class SingleGamePicturesTests : SingleGameSceneTest
    {
        private static readonly Color s_gold = new(1f, 0.835f, 0.31f);

        private SingleGameScene Run()
        {
            ChosenBefore();
            Locator.Unregister<AdSkinnerBox>();
            Locator.Register(AdsFixtures.SkinnerBox(true));
            var scene = Play();
            Frames(40);

            return scene;
        }

        /// <summary>A golden chest of 120 gold (and the schedule's bonus ticket) opened, its reward screen up.</summary>
        private void OpenChest(SingleGameScene scene, AwardDef award)
        {
            AdsGiven.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            Outcomes[Defines.AdPlacement.Chest] = AdOutcome.Watched;
            Drops.next.Enqueue(award);
            scene.game!.OpenChest(2, Chest.Kind.Golden);
            Frames(5);
            scene.UnlockChest();
            Assert.True(FramesUntil(() => scene.chestView is not null));
            Frames(20);
        }

        [Fact]
        public void TheRunWithItsGoldCounted()
        {
            var scene = Run();
            scene.game!.AddCoin(3, scene.game.Character!.Transform.Position);
            Assert.True(FramesUntil(() => scene.visibleGold.value == 3));
            Frames(20);
            using var picture = ScreenPicture.Take();
            picture.Save("level-run");
            Assert.Equal("3", scene.gameView!.gold.model!.amount);
            picture.AssertTextsLookRight(scene.gameView);
        }

        [Fact]
        public void TheChestRewardScreen()
        {
            var scene = Run();
            OpenChest(scene, AwardDef.NewGoldAward(120));
            using var picture = ScreenPicture.Take();
            picture.Save("level-chest-reward");
            var amount = scene.chestView!.SceneObject.GetComponentsInChildren<TextLabel>();
            Assert.Contains(amount, l => l.Text == "120");
            Assert.Contains(amount, l => l.Text == "1");
            var grab = scene.chestView.SceneObject.Transform.Find("Panel/Grab")!;
            Assert.True(ScreenPicture.Near(new Color(0.18f, 0.62f, 0.243f), picture.ColorAt(((LayoutRect)grab).ScreenPointOf(new Vector2(0.5f, 0.1f))), 0.08f));
            picture.AssertTextsLookRight(scene.chestView);
            picture.AssertNothingShowsThrough(scene.chestView, scene.chestView.SceneObject.Transform.Find("Panel")!);
        }

        [Fact]
        public void TheLoseScreenAfterADeath()
        {
            var scene = Run();
            scene.game!.AddCoin(4, scene.game.Character!.Transform.Position);
            Frames(40);
            var start = World.FindFirst<StartPoint>()!;
            scene.game.Character!.GetComponentInChildren<CharacterDeath>(includeInactive: true)!.Kill(start.Transform);
            Seconds(2.5f);
            using var picture = ScreenPicture.Take();
            picture.Save("level-lose");
            var texts = scene.loseView!.SceneObject.GetComponentsInChildren<TextLabel>();
            Assert.Contains(texts, l => l.Text == "Level 1");
            Assert.Contains(texts, l => l.Text == "4");
            picture.AssertTextsLookRight(scene.loseView);
        }

        [Fact]
        public void ThePauseScreenWithTheRunsBackpack()
        {
            var scene = Run();
            OpenChest(scene, AwardDef.NewKnifeAward("golden"));
            scene.chestView!.model!.onGrab();
            scene.game!.AddCoin(7, scene.game.Character!.Transform.Position);
            Frames(40);
            scene.PauseGame(true);
            Frames(20);
            using var picture = ScreenPicture.Take();
            picture.Save("level-pause-backpack");
            var cells = scene.pauseView!.SceneObject.GetComponentsInChildren<Ostrel.Screens.Economy.CollectionCurrencyView>();
            Assert.Equal(2, cells.Length);
            var coin = cells[0].SceneObject.Transform.Find("Gold")!;
            Assert.True(ScreenPicture.Near(s_gold, picture.ColorAt(((LayoutRect)coin).ScreenPointOf(new Vector2(0.3f, 0.5f))), 0.25f));
            picture.AssertTextsLookRight(scene.pauseView);
        }
    }
}
