using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>The on-screen stick over its shipped template, driven by touches.</summary>
    public sealed class JoystickViewTests : GameViewsTest
    {
        private const string Path = "prefabs/gameparts/Joystick";

        private readonly List<Vector2> m_moves = new();

        private GameJoystickView Stick(bool withModel = true)
        {
            if (withModel) return Open<GameJoystickView, IGameJoystickViewModel>(Path, new GameJoystickViewModel(m_moves.Add));
            var view = UIViews.Resolve<GameJoystickView>(Path);
            view.Show();
            Frames(1);
            return view;
        }

        private static LayoutRect Bg(GameJoystickView view) => view.joystickBG!.Rect;

        private static LayoutRect Knob(GameJoystickView view) => view.joystick!.Rect;

        private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
            => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

        [Theory]
        [InlineData(0.995f, 0.005f, -130f, 130f)] // lower right: 10 units plus half the background (120) inside
        [InlineData(0.005f, 0.995f, -310f, 350f)] // upper left: area 440 x 480 less the same
        [InlineData(0.5f, 0.5f, -220f, 240f)]     // inside the bounds: centred on the press
        public void APressMovesTheBackgroundUnderTheFingerInsideTheArea(float x, float y, float bgX, float bgY)
        {
            var view = Stick();
            InputFeed.Touch(0, PointOf(view.joystickArea!, x, y));
            Frames(1);
            AssertNear(new Vector2(bgX, bgY), Bg(view).AnchoredPosition, 0.5f);
            InputFeed.Lift(0);
            Frames(1);
            AssertNear(new Vector2(-210f, 220f), Bg(view).AnchoredPosition);
        }

        [Fact]
        public void ADragFarOutsideGivesAUnitDirectionAndTheReleaseLeavesTheKnobAtItsEdge()
        {
            var view = Stick();
            var press = PointOf(view.joystickArea!);
            InputFeed.Touch(0, press);
            Frames(1);
            InputFeed.Touch(0, press + new Vector2(600f, 0f));
            Frames(1);

            Assert.NotEmpty(m_moves);
            AssertNear(new Vector2(1f, 0f), m_moves[^1]);
            // travel: (background 240 - knob 110 x 0.8) / 2 = 76
            AssertNear(new Vector2(76f, 0f), Knob(view).AnchoredPosition);

            InputFeed.Touch(0, press + new Vector2(-400f, 400f));
            Frames(1);
            Assert.Equal(1f, m_moves[^1].Length(), 3);
            AssertNear(new Vector2(-76f, 76f) / MathF.Sqrt(2f), Knob(view).AnchoredPosition);

            int moves = m_moves.Count;
            InputFeed.Lift(0);
            Frames(1);
            AssertNear(new Vector2(-76f, 76f) / MathF.Sqrt(2f), Knob(view).AnchoredPosition);
            AssertNear(new Vector2(-210f, 220f), Bg(view).AnchoredPosition);
            Assert.Equal(moves, m_moves.Count);
        }

        [Fact]
        public void ADragInsideTheTravelGivesAShorterDirectionAndOneAtTheCentreGivesZero()
        {
            var view = Stick();
            var press = PointOf(view.joystickArea!);
            InputFeed.Touch(0, press);
            Frames(1);
            InputFeed.Touch(0, press + new Vector2(0f, 38f));
            Frames(1);
            AssertNear(new Vector2(0f, 0.5f), m_moves[^1]);
            AssertNear(new Vector2(0f, 38f), Knob(view).AnchoredPosition);

            InputFeed.Touch(0, press);
            Frames(1);
            Assert.Equal(Vector2.Zero, m_moves[^1]);
            Assert.Equal(Vector2.Zero, Knob(view).AnchoredPosition);
        }

        [Fact]
        public void AViewWithoutAModelIgnoresPressesDragsAndReleases()
        {
            var view = Stick(withModel: false);
            var press = PointOf(view.joystickArea!, 0.9f, 0.1f);
            InputFeed.Touch(0, press);
            Frames(1);
            AssertNear(new Vector2(-210f, 220f), Bg(view).AnchoredPosition);
            InputFeed.Touch(0, press + new Vector2(-200f, 0f));
            Frames(1);
            Assert.Equal(Vector2.Zero, Knob(view).AnchoredPosition);
        }

        [Fact]
        public void HidingTheStickPutsTheBackgroundBackAndSetVisibleSwitchesItsObject()
        {
            var view = Stick();
            InputFeed.Touch(0, PointOf(view.joystickArea!, 0.9f, 0.1f));
            Frames(1);
            Assert.NotEqual(new Vector2(-210f, 220f), Bg(view).AnchoredPosition);

            view.SetVisible(false);
            Assert.False(view.SceneObject.ActiveSelf);
            AssertNear(new Vector2(-210f, 220f), Bg(view).AnchoredPosition);
            view.SetVisible(false);
            view.SetVisible(true);
            Assert.True(view.SceneObject.ActiveSelf);
        }

        [Fact]
        public void AnAxisWithoutTravelMovesNothingOnThatAxisAndLogsTheTemplate()
        {
            // A knob wider than its background leaves no horizontal travel: 80 - 100 x 0.8 = 0.
            var obj = new SceneObject("BrokenStick");
            obj.SetActive(false);
            var area = obj.AddComponent<LayoutRect>();
            area.SetParent(Root, false);
            area.SetLayout(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(400f, 400f));
            obj.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
            var bg = Child(area, "Bg", new Vector2(-200f, 200f), new Vector2(80f, 200f), anchor: new Vector2(1f, 0f));
            var knob = Child(bg.Rect, "Knob", Vector2.Zero, new Vector2(100f, 100f), anchor: new Vector2(0.5f));
            var view = obj.AddComponent<GameJoystickView>();
            (view.joystickArea, view.joystickBG, view.joystick) = (area, bg, knob);
            view.model = new GameJoystickViewModel(m_moves.Add);
            obj.SetActive(true);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("'Canvas/BrokenStick'", StringComparison.Ordinal));

            var press = PointOf(area);
            InputFeed.Touch(0, press);
            Frames(1);
            InputFeed.Touch(0, press + new Vector2(300f, 300f));
            Frames(1);
            var dir = m_moves[^1];
            Assert.Equal(0f, dir.X);
            Assert.Equal(1f, dir.Y, 3);
            Assert.Equal(0f, knob.Rect.AnchoredPosition.X);
            Assert.False(float.IsNaN(knob.Rect.AnchoredPosition.Y));
        }

        private static Image Child(LayoutRect parent, string name, Vector2 at, Vector2 size, Vector2 anchor)
        {
            var obj = new SceneObject(name);
            var rect = obj.AddComponent<LayoutRect>();
            rect.SetParent(parent, false);
            rect.SetLayout(anchor, anchor, new Vector2(0.5f), at, size);
            return obj.AddComponent<Image>();
        }
    }
}
