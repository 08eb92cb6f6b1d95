using System;
using System.Linq;
using System.Numerics;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The legacy mission map's components, alone and together in the demo scene (five points over two locations, two
    /// paths, the dragged camera with its soft stops between -20 and -12 for one opened location).
    /// </summary>
    public class MissionMapTests : GameTest
    {
        public MissionMapTests() => AppInfo.Reload();

        private static MissionMapController LoadDemo()
        {
            Scenes.Load("scenes/MissionMapDemo");
            return Stage.World.Current.FindFirst<MissionMapController>() ?? throw new InvalidOperationException("the demo has no map");
        }

        private static MissionMapPointContent Point(int number)
            => Stage.World.Current.FindAll<MissionMapPointContent>().Single(p => p.SceneObject.Transform.Parent!.SceneObject.Name == "Point" + number);

        [Theory]
        [InlineData(0, "---")]
        [InlineData(1, "*--")]
        [InlineData(2, "**-")]
        [InlineData(3, "***")]
        [InlineData(5, "***")]
        public void StarsShowUpToThree(int count, string shown)
        {
            var stars = new SceneObject("Stars").AddComponent<MissionMapStar>();
            (stars.star, stars.noStar) = (Sprite.Create("star", 8, 8), Sprite.Create("noStar", 8, 8));
            stars.stars = Enumerable.Range(0, 3).Select(_ => new SceneObject("Star").AddComponent<Image>()).ToArray();
            stars.SetStar(3);
            stars.SetStar(count);
            Assert.Equal(shown, string.Concat(stars.stars.Select(i => i.Sprite == stars.star ? '*' : i.Sprite == stars.noStar ? '-' : '?')));
        }

        [Theory]
        [InlineData(2, -1, false, "open", "")]
        [InlineData(-1, 125, true, "", "")]
        [InlineData(-1, -1, true, "", "")]
        [InlineData(3, 125, false, "open", "2:05")]
        [InlineData(1, 3725, false, "open", "62:05")]
        public void APointIsOpenWithItsStarsAndShowsItsRecordOnlyThen(int stars, int seconds, bool locked, string open, string record)
        {
            LoadDemo();
            Frame();
            var point = Point(2);
            point.SetInformation("1-2", 2, stars < 0 ? null : stars, seconds < 0 ? null : TimeSpan.FromSeconds(seconds));
            Assert.Equal("2", point.levelCount!.Text);
            Assert.Equal(locked, point.locked!.ActiveSelf);
            Assert.Equal(open, point.unlocked ? "open" : "");
            Assert.Equal(record, point.recordInSeconds!.SceneObject.ActiveSelf ? point.recordInSeconds.Text : "");
        }

        [Fact]
        public void APathDrawsItsCubicCurveFromTheFirstStepToTheLastControl()
        {
            var controls = new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 2, 1), new Vector3(4, 0, 5) }
                .Select((p, i) => { var o = new SceneObject("P" + i); o.Transform.Position = p; return o.Transform; }).ToArray();
            var path = new SceneObject("Path");
            var line = path.AddComponent<LineRenderer>();
            var bezier = path.AddComponent<LineBezier>();
            (bezier.lineRenderer, bezier.point0, bezier.point1, bezier.point2, bezier.point3) = (line, controls[0], controls[1], controls[2], controls[3]);
            Frame();
            Assert.Equal(25, line.PositionCount);
            var expectedFirst = LineBezier.CalculateCubicBezierPoint(0.04f, controls[0].Position, controls[1].Position, controls[2].Position, controls[3].Position);
            Assert.True(Vector3.Distance(expectedFirst, line.GetPosition(0)) < 1e-5f, line.GetPosition(0).ToString());
            Assert.Equal(controls[3].Position, line.GetPosition(24));
            Assert.NotEqual(controls[0].Position, line.GetPosition(0));

            // The controls are read at every draw: a moved end shows on the next frame.
            controls[3].Position = new Vector3(8, 0, 0);
            Frame();
            Assert.Equal(new Vector3(8, 0, 0), line.GetPosition(24));

            Assert.Equal(new Vector3(2, 1, 0), LineBezier.CalculateLinearBezierPoint(0.5f, Vector3.Zero, new Vector3(4, 2, 0)));
            Assert.Equal(new Vector3(1.5f, 1, 0), LineBezier.CalculateQuadraticBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(4, 0, 0)));
        }

        [Fact]
        public void ADragFarPastTheNearEndHoldsAtTheOvershootAndEasesBackOnRelease()
        {
            LoadDemo();
            Frame();
            var scroller = Stage.World.Current.FindFirst<ScrollingScreenMissionMap>()!;
            var camera = scroller.cam!.Transform;
            Assert.Equal(-20f, camera.Position.Z);
            Assert.Equal(-12f, scroller.currentMaxPositionCamera);
            camera.Position = new Vector3(0.5f, camera.Position.Y, camera.Position.Z);

            // An upward drag pulls the camera back towards the near end, and far past it.
            for (int i = 0; i <= 2; i++)
            {
                InputFeed.Touch(0, new Vector2(375, 100 + i * 600));
                Frame();
            }
            Assert.True(scroller.isOutAreaDown);
            Assert.Equal(new Vector3(0, 7, -22), camera.Position);
            Assert.Equal(1f, scroller.timer, 3);

            // On release it returns to the near end within (overshoot / offset) / offset = 0.5 s, along the curve.
            InputFeed.Lift(0);
            Frame();
            Assert.Equal(0.96f, scroller.timer, 4);
            float expected = -22 + 2 * scroller.softStoped!.Evaluate(0.04f);
            Assert.Equal(expected, camera.Position.Z, 4);
            Assert.True(FramesWithin(() => !scroller.isOutAreaDown, 0.52));
            Assert.Equal(-20f, camera.Position.Z, 4);
            Frames(10);
            Assert.Equal(-20f, camera.Position.Z, 4);
        }

        [Theory]
        [InlineData(1, -12f)]
        [InlineData(2, -4f)]
        [InlineData(5, -4f)]
        [InlineData(0, -12f)]
        public void InitTakesTheFarEndOfTheOpenedLocationsHeldToTheList(int opened, float far)
        {
            var scroller = new SceneObject("Camera").AddComponent<ScrollingScreenMissionMap>();
            scroller.maxPositionCamera = new[] { -12f, -4f };
            scroller.Init(opened);
            Assert.Equal((opened, far), (scroller.openedLocation, scroller.currentMaxPositionCamera));
            Assert.Equal(opened is 1 or 2 ? 0 : 1, Log.Entries.Count(e => e.Kind == LogKind.Warning && e.Message.Contains("far ends for 1 to 2", StringComparison.Ordinal)));
        }

        [Fact]
        public void WithoutFarEndsTheFarEndIsTheNearEnd()
        {
            var scroller = new SceneObject("Camera").AddComponent<ScrollingScreenMissionMap>();
            scroller.Init(3);
            Assert.Equal(-20f, scroller.currentMaxPositionCamera);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("no far ends", StringComparison.Ordinal));
        }

        [Fact]
        public void ATappedPointReportsItsLevelThroughTheMap()
        {
            var map = LoadDemo();
            Frame();
            Assert.Equal(5, map.points.Count);
            Point(1).SetInformation("1-1", 1, 3, TimeSpan.FromSeconds(42));
            Point(4).SetInformation("2-1", 4, null, null);
            var seen = new System.Collections.Generic.List<(object?, string, bool)>();
            map.missionSelected += (sender, e) => seen.Add((sender, e.LevelName, e.Unlocked));
            TouchSimulator.Tap(Point(1).button!);
            Frames(2);
            TouchSimulator.Tap(Point(4).button!);
            Frames(2);
            Assert.Equal(new[] { ((object?)Point(1), "1-1", true), (Point(4), "2-1", false) }, seen);
        }

        [Fact]
        public void TheDemoMap()
        {
            LoadDemo();
            Frame();
            Point(1).SetInformation("1-1", 1, 3, TimeSpan.FromSeconds(42));
            Point(2).SetInformation("1-2", 2, 2, TimeSpan.FromSeconds(125));
            Point(3).SetInformation("1-3", 3, 0, null);
            Point(4).SetInformation("2-1", 4, null, null);
            Point(5).SetInformation("2-2", 5, null, null);
            Frames(5);
            using var picture = ScreenPicture.Take();
            picture.Save("mission-map");
            var record = Camera.Main!.WorldToScreenPoint(Point(2).recordInSeconds!.Transform.Position);
            Assert.InRange(record.X, 0, Screen.Width);
            Assert.InRange(record.Y, 0, Screen.Height);
        }
    }
}
