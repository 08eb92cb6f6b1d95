using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Utilities.CameraShake;
using Xunit;

namespace Game.Tests.Core.Services.Utilities
{
    public class CameraShakeTests : GameTest
    {
        private static readonly Vector2 Rest = new(5, 7);

        private (CameraShake shake, LayoutRect rect) Shaker(params CameraShakeSettings[] presets)
        {
            var rect = new SceneObject("camera").AddComponent<LayoutRect>();
            rect.AnchoredPosition = Rest;
            var shake = rect.SceneObject.AddComponent<CameraShake>();
            shake.props.AddRange(presets);
            return (shake, rect);
        }

        [Fact]
        public void TheDefaultPresetMakesTwoSwingsLosingAFifthOfItsAmplitudeAfterTheFirst()
        {
            var (shake, rect) = Shaker(new CameraShakeSettings("default"));
            Assert.Same(rect, shake.layoutRect);
            int called = 0;
            shake.Shake(null, () => called++);
            var heights = new List<float> { MathF.Abs(rect.AnchoredPosition.Y) };
            while (shake.isShaking && heights.Count < 1000)
            {
                Frames(1, 0.005f);
                if (shake.isShaking) heights.Add(MathF.Abs(rect.AnchoredPosition.Y));
            }
            // A swing is 2 pi / 50 s, about 25 frames of 5 ms; the shake ends after the second.
            Assert.InRange(heights.Count, 50, 54);
            Assert.Equal(0.1f, heights[0], 5);
            Assert.Equal(0.1f, Max(heights, 0, 26), 3);
            Assert.Equal(0.08f, Max(heights, 27, heights.Count), 3);
            Assert.Equal((Rest, 0f, 1), (rect.AnchoredPosition, rect.LocalAngle, called));
        }

        private static float Max(List<float> values, int from, int to)
        {
            float max = 0;
            for (int i = from; i < to; i++) max = MathF.Max(max, values[i]);
            return max;
        }

        [Fact]
        public void OnTheScaledClockAtTimeScaleZeroTheShakeHoldsWithNoOffset()
        {
            var (shake, rect) = Shaker(new CameraShakeSettings("scaled") { useUnscaledTime = false, rotationAmount = 0 });
            Clock.TimeScale = 0;
            shake.Shake("scaled");
            Frames(20, 0.05f);
            Assert.True(shake.isShaking);
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
            Clock.TimeScale = 1;
            Frames(40, 0.05f);
            Assert.False(shake.isShaking);
            Assert.Equal(Rest, rect.AnchoredPosition);
        }

        [Fact]
        public void AStillPresetEndsAtOnceAndASecondShakeEndsTheFirstAtItsRestPose()
        {
            var (shake, rect) = Shaker(new CameraShakeSettings("still") { speed = 0 }, new CameraShakeSettings("long") { numberOfShakes = 50 });
            var calls = new List<string>();
            shake.Shake("still", () => calls.Add("still"));
            Assert.Equal((false, Rest), (shake.isShaking, rect.AnchoredPosition));

            shake.Shake("long", () => calls.Add("first"));
            Frames(5, 0.01f);
            Assert.NotEqual(Rest, rect.AnchoredPosition);
            shake.Shake("long", () => calls.Add("second"));
            Assert.Equal(new[] { "still", "first" }, calls);
            Frames(5, 0.01f);
            shake.Shake("still", () => calls.Add("third"));
            Assert.Equal(new[] { "still", "first", "second", "third" }, calls);
            Assert.Equal((Rest, 0f), (rect.AnchoredPosition, rect.LocalAngle));
        }

        [Fact]
        public void ADeactivatedShakerEndsItsShakeAtTheRestPoseAndCallsBack()
        {
            var (shake, rect) = Shaker(new CameraShakeSettings("long") { numberOfShakes = 50 });
            int called = 0;
            shake.Shake("long", () => called++);
            Frames(5, 0.01f);
            Assert.NotEqual(Rest, rect.AnchoredPosition);

            rect.SceneObject.SetActive(false);
            Assert.Equal((false, Rest, 0f, 1), (shake.isShaking, rect.AnchoredPosition, rect.LocalAngle, called));
            rect.SceneObject.SetActive(true);
            Frames(5, 0.01f);
            Assert.Equal((Rest, 1), (rect.AnchoredPosition, called));
        }

        [Fact]
        public void AnUnknownNameIsAnError()
        {
            var (shake, _) = Shaker(new CameraShakeSettings("soft"));
            shake.Shake("hard");
            var (empty, _) = Shaker();
            empty.Shake();
            Assert.Equal(new[] { "Unknown name hard", "Unknown name " }, System.Linq.Enumerable.Select(Log.OfKind(LogKind.Error), e => e.Message));
            Assert.False(shake.isShaking);
        }
    }
}
