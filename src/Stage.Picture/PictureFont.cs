using System;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// The one font every text of a picture draws with: Stage's <see cref="TextFace"/>, the monospaced face shipped in
    /// content/fonts, scaled so that its advance fills the text metric's cell (0.5 x the font size wide, 1.2 x tall), so
    /// drawn text sits exactly where the layout, the link look-up and the hit test put it, on every machine alike.
    /// </summary>
    internal static class PictureFont
    {
        private static readonly Lazy<Face> s_face = new(Load);

        public static SKTypeface Typeface => s_face.Value.Typeface;

        /// <summary>The advance of one glyph as a share of the em (the same for every glyph of a monospaced face).</summary>
        public static float AdvancePerEm => s_face.Value.AdvancePerEm;

        /// <summary>Ascent above and descent below the baseline, as shares of the em (both positive).</summary>
        public static float AscentPerEm => s_face.Value.AscentPerEm;

        public static float DescentPerEm => s_face.Value.DescentPerEm;

        private sealed record Face(SKTypeface Typeface, float AdvancePerEm, float AscentPerEm, float DescentPerEm);

        private static Face Load()
        {
            using var data = SKData.CreateCopy(TextFace.Bytes());
            var typeface = SKTypeface.FromData(data)
                ?? throw new InvalidOperationException("The text face could not be read.");
            using var font = new SKFont(typeface, 100f);
            float advance = font.MeasureText("M") / 100f;
            var metrics = font.Metrics;
            if (!(advance > 0)) throw new InvalidOperationException("The text face has no advance.");
            return new Face(typeface, advance, -metrics.Ascent / 100f, metrics.Descent / 100f);
        }
    }
}
