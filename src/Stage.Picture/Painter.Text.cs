using System;
using SkiaSharp;

namespace Stage.Picture
{
    internal sealed partial class Painter
    {
        private readonly SKFont m_font = new(PictureFont.Typeface, 12f)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
        };

        private readonly SKTextBlobBuilder m_blobs = new();
        private ushort[] m_glyphs = new ushort[64];
        private SKPoint[] m_glyphAt = new SKPoint[64];
        private int m_glyphCount;
        private float m_baseline;

        /// <summary>
        /// Each visible character in the cell the label's own layout gives it. Markup takes no cell and draws nothing;
        /// rich-text colours are not drawn: the whole label shows in its displayed colour.
        /// </summary>
        private void DrawLabel(TextLabel label, Color color)
        {
            if (!BeginText(label.FontSize)) return;
            var visible = label.Layout.Visible;
            for (int i = 0; i < visible.Length; i++)
            {
                if (!NextCodePoint(visible, ref i, out int codePoint, out int first)) continue;
                if (label.GetCharacterRect(first) is { } cell) AddGlyph(codePoint, cell);
            }
            EndText(color);
        }

        /// <summary>Laid-out text in its block (local units), each line aligned in it as a label aligns its lines.</summary>
        private void DrawTextBlock(TextLayout layout, Rect block, TextAlignment alignment, Color color)
        {
            float fontSize = layout.FontSize;
            if (!BeginText(fontSize)) return;
            float cw = TextMetric.CharWidth(fontSize), lh = TextMetric.LineHeight(fontSize);
            var visible = layout.Visible;
            for (int l = 0; l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                float left = AlignedLeft(block, line.Width, alignment);
                float bottom = block.YMax - (l + 1) * lh;
                int end = line.Start + line.Length;
                for (int i = line.Start; i < end; i++)
                {
                    if (!NextCodePoint(visible, ref i, out int codePoint, out int first)) continue;
                    AddGlyph(codePoint, new Rect(left + (first - line.Start) * cw, bottom, cw, lh));
                }
            }
            EndText(color);
        }

        /// <summary>The block of laid-out text in local units: the alignment names the corner or middle at the origin.</summary>
        private static Rect TextBlock(TextLayout layout, TextAlignment alignment)
        {
            float w = layout.Width, h = layout.Height;
            float x = ((int)alignment % 3) switch { 0 => 0, 1 => -w * 0.5f, _ => -w };
            float top = ((int)alignment / 3) switch { 0 => 0, 1 => h * 0.5f, _ => h };
            return new Rect(x, top - h, w, h);
        }

        private static float AlignedLeft(Rect block, float lineWidth, TextAlignment alignment) => ((int)alignment % 3) switch
        {
            0 => block.X,
            1 => block.Center.X - lineWidth * 0.5f,
            _ => block.XMax - lineWidth,
        };

        /// <summary>
        /// The code point at <paramref name="i"/> (a surrogate pair is one, drawn in the first of its two cells, and
        /// <paramref name="i"/> moves past it); false for blanks and control characters, which draw nothing.
        /// </summary>
        private static bool NextCodePoint(string s, ref int i, out int codePoint, out int first)
        {
            first = i;
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                codePoint = char.ConvertToUtf32(c, s[i + 1]);
                i++;
                return true;
            }
            codePoint = c;
            return !char.IsWhiteSpace(c) && !char.IsControl(c);
        }

        /// <summary>Sizes the font so its advance is the metric's cell width; false when the text has no size.</summary>
        private bool BeginText(float fontSize)
        {
            float cw = TextMetric.CharWidth(fontSize);
            if (!(cw > 0) || !float.IsFinite(cw)) return false;
            float em = cw / PictureFont.AdvancePerEm;
            m_font.Size = em;
            float lh = TextMetric.LineHeight(fontSize);
            float ascent = PictureFont.AscentPerEm * em, descent = PictureFont.DescentPerEm * em;
            // The glyphs' full height centred in the line's cell.
            m_baseline = (lh - ascent - descent) * 0.5f + descent;
            m_glyphCount = 0;
            return true;
        }

        private void AddGlyph(int codePoint, Rect cell)
        {
            if (m_glyphCount == m_glyphs.Length)
            {
                Array.Resize(ref m_glyphs, m_glyphs.Length * 2);
                Array.Resize(ref m_glyphAt, m_glyphAt.Length * 2);
            }
            m_glyphs[m_glyphCount] = m_font.GetGlyph(codePoint);
            // Glyphs are drawn in a mirrored space (y down), as fonts are made.
            m_glyphAt[m_glyphCount] = new SKPoint(cell.X, -(cell.Y + m_baseline));
            m_glyphCount++;
        }

        private void EndText(Color color)
        {
            if (m_glyphCount == 0) return;
            m_blobs.AddPositionedRun(m_glyphs.AsSpan(0, m_glyphCount), m_font, m_glyphAt.AsSpan(0, m_glyphCount));
            using var blob = m_blobs.Build();
            m_glyphCount = 0;
            if (blob is null) return;
            m_canvas.Save();
            m_canvas.Scale(1, -1);
            m_fill.Color = PictureMath.ToSk(color);
            m_canvas.DrawText(blob, 0, 0, m_fill);
            m_canvas.Restore();
        }
    }
}
