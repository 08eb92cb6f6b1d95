using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>Pictures of the race HUD over a race level: during the countdown, and while racing against three bots.</summary>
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
            return picture.ShareNear(Color.White, Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y)), 0.15f);
        }

        [Fact]
        public void The_race_hud_during_the_countdown()
        {
            var screen = Race();
            Assert.True(FramesUntil(() => screen.status.value == "1"));
            Frames(2); // the view renders the new status
            Assert.Equal("1", Find<TextLabel>(screen.view, "Status").Text);
            using var picture = ScreenPicture.Take();
            picture.Save("race-hud-countdown");
            Assert.InRange(StatusInk(picture, screen.view), 0.004f, 0.5f);
            Assert.True(ScreenPicture.Near(s_mine, picture.ColorAt(PointOf(screen.view.myPlayerIcon)), 0.1f));
        }

        [Fact]
        public void The_race_hud_while_racing_with_three_others()
        {
            var screen = Race();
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
        }
    }
}
