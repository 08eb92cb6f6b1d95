/*
 * Compares AnimationCurve.Evaluate with values worked out by hand, for times inside and outside
 * the keys, and checks that keys stay sorted by time through edits.
 */
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class AnimationCurveTests
    {
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(0.5f, 1f)]
        [InlineData(1f, 2f)]
        [InlineData(-1f, 0f)]
        [InlineData(3f, 2f)]
        public void ALinearCurveHitsItsKeysInterpolatesAndClamps(float t, float expected)
        {
            Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(t), 5);
        }

        [Fact]
        public void FlatTangentsEaseAndTangentsShapeTheSegment()
        {
            var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
            Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
            // With flat tangents the curve is 3t² - 2t³, which at 0.2 gives 0.12 - 0.016 = 0.104.
            Assert.Equal(0.104f, ease.Evaluate(0.2f), 3);
            var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, 0, 0));
            // Both values are 0, so only the outgoing tangent lifts the curve: 4 times its weight
            // of 0.125 at the middle is 0.5.
            Assert.Equal(0.5f, steep.Evaluate(0.5f), 5);
            // An infinite tangent holds the first value until the next key's time is reached.
            var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
            Assert.Equal(1f, step.Evaluate(0.99f));
            Assert.Equal(5f, step.Evaluate(1f));
        }

        /// <summary>
        /// Loop takes 2.25 and -0.75 both to 0.25, hence 0.5; PingPong runs backwards from 1, so
        /// 1.25 becomes 0.75 and gives 1.5.
        /// </summary>
        [Theory]
        [InlineData(WrapMode.Loop, 2.25f, 0.5f)]
        [InlineData(WrapMode.Loop, -0.75f, 0.5f)]
        [InlineData(WrapMode.PingPong, 1.25f, 1.5f)]
        [InlineData(WrapMode.PingPong, 2.5f, 1f)]
        [InlineData(WrapMode.ClampForever, 9f, 2f)]
        public void WrapModesExtendTheCurve(WrapMode mode, float t, float expected)
        {
            var curve = AnimationCurve.Linear(0, 0, 1, 2);
            curve.PreWrapMode = mode;
            curve.PostWrapMode = mode;
            Assert.Equal(expected, curve.Evaluate(t), 4);
        }

        [Fact]
        public void KeysGivenOutOfOrderAreSortedAndEditsKeepOrder()
        {
            var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10));
            Assert.Equal(new[] { 0f, 1f, 2f }, System.Array.ConvertAll(curve.Keys, k => k.Time));
            Assert.Equal(10f, curve.Evaluate(1));
            Assert.Equal(1, curve.AddKey(0.5f, 50));
            // A key at a taken time is refused with -1 and the old value of 50 stays.
            Assert.Equal(-1, curve.AddKey(0.5f, 7));
            Assert.Equal(50f, curve.Evaluate(0.5f));
            curve.RemoveKey(1);
            Assert.Equal(3, curve.Length);
            // Without keys the result is 0, and a single key gives its value at a time before it.
            Assert.Equal(0f, new AnimationCurve().Evaluate(3));
            Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-3));
        }
    }
}
