using System;
using System.Collections.Generic;
using System.Globalization;

namespace TamrelFramework
{
    /// <summary>
    /// A read-mostly view over what the JSON reader gives: a dictionary for an object, a list for an array, or a scalar.
    /// Nodes never copy their data; children wrap the same dictionaries, lists and scalars.
    /// </summary>
    public partial class RawNode
    {
        /// <summary>Given where a path leads nowhere; callers must not change it.</summary>
        public static RawNode emptyNode = new();

        private static readonly List<object?> s_emptyList = new();

        private readonly object? m_rawData;

        public RawNode()
        {
        }

        public RawNode(object? rawData)
        {
            this.m_rawData = rawData;
        }

        /// <summary>A node over a new dictionary of key-value pairs: key, value, key, value...</summary>
        public RawNode(params object?[]? args)
        {
            if (args is null || args.Length == 0 || args.Length % 2 != 0)
                throw new Exception("CreateParams Invalid params");
            var dict = new Dictionary<string, object?>(args.Length / 2);
            for (int i = 0; i < args.Length; i += 2)
            {
                if (args[i] is not string key) throw new Exception("CreateParams Invalid params");
                dict[key] = args[i + 1];
            }
            m_rawData = dict;
        }

        /// <summary>The name under which <see cref="GetNode(string, char)"/> reached the node.</summary>
        public string? id { get; set; }

        public object? GetRawData() => m_rawData;

        public bool IsInit() => m_rawData is not null;

        public Dictionary<string, object?> dictionary
            => m_rawData is null ? new Dictionary<string, object?>() : (Dictionary<string, object?>)m_rawData;

        public List<object?> array => m_rawData is null ? s_emptyList : (List<object?>)m_rawData;

        public int nodesCount => dictionary.Count;

        public bool CheckKey(string key) => dictionary.ContainsKey(key);

        public int ToInt() => m_rawData is null ? 0 : RawValue.ToInt(m_rawData);

        public long ToLong() => m_rawData is null ? 0 : (long)m_rawData;

        public float ToFloat() => m_rawData is null ? 0 : RawValue.ToFloat(m_rawData);

        public double ToDouble() => m_rawData is null ? 0 : RawValue.ToDouble(m_rawData);

        public override string ToString() => m_rawData is null ? string.Empty : RawValue.ToText(m_rawData) ?? string.Empty;

        /// <summary>
        /// The node at a separated path. A missing first key gives a fresh node without data whose id is the whole path;
        /// a missing deeper key gives the shared <see cref="emptyNode"/>.
        /// </summary>
        public RawNode GetNode(string key, char separator = '/')
        {
            if (m_rawData is null) return new RawNode { id = key };
            ArgumentNullException.ThrowIfNull(key);
            var parts = key.Split(separator);
            if (!dictionary.TryGetValue(parts[0], out var first)) return new RawNode { id = key };
            var node = new RawNode(first) { id = parts[0] };
            for (int i = 1; i < parts.Length; i++)
            {
                var part = parts[i];
                if (!node.dictionary.ContainsKey(part)) return emptyNode;
                node = node.GetNode(part, '/');
                if (ReferenceEquals(node, emptyNode)) return node;
                node.id = part;
            }
            return node;
        }

        public RawNode GetNode(int index)
        {
            if (m_rawData is null) return emptyNode;
            var list = array;
            if ((uint)index >= (uint)list.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "Index is outside the list.");
            return new RawNode(list[index]);
        }
    }

    /// <summary>Conversions of reader values; numbers and texts always in the invariant culture, whatever the device's.</summary>
    internal static class RawValue
    {
        private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

        public static int ToInt(object? value) => Convert.ToInt32(value, s_invariant);

        public static uint ToUInt(object? value) => Convert.ToUInt32(value, s_invariant);

        // A text reads in the invariant float style without group separators: "1,5" is no number (not 15), and fails as
        // any other text that is no number does.
        public static float ToFloat(object? value)
            => value is string s ? float.Parse(s, NumberStyles.Float, s_invariant) : Convert.ToSingle(value, s_invariant);

        public static double ToDouble(object? value)
            => value is string s ? double.Parse(s, NumberStyles.Float, s_invariant) : Convert.ToDouble(value, s_invariant);

        public static bool ToBool(object? value) => Convert.ToBoolean(value, s_invariant);

        public static string? ToText(object? value) => value switch
        {
            null => null,
            string s => s,
            _ => Convert.ToString(value, s_invariant),
        };
    }
}
