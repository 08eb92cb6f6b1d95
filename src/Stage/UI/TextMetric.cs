using System;
using System.Collections.Generic;
using System.Numerics;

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

        private static readonly string[] s_tags =
        {
            "b", "i", "u", "s", "color", "size", "link", "material", "mark", "sup", "sub", "alpha", "font", "noparse", "nobr", "align",
        };

        public static float CharWidth(float fontSize) => fontSize * CharWidthFactor;

        public static float LineHeight(float fontSize) => fontSize * LineHeightFactor;

        /// <summary>The size of the text without wrapping.</summary>
        public static Vector2 Measure(string? text, float fontSize, bool richText = false)
            => Measure(text, fontSize, richText, float.PositiveInfinity);

        /// <summary>The size of the text laid out at <paramref name="wrapWidth"/>, without building the layout (no allocation).</summary>
        public static Vector2 Measure(string? text, float fontSize, bool richText, float wrapWidth)
        {
            text ??= string.Empty;
            ReadOnlySpan<char> visible = text;
            if (richText && text.IndexOf('<') >= 0)
            {
                var buffer = s_visible ??= new char[64];
                int n = Strip(text, ref buffer, null);
                s_visible = buffer;
                visible = buffer.AsSpan(0, n);
            }
            float cw = CharWidth(fontSize);
            var lines = new LineCounter();
            LayOut(visible, MaxChars(wrapWidth, cw), cw, null, ref lines);
            return new Vector2(lines.Width, lines.Count * LineHeight(fontSize));
        }

        /// <summary>Lays the text out in lines no wider than <paramref name="wrapWidth"/> (infinity or 0 or less: no wrapping).</summary>
        public static TextLayout Layout(string? text, float fontSize, bool richText, float wrapWidth)
        {
            text ??= string.Empty;
            var links = new List<TextLink>();
            string visible = richText ? StripMarkup(text, links) : text;
            var lines = new List<TextLine>();
            float cw = CharWidth(fontSize);
            var counter = new LineCounter();
            LayOut(visible, MaxChars(wrapWidth, cw), cw, lines, ref counter);
            return new TextLayout(visible, lines, links, fontSize);
        }

        // Visible characters of rich text being measured, reused (measuring runs for every GUI element every frame).
        [ThreadStatic] private static char[]? s_visible;

        private struct LineCounter
        {
            public int Count;
            public float Width;

            public void Add(List<TextLine>? lines, int start, int length, float cw)
            {
                float w = length * cw;
                Count++;
                if (w > Width) Width = w;
                lines?.Add(new TextLine(start, length, w));
            }
        }

        private static int MaxChars(float wrapWidth, float cw)
            => wrapWidth > 0 && !float.IsInfinity(wrapWidth) && cw > 0
                ? Math.Max(1, (int)MathF.Floor(wrapWidth / cw + 1e-4f))
                : int.MaxValue;

        private static void LayOut(ReadOnlySpan<char> visible, int maxChars, float cw, List<TextLine>? lines, ref LineCounter counter)
        {
            int start = 0;
            for (int i = 0; i <= visible.Length; i++)
            {
                if (i < visible.Length && visible[i] != '\n') continue;
                WrapParagraph(visible, start, i - start, maxChars, cw, lines, ref counter);
                start = i + 1;
            }
        }

        private static void WrapParagraph(ReadOnlySpan<char> s, int start, int length, int maxChars, float cw, List<TextLine>? lines, ref LineCounter counter)
        {
            int end = start + length;
            int lineStart = start;
            while (true)
            {
                if (end - lineStart <= maxChars)
                {
                    counter.Add(lines, lineStart, end - lineStart, cw);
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
                    counter.Add(lines, lineStart, maxChars, cw);
                    lineStart += maxChars;
                }
                else
                {
                    counter.Add(lines, lineStart, brk - lineStart, cw);
                    lineStart = brk + 1;
                }
            }
        }

        /// <summary>The visible text of rich text, with its links (an unclosed link runs to the end).</summary>
        public static string StripMarkup(string text, List<TextLink>? links = null)
        {
            var buffer = new char[text.Length];
            int n = Strip(text, ref buffer, links);
            return new string(buffer, 0, n);
        }

        /// <summary>Writes the visible characters of rich text into <paramref name="buffer"/> (grown as needed); returns how many.</summary>
        private static int Strip(string text, ref char[] buffer, List<TextLink>? links)
        {
            if (buffer.Length < text.Length) buffer = new char[Math.Max(text.Length, buffer.Length * 2)];
            int n = 0;
            string? openLink = null;
            int linkStart = 0;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '<')
                {
                    int close = text.IndexOf('>', i + 1);
                    if (close > i + 1 && TryTag(text.AsSpan(i + 1, close - i - 1), out bool closing, out var name, out var value))
                    {
                        if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
                        {
                            if (links is not null)
                            {
                                if (openLink is not null) links.Add(new TextLink(openLink, linkStart, n));
                                openLink = closing ? null : value.ToString();
                            }
                            linkStart = n;
                        }
                        i = close + 1;
                        continue;
                    }
                }
                buffer[n++] = c;
                i++;
            }
            if (openLink is not null) links?.Add(new TextLink(openLink, linkStart, n));
            return n;
        }

        private static bool TryTag(ReadOnlySpan<char> body, out bool closing, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value)
        {
            closing = body.Length > 0 && body[0] == '/';
            if (closing) body = body[1..];
            int eq = body.IndexOf('=');
            name = (eq < 0 ? body : body[..eq]).Trim();
            var v = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            value = v;
            return name.Length > 0 && IsTag(name);
        }

        private static bool IsTag(ReadOnlySpan<char> name)
        {
            foreach (var tag in s_tags)
                if (name.Equals(tag, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }
}
