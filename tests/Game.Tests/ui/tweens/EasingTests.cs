/*
 * Checks the easing curves, which are called as ease(time, start, change, duration), and the
 * EasingType numbers that select them. The theories run over all the enum's values or over chosen
 * points, and one test ties each number to the Easings method of the same name. GetEase is the
 * lookup under test, including its fallback to Linear for unknown numbers.
 */
using System;
using Ostrel.Tweens;
using Xunit;

namespace Game.Tests.Ui.Tweens
{
    public class EasingTests
    {
        public static TheoryData<EasingType> AllCurves()
        {
            var data = new TheoryData<EasingType>();
            foreach (EasingType t in Enum.GetValues<EasingType>()) data.Add(t);
            return data;
        }

        [Theory]
        [MemberData(nameof(AllCurves))]
        public void EveryCurveRunsFromStartToEnd(EasingType type)
        {
            // The curve starts at 2 and changes by 3 over 1.5 s, so it has to end at 5. The third
            // argument is the change, not the end value.
            var ease = type.GetEase();
            float start = ease(0, 2, 3, 1.5f);
            float end = ease(1.5f, 2, 3, 1.5f);
            float middle = ease(0.75f, 2, 3, 1.5f);
            // The two elastic curves that begin with their ease-in part get a wider tolerance at
            // the start, 0.003 instead of 0.0001.
            bool elasticStart = type is EasingType.ElasticEaseIn or EasingType.ElasticEaseInOut;
            Assert.True(Math.Abs(start - 2) < (elasticStart ? 3e-3f : 1e-4f), $"{type} starts at {start}");
            Assert.True(Math.Abs(end - 5) < 1e-4f, $"{type} ends at {end}");
            Assert.False(float.IsNaN(middle));
            Assert.Equal(5f, ease(0.3f, 2, 3, 0)); // a zero duration gives the end value
        }

        [Fact]
        public void TheNumbersFollowFamilyThenVariant()
        {
            string[] families = { "Expo", "Circ", "Quad", "Sine", "Cubic", "Quart", "Quint", "Elastic", "Bounce", "Back" };
            string[] variants = { "EaseOut", "EaseIn", "EaseInOut", "EaseOutIn" };
            Assert.Equal(0, (int)EasingType.Linear);
            Assert.Equal(41, Enum.GetValues<EasingType>().Length);
            for (int f = 0; f < families.Length; f++)
            {
                for (int v = 0; v < variants.Length; v++)
                {
                    var type = Enum.Parse<EasingType>(families[f] + variants[v]);
                    // Linear takes 0 and each family a block of four. QuadEaseIn has f = 2 and v =
                    // 1, so its number is 1 + 8 + 1 = 10, and BackEaseOutIn is the last at 40.
                    // Assets can store an easing as a number, so reordering the enum would change
                    // which curve they play.
                    Assert.Equal(1 + 4 * f + v, (int)type);
                    // The method is found by the enum value's name, so a curve renamed on one side
                    // only fails here.
                    var named = typeof(Easings).GetMethod(type.ToString())!.CreateDelegate<TweenEase>();
                    Assert.Equal(named(0.3f, 0, 1, 1), type.GetEase()(0.3f, 0, 1, 1));
                }
            }
        }

        [Theory]
        [InlineData(EasingType.QuadEaseInOut, 0.5f)]
        [InlineData(EasingType.BackEaseOut, 1.0877f)]
        [InlineData(EasingType.BounceEaseOut, 0.765625f)]
        [InlineData(EasingType.ExpoEaseOutIn, 0.5f)]
        [InlineData(EasingType.Linear, 0.5f)]
        [InlineData(EasingType.SineEaseIn, 0.29289f)]
        [InlineData(EasingType.CubicEaseIn, 0.125f)]
        public void KnownMiddleValues(EasingType type, float expected)
            => Assert.Equal(expected, type.GetEase()(0.5f, 0, 1, 1), 3);

        /// <summary>
        /// 0 is Linear itself, 41 is one past the last curve and -1 lies below the first.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(41)]
        [InlineData(-1)]
        public void NumbersOutsideTheCurvesGiveLinear(int number)
            => Assert.Equal(0.25f, ((EasingType)number).GetEase()(0.25f, 0, 1, 1));

        [Fact]
        public void OvershootingCurvesLeaveTheRange()
        {
            Assert.True(Easings.BackEaseIn(0.2f, 0, 1, 1) < 0);
            Assert.True(Easings.BackEaseOut(0.8f, 0, 1, 1) > 1);
            Assert.Equal(15f, EasingsUtils.Lerp(10, 20, 0.5f, Easings.Linear));
            // This overload takes a time and a duration: 1 of 2 is halfway from 10 to 20. Unlike
            // the curves, Lerp takes the end value and not the change.
            Assert.Equal(15f, EasingsUtils.Lerp(10, 20, 1f, 2f, EasingType.Linear));
        }
    }
}
