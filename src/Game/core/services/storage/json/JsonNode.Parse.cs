/*
 * Reads JSON text into nodes by recursive descent. Parse starts Value at the root; Value looks at
 * one character and hands over to Object, Array, Quoted or Scalar, and the two containers call
 * Value again one level deeper. They share a single cursor, and each leaves it just past what it
 * consumed, so the order of calls is the grammar. A C# null means broken structure and is passed
 * straight up, while a JSON null is a node. Unescape undoes what WriteString escapes, and
 * FitsDepth applies the reader's depth limit to a tree already built.
 */
using System;
using System.Globalization;
using System.Text;
using Stage;

namespace Ostrel.Storage.Json
{
    public sealed partial class JsonNode
    {
        /// <summary>The deepest nesting the reader takes: a value below this many levels of objects and arrays.</summary>
        public const int MaxDepth = 256;
        private const NumberStyles FloatStyles = NumberStyles.Float | NumberStyles.AllowThousands;

        /// <summary>
        /// Parses a whole text; null when its structure is broken. A scalar that reads as nothing known becomes a null
        /// node with a warning, as it always has.
        /// </summary>
        public static JsonNode? Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            // Parser is a mutable struct, so the calls below must go through this one local: a
            // copy would advance its own position and leave this one behind.
            var parser = new Parser(text);
            var node = parser.Value(0);
            if (node is null) return null;
            parser.SkipWhiteSpace();
            // Only white space may follow the root: "[1] " gives the array, "[1] x" gives null.
            return parser.AtEnd ? node : null;
        }

        /// <summary>Whether the reader takes this node back: nothing in it nested past <see cref="MaxDepth"/>.</summary>
        internal bool IsReadableDepth() => FitsDepth(0);

        private bool FitsDepth(int depth)
        {
            // Counts as Value does, with the root at 0: a number inside 256 nested arrays sits at
            // depth 256 and fits, inside 257 it does not.
            if (depth > MaxDepth) return false;
            if (m_members is not null) return m_members.ValuesFit(depth + 1);
            if (m_elements is null) return true;
            for (int i = 0; i < m_elements.Count; i++)
            {
                if (!m_elements[i].FitsDepth(depth + 1)) return false;
            }
            return true;
        }

        /// <summary>
        /// Decodes the escapes that writers produce (\\, \", \/, \u00XX, and \uD800 to \uDFFF for a lone surrogate);
        /// any other backslash stays as written, so texts of older files read back as they did.
        /// </summary>
        internal static string Unescape(string raw, int start, int length)
        {
            int end = start + length;
            int firstSlash = raw.IndexOf('\\', start, length);
            if (firstSlash < 0) return raw.Substring(start, length);
            var sb = new StringBuilder(length);
            sb.Append(raw, start, firstSlash - start);
            for (int i = firstSlash; i < end; i++)
            {
                char c = raw[i];
                // A backslash that ends the range has nothing to pair with and is kept.
                if (c != '\\' || i + 1 >= end)
                {
                    sb.Append(c);
                    continue;
                }
                char next = raw[i + 1];
                if (next is '\\' or '"' or '/')
                {
                    sb.Append(next);
                    i++;
                }
                else if (next == 'u' && i + 5 < end && IsHex(raw[i + 2]) && IsHex(raw[i + 3]) && IsHex(raw[i + 4]) && IsHex(raw[i + 5])
                         && IsDecoded(HexValue(raw[i + 2]) << 12 | HexValue(raw[i + 3]) << 8 | HexValue(raw[i + 4]) << 4 | HexValue(raw[i + 5])))
                {
                    sb.Append((char)(HexValue(raw[i + 2]) << 12 | HexValue(raw[i + 3]) << 8 | HexValue(raw[i + 4]) << 4 | HexValue(raw[i + 5])));
                    i += 5;
                }
                else sb.Append(c);
            }
            return sb.ToString();
        }

        // The escapes this writer makes: a byte-sized character, or a surrogate that has no partner.
        private static bool IsDecoded(int code) => code <= 0xFF || code is >= 0xD800 and <= 0xDFFF;

        private static bool IsHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F');

        /// <summary>
        /// Valid only after IsHex. Setting bit 0x20 lowers a letter's case: 'B' (0x42) becomes 'b'
        /// (0x62), which gives 1 + 10 = 11.
        /// </summary>
        private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

        private struct Parser
        {
            private readonly string m_text;
            private int m_pos;

            public Parser(string text)
            {
                m_text = text;
                m_pos = 0;
            }

            /// <summary>
            /// Tests with &gt;= because QuotedSpan can step one past the length when the text ends
            /// in a backslash.
            /// </summary>
            public readonly bool AtEnd => m_pos >= m_text.Length;

            public void SkipWhiteSpace()
            {
                while (m_pos < m_text.Length && (char.IsWhiteSpace(m_text[m_pos]) || m_text[m_pos] == '\uFEFF')) m_pos++;
            }

