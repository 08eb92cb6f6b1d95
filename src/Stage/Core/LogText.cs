using System.Globalization;
using System.Text;

namespace Stage
{
    /// <summary>Text from players (a name, stored or sent by a peer) made safe for a log line.</summary>
    public static class LogText
    {
        /// <summary>
        /// <paramref name="text"/> with each control character (line breaks, terminal escapes), each mark that reorders
        /// the text around it and each surrogate without its partner written as "\uXXXX", so the line shows what the
        /// text holds and a terminal reading it does nothing else; null is the empty text.
        /// </summary>
        public static string Printable(string? text)
        {
            if (text is null) return string.Empty;
            int i = 0;
            while (i < text.Length && Plain(text, i)) i++;
            if (i == text.Length) return text;
            var b = new StringBuilder(text.Length + 16).Append(text, 0, i);
            for (; i < text.Length; i++)
            {
                if (Plain(text, i))
                {
                    b.Append(text[i]);
                    continue;
                }
                b.Append("\\u").Append(((int)text[i]).ToString("x4", CultureInfo.InvariantCulture));
            }
            return b.ToString();
        }

        private static bool Plain(string text, int i)
        {
            char c = text[i];
            if (char.IsControl(c)) return false;
            // The marks that turn the direction of what follows them (left-to-right and right-to-left overrides and isolates).
            if (c is '\u061c' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069')) return false;
            if (char.IsHighSurrogate(c)) return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(text[i - 1]);
            return true;
        }
    }
}
