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

        // The file of a checked read and the place in it; null for a node built from data in code, whose getters keep
        // the runtime's conversion errors.
        private readonly string? m_file;
        private readonly string m_path = "";

        public RawNode()
        {
        }

        public RawNode(object? rawData)
        {
            this.m_rawData = rawData;
        }

        /// <summary>A node over a new dictionary of key-value pairs: key, value, key, value...</summary>
        private RawNode(object? rawData, string file, string path)
        {
            m_rawData = rawData;
            m_file = file;
            m_path = path;
        }

        /// <summary>
        /// The root of a checked read of <paramref name="file"/>: it and every node taken from it know the file and
        /// their place in it, and a value of the wrong kind (a text for a number, a list for an object) is a
        /// <see cref="Stage.DataFormatException"/> naming both.
        /// </summary>
        public static RawNode Checked(object? rawData, string file)
        {
            ArgumentNullException.ThrowIfNull(file);
            return new RawNode(rawData, file, "");
        }

        /// <summary>The file of a checked read, or null.</summary>
        public string? file => m_file;

        /// <summary>Where the node is in its file: members joined by '.', list elements as [i]; empty at the root.</summary>
        public string path => m_path;

        /// <summary>The place of the member <paramref name="key"/>.</summary>
        public string PathOf(string key) => m_path.Length == 0 ? key : m_path + "." + key;

        /// <summary>The place of the element <paramref name="index"/>.</summary>
        public string PathOf(int index) => m_path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

        /// <summary>An error of the entry at <paramref name="place"/>: the file (<paramref name="fallbackFile"/> for a node of code), the place, the detail.</summary>
        public Stage.DataFormatException Fault(string place, string detail, string? fallbackFile = null, Exception? inner = null)
            => new(m_file ?? fallbackFile ?? "(data)", place, detail, inner);

        private RawNode Child(object? rawData, string place) => m_file is null ? new RawNode(rawData) : new RawNode(rawData, m_file, place);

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

        public Dictionary<string, object?> dictionary => m_rawData switch
        {
            null => new Dictionary<string, object?>(),
            Dictionary<string, object?> d => d,
            _ when m_file is not null => throw Fault(m_path, "must be an object, not " + Shown(m_rawData)),
            _ => (Dictionary<string, object?>)m_rawData,
        };

        public List<object?> array => m_rawData switch
        {
            null => s_emptyList,
            List<object?> l => l,
            _ when m_file is not null => throw Fault(m_path, "must be a list, not " + Shown(m_rawData)),
            _ => (List<object?>)m_rawData,
        };

        /// <summary>A value as an error shows it: a text quoted, a list or an object by its kind.</summary>
        internal static string Shown(object? value) => value switch
        {
            null => "null",
            string s => "'" + s + "'",
            List<object?> => "a list",
            Dictionary<string, object?> => "an object",
            bool b => b ? "true" : "false",
            _ => RawValue.ToText(value) ?? "",
        };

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
            if (m_rawData is null) return Missing(key);
            ArgumentNullException.ThrowIfNull(key);
            var parts = key.Split(separator);
            if (!dictionary.TryGetValue(parts[0], out var first)) return Missing(key);
            var node = Child(first, PathOf(parts[0]));
            node.id = parts[0];
            for (int i = 1; i < parts.Length; i++)
            {
                var part = parts[i];
                if (!node.dictionary.ContainsKey(part)) return m_file is null ? emptyNode : node.Missing(part);
                node = node.GetNode(part, '/');
                if (ReferenceEquals(node, emptyNode)) return node;
                node.id = part;
            }
            return node;
        }

        // A member that is not there: a node without data (of the same file, for a checked read).
        private RawNode Missing(string key) => m_file is null ? new RawNode { id = key } : new RawNode(null, m_file, PathOf(key)) { id = key };

        public RawNode GetNode(int index)
        {
            if (m_rawData is null) return emptyNode;
            var list = array;
            if ((uint)index >= (uint)list.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "Index is outside the list.");
            return Child(list[index], PathOf(index));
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
