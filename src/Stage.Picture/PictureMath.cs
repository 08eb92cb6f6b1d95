using System;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>The plane maps the picture needs: a rectangle onto a projected quad.</summary>
    internal static class PictureMath
    {
        /// <summary>
        /// The projective map that takes <paramref name="rect"/> (its own units, y up) onto the quad whose corners are
        /// the images of its bottom left, bottom right, top right and top left, in picture pixels. False when the quad
        /// is too thin to show anything.
        /// </summary>
        public static bool RectToQuad(Rect rect, SKPoint bl, SKPoint br, SKPoint tr, SKPoint tl, out SKMatrix matrix)
        {
            matrix = SKMatrix.Identity;
            if (!(rect.Width > 0) || !(rect.Height > 0)) return false;
            float area = Cross(br - bl, tl - bl) + Cross(tl - tr, br - tr);
            if (!(MathF.Abs(area) > 1e-6f)) return false;
            if (!SquareToQuad(bl, br, tr, tl, out var square)) return false;
            var toUnit = new SKMatrix(1 / rect.Width, 0, -rect.X / rect.Width, 0, 1 / rect.Height, -rect.Y / rect.Height, 0, 0, 1);
            matrix = SKMatrix.Concat(square, toUnit);
            return true;
        }

        /// <summary>The unit square's (0,0), (1,0), (1,1), (0,1) onto p0..p3 (the classic square-to-quad solution).</summary>
        private static bool SquareToQuad(SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, out SKMatrix m)
        {
            float sx = p0.X - p1.X + p2.X - p3.X, sy = p0.Y - p1.Y + p2.Y - p3.Y;
            float g = 0, h = 0;
            if (MathF.Abs(sx) > 1e-6f || MathF.Abs(sy) > 1e-6f)
            {
                float dx1 = p1.X - p2.X, dx2 = p3.X - p2.X, dy1 = p1.Y - p2.Y, dy2 = p3.Y - p2.Y;
                float den = dx1 * dy2 - dx2 * dy1;
                if (MathF.Abs(den) < 1e-12f)
                {
                    m = SKMatrix.Identity;
                    return false;
                }
                g = (sx * dy2 - dx2 * sy) / den;
                h = (dx1 * sy - sx * dy1) / den;
            }
            m = new SKMatrix(
                p1.X - p0.X + g * p1.X, p3.X - p0.X + h * p3.X, p0.X,
                p1.Y - p0.Y + g * p1.Y, p3.Y - p0.Y + h * p3.Y, p0.Y,
                g, h, 1);
            return true;
        }

        private static float Cross(SKPoint a, SKPoint b) => a.X * b.Y - a.Y * b.X;

        public static SKColor ToSk(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

        public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);

        public static Color FromSk(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

        /// <summary>The colour darkened (or lightened above 1) by a factor, alpha kept.</summary>
        public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    }
}
