using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Stage
{
    /// <summary>
    /// The one face every text is drawn with: the monospaced font of content/fonts, carried inside this assembly so
    /// that every reader finds it whatever the content root. It tells which characters it has a glyph for (from the
    /// font's character map), and so which texts show a visible mark at all.
    /// </summary>
    public static class TextFace
    {
        private const string ResourceName = "Stage.TextFace.ttf";

        // Letters that draw nothing though they are letters or symbols: the Hangul fillers and the blank braille cell.
        private static readonly int[] s_blankMarks = { 0x115F, 0x1160, 0x2800, 0x3164, 0xFFA0 };

        private static readonly Lazy<(int First, int Last)[]> s_covered = new(() => ReadCharacterMap(Bytes()));

        /// <summary>The font file's bytes, a new copy on each call.</summary>
        public static byte[] Bytes()
        {
            using var stream = typeof(TextFace).Assembly.GetManifestResourceStream(ResourceName)
                ?? throw new InvalidOperationException($"The text face '{ResourceName}' is missing from the assembly.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        /// <summary>Whether the face has a glyph of its own for <paramref name="codePoint"/> (not the missing-glyph box).</summary>
        public static bool HasGlyph(int codePoint)
        {
            var ranges = s_covered.Value;
            int lo = 0, hi = ranges.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (codePoint < ranges[mid].First) hi = mid - 1;
                else if (codePoint > ranges[mid].Last) lo = mid + 1;
                else return true;
            }
            return false;
        }

        /// <summary>
        /// Whether <paramref name="codePoint"/> draws a visible mark with this face: it has a glyph for it, and it is no
        /// space, control, format (zero-width, direction, joiner) or other invisible character, no mark that only
        /// combines with another, nor a letter that draws blank.
        /// </summary>
        public static bool Shows(int codePoint)
        {
            if (!Rune.IsValid(codePoint) || Array.IndexOf(s_blankMarks, codePoint) >= 0) return false;
            switch (CharUnicodeInfo.GetUnicodeCategory(codePoint))
            {
                case UnicodeCategory.SpaceSeparator:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.EnclosingMark:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
            return HasGlyph(codePoint);
        }

        /// <summary>
        /// The end (in UTF-16 units) of the first character of <paramref name="text"/> that <see cref="Shows"/>, or -1: a
        /// text cut at a length of at least this shows a mark. A lone surrogate shows nothing.
        /// </summary>
        public static int FirstShownEnd(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            for (int i = 0; i < text.Length;)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) == System.Buffers.OperationStatus.Done && Shows(rune.Value))
                    return i + used;
                i += Math.Max(1, used);
            }
            return -1;
        }

        /// <summary>Whether <paramref name="text"/> shows a visible mark with this face.</summary>
        public static bool ShowsAMark(string text) => FirstShownEnd(text) >= 0;

        /// <summary>
        /// The code point ranges the font's Unicode character map gives a glyph other than 0, in order: from its full map
        /// (format 12) where it has one and <paramref name="full"/> asks for it, else from its basic one (format 4).
        /// </summary>
        internal static (int First, int Last)[] ReadCharacterMap(byte[] font, bool full = true)
        {
            var data = font.AsSpan();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                var entry = data.Slice(12 + 16 * i, 16);
                if (entry[..4].SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            }
            if (cmap < 0) throw new InvalidDataException("The text face has no character map.");
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
            int whole = -1, basic = -1;
            for (int i = 0; i < subtables; i++)
            {
                var entry = data.Slice(cmap + 4 + 8 * i, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(entry), encoding = BinaryPrimitives.ReadUInt16BigEndian(entry[2..]);
                int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                if (format == 12 && (platform == 3 && encoding == 10 || platform == 0 && encoding == 4)) whole = at;
                if (format == 4 && (platform == 3 && encoding == 1 || platform == 0 && encoding == 3)) basic = at;
            }
            var ranges = new List<(int First, int Last)>();
            if (full && whole >= 0) ReadFormat12(data[whole..], ranges);
            else if (basic >= 0) ReadFormat4(data[basic..], ranges);
            else throw new InvalidDataException("The text face has no Unicode character map.");
            ranges.Sort((a, b) => a.First.CompareTo(b.First));
            return ranges.ToArray();
        }

        private static void ReadFormat12(ReadOnlySpan<byte> table, List<(int, int)> ranges)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (int g = 0; g < groups; g++)
            {
                var group = table.Slice(16 + 12 * g, 12);
                int first = (int)BinaryPrimitives.ReadUInt32BigEndian(group), last = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                // A group starting at glyph 0 maps its first character to the missing glyph.
                if (BinaryPrimitives.ReadUInt32BigEndian(group[8..]) == 0) first++;
                if (first <= last) ranges.Add((first, last));
            }
        }

        private static void ReadFormat4(ReadOnlySpan<byte> table, List<(int, int)> ranges)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
            int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + 2 * s)..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(table[(offsets + 2 * s)..]);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = offset == 0 ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(table[(offsets + 2 * s + offset + 2 * (c - start))..]);
                    if (glyph != 0 && offset != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph == 0) continue;
                    if (ranges.Count > 0 && ranges[^1].Item2 == c - 1) ranges[^1] = (ranges[^1].Item1, c);
                    else ranges.Add((c, c));
                }
            }
        }
    }
}
