using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A text label laid out in its rectangle with <see cref="TextMetric"/>. With rich text on, markup is hidden and
    /// links can be found under a screen point.
    /// </summary>
    public class TextLabel : Visual
    {
        [Serialize] private string m_text = string.Empty;
        [Serialize] private float m_fontSize = 14f;
        [Serialize] private TextAlignment m_alignment = TextAlignment.TopLeft;
        [Serialize] private bool m_richText = true;
        [Serialize] private bool m_wordWrap = true;
        [Serialize] private Font? m_font;

        private TextLayout? m_layout;
        private string? m_layoutText;
        private float m_layoutSize;
        private bool m_layoutRich;
        private float m_layoutWidth;

        public string Text
        {
            get => m_text;
            set => m_text = value ?? string.Empty;
        }

        public float FontSize
        {
            get => m_fontSize;
            set => m_fontSize = Math.Max(0, value);
        }

        public TextAlignment Alignment
        {
            get => m_alignment;
            set => m_alignment = value;
        }

        public bool RichText
        {
            get => m_richText;
            set => m_richText = value;
        }

        public bool WordWrap
        {
            get => m_wordWrap;
            set => m_wordWrap = value;
        }

        public Font? Font
        {
            get => m_font;
            set => m_font = value;
        }

        /// <summary>The text as laid out now in the rectangle's width (cached until text, size, markup or width change).</summary>
        public TextLayout Layout
        {
            get
            {
                float width = m_wordWrap ? Rect.Width : float.PositiveInfinity;
                if (m_layout is null || !ReferenceEquals(m_layoutText, m_text) || m_layoutSize != m_fontSize || m_layoutRich != m_richText
                    || m_layoutWidth != width)
                {
                    m_layout = TextMetric.Layout(m_text, m_fontSize, m_richText, width);
                    m_layoutText = m_text;
                    m_layoutSize = m_fontSize;
                    m_layoutRich = m_richText;
                    m_layoutWidth = width;
                }
                return m_layout;
            }
        }

        /// <summary>The width the text needs on one line per paragraph.</summary>
        public float PreferredWidth => TextMetric.Measure(m_text, m_fontSize, m_richText).X;

        /// <summary>The height the text needs wrapped at the rectangle's width.</summary>
        public float PreferredHeight => Layout.Height;

        /// <summary>The rectangle (local units) of one visible character, or null for an index beyond the text.</summary>
        public Rect? GetCharacterRect(int visibleIndex)
        {
            var layout = Layout;
            var r = Rect.Rect;
            float cw = TextMetric.CharWidth(m_fontSize), lh = TextMetric.LineHeight(m_fontSize);
            float top = BlockTop(r, layout.Height);
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                if (visibleIndex < line.Start || visibleIndex >= line.Start + line.Length) continue;
                float x0 = LineLeft(r, line.Width);
                return new Rect(x0 + (visibleIndex - line.Start) * cw, top - (i + 1) * lh, cw, lh);
            }
            return null;
        }

        /// <summary>The visible character under a point of the label's local space, or -1.</summary>
        public int CharacterAt(Vector2 local)
        {
            var layout = Layout;
            var r = Rect.Rect;
            float cw = TextMetric.CharWidth(m_fontSize), lh = TextMetric.LineHeight(m_fontSize);
            if (cw <= 0 || lh <= 0) return -1;
            float top = BlockTop(r, layout.Height);
            int lineIndex = (int)MathF.Floor((top - local.Y) / lh);
            if (lineIndex < 0 || lineIndex >= layout.Lines.Count) return -1;
            var line = layout.Lines[lineIndex];
            float x = local.X - LineLeft(r, line.Width);
            if (x < 0) return -1;
            int col = (int)MathF.Floor(x / cw);
            return col < line.Length ? line.Start + col : -1;
        }

        /// <summary>The index into <see cref="TextLayout.Links"/> of the link under a screen point, or -1.</summary>
        public int FindLink(Vector2 screenPoint, IScreenCamera? camera)
        {
            if (!Rect.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return -1;
            int c = CharacterAt(local);
            if (c < 0) return -1;
            var links = Layout.Links;
            for (int i = 0; i < links.Count; i++)
                if (c >= links[i].Start && c < links[i].End) return i;
            return -1;
        }

        /// <summary>The id of the link under a screen point, or null.</summary>
        public string? FindLinkId(Vector2 screenPoint, IScreenCamera? camera)
        {
            int i = FindLink(screenPoint, camera);
            return i < 0 ? null : Layout.Links[i].Id;
        }

        private float BlockTop(Rect r, float blockHeight) => ((int)m_alignment / 3) switch
        {
            0 => r.YMax,
            1 => r.Center.Y + blockHeight * 0.5f,
            _ => r.Y + blockHeight,
        };

        private float LineLeft(Rect r, float lineWidth) => ((int)m_alignment % 3) switch
        {
            0 => r.X,
            1 => r.Center.X - lineWidth * 0.5f,
            _ => r.XMax - lineWidth,
        };
    }

    /// <summary>Text drawn in the world on a plain transform (floating numbers, name tags); measured like labels.</summary>
    public sealed class WorldText : Script
    {
        [Serialize] private string m_text = string.Empty;
        [Serialize] private Color m_color = Color.White;
        [Serialize] private float m_fontSize = 1f;
        [Serialize] private TextAlignment m_alignment = TextAlignment.MiddleCenter;
        [Serialize] private bool m_richText = true;

        public string Text
        {
            get => m_text;
            set => m_text = value ?? string.Empty;
        }

        public Color Color
        {
            get => m_color;
            set => m_color = value;
        }

        public float Alpha
        {
            get => m_color.A;
            set => m_color = m_color.WithAlpha(value);
        }

        /// <summary>In world units.</summary>
        public float FontSize
        {
            get => m_fontSize;
            set => m_fontSize = Math.Max(0, value);
        }

        public TextAlignment Alignment
        {
            get => m_alignment;
            set => m_alignment = value;
        }

        public bool RichText
        {
            get => m_richText;
            set => m_richText = value;
        }

        /// <summary>The unwrapped size of the text in local units.</summary>
        public Vector2 Size => TextMetric.Measure(m_text, m_fontSize, m_richText);
    }
}
