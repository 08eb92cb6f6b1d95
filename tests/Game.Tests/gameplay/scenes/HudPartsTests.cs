using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The HUD's parts over their shipped templates: skip button, chest popup, tip popup.</summary>
    public sealed class HudPartsTests : GameViewsTest
    {
        private const string Skip = "prefabs/gameparts/SkipButton";
        private const string Chest = "prefabs/gameparts/ChestPopup";
        private const string Tip = "prefabs/gameparts/TipPopup";

        [Theory]
        [InlineData(75, "01:15")]
        [InlineData(3725, "02:05")]
        [InlineData(59, "00:59")]
        [InlineData(1, "00:01")]
        public void ARunningDelayShowsMinutesAndSecondsAndDisablesTheButton(int delay, string text)
        {
            var view = Open<GameSkipByAdsView, IGameSkipForAdsModel>(Skip, new GameSkipForAdsModel(() => { }, () => delay));
            Assert.Equal(text, Find<TextLabel>(view, "Disabled/Timer").Text);
            Assert.True(Find<TextLabel>(view, "Disabled/Timer").Enabled);
            Assert.False(view.GetComponent<Button>()!.Enabled);
            Assert.True(view.DisabledState!.ActiveSelf);
            Assert.False(view.ActiveState!.ActiveSelf);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-30)]
        public void ADelayRunOutHidesTheCountdownAndEnablesTheButton(int delay)
        {
            int skips = 0;
            var view = Open<GameSkipByAdsView, IGameSkipForAdsModel>(Skip, new GameSkipForAdsModel(() => skips++, () => delay));
            Assert.False(Find<TextLabel>(view, "Disabled/Timer").Enabled);
            Assert.True(view.GetComponent<Button>()!.Enabled);
            Assert.True(view.ActiveState!.ActiveSelf);
            Assert.False(view.DisabledState!.ActiveSelf);

            TouchSimulator.Tap(view);
            Assert.Equal(1, skips);
        }

        [Fact]
        public void TheCountdownTextIsRebuiltOnlyWhenItsSecondsChange()
        {
            int delay = 75;
            var view = Open<GameSkipByAdsView, IGameSkipForAdsModel>(Skip, new GameSkipForAdsModel(() => { }, () => delay));
            var timer = Find<TextLabel>(view, "Disabled/Timer");
            var first = timer.Text;
            Frames(5);
            Assert.Same(first, timer.Text);
            delay = 74;
            Frames(1);
            Assert.Equal("01:14", timer.Text);

            delay = 0;
            Frames(1);
            Assert.Equal("00:00", timer.Text);
            delay = 10;
            Frames(1);
            Assert.Equal("00:10", timer.Text);
            Assert.True(view.DisabledState!.ActiveSelf);
        }

        [Fact]
        public void SkipLevelRunsTheUnlockOnlyOnceTheDelayHasRunOut()
        {
            int delay = 5, skips = 0;
            var model = new GameSkipForAdsModel(() => skips++, () => delay);
            Assert.False(model.CanUnlock);
            model.SkipLevel();
            Assert.Equal(0, skips);
            delay = 0;
            Assert.True(model.CanUnlock);
            model.SkipLevel();
            Assert.Equal(1, skips);
            Assert.Throws<ArgumentNullException>(() => new GameSkipForAdsModel(null!, () => 0));
            Assert.Throws<ArgumentNullException>(() => new GameSkipForAdsModel(() => { }, null!));
        }

        [Fact]
        public void TheChestPopupShowsItsTitleAndCountsTapsWithinTheDebounceOnce()
        {
            var title = Atom.Value("Wooden chest");
            int unlocks = 0;
            var view = Open<GameChestView, IGameChestViewModel>(Chest, new GameChestViewModel(title, () => unlocks++));
            var label = Find<TextLabel>(view, "Title");
            Assert.Equal("Wooden chest", label.Text);
            title.value = "Golden chest";
            Frames(1);
            Assert.Equal("Golden chest", label.Text);

            var unlock = Find<Button>(view, "Unlock");
            TouchSimulator.Tap(unlock);
            TouchSimulator.Tap(unlock);
            Assert.Equal(1, unlocks);
            Frames(20);
            TouchSimulator.Tap(unlock);
            Assert.Equal(2, unlocks);
            Assert.Equal(unlock.Transform.Position, view.unlockPoint);
        }

        [Fact]
        public void AChestPopupWithoutAnUnlockActionDoesNothingOnATap()
        {
            var view = Open<GameChestView, IGameChestViewModel>(Chest, new GameChestViewModel(Atom.Const("Chest"), null));
            TouchSimulator.Tap(Find<Button>(view, "Unlock"));
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Exception || e.Kind == LogKind.Error);
        }

        [Fact]
        public void Tip2ShowsTheSecondPictureAndItsTwoTexts()
        {
            var view = UIViews.Resolve<GameQueryView, object>(Tip, new object());
            view.Show(2);
            Frames(15);
            Assert.True(view.SceneObject.ActiveSelf);
            Assert.Same(view.iconForTips[1], view.icon_tip!.Sprite);
            Assert.Equal("tip_2", view.icon_tip.Sprite!.Name);
            Assert.True(view.icon_tip.SceneObject.ActiveSelf);
            Assert.Equal(Localization.Localize("GAME_QUERY_TITLE_2"), Find<TextLabel>(view, "Title").Text);
            Assert.Equal(Localization.Localize("GAME_QUERY_MESSAGE_2"), Find<TextLabel>(view, "Message").Text);
            Assert.NotEqual("GAME_QUERY_TITLE_2", Find<TextLabel>(view, "Title").Text);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(5)]
        [InlineData(-1)]
        public void ATipWithoutAPictureShowsItsTextsWithoutAnImageAndLogsTheId(int id)
        {
            var view = UIViews.Resolve<GameQueryView, object>(Tip, new object());
            view.Show(id);
            Frames(15);
            Assert.False(view.icon_tip!.SceneObject.ActiveSelf);
            Assert.Equal("GAME_QUERY_TITLE_" + id, Find<TextLabel>(view, "Title").Text);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith($"Tip {id} has no picture", StringComparison.Ordinal));

            view.Show(1);
            Assert.True(view.icon_tip.SceneObject.ActiveSelf);
            Assert.Same(view.iconForTips[0], view.icon_tip.Sprite);
        }

        [Fact]
        public void EveryTipHasItsTwoTextsInEveryLocale()
        {
            var view = UIViews.Resolve<GameQueryView, object>(Tip, new object());
            Assert.Equal(4, view.iconForTips.Length);
            foreach (var locale in new[] { "en", "ru" })
            {
                Localization.SetLocale(locale);
                for (int id = 1; id <= view.iconForTips.Length; id++)
                {
                    view.Show(id);
                    Assert.NotEqual("GAME_QUERY_TITLE_" + id, Find<TextLabel>(view, "Title").Text);
                    Assert.NotEqual("GAME_QUERY_MESSAGE_" + id, Find<TextLabel>(view, "Message").Text);
                }
            }
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Warning);
        }
    }
}
