using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>Pictures of the race HUD over a race level: during the countdown, while racing against three bots, and with the stick.</summary>
    public class RaceScreenPicturesTests : RaceScreenTest
    {
        private static readonly Color s_fill = new(0x7C / 255f, 0xD9 / 255f, 0x57 / 255f);
        private static readonly Color s_mine = new(1f, 0xD2 / 255f, 0x3F / 255f);
        private static readonly Color s_other = new(0xE0 / 255f, 0x48 / 255f, 0x3E / 255f);

        private static Vector2 PointOf(Component target, float x = 0.5f, float y = 0.5f)
            => ((LayoutRect)target.Transform).ScreenPointOf(new Vector2(x, y));

        private static T Find<T>(Component root, string path) where T : Component
            => root.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        /// <summary>The share of near-white pixels over the status line.</summary>
        private static float StatusInk(ScreenPicture picture, PvpGameView hud)
        {
            var c = ((LayoutRect)Find<TextLabel>(hud, "Status").Transform).GetWorldCorners();
            // The status is the panel's dark over the sky and the hills.
            return picture.ShareNear(new Color(0x1F / 255f, 0x2A / 255f, 0x3C / 255f), Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y)), 0.15f);
        }

        /// <summary>The header's back button on the reference canvas (750 x 1334, y up): x 10-100, 20-100 below the top.</summary>
        private static readonly Rect s_backZone = Rect.FromMinMax(new Vector2(10, Screen.DefaultHeight - 100), new Vector2(100, Screen.DefaultHeight - 20));

        private static Rect OnScreen(LayoutRect rect)
        {
            var c = rect.GetWorldCorners();
            return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
        }

        private CurrenciesView ShowHeader()
        {
            Assert.Equal(new AppSceneBase.HeaderState(true, false, false, false, false, false), Context.Headers[^1]);
            return RaceHeader.Show(Context.Headers[^1]);
        }

        /// <summary>Nothing of the HUD that is drawn lies over the header's back button.</summary>
        private static void AssertBackZoneFree(PvpGameView hud)
        {
            foreach (var visual in hud.SceneObject.GetComponentsInChildren<Visual>())
            {
                if (!visual.SceneObject.ActiveInHierarchy || visual.Transform is not LayoutRect rect) continue;
                var box = OnScreen(rect);
                Assert.False(box.Overlaps(s_backZone), $"{visual.SceneObject.Name} {box} covers the back button");
            }
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void EveryStatusFitsTheStatusLine(string locale)
        {
            var screen = Race();
            var label = Find<TextLabel>(screen.view, "Status");
            var box = ((LayoutRect)label.Transform).Rect;
            Localization.SetLocale(locale);
            var texts = new[] { "PVP_PREPARE_WAITPLAYERS", "PVP_PREPARE_COUNTING", "PVP_GAMEACTIVE_PLAY", "PVP_GAMEACTIVE_END" }
                .Select(key => Localization.Localize(key))
                .Append(Localization.Localize("PVP_GAMEACTIVE_COUNTER", "counter", 20))
                .Append(PvpGameSceneView.InitialStatus);
            foreach (var text in texts)
            {
                label.Text = text;
                var size = label.Layout.Size;
                Assert.True(size.X <= box.Width && size.Y <= box.Height, $"\"{text}\" takes {size} of {box.Width} x {box.Height}");
            }
        }

        [Fact]
        public void TheRaceHudDuringTheCountdown()
        {
            var screen = Race();
            var header = ShowHeader();
            Assert.True(FramesUntil(() => screen.status.value == "1"));
            Frames(2); // the view renders the new status
            Assert.Equal("1", Find<TextLabel>(screen.view, "Status").Text);
            using var picture = ScreenPicture.Take();
            picture.Save("race-hud-countdown");
            Assert.InRange(StatusInk(picture, screen.view), 0.001f, 0.5f);
            Assert.True(ScreenPicture.Near(s_mine, picture.ColorAt(PointOf(screen.view.myPlayerIcon)), 0.1f));
            AssertBackZoneFree(screen.view);
            Assert.InRange(picture.ShareNear(Color.White, OnScreen((LayoutRect)header.Transform.Find("Strip/Back")!), 0.15f), 0.01f, 0.5f);
            picture.AssertTextsLookRight(screen.view);
        }

        [Fact]
        public void TheRaceHudWithTheStick()
        {
            var screen = Race();
            ShowHeader();
            screen.gameControlMode = GameControlMode.Joystick;
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Frames(30);
            using var picture = ScreenPicture.Take();
            picture.Save("race-hud-stick");

            var hud = screen.view;
            var knob = OnScreen((LayoutRect)Find<Image>(hud, "Joystick/Background/Knob").Transform);
            Assert.InRange(picture.ShareNear(Color.White, knob, 0.1f), 0.5f, 1f);
            // The stick sits in the bottom left, clear of the progress bar and the status line.
            var stick = OnScreen((LayoutRect)Find<Image>(hud, "Joystick/Background").Transform);
            Assert.True(stick.XMax <= Screen.DefaultWidth / 2f + 1 && stick.YMax < OnScreen((LayoutRect)Find<TextLabel>(hud, "Status").Transform).Y, stick.ToString());
            AssertBackZoneFree(hud);
        }

        [Fact]
        public void TheRaceHudWhileRacingWithThreeOthers()
        {
            var screen = Race();
            ShowHeader();
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Frames(400); // the bots set off, each at its own pace
            var finish = World.FindFirst<FinishPoint>()!.Transform.Position;
            var start = World.FindFirst<StartPoint>()!.Transform.Position;
            Player().CharacterController!.TeleportTo(new Vector3(start.X + (finish.X - start.X) * 0.5f, start.Y + 1f, 0));
            Frames(60);
            var hud = screen.view;
            Assert.Equal(3, hud.playerIcons.Count(i => i.Enabled));
            using var picture = ScreenPicture.Take();
            picture.Save("race-hud-racing");

            var bar = Find<Image>(hud, "Progress");
            float mine = screen.roomData.PvPUiModel!.MyProgress.value;
            Assert.InRange(mine, 0.3f, 0.7f);
            // The fill runs to the local player's progress (partly under the icons), and no further.
            Assert.InRange(picture.ShareNear(s_fill, Rect.FromMinMax(PointOf(bar, 0f, 0.3f), PointOf(bar, mine, 0.7f)), 0.1f), 0.4f, 1f);
            Assert.Equal(0f, picture.ShareNear(s_fill, Rect.FromMinMax(PointOf(bar, mine + 0.1f, 0.3f), PointOf(bar, 1f, 0.7f)), 0.1f));
            var icon = PointOf(hud.myPlayerIcon);
            Assert.InRange(icon.X, PointOf(bar, mine).X - 1f, PointOf(bar, mine).X + 1f);
            Assert.True(ScreenPicture.Near(s_mine, picture.ColorAt(icon), 0.1f));
            var other = hud.playerIcons.First(i => i.Enabled);
            Assert.True(ScreenPicture.Near(s_other, picture.ColorAt(PointOf(other)), 0.1f) || ScreenPicture.Near(s_mine, picture.ColorAt(PointOf(other)), 0.1f));
            AssertBackZoneFree(hud);
            Gameplay.CharacterPictures.AssertShowsTheCharacter(picture, Camera.Main!, Player().CharacterController!);
            picture.AssertTextsLookRight(hud);
            // The racers' names read on their plates; where they stand is the name labels' own layout.
            picture.AssertTextsReadable(screen.roomData.PvPGameCanvas!);
        }
    }
}
