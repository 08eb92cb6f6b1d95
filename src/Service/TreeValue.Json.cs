using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Service
{
    public sealed partial class TreeValue
    {
        private static readonly JsonDocumentOptions s_options = new()
        {
            MaxDepth = MaxDepth,
            AllowTrailingCommas = false,
            CommentHandling = JsonCommentHandling.Disallow,
        };

        /// <summary>
        /// Reads a JSON text. null, {} and [] (also nested ones, which are pruned) give no value (null). A text that is
        /// not JSON, deeper than <see cref="MaxDepth"/>, over <see cref="MaxJsonBytes"/> as compact JSON, with a key that
        /// is not a path segment or a number that is not finite, fails with <c>invalid-value</c>. Arrays become branches
        /// keyed "0", "1", ....
        /// </summary>
        public static TreeValue? Parse(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            return Parse(Encoding.UTF8.GetBytes(json));
        }

        public static TreeValue? Parse(ReadOnlyMemory<byte> utf8)
        {
            // A text far over the limit is refused before it is parsed; whitespace may make a fitting value's text longer.
            if (utf8.Length > 4 * MaxJsonBytes) throw TooLarge();
            TreeValue? value;
            try
            {
                using var doc = JsonDocument.Parse(utf8, s_options);
                value = From(doc.RootElement, bounded: true);
            }
            catch (JsonException e)
            {
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value is not valid JSON ({Shorten(e.Message)}).");
            }
            catch (InvalidOperationException e)
            {
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value cannot be read ({Shorten(e.Message)}).");
            }
            value?.CheckSize();
            return value;
        }

        /// <summary>Refuses a value whose compact JSON is over <see cref="MaxJsonBytes"/>.</summary>
        public void CheckSize()
        {
            var json = ToJson();
            if (json.Length > MaxJsonBytes || (json.Length * 3 > MaxJsonBytes && Encoding.UTF8.GetByteCount(json) > MaxJsonBytes)) throw TooLarge();
        }

        private static ServiceException TooLarge() => new(ServiceErrors.InvalidValue, $"The value is larger than {MaxJsonBytes} bytes of compact JSON.");

        private static string Shorten(string message) => message.Length > 160 ? message[..160] + "…" : message;

        /// <summary>
        /// A value read from JSON the service itself wrote (its files, its rows): without the limits of a written value,
        /// since a stored tree is as deep as its paths and values together.
        /// </summary>
        public static TreeValue? FromStored(JsonElement e) => From(e, bounded: false);

        /// <summary>The JSON text of a stored value or of a service's reply, read without a written value's limits.</summary>
        public static TreeValue? ParseStored(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            try
            {
                using var doc = JsonDocument.Parse(json, s_storedOptions);
                return From(doc.RootElement, bounded: false);
            }
            catch (JsonException e)
            {
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value is not valid JSON ({Shorten(e.Message)}).");
            }
        }

        private static readonly JsonDocumentOptions s_storedOptions = new() { MaxDepth = 4 * TreePath.MaxSegments };

        private static TreeValue? From(JsonElement e, bool bounded)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Null:
                    return null;
                case JsonValueKind.String:
                    return String(e.GetString()!);
                case JsonValueKind.True:
                    return s_true;
                case JsonValueKind.False:
                    return s_false;
                case JsonValueKind.Number:
                    if (e.TryGetInt64(out long l)) return Integer(l);
                    if (e.TryGetDouble(out double d) && double.IsFinite(d)) return Number(d);
                    throw new ServiceException(ServiceErrors.InvalidValue, $"The number {Shorten(e.GetRawText())} is out of range.");
                case JsonValueKind.Array:
                {
                    var keys = new List<string>();
                    var values = new List<TreeValue>();
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var v = From(item, bounded);
                        if (v is not null)
                        {
                            keys.Add(i.ToString(CultureInfo.InvariantCulture));
                            values.Add(v);
                        }
                        i++;
                    }
                    return FromLists(keys, values, bounded);
                }
                case JsonValueKind.Object:
                {
                    var keys = new List<string>();
                    var values = new List<TreeValue>();
                    foreach (var p in e.EnumerateObject())
                    {
                        if (!TreePath.IsValidSegment(p.Name))
                            throw new ServiceException(ServiceErrors.InvalidValue, $"The key \"{Shorten(p.Name)}\" is not a valid path segment.");
                        var v = From(p.Value, bounded);
                        if (v is null) continue;
                        keys.Add(p.Name);
                        values.Add(v);
                    }
                    return FromLists(keys, values, bounded);
                }
                default:
                    throw new ServiceException(ServiceErrors.InvalidValue, "The value is not JSON.");
            }
        }

        /// <summary>The compact JSON text; a branch keyed exactly "0" to "n-1" is written as an array.</summary>
        public string ToJson()
        {
            var json = m_json;
            if (json is not null) return json;
            if (Kind == TreeValueKind.Branch)
            {
                var b = new StringBuilder();
                AppendBranch(b);
                json = b.ToString();
            }
            else if (Kind == TreeValueKind.String)
            {
                var b = new StringBuilder(m_string!.Length + 2);
                AppendString(b, m_string);
                json = b.ToString();
            }
            else
            {
                json = Text;
            }
            m_json = json;
            return json;
        }

        private void AppendBranch(StringBuilder b)
        {
            if (IsArray)
            {
                b.Append('[');
                for (int i = 0; i < m_values.Length; i++)
                {
                    if (i > 0) b.Append(',');
                    b.Append(m_values[i].ToJson());
                }
                b.Append(']');
                return;
            }
            b.Append('{');
            for (int i = 0; i < m_keys.Length; i++)
            {
                if (i > 0) b.Append(',');
                AppendString(b, m_keys[i]);
                b.Append(':');
                b.Append(m_values[i].ToJson());
            }
            b.Append('}');
        }

        /// <summary>A JSON string literal: quotes, backslashes and control characters escaped, everything else as it is.</summary>
        public static void AppendString(StringBuilder b, string text)
        {
            b.Append('"');
            int start = 0;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c >= 0x20 && c != '"' && c != '\\') continue;
                b.Append(text, start, i - start);
                switch (c)
                {
                    case '"': b.Append("\\\""); break;
                    case '\\': b.Append("\\\\"); break;
                    case '\n': b.Append("\\n"); break;
                    case '\r': b.Append("\\r"); break;
                    case '\t': b.Append("\\t"); break;
                    case '\b': b.Append("\\b"); break;
                    case '\f': b.Append("\\f"); break;
                    default: b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                }
                start = i + 1;
            }
            b.Append(text, start, text.Length - start);
            b.Append('"');
        }
    }
}
