/*
 * Computes eased values with stateless functions of elapsed time t, start b, change c and duration
 * d. EasingType gives each curve a fixed number, GetEase turns that number into a delegate through
 * one table, and the Lerp helpers turn a from and to pair into the start and change that a curve
 * expects. The power families share In, Out and InOut, while the ease-out-in curves join their own
 * family's ease-out and ease-in at half time. No curve here clamps t, so callers must keep it
 * within 0 and d when they need a value between the ends.
 */
using System;

namespace Ostrel.Tweens
{
    /// <summary>A curve value after <paramref name="t"/> of <paramref name="d"/> seconds, starting at b and changing by c.</summary>
    public delegate float TweenEase(float t, float b, float c, float d);

    /// <summary>The curves by fixed number: designer assets store these numbers, so they never change.</summary>
    public enum EasingType
    {
        /// <summary>
        /// The numbers also index s_curves, so a new curve needs the next number, a table entry at
        /// that position and a higher bound in GetEase.
        /// </summary>
        Linear = 0,
        ExpoEaseOut = 1, ExpoEaseIn = 2, ExpoEaseInOut = 3, ExpoEaseOutIn = 4,
        CircEaseOut = 5, CircEaseIn = 6, CircEaseInOut = 7, CircEaseOutIn = 8,
        QuadEaseOut = 9, QuadEaseIn = 10, QuadEaseInOut = 11, QuadEaseOutIn = 12,
        SineEaseOut = 13, SineEaseIn = 14, SineEaseInOut = 15, SineEaseOutIn = 16,
        CubicEaseOut = 17, CubicEaseIn = 18, CubicEaseInOut = 19, CubicEaseOutIn = 20,
        QuartEaseOut = 21, QuartEaseIn = 22, QuartEaseInOut = 23, QuartEaseOutIn = 24,
        QuintEaseOut = 25, QuintEaseIn = 26, QuintEaseInOut = 27, QuintEaseOutIn = 28,
        ElasticEaseOut = 29, ElasticEaseIn = 30, ElasticEaseInOut = 31, ElasticEaseOutIn = 32,
        BounceEaseOut = 33, BounceEaseIn = 34, BounceEaseInOut = 35, BounceEaseOutIn = 36,
        BackEaseOut = 37, BackEaseIn = 38, BackEaseInOut = 39, BackEaseOutIn = 40,
    }

    public static class EasingTypeExtension
    {
        /// <summary>
        /// Position must equal the EasingType number: entry 10 is QuadEaseIn because QuadEaseIn =
        /// 10. Swapping two entries still compiles but silently changes what the stored numbers
        /// play.
        /// </summary>
        private static readonly TweenEase[] s_curves =
        {
            Easings.Linear,
            Easings.ExpoEaseOut, Easings.ExpoEaseIn, Easings.ExpoEaseInOut, Easings.ExpoEaseOutIn,
            Easings.CircEaseOut, Easings.CircEaseIn, Easings.CircEaseInOut, Easings.CircEaseOutIn,
            Easings.QuadEaseOut, Easings.QuadEaseIn, Easings.QuadEaseInOut, Easings.QuadEaseOutIn,
            Easings.SineEaseOut, Easings.SineEaseIn, Easings.SineEaseInOut, Easings.SineEaseOutIn,
            Easings.CubicEaseOut, Easings.CubicEaseIn, Easings.CubicEaseInOut, Easings.CubicEaseOutIn,
            Easings.QuartEaseOut, Easings.QuartEaseIn, Easings.QuartEaseInOut, Easings.QuartEaseOutIn,
            Easings.QuintEaseOut, Easings.QuintEaseIn, Easings.QuintEaseInOut, Easings.QuintEaseOutIn,
            Easings.ElasticEaseOut, Easings.ElasticEaseIn, Easings.ElasticEaseInOut, Easings.ElasticEaseOutIn,
            Easings.BounceEaseOut, Easings.BounceEaseIn, Easings.BounceEaseInOut, Easings.BounceEaseOutIn,
            Easings.BackEaseOut, Easings.BackEaseIn, Easings.BackEaseInOut, Easings.BackEaseOutIn,
        };

        /// <summary>The curve of that number; Linear for 0 and for any number outside 1..40.</summary>
        public static TweenEase GetEase(this EasingType type)
        {
            int i = (int)type;
            // The range test runs before the lookup, so an unknown stored number such as 41 or -1
            // plays Linear instead of throwing an index error.
            return i >= 1 && i <= 40 ? s_curves[i] : s_curves[0];
        }
    }

