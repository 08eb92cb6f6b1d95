using System;

namespace Stage
{
    public static partial class StageMath
    {
        // The trigonometry of the platform's library differs by a last bit between systems, so these are computed here:
        // range reduction and series in double precision with +, -, * and / only (exact in IEEE arithmetic on every
        // processor), rounded once to float. Each result is within one float step of the true value.

        private const double HalfPi = Math.PI / 2;

        // Pi / 2 in two parts: the first has its low bits clear, so k times it is exact for the k a float angle needs.
        private const double HalfPiHigh = 1.5707963267341256;
        private const double HalfPiLow = 6.077100506506192e-11;

        /// <summary>The sine of <paramref name="radians"/>, the same bits on every machine.</summary>
        public static float Sin(float radians)
        {
            if (!float.IsFinite(radians)) return float.NaN;
            double r = Reduce(radians, out int quadrant);
            return (float)(quadrant switch
            {
                0 => SinSeries(r),
                1 => CosSeries(r),
                2 => -SinSeries(r),
                _ => -CosSeries(r),
            });
        }

        /// <summary>The cosine of <paramref name="radians"/>, the same bits on every machine.</summary>
        public static float Cos(float radians)
        {
            if (!float.IsFinite(radians)) return float.NaN;
            double r = Reduce(radians, out int quadrant);
            return (float)(quadrant switch
            {
                0 => CosSeries(r),
                1 => -SinSeries(r),
                2 => -CosSeries(r),
                _ => SinSeries(r),
            });
        }

        /// <summary>The tangent of <paramref name="radians"/>, the same bits on every machine; NaN when not finite.</summary>
        public static float Tan(float radians)
        {
            if (!float.IsFinite(radians)) return float.NaN;
            double r = Reduce(radians, out int quadrant);
            double sin = SinSeries(r), cos = CosSeries(r);
            // Odd quadrants are a quarter turn on: tan(r + pi/2) = -cos(r) / sin(r).
            return (float)((quadrant & 1) == 0 ? sin / cos : -cos / sin);
        }

        /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>), -pi..pi, the same bits on every machine.</summary>
        public static float Atan2(float y, float x) => (float)Atan2Double(y, x);

        /// <summary>The arcsine, -pi/2..pi/2; NaN outside -1..1.</summary>
        public static float Asin(float v)
        {
            if (!(v >= -1f && v <= 1f)) return float.NaN;
            double d = v;
            return (float)Atan2Double(d, Math.Sqrt((1 - d) * (1 + d)));
        }

        /// <summary>The arccosine, 0..pi; NaN outside -1..1.</summary>
        public static float Acos(float v)
        {
            if (!(v >= -1f && v <= 1f)) return float.NaN;
            double d = v;
            return (float)Atan2Double(Math.Sqrt((1 - d) * (1 + d)), d);
        }

        /// <summary>The angle less the nearest multiple of pi/2, and which multiple that was (mod 4).</summary>
        private static double Reduce(float radians, out int quadrant)
        {
            double x = radians;
            double k = Math.Floor(x / HalfPi + 0.5);
            quadrant = (int)((long)k & 3);
            return x - k * HalfPiHigh - k * HalfPiLow;
        }

        // Taylor series on |r| <= pi/4: the first term left out is below 1e-16 of the result.
        private static double SinSeries(double r)
        {
            double r2 = r * r;
            return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
                + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
        }

        private static double CosSeries(double r)
        {
            double r2 = r * r;
            return 1 + r2 * (-1.0 / 2 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
                + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
        }

        private static double Atan2Double(double y, double x)
        {
            if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
            if (y == 0)
            {
                // The signs of zeros pick the half-plane, as in the usual convention.
                bool negativeX = x < 0 || (x == 0 && double.IsNegative(x));
                return negativeX ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
            }
            if (double.IsInfinity(x) || double.IsInfinity(y))
            {
                if (double.IsInfinity(x) && double.IsInfinity(y))
                {
                    double a = x > 0 ? Math.PI / 4 : 3 * Math.PI / 4;
                    return y > 0 ? a : -a;
                }
                if (double.IsInfinity(y)) return y > 0 ? HalfPi : -HalfPi;
                return x > 0 ? (y > 0 ? 0.0 : -0.0) : (y > 0 ? Math.PI : -Math.PI);
            }
            double ax = Math.Abs(x), ay = Math.Abs(y);
            double angle = ay <= ax ? Atan(ay / ax) : HalfPi - Atan(ax / ay);
            if (x < 0) angle = Math.PI - angle;
            return y < 0 ? -angle : angle;
        }

        /// <summary>The arctangent of 0 &lt;= <paramref name="t"/> &lt;= 1.</summary>
        private static double Atan(double t)
        {
            // Past tan(pi/12), atan(t) = pi/6 + atan((t*sqrt3 - 1) / (t + sqrt3)) brings the argument below it.
            const double Sqrt3 = 1.7320508075688772;
            const double TanPiOver12 = 0.2679491924311227;
            double offset = 0;
            if (t > TanPiOver12)
            {
                t = (t * Sqrt3 - 1) / (t + Sqrt3);
                offset = Math.PI / 6;
            }
            // |t| <= tan(pi/12): the series' first term left out is below 1e-16.
            double t2 = t * t;
            double sum = 0;
            for (int n = 27; n >= 3; n -= 2) sum = t2 * ((n % 4 == 1 ? 1.0 : -1.0) / n + sum);
            return offset + t * (1 + sum);
        }
    }
}
