using System.Linq;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>Pictures of the HUD over a level in both control modes and with its popups, with a few pixels checked.</summary>
    public sealed class HudPicturesTests : GameViewsTest
    {
        private static readonly Color s_fill = Hex(0x7CD957);

        private readonly GameView m_hud;

        public HudPicturesTests()
        {
            Backdrop();
            m_hud = Open<GameView, IGameViewModel>("prefabs/game", new GameViewModel
            {
                gold = new CurrencyModel("gold_pack", Atom.Const("12"), null),
                chest = new GameChestViewModel(Atom.Const("Wooden chest"), null),
                joystick = new GameJoystickViewModel(null),
                skipForAdsModel = new GameSkipForAdsModel(() => { }, () => 272),
            });
            m_hud.SetTime(() => 0.6f);
            m_hud.SetStars(() => 2);
            Frames(15);
        }

        private Vector2 Along(string path, float x, float y = 0.5f) => PointOf(Find<Image>(m_hud, path), x, y);

        private static void AssertNear(Color expected, Color actual, float tolerance = 0.08f)
            => Assert.True(ScreenPicture.Near(expected, actual, tolerance), $"expected {expected}, got {actual}");

        [Fact]
        public void TheHudInFingerMode()
        {
            m_hud.joystick.SetVisible(false);
            using var picture = ScreenPicture.Take();
            picture.Save("game-hud-finger");
            AssertNear(s_fill, picture.ColorAt(Along("Header/Time/Fill", 0.5f)));
            Assert.False(ScreenPicture.Near(s_fill, picture.ColorAt(Along("Header/Time/Fill", 0.7f)), 0.2f));
            var ring = PointOf(Find<Image>(m_hud, "Joystick/Background"), 0.094f, 0.5f);
            Assert.False(ScreenPicture.Near(Color.White, picture.ColorAt(ring), 0.25f));
        }

        [Fact]
        public void TheHudInJoystickMode()
        {
            m_hud.joystick.SetVisible(true);
            Frames(1);
            using var picture = ScreenPicture.Take();
            picture.Save("game-hud-joystick");
            AssertNear(s_fill, picture.ColorAt(Along("Header/Time/Fill", 0.5f)));
            var ring = PointOf(Find<Image>(m_hud, "Joystick/Background"), 0.094f, 0.5f);
            AssertNear(Color.White, picture.ColorAt(ring), 0.25f);
        }

        [Fact]
        public void TheHudWithItsPopupsAndTheTutorialFinger()
        {
            m_hud.joystick.SetVisible(false);
            m_hud.SetTutorialMoveFingerActive(true);
            m_hud.chest.Show();
            m_hud.query.Show(1);
            Frames(15);
            using var picture = ScreenPicture.Take();
            picture.Save("game-hud-popups");
            picture.AssertNothingShowsThrough(m_hud, Find<Image>(m_hud, "Chest"), Find<Image>(m_hud, "Tip"));
            AssertNear(Hex(0x2E9E3E), picture.ColorAt(PointOf(Find<Image>(m_hud, "Chest/Unlock"), 0.5f, 0.1f)));
        }

        /// <summary>
        /// The HUD reads over a level's darkest block as over the sky: its plates and buttons are opaque (a jump button
        /// that takes no taps too), and the time bar's empty part stands out from the dark behind it.
        /// </summary>
        [Fact]
        public void TheHudReadsOverADarkBlock()
        {
            var dark = Hex(0x23282D);
            Camera.Main!.BackgroundColor = dark;
            Camera.Main.CullingMask = 0;
            m_hud.SetCanJump(false);
            Frames(2);
            using var picture = ScreenPicture.Take();
            picture.Save("game-hud-over-dark");
            picture.AssertTextsLookRight(m_hud);
            picture.AssertNothingShowsThrough(m_hud, new[] { "Header/Gold", "Header/Ticket", "Header/StarsBack", "Header/Time", "Header/Settings", "Header/Backpack", "Jump" }
                .Select(p => (Component)Find<Image>(m_hud, p)).ToArray());
            var empty = picture.ColorAt(Along("Header/Time/Fill", 0.9f));
            Assert.True(ScreenPicture.Contrast(empty, dark) >= 3f, $"the time bar's empty part {empty} sinks into the block behind it");
        }

        /// <summary>
        /// The tutorial hint tells how the chosen control swings, readable and clear of the stick and the jump button:
        /// the finger in finger mode, the stick with the stick; choosing again changes it while it shows.
        /// </summary>
        [Theory]
        [InlineData(false, "Move your finger to swing", "game-hud-hint-finger")]
        [InlineData(true, "Drag the stick to swing", "game-hud-hint-stick")]
        public void TheTutorialHintShowsTheChosenControl(bool stick, string text, string name)
        {
            m_hud.joystick.SetVisible(!stick);
            m_hud.SetTutorialMoveFingerActive(true);
            Frames(2);
            m_hud.joystick.SetVisible(stick);
            Frames(2);
            var hint = Assert.Single(ScreenPicture.ShownLabels(Find<ControlHint>(m_hud, "TutorialFinger")));
            Assert.Equal(text, hint.Text);
            using var picture = ScreenPicture.Take();
            picture.Save(name);
            picture.AssertTextsLookRight(m_hud);
            var plate = Find<Image>(m_hud, stick ? "TutorialFinger/Stick" : "TutorialFinger/Finger/Back");
            picture.AssertNothingShowsThrough(m_hud, plate);
            ScreenPicture.AssertApart([plate, Find<Image>(m_hud, "Jump"), .. stick ? new Component[] { Find<Image>(m_hud, "Joystick/Background") } : []]);
        }

        /// <summary>The ticket counter has no model: it shows 0 on the gold's backing and counts each ticket that reaches it.</summary>
        [Fact]
        public void TheTicketCounterShowsZeroAndCountsEachTicketThatArrives()
        {
            var amount = Find<TextLabel>(m_hud, "Header/Ticket/Amount");
            Assert.Equal("0", amount.Text);
            m_hud.ticket.OnParticleDestroyed();
            m_hud.ticket.OnParticleDestroyed();
            Assert.Equal("2", amount.Text);
            Assert.Equal(Find<Image>(m_hud, "Header/Gold").Color, Find<Image>(m_hud, "Header/Ticket").Color);
        }
    }
}
