using System;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>Rounding and interpolation helpers, in single-precision floats throughout.</summary>
    public class Tools : Script
    {
        /// <summary><paramref name="count"/> rounded up to a whole multiple of <paramref name="accuracy"/>.</summary>
        public static int RoundUp(float count, int accuracy) => accuracy * (int)MathF.Ceiling(count / accuracy);

        /// <summary><paramref name="count"/> to <paramref name="zeroCount"/> decimals, halves to the even neighbour.</summary>
        public static float Round(float count, int zeroCount)
        {
            float scale = MathF.Pow(10f, zeroCount);
            return MathF.Round(count * scale, MidpointRounding.ToEven) / scale;
        }

        /// <summary>(U - uv) x ((A - B) / (V - U)) + A; not finite when V equals U.</summary>
        public static float LerpABCD(float A, float B, float U, float V, float uv) => (U - uv) * ((A - B) / (V - U)) + A;
    }
}
