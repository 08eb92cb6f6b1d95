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
    /// A JSON document node: objects keep their members in order (see <see cref="Members"/>), arrays their elements;
    /// numbers hold a 64-bit integer or else a 32-bit float. Keys compare ordinally.
    /// </summary>
    public sealed partial class JsonNode
    {
        private readonly long m_integer;
        private readonly float m_float;
        private readonly bool m_hasInteger;
        private readonly bool m_bool;
        private readonly string? m_text;

        private JsonNode(JsonNodeKind kind)
        {
            Kind = kind;
            if (kind == JsonNodeKind.Object) m_members = new Members();
            if (kind == JsonNodeKind.Array) m_elements = new List<JsonNode>();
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
        public int Count => m_members?.count ?? m_elements?.Count ?? 0;

        public IReadOnlyList<string> Keys => m_members?.KeysInOrder() ?? (IReadOnlyList<string>)System.Array.Empty<string>();

        public IReadOnlyList<JsonNode> Values =>
            m_members?.ValuesInOrder() ?? (IReadOnlyList<JsonNode>?)m_elements ?? System.Array.Empty<JsonNode>();

        public JsonNode this[int index] => Values[index];

        public static JsonNode NewObject() => new(JsonNodeKind.Object);

        public static JsonNode NewArray() => new(JsonNodeKind.Array);

        public static JsonNode NewNull() => new(JsonNodeKind.Null);

        public static JsonNode NewInt(long value) => new(value);

        public static JsonNode NewFloat(float value) => new(value);

        public static JsonNode NewString(string? value) => new(value);

        public static JsonNode NewBool(bool value) => new(value);

        /// <summary>Appends an element to an array.</summary>
        public void Add(JsonNode value)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Kind != JsonNodeKind.Array) throw new InvalidOperationException("Only an array takes elements.");
            m_elements!.Add(value);
        }

        public override string ToString() => Print();
    }
}
