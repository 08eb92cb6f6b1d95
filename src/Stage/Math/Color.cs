/*
 * Holds an RGBA colour as four floats, with blending, tinting and conversion to and from hex text.
 * Neither the constructor nor the multiply operators clamp, so a channel can leave 0..1 (White * 2
 * has all four at 2); ToHtml clamps as it writes.
 */
using System;
using System.Globalization;

namespace Stage
{
    /// <summary>A linear RGBA colour with float channels in 0..1.</summary>
    public readonly record struct Color(float R, float G, float B, float A = 1f)
    {
        public static readonly Color White = new(1, 1, 1);
        public static readonly Color Black = new(0, 0, 0);
        public static readonly Color Clear = new(0, 0, 0, 0);
        public static readonly Color Red = new(1, 0, 0);
        public static readonly Color Green = new(0, 1, 0);
        public static readonly Color Blue = new(0, 0, 1);
        public static readonly Color Yellow = new(1, 0.92f, 0.016f);
        public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

        public Color WithAlpha(float alpha) => this with { A = alpha };

        public static Color Lerp(Color a, Color b, float t)
        {
            t = StageMath.Clamp01(t);
            return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        }

        public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

        /// <summary>
        /// Scales alpha along with the colour, so halving an opaque colour also makes it half
        /// transparent; chain WithAlpha to keep the old alpha.
        /// </summary>
        public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

        /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
        public static bool TryParseHtml(string? text, out Color color)
        {
            color = default;
            if (string.IsNullOrEmpty(text)) return false;
            var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
            if (s.Length != 6 && s.Length != 8) return false;
            if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits carry no alpha, so they move up a byte and opaque alpha fills the gap:
            // FF8000 becomes FF8000FF, which unpacks to (1, 0.502, 0, 1).
            if (s.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }

        public string ToHtml()
        {
            // Clamping first keeps the value in 0..255, so X2 gives exactly two digits: 0.5
            // becomes 127.5, rounds to 128 and prints as 80.
            static int Byte(float c) => (int)MathF.Round(StageMath.Clamp01(c) * 255f);
            return string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");
        }
    }
}
