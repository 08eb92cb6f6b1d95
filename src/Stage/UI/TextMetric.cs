using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Stage
{
    public enum TextAlignment
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        MiddleLeft = 3,
        MiddleCenter = 4,
        MiddleRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    /// <summary>A link of rich text: its id and the visible characters it spans (end exclusive).</summary>
    public readonly record struct TextLink(string Id, int Start, int End);

    /// <summary>One laid-out line: where it starts in the visible text and how many characters it shows.</summary>
    public readonly record struct TextLine(int Start, int Length, float Width);

    /// <summary>Text laid out by the metric: the visible characters (markup removed), the lines and the links.</summary>
    public sealed class TextLayout
    {
        internal TextLayout(string visible, List<TextLine> lines, List<TextLink> links, float fontSize)
        {
            Visible = visible;
            Lines = lines;
            Links = links;
            FontSize = fontSize;
        }

        public string Visible { get; }
        public IReadOnlyList<TextLine> Lines { get; }
        public IReadOnlyList<TextLink> Links { get; }
        public float FontSize { get; }

        public float Width
        {
            get
            {
                float w = 0;
                foreach (var l in Lines) w = Math.Max(w, l.Width);
                return w;
            }
        }

        public float Height => Lines.Count * TextMetric.LineHeight(FontSize);

        public Vector2 Size => new(Width, Height);
    }

    /// <summary>
    /// The one text metric of the headless engine, used by labels, link lookup and the immediate-mode GUI alike: every
    /// visible character is 0.5 x the font size wide, lines are 1.2 x the font size apart, text wraps at word
    /// boundaries when a line would pass the wrap width (a word longer than a line is cut), and '\n' always breaks.
    /// Rich-text markup (&lt;b&gt;, &lt;color=...&gt;, &lt;link="id"&gt; and the like) takes no room.
    /// </summary>
    public static class TextMetric
    {
        public const float CharWidthFactor = 0.5f;
        public const float LineHeightFactor = 1.2f;

        private static readonly HashSet<string> s_tags = new(StringComparer.OrdinalIgnoreCase)
        {
            "b", "i", "u", "s", "color", "size", "link", "material", "mark", "sup", "sub", "alpha", "font", "noparse", "nobr", "align",
        };

        public static float CharWidth(float fontSize) => fontSize * CharWidthFactor;

        public static float LineHeight(float fontSize) => fontSize * LineHeightFactor;

        /// <summary>The size of the text without wrapping.</summary>
        public static Vector2 Measure(string? text, float fontSize, bool richText = false)
            => Layout(text, fontSize, richText, float.PositiveInfinity).Size;

        public static Vector2 Measure(string? text, float fontSize, bool richText, float wrapWidth)
            => Layout(text, fontSize, richText, wrapWidth).Size;

        /// <summary>Lays the text out in lines no wider than <paramref name="wrapWidth"/> (infinity or 0 or less: no wrapping).</summary>
        public static TextLayout Layout(string? text, float fontSize, bool richText, float wrapWidth)
        {
            text ??= string.Empty;
            var links = new List<TextLink>();
            string visible = richText ? StripMarkup(text, links) : text;
            var lines = new List<TextLine>();
            float cw = CharWidth(fontSize);
            int maxChars = wrapWidth > 0 && !float.IsInfinity(wrapWidth) && cw > 0
                ? Math.Max(1, (int)MathF.Floor(wrapWidth / cw + 1e-4f))
                : int.MaxValue;
            int start = 0;
            for (int i = 0; i <= visible.Length; i++)
            {
                if (i < visible.Length && visible[i] != '\n') continue;
                WrapParagraph(visible, start, i - start, maxChars, cw, lines);
                start = i + 1;
            }
            return new TextLayout(visible, lines, links, fontSize);
        }

        private static void WrapParagraph(string s, int start, int length, int maxChars, float cw, List<TextLine> lines)
        {
            int end = start + length;
            int lineStart = start;
            while (true)
            {
                if (end - lineStart <= maxChars)
                {
                    lines.Add(new TextLine(lineStart, end - lineStart, (end - lineStart) * cw));
                    return;
                }
                // Break at the last space that keeps the line within bounds; the space itself is dropped.
                int limit = lineStart + maxChars;
                int brk = -1;
                for (int j = limit; j > lineStart; j--)
                {
                    if (s[j] == ' ')
                    {
                        brk = j;
                        break;
                    }
                }
                if (brk < 0)
                {
                    lines.Add(new TextLine(lineStart, maxChars, maxChars * cw));
                    lineStart += maxChars;
                }
                else
                {
                    int len = brk - lineStart;
                    lines.Add(new TextLine(lineStart, len, len * cw));
                    lineStart = brk + 1;
                }
            }
        }

        /// <summary>The visible text of rich text, with its links (an unclosed link runs to the end).</summary>
        public static string StripMarkup(string text, List<TextLink>? links = null)
        {
            var sb = new StringBuilder(text.Length);
            string? openLink = null;
            int linkStart = 0;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '<')
                {
                    int close = text.IndexOf('>', i + 1);
                    if (close > i + 1 && TryTag(text.AsSpan(i + 1, close - i - 1), out bool closing, out string name, out string value))
                    {
                        if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
                        {
                            if (openLink is not null) links?.Add(new TextLink(openLink, linkStart, sb.Length));
                            openLink = closing ? null : value;
                            linkStart = sb.Length;
                        }
                        i = close + 1;
                        continue;
                    }
                }
                sb.Append(c);
                i++;
            }
            if (openLink is not null) links?.Add(new TextLink(openLink, linkStart, sb.Length));
            return sb.ToString();
        }

        private static bool TryTag(ReadOnlySpan<char> body, out bool closing, out string name, out string value)
        {
            closing = body.Length > 0 && body[0] == '/';
            if (closing) body = body[1..];
            int eq = body.IndexOf('=');
            var n = (eq < 0 ? body : body[..eq]).Trim();
            name = n.ToString();
            var v = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            value = v.ToString();
            return name.Length > 0 && s_tags.Contains(name);
        }
    }
}