            public JsonNode? Value(int depth)
            {
                // Bounds the recursion, so deeply nested input ends in null and not in a stack
                // overflow, which .NET cannot catch.
                if (depth > MaxDepth) return null;
                SkipWhiteSpace();
                if (AtEnd) return null;
                switch (m_text[m_pos])
                {
                    case '{':
                        return Object(depth);
                    case '[':
                        return Array(depth);
                    case '"':
                        return Quoted();
                    default:
                        return Scalar();
                }
            }

            private JsonNode? Object(int depth)
            {
                m_pos++;
                var node = NewObject();
                SkipWhiteSpace();
                // The empty object is settled before the loop, which demands a member on each
                // pass; so {"a":1,} is rejected.
                if (!AtEnd && m_text[m_pos] == '}')
                {
                    m_pos++;
                    return node;
                }
                while (true)
                {
                    SkipWhiteSpace();
                    if (AtEnd || m_text[m_pos] != '"' || !QuotedSpan(out int start, out int length)) return null;
                    // Keys skip the float marker test in Quoted, so a member named NaN keeps its
                    // name as text.
                    var key = Unescape(m_text, start, length);
                    SkipWhiteSpace();
                    if (AtEnd || m_text[m_pos] != ':') return null;
                    m_pos++;
                    var value = Value(depth + 1);
                    if (value is null) return null;
                    node.AppendMember(key, value);
                    SkipWhiteSpace();
                    if (AtEnd) return null;
                    char c = m_text[m_pos++];
                    if (c == '}') return node;
                    if (c != ',') return null;
                }
            }

            private JsonNode? Array(int depth)
            {
                m_pos++;
                var node = NewArray();
                SkipWhiteSpace();
                // As with objects, only an empty array may close here. In [1,] Value meets the
                // bracket, Scalar finds an empty token and the whole parse gives null.
                if (!AtEnd && m_text[m_pos] == ']')
                {
                    m_pos++;
                    return node;
                }
                while (true)
                {
                    var value = Value(depth + 1);
                    if (value is null) return null;
                    node.m_elements!.Add(value);
                    SkipWhiteSpace();
                    if (AtEnd) return null;
                    char c = m_text[m_pos++];
                    if (c == ']') return node;
                    if (c != ',') return null;
                }
            }

            private JsonNode? Quoted()
            {
                if (!QuotedSpan(out int start, out int length)) return null;
                var span = m_text.AsSpan(start, length);
                if (span.SequenceEqual(PositiveInfinityText)) return NewFloat(float.PositiveInfinity);
                if (span.SequenceEqual(NegativeInfinityText)) return NewFloat(float.NegativeInfinity);
                if (span.SequenceEqual(NaNText)) return NewFloat(float.NaN);
                return NewString(Unescape(m_text, start, length));
            }

            // The text between the quotes, escapes undecoded; a backslash always takes the next character with it.
            private bool QuotedSpan(out int start, out int length)
            {
                // The cursor must stand on the opening quote, which is stepped over unchecked.
                start = ++m_pos;
                while (m_pos < m_text.Length)
                {
                    char c = m_text[m_pos];
                    if (c == '"')
                    {
                        length = m_pos - start;
                        m_pos++;
                        return true;
                    }
                    m_pos += c == '\\' ? 2 : 1;
                }
                length = 0;
                return false;
            }

            private JsonNode? Scalar()
            {
                int start = m_pos;
                while (m_pos < m_text.Length && m_text[m_pos] is not (',' or '}' or ']')) m_pos++;
                var token = m_text.AsSpan(start, m_pos - start).Trim();
                // A delimiter where a value belongs, as in {"a":}, breaks the structure, unlike an
                // unknown token.
                if (token.IsEmpty) return null;
                if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) return NewBool(true);
                if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) return NewBool(false);
                if (token.Equals("null", StringComparison.OrdinalIgnoreCase)) return NewNull();
                // Integers go first because a float would round 16777217 to 16777216. These styles
                // also take 1E+07, which becomes the integer 10000000; 2.5 and values beyond 64
                // bits fall through to the float.
                if (long.TryParse(token, NumberStyles.Any, CultureInfo.InvariantCulture, out long l)) return NewInt(l);
                // The exponent is allowed, so a float written in exponent form reads back as that float.
                if (float.TryParse(token, FloatStyles, CultureInfo.InvariantCulture, out float f)) return NewFloat(f);
                // Where the token stands, never its text: a damaged file deciphers to anything, the key itself included.
                int offset = start;
                while (char.IsWhiteSpace(m_text[offset])) offset++;
                StageLog.Warning(string.Create(CultureInfo.InvariantCulture, $"improper JSON formatting: the token at offset {offset}, {token.Length} characters long"));
                // The cursor already stands at the delimiter, so the rest still loads: [1 2] is
                // one token, "1 2", and yields an array with a single null node.
                return NewNull();
            }
        }
    }
}
