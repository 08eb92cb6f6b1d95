namespace Ostrel.Tweens
{
    public static partial class Easings
    {
        private const float Overshoot = 1.70158f;

        public static float ElasticEaseOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float u = t / d;
            if (u == 1f) return b + c;
            float p = d * 0.3f;
            float s = p / 4f;
            return c * Pow2(-10f * u) * System.MathF.Sin((u * d - s) * TwoPi / p) + c + b;
        }

        public static float ElasticEaseIn(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float u = t / d;
            if (u == 1f) return b + c;
            float p = d * 0.3f;
            float s = p / 4f;
            float w = u - 1f;
            return -(c * Pow2(10f * w) * System.MathF.Sin((w * d - s) * TwoPi / p)) + b;
        }

        public static float ElasticEaseInOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float v = t / (d / 2f);
            if (v == 2f) return b + c;
            float p = d * 0.45f;
            float s = p / 4f;
            float w = v - 1f;
            if (v < 1f) return -0.5f * (c * Pow2(10f * w) * System.MathF.Sin((w * d - s) * TwoPi / p)) + b;
            return c * Pow2(-10f * w) * System.MathF.Sin((w * d - s) * TwoPi / p) * 0.5f + c + b;
        }

        public static float ElasticEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? ElasticEaseOut(t * 2f, b, c / 2f, d) : ElasticEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float BounceEaseOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float u = t / d;
            if (u < 1f / 2.75f) return c * (7.5625f * u * u) + b;
            if (u < 2f / 2.75f)
            {
                u -= 1.5f / 2.75f;
                return c * (7.5625f * u * u + 0.75f) + b;
            }
            if (u < 2.5f / 2.75f)
            {
                u -= 2.25f / 2.75f;
                return c * (7.5625f * u * u + 0.9375f) + b;
            }
            u -= 2.625f / 2.75f;
            return c * (7.5625f * u * u + 0.984375f) + b;
        }

        public static float BounceEaseIn(float t, float b, float c, float d)
            => d == 0 ? b + c : c - BounceEaseOut(d - t, 0, c, d) + b;

        public static float BounceEaseInOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            return t < d / 2f
                ? BounceEaseIn(t * 2f, 0, c, d) * 0.5f + b
                : BounceEaseOut(t * 2f - d, 0, c, d) * 0.5f + c * 0.5f + b;
        }

        public static float BounceEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? BounceEaseOut(t * 2f, b, c / 2f, d) : BounceEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));

        public static float BackEaseOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float u = t / d - 1f;
            return c * (u * u * ((Overshoot + 1f) * u + Overshoot) + 1f) + b;
        }

        public static float BackEaseIn(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float u = t / d;
            return c * u * u * ((Overshoot + 1f) * u - Overshoot) + b;
        }

        public static float BackEaseInOut(float t, float b, float c, float d)
        {
            if (d == 0) return b + c;
            float v = t / (d / 2f);
            if (v < 1f) return c / 2f * (v * v * (3.5949094f * v - 2.5949094f)) + b;
            float w = v - 2f;
            return c / 2f * (w * w * (3.5949094f * w + 2.5949094f) + 2f) + b;
        }

        public static float BackEaseOutIn(float t, float b, float c, float d) => d == 0 ? b + c : (t < d / 2f ? BackEaseOut(t * 2f, b, c / 2f, d) : BackEaseIn(t * 2f - d, b + c / 2f, c / 2f, d));
    }
}
