using System;
using System.Collections.Generic;

namespace Ostrel.Storage.Json
{
    public enum JsonNodeKind
    {
        Null = 0,
        String = 1,
        Number = 2,
        Object = 3,
        Array = 4,
        Bool = 5,
    }

    /// <summary>
    /// A JSON document node: objects keep their members as a key list with a parallel value list, in order; numbers
    /// hold a 64-bit integer or else a 32-bit float. Lookups scan the keys with ordinal comparison.
    /// </summary>
    public sealed partial class JsonNode
    {
        private readonly long m_integer;
        private readonly float m_float;
        private readonly bool m_hasInteger;
        private readonly bool m_bool;
        private readonly string? m_text;
        private readonly List<string>? m_keys;
        private readonly List<JsonNode>? m_values;

        private JsonNode(JsonNodeKind kind)
        {
            Kind = kind;
            if (kind == JsonNodeKind.Object) m_keys = new List<string>();
            if (kind is JsonNodeKind.Object or JsonNodeKind.Array) m_values = new List<JsonNode>();
        }

        private JsonNode(long integer)
            : this(JsonNodeKind.Number)
        {
            m_integer = integer;
            m_hasInteger = true;
        }

        private JsonNode(float value)
            : this(JsonNodeKind.Number)
        {
            m_float = value;
        }

        private JsonNode(string? text)
            : this(JsonNodeKind.String)
        {
            m_text = text;
        }

        private JsonNode(bool value)
            : this(JsonNodeKind.Bool)
        {
            m_bool = value;
        }

        public JsonNodeKind Kind { get; }

        public bool IsObject => Kind == JsonNodeKind.Object;

        public bool IsNull => Kind == JsonNodeKind.Null;

        /// <summary>Whether a number holds an integer (else it holds a float).</summary>
        public bool HasInteger => m_hasInteger;

        /// <summary>The integer of a number; a float number gives its value truncated.</summary>
        public long IntegerValue => m_hasInteger ? m_integer : (long)m_float;

        /// <summary>The value of a number as a float.</summary>
        public float FloatValue => m_hasInteger ? m_integer : m_float;

        public string? StringValue => m_text;

        public bool BoolValue => m_bool;

        /// <summary>Members of an object or elements of an array.</summary>
        public int Count => m_values?.Count ?? 0;

        public IReadOnlyList<string> Keys => (IReadOnlyList<string>?)m_keys ?? System.Array.Empty<string>();

        public IReadOnlyList<JsonNode> Values => (IReadOnlyList<JsonNode>?)m_values ?? System.Array.Empty<JsonNode>();

        public JsonNode this[int index] => Values[index];

        public static JsonNode NewObject() => new(JsonNodeKind.Object);

        public static JsonNode NewArray() => new(JsonNodeKind.Array);

        public static JsonNode NewNull() => new(JsonNodeKind.Null);

        public static JsonNode NewInt(long value) => new(value);

        public static JsonNode NewFloat(float value) => new(value);

        public static JsonNode NewString(string? value) => new(value);

        public static JsonNode NewBool(bool value) => new(value);

        public bool HasField(string key) => IndexOf(key) >= 0;

        /// <summary>The member under <paramref name="key"/>, or null when absent.</summary>
        public JsonNode? GetField(string key)
        {
            int i = IndexOf(key);
            return i < 0 ? null : m_values![i];
        }

        /// <summary>Sets a member, moving its key to the end: the key order is the order of the latest writes.</summary>
        public void SetField(string key, JsonNode value)
        {
            ArgumentNullException.ThrowIfNull(value);
            RemoveField(key);
            m_keys!.Add(key);
            m_values!.Add(value);
        }

        public bool RemoveField(string key)
        {
            int first = IndexOf(key);
            if (first < 0) return false;
            var keys = m_keys!;
            // A parsed file may repeat a key: remove every member under it, so the key is gone afterwards.
            for (int i = keys.Count - 1; i >= first; i--)
            {
                if (!string.Equals(keys[i], key, StringComparison.Ordinal)) continue;
                keys.RemoveAt(i);
                m_values!.RemoveAt(i);
            }
            return true;
        }

        /// <summary>Appends an element to an array.</summary>
        public void Add(JsonNode value)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Kind != JsonNodeKind.Array) throw new InvalidOperationException("Only an array takes elements.");
            m_values!.Add(value);
        }

        public void Clear()
        {
            m_keys?.Clear();
            m_values?.Clear();
        }

        public override string ToString() => Print();

        // A parsed file may repeat a key; the reader keeps every member, lookups find the first.
        private void AppendMember(string key, JsonNode value)
        {
            m_keys!.Add(key);
            m_values!.Add(value);
        }

        private int IndexOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Kind != JsonNodeKind.Object) throw new InvalidOperationException("Only an object has fields.");
            var keys = m_keys!;
            for (int i = 0; i < keys.Count; i++)
                if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
            return -1;
        }
    }
}