    public static class EasingsUtils
    {
        /// <summary>
        /// With a duration of 1, t is the fraction of the way: from 10, to 20 and t 0.25 give 12.5
        /// on Linear.
        /// </summary>
        public static float Lerp(float from, float to, float t, TweenEase easing) => easing(t, from, to - from, 1);

        /// <summary>
        /// The curve takes a change, not an end value, hence to - from; t and duration only have to
        /// share a unit.
        /// </summary>
        public static float Lerp(float from, float to, float t, float duration, TweenEase easing) => easing(t, from, to - from, duration);

        public static float Lerp(float from, float to, float t, float duration, EasingType easing)
            => easing.GetEase()(t, from, to - from, duration);
    }

    /// <summary>
    /// The classic (t, b, c, d) easing equations in 32-bit floats, with the composite ease-out-in variants. A duration of
    /// 0 gives the end value b + c (the tweens never ask; anyone else gets a sane answer instead of a division by 0).
    /// </summary>
    public static partial class Easings
    {
        private const float HalfPi = 1.5707964f;
        private const float Pi = 3.1415927f;
        private const float TwoPi = 6.2831855f;

        private static float Pow2(float x) => MathF.Pow(2f, x);

        /// <summary>
        /// Going past d extrapolates: with b 10, c 20 and d 4, t 1 gives 15 and t 5 gives 35.
        /// </summary>
        public static float Linear(float t, float b, float c, float d) => d == 0 ? b + c : c * t / d + b;

        // Power families.
        private static float In(float t, float b, float c, float d, int n) => c * Pow(t / d, n) + b;

        /// <summary>
        /// Mirrors In by raising the time left instead of the time gone: at half time with n = 2 it
        /// gives 1 - 0.5 * 0.5 = 0.75 of c, where In gives 0.25.
        /// </summary>
        private static float Out(float t, float b, float c, float d, int n) => c * (1f - Pow(1f - t / d, n)) + b;

        private static float InOut(float t, float b, float c, float d, int n)
        {
            // v runs from 0 to 2, so each half covers one unit of v and half of c. With n = 2, t/d
            // = 0.25 gives v = 0.5 and 0.125 of c; t/d = 0.75 gives v = 1.5 and 0.875 of c. Both
            // branches give c / 2 at v = 1, so there is no jump.
            float v = t / (d / 2f);
            return v < 1f ? c / 2f * Pow(v, n) + b : c / 2f * (2f - Pow(2f - v, n)) + b;
        }

        /// <summary>
        /// Multiplies n - 1 times; n must be at least 1, since 0 would return x rather than 1.
        /// </summary>
        private static float Pow(float x, int n)
        {
            float r = x;
            for (int i = 1; i < n; i++) r *= x;
            return r;
        }

        public static float QuadEaseOut(float t, float b, float c, float d) => d == 0 ? b + c : Out(t, b, c, d, 2);
        public static float QuadEaseIn(float t, float b, float c, float d) => d == 0 ? b + c : In(t, b, c, d, 2);
        public static float QuadEaseInOut(float t, float b, float c, float d) => d == 0 ? b + c : InOut(t, b, c, d, 2);
        /// <summary>
        /// Each half runs a whole curve at double speed over c / 2: the first ends at b + c / 2,
        /// where the second starts, and t * 2 - d maps d/2..d onto 0..d. With t/d = 0.75 the second
        /// half is at its own midpoint, giving 0.5 + 0.5 * 0.25 = 0.625 of c. The other ease-out-in
        /// curves below are built the same way.
        /// </summary>
        public static float QuadEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? QuadEaseOut(t * 2f, b, c / 2f, d) : QuadEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float CubicEaseOut(float t, float b, float c, float d) => d == 0 ? b + c : Out(t, b, c, d, 3);
        public static float CubicEaseIn(float t, float b, float c, float d) => d == 0 ? b + c : In(t, b, c, d, 3);
        public static float CubicEaseInOut(float t, float b, float c, float d) => d == 0 ? b + c : InOut(t, b, c, d, 3);
        public static float CubicEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? CubicEaseOut(t * 2f, b, c / 2f, d) : CubicEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float QuartEaseOut(float t, float b, float c, float d) => d == 0 ? b + c : Out(t, b, c, d, 4);
        public static float QuartEaseIn(float t, float b, float c, float d) => d == 0 ? b + c : In(t, b, c, d, 4);
        public static float QuartEaseInOut(float t, float b, float c, float d) => d == 0 ? b + c : InOut(t, b, c, d, 4);
        public static float QuartEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? QuartEaseOut(t * 2f, b, c / 2f, d) : QuartEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float QuintEaseOut(float t, float b, float c, float d) => d == 0 ? b + c : Out(t, b, c, d, 5);
        public static float QuintEaseIn(float t, float b, float c, float d) => d == 0 ? b + c : In(t, b, c, d, 5);
        public static float QuintEaseInOut(float t, float b, float c, float d) => d == 0 ? b + c : InOut(t, b, c, d, 5);
        public static float QuintEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? QuintEaseOut(t * 2f, b, c / 2f, d) : QuintEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        /// <summary>
        /// Follows the first quarter of a sine wave, from 0 to 1 as the angle goes from 0 to
        /// HalfPi.
        /// </summary>
        public static float SineEaseOut(float t, float b, float c, float d) => d == 0 ? b + c : c * MathF.Sin(t / d * HalfPi) + b;
        /// <summary>
        /// The cosine falls from 1 to 0, so -c * cos + c rises from 0 to c.
        /// </summary>
        public static float SineEaseIn(float t, float b, float c, float d) => d == 0 ? b + c : -c * MathF.Cos(t / d * HalfPi) + c + b;

