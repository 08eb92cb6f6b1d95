using System;
using System.Collections.Generic;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>The HUD over its shipped template.</summary>
    public sealed class GameViewTests : GameViewsTest
    {
        private readonly List<string> m_calls = new();
        private readonly IMutableAtom<string> m_gold = Atom.Value("5");

        private GameViewModel Model(string tag = "") => new()
        {
            gold = new CurrencyModel("gold_pack", m_gold, null),
            chest = new GameChestViewModel(Atom.Const("Wooden chest"), () => m_calls.Add("unlock" + tag)),
            joystick = new GameJoystickViewModel(_ => { }),
            skipForAdsModel = new GameSkipForAdsModel(() => m_calls.Add("skip" + tag), () => 90),
            onJump = () => m_calls.Add("jump" + tag),
            onSettingsClick = () => m_calls.Add("settings" + tag),
            onBackpackClick = () => m_calls.Add("backpack" + tag),
        };

        private GameView Hud(IGameViewModel? model = null) => Open<GameView, IGameViewModel>("prefabs/game", model ?? Model());

        [Fact]
        public void TheStarTextIsWrittenOncePerChangeOfTheCount()
        {
            var hud = Hud();
            var text = Find<TextLabel>(hud, "Header/Stars");
            int stars = 3;
            hud.SetStars(() => stars);
            Frames(1);
            Assert.Equal("3", text.Text);
            text.Text = "unchanged";
            Frames(5);
            Assert.Equal("unchanged", text.Text);

            stars = 2;
            Frames(1);
            Assert.Equal("2", text.Text);
            text.Text = "unchanged";
            Frames(5);
            Assert.Equal("unchanged", text.Text);
        }

        [Fact]
        public void TheTimeBarFollowsItsFunctionAndFillsAsFar()
        {
            var hud = Hud();
            var slider = Find<Slider>(hud, "Header/Time");
            float time = 0.75f;
            hud.SetTime(() => time);
            Frames(1);
            Assert.Equal(0.75f, slider.Value);
            Assert.Equal(0.75f, Find<Image>(hud, "Header/Time/Fill").FillAmount);
            time = 0.1f;
            Frames(1);
            Assert.Equal(0.1f, Find<Image>(hud, "Header/Time/Fill").FillAmount, 5);
        }

        [Fact]
        public void TheChildViewsGetTheirModelsAndTheGoldCounterShowsWithTheModel()
        {
            var model = Model();
            var hud = Hud(model);
            var gold = Find<CurrencyView>(hud, "Header/Gold");
            Assert.Same(gold, hud.gold);
            Assert.Same(model.gold, gold.model);
            Assert.True(gold.SceneObject.ActiveSelf);
            Assert.Equal("5", Find<TextLabel>(gold, "Amount").Text);
            Assert.Same(model.chest, ((GameChestView)hud.chest).model);
            Assert.Same(model.joystick, ((GameJoystickView)hud.joystick).model);
            Assert.Same(model.skipForAdsModel, Find<GameSkipByAdsView>(hud, "Header/Skip").model);
            Assert.NotNull(((GameQueryView)hud.query).model);
            Assert.False(hud.ticket.hasModel);
            Assert.Equal("01:30", Find<TextLabel>(hud, "Header/Skip/Disabled/Timer").Text);
        }

        [Fact]
        public void RemovingTheModelHidesTheGoldCounterAndStopsBothPerFrameFunctions()
        {
            var hud = Hud();
            int stars = 3;
            float time = 0.5f;
            hud.SetStars(() => stars);
            hud.SetTime(() => time);
            Frames(1);

            hud.model = null;
            stars = 1;
            time = 0.2f;
            Frames(15);
            Assert.False(hud.gold.SceneObject.ActiveSelf);
            Assert.Equal("3", Find<TextLabel>(hud, "Header/Stars").Text);
            Assert.Equal(0.5f, Find<Slider>(hud, "Header/Time").Value);
        }

        [Fact]
        public void TheButtonsRunTheCurrentModelSActionsOnEveryTap()
        {
            var hud = Hud();
            TouchSimulator.Tap(Find<Button>(hud, "Header/Settings"));
            TouchSimulator.Tap(Find<Button>(hud, "Header/Settings"));
            TouchSimulator.Tap(Find<Button>(hud, "Header/Backpack"));
            TouchSimulator.Tap(Find<Button>(hud, "Jump"));
            hud.model = Model(" 2");
            Frames(1);
            TouchSimulator.Tap(Find<Button>(hud, "Jump"));
            Assert.Equal(new[] { "settings", "settings", "backpack", "jump", "jump 2" }, m_calls);

            hud.SetCanJump(false);
            TouchSimulator.Tap(Find<Button>(hud, "Jump"));
            Assert.Equal(5, m_calls.Count);
            hud.SetCanJump(true);
            TouchSimulator.Tap(Find<Button>(hud, "Jump"));
            Assert.Equal("jump 2", m_calls[^1]);
            Assert.Equal(6, m_calls.Count);
        }

        [Fact]
        public void TheHeaderFadesOverAFifthOfASecondAndANewFadeReplacesARunningOne()
        {
            var hud = Hud();
            var header = Find<FadeGroup>(hud, "Header");
            var hidden = hud.SetHeaderVisible(false);
            Frames(5);
            Assert.InRange(header.Alpha, 0.3f, 0.7f);
            Assert.True(hidden.state == FutureState.Running);
            float midway = header.Alpha;

            var shown = hud.SetHeaderVisible(true);
            Frames(1);
            Assert.True(hidden.state == FutureState.Value);
            Assert.InRange(header.Alpha, midway, 1f);
            Frames(12);
            Assert.Equal(1f, header.Alpha);
            Assert.True(shown.state == FutureState.Value);
        }

        [Fact]
        public void TheTutorialFingerSwitchesOnAndOff()
        {
            var hud = Hud();
            Assert.False(hud.isTutorialMoveFingerActive);
            hud.SetTutorialMoveFingerActive(true);
            Assert.True(hud.isTutorialMoveFingerActive);
            Assert.True(Find<Image>(hud, "TutorialFinger/Finger/Icon").SceneObject.ActiveInHierarchy);
            hud.SetTutorialMoveFingerActive(false);
            Assert.False(hud.isTutorialMoveFingerActive);
        }
    }
}
