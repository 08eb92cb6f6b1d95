using System;
using System.Globalization;
using System.Text;

namespace Ostrel.Storage.Json
{
    public sealed partial class JsonNode
    {
        internal const string PositiveInfinityText = "INFINITY";
        internal const string NegativeInfinityText = "NEGINFINITY";
        internal const string NaNText = "NaN";

        /// <summary>The compact text: no white space, members in key order.</summary>
        public string Print()
        {
            var sb = new StringBuilder(Math.Max(64, Count * 24));
            Print(sb);
            return sb.ToString();
        }

        public void Print(StringBuilder sb)
        {
            ArgumentNullException.ThrowIfNull(sb);
            switch (Kind)
            {
                case JsonNodeKind.Null:
                    sb.Append("null");
                    break;
                case JsonNodeKind.Bool:
                    sb.Append(m_bool ? "true" : "false");
                    break;
                case JsonNodeKind.String:
                    WriteString(sb, m_text);
                    break;
                case JsonNodeKind.Number:
                    if (m_hasInteger) sb.Append(m_integer.ToString(CultureInfo.InvariantCulture));
                    else WriteFloat(sb, m_float);
                    break;
                case JsonNodeKind.Object:
                    sb.Append('{');
                    m_members!.Print(sb);
                    sb.Append('}');
                    break;
                case JsonNodeKind.Array:
                    sb.Append('[');
                    for (int i = 0; i < m_elements!.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        m_elements[i].Print(sb);
                    }
                    sb.Append(']');
                    break;
            }
        }

        // Seven significant digits, fixed between 1E-04 and 1E+07, else exponent form with a sign and two digits.
        private static void WriteFloat(StringBuilder sb, float value)
        {
            if (float.IsNaN(value)) sb.Append('"').Append(NaNText).Append('"');
            else if (float.IsPositiveInfinity(value)) sb.Append('"').Append(PositiveInfinityText).Append('"');
            else if (float.IsNegativeInfinity(value)) sb.Append('"').Append(NegativeInfinityText).Append('"');
            else
            {
                Span<char> buffer = stackalloc char[32];
                value.TryFormat(buffer, out int written, "G7", CultureInfo.InvariantCulture);
                sb.Append(buffer[..written]);
            }
        }

        /// <summary>
        /// Quotes a text. Quotes and backslashes get a backslash and control characters a \u00XX escape, so any text reads
        /// back unchanged; a text equal to one of the float markers gets its first letter escaped, so it stays a text.
        /// </summary>
        private static void WriteString(StringBuilder sb, string? text)
        {
            sb.Append('"');
            if (text is not null)
            {
                int start = 0;
                if (text is PositiveInfinityText or NegativeInfinityText or NaNText)
                {
                    AppendUnicodeEscape(sb, text[0]);
                    start = 1;
                }
                for (int i = start; i < text.Length; i++)
                {
                    char c = text[i];
                    if (c == '"') sb.Append("\\\"");
                    else if (c == '\\') sb.Append("\\\\");
                    else if (c < ' ') AppendUnicodeEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[i + 1]);
                        i++;
                    }
                    // A surrogate without its partner has no UTF-8 form (it would come back as U+FFFD): it goes escaped.
                    else if (char.IsSurrogate(c)) AppendUnicodeEscape(sb, c);
                    else sb.Append(c);
                }
            }
            sb.Append('"');
        }

        private static void AppendUnicodeEscape(StringBuilder sb, char c)
        {
            const string hex = "0123456789abcdef";
            sb.Append("\\u").Append(hex[(c >> 12) & 0xF]).Append(hex[(c >> 8) & 0xF]).Append(hex[(c >> 4) & 0xF]).Append(hex[c & 0xF]);
        }
    }
}