        public static float SineEaseInOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float v = t / (d / 2f);
            return v < 1f ? c / 2f * MathF.Sin(Pi * v / 2f) + b : -c / 2f * (MathF.Cos(Pi * (v - 1f) / 2f) - 2f) + b;
        }

        public static float SineEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? SineEaseOut(t * 2f, b, c / 2f, d) : SineEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        /// <summary>
        /// The test for t == d makes the end exact: 2 to the power -10 is about 0.001, so the
        /// formula alone would stop that share of c short. The start needs no test, as 1 - 2^0 is
        /// 0.
        /// </summary>
        public static float ExpoEaseOut(float t, float b, float c, float d)
            => d == 0 || t == d ? b + c : c * (1f - Pow2(-10f * t / d)) + b;

        /// <summary>
        /// Here the start is the inexact end: without the test for 0 the value would begin about
        /// 0.001 of c away from b. At t == d the power is 2^0 = 1, which is exact.
        /// </summary>
        public static float ExpoEaseIn(float t, float b, float c, float d)
            => d == 0 ? b + c : t == 0 ? b : c * Pow2(10f * (t / d - 1f)) + b;

        public static float ExpoEaseInOut(float t, float b, float c, float d)
        {
            // Both ends need an exact answer, since each half of the formula misses its outer end
            // by about 0.0005 of c.
            if (d == 0 || t == d) return b + c;
            if (t == 0) return b;
            float v = t / (d / 2f);
            return v < 1f ? c / 2f * Pow2(10f * (v - 1f)) + b : c / 2f * (2f - Pow2(-10f * (v - 1f))) + b;
        }

        public static float ExpoEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? ExpoEaseOut(t * 2f, b, c / 2f, d) : ExpoEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float CircEaseOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            // u runs from -1 to 0; at t/d = 0.4 it is -0.6, and the root of 1 - 0.36 gives 0.8 of
            // c.
            float u = t / d - 1f;
            return c * MathF.Sqrt(1f - u * u) + b;
        }

        public static float CircEaseIn(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            // t must not exceed d: u above 1 makes the root's argument negative and the result
            // NaN. At u = 0.6 the result is 0.2 of c.
            float u = t / d;
            return -c * (MathF.Sqrt(1f - u * u) - 1f) + b;
        }

        public static float CircEaseInOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float v = t / (d / 2f);
            if (v < 1f) return -c / 2f * (MathF.Sqrt(1f - v * v) - 1f) + b;
            // Shifting by 2 makes w run from -1 to 0, so the root grows from 0 to 1 and the result
            // goes from c / 2 to c.
            float w = v - 2f;
            return c / 2f * (MathF.Sqrt(1f - w * w) + 1f) + b;
        }

        /// <summary>
        /// A time past d reaches CircEaseIn as more than d and gives NaN.
        /// </summary>
        public static float CircEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? CircEaseOut(t * 2f, b, c / 2f, d) : CircEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));
    }
}
