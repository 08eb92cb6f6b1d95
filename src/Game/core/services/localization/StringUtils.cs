using System;
using System.Text;

namespace Ostrel.Localization
{
    /// <summary>Replaces the placeholders of a word (<c>&lt;name&gt;</c>) by the values of name and value pairs.</summary>
    public static class StringUtils
    {
        /// <summary>The one buffer every replacement reuses (main thread only).</summary>
        public static readonly StringBuilder builder = new(256);

        /// <summary>
        /// <paramref name="line"/> with each placeholder that a pair of <paramref name="args"/> names (name at an even
        /// index, its value after it) replaced by the value's text. A <c>&lt;</c> that starts no such placeholder stays,
        /// and inserted values are never scanned again.
        /// </summary>
        public static string Replace(string? line, object?[]? args)
        {
            if (string.IsNullOrEmpty(line)) return string.Empty;
            if (args is null || args.Length == 0) return line;
            int open = line.IndexOf('<');
            // Nothing to replace: the line itself is the buffer's text, without copying it.
            if (open < 0) return line;

            var sb = builder;
            sb.Clear();
            int pos = 0;
            while (open >= 0)
            {
                sb.Append(line, pos, open - pos);
                pos = open + 1;
                int pair = MatchingPair(line, open, args);
                if (pair < 0)
                {
                    sb.Append('<');
                }
                else
                {
                    AppendValue(sb, args[pair + 1]);
                    pos = open + 2 + ((string)args[pair]!).Length;
                }
                if (pos >= line.Length) break;
                open = line.IndexOf('<', pos);
            }
            if (pos < line.Length) sb.Append(line, pos, line.Length - pos);
            return sb.ToString();
        }

        /// <summary>The index of the first pair whose name stands between the <c>&lt;</c> at <paramref name="open"/> and a <c>&gt;</c>.</summary>
        private static int MatchingPair(string line, int open, object?[] args)
        {
            // A trailing name without a value matches nothing.
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                if (args[i] is not string name) continue;
                int close = open + 1 + name.Length;
                if (close >= line.Length || line[close] != '>') continue;
                if (string.CompareOrdinal(line, open + 1, name, 0, name.Length) == 0) return i;
            }
            return -1;
        }

        private static void AppendValue(StringBuilder sb, object? value)
        {
            switch (value)
            {
                case null:
                    break;
                case string s:
                    sb.Append(s);
                    break;
                case ISpanFormattable formattable:
                    // Formats straight into the buffer, with no intermediate string.
                    sb.Append(null, $"{formattable}");
                    break;
                default:
                    sb.Append(value.ToString());
                    break;
            }
        }
    }
}
