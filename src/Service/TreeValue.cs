using System;
using System.Collections.Generic;
using System.Globalization;

namespace Service
{
    public enum TreeValueKind
    {
        String = 0,
        Number = 1,
        Boolean = 2,
        Branch = 3,
    }

    /// <summary>
    /// An immutable value of the data tree: a text, a number (64-bit integers kept exact), a flag, or a branch of named
    /// children in <see cref="KeyOrder"/>. There is no empty value: null, an empty object and an empty array are all "no
    /// value", which the factories answer as null, so a branch never holds an empty child. Being immutable, one value can
    /// be shared by any number of trees and threads; its compact JSON is made once.
    /// </summary>
    public sealed partial class TreeValue
    {
        public const int MaxDepth = 32;
        public const int MaxJsonBytes = 1024 * 1024;

        private static readonly string[] s_noKeys = System.Array.Empty<string>();
        private static readonly TreeValue[] s_noValues = System.Array.Empty<TreeValue>();

        private readonly string? m_string;
        private readonly long m_integer;
        private readonly double m_number;
        private readonly string[] m_keys = s_noKeys;
        private readonly TreeValue[] m_values = s_noValues;
        private readonly bool m_flag;
        private string? m_json;

        private TreeValue(TreeValueKind kind, string? text = null, long integer = 0, double number = 0, bool isInteger = false, bool flag = false)
        {
            Kind = kind;
            m_string = text;
            m_integer = integer;
            m_number = number;
            IsInteger = isInteger;
            m_flag = flag;
        }

        private TreeValue(string[] keys, TreeValue[] values)
        {
            Kind = TreeValueKind.Branch;
            m_keys = keys;
            m_values = values;
            int depth = 0;
            foreach (var v in values) depth = Math.Max(depth, v.Depth);
            Depth = depth + 1;
        }

        public TreeValueKind Kind { get; }

        public bool IsBranch => Kind == TreeValueKind.Branch;

        /// <summary>A number whose value is a whole number within 64 bits (kept exactly).</summary>
        public bool IsInteger { get; }

        /// <summary>Levels of branches: 0 for a leaf, 1 for a branch of leaves.</summary>
        public int Depth { get; }

        public static TreeValue String(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return new TreeValue(TreeValueKind.String, text: text);
        }

        public static TreeValue Integer(long value) => new(TreeValueKind.Number, integer: value, number: value, isInteger: true);

        /// <summary>A number; a whole one within 64 bits is kept as an integer. NaN and the infinities are not JSON.</summary>
        public static TreeValue Number(double value)
        {
            if (!double.IsFinite(value))
                throw new ServiceException(ServiceErrors.InvalidValue, "A number must be finite.");
            if (value == Math.Floor(value) && value >= -9.2233720368547758E18 && value < 9.2233720368547758E18)
                return Integer((long)value);
            return new TreeValue(TreeValueKind.Number, number: value);
        }

        public static TreeValue Boolean(bool value) => value ? s_true : s_false;

        private static readonly TreeValue s_true = new(TreeValueKind.Boolean, flag: true);
        private static readonly TreeValue s_false = new(TreeValueKind.Boolean, flag: false);

        /// <summary>
        /// A branch of the given children; children without a value are left out, and a branch left empty is no value
        /// (null). Every key must be a valid path segment and appear once.
        /// </summary>
        public static TreeValue? Branch(IEnumerable<KeyValuePair<string, TreeValue?>> children)
        {
            ArgumentNullException.ThrowIfNull(children);
            var keys = new List<string>();
            var values = new List<TreeValue>();
            foreach (var (key, value) in children)
            {
                if (!TreePath.IsValidSegment(key))
                    throw new ServiceException(ServiceErrors.InvalidValue, $"The key \"{key}\" is not a valid path segment.");
                if (value is null) continue;
                keys.Add(key);
                values.Add(value);
            }
            return FromLists(keys, values);
        }

        /// <summary>A branch of a stored tree: as <see cref="Branch"/>, without a written value's depth limit.</summary>
        public static TreeValue? StoredBranch(List<string> keys, List<TreeValue> values) => FromLists(keys, values, bounded: false);

        private static TreeValue? FromLists(List<string> keyList, List<TreeValue> valueList, bool bounded = true)
        {
            if (keyList.Count == 0) return null;
            var keys = keyList.ToArray();
            var values = valueList.ToArray();
            System.Array.Sort(keys, values, KeyOrder.Instance);
            for (int i = 1; i < keys.Length; i++)
                if (string.Equals(keys[i - 1], keys[i], StringComparison.Ordinal))
                    throw new ServiceException(ServiceErrors.InvalidValue, $"The key \"{keys[i]}\" appears twice.");
            var branch = new TreeValue(keys, values);
            if (bounded && branch.Depth > MaxDepth)
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value is more than {MaxDepth} levels deep.");
            return branch;
        }

        /// <summary>The text of a string; for other kinds an <see cref="InvalidOperationException"/>.</summary>
        public string StringValue => Kind == TreeValueKind.String ? m_string! : throw WrongKind("a text");

        public long IntegerValue => IsInteger ? m_integer : throw WrongKind("an integer");

        public double NumberValue => Kind == TreeValueKind.Number ? m_number : throw WrongKind("a number");

        public bool BooleanValue => Kind == TreeValueKind.Boolean ? m_flag : throw WrongKind("a flag");

        /// <summary>
        /// The value as text: a string as it is, a number in invariant form (integers exact), a flag "true" or "false", a
        /// branch as its compact JSON.
        /// </summary>
        public string Text => Kind switch
        {
            TreeValueKind.String => m_string!,
            TreeValueKind.Number => IsInteger ? m_integer.ToString(CultureInfo.InvariantCulture) : m_number.ToString("R", CultureInfo.InvariantCulture),
            TreeValueKind.Boolean => m_flag ? "true" : "false",
            _ => ToJson(),
        };

        public int ChildCount => m_keys.Length;

        public string KeyAt(int index) => m_keys[index];

        public TreeValue ValueAt(int index) => m_values[index];

        /// <summary>The children in key order (none for a leaf).</summary>
        public IEnumerable<KeyValuePair<string, TreeValue>> Children
        {
            get
            {
                for (int i = 0; i < m_keys.Length; i++) yield return new KeyValuePair<string, TreeValue>(m_keys[i], m_values[i]);
            }
        }

        /// <summary>Keys exactly "0" to "n-1": such a branch reads back as a JSON array.</summary>
        public bool IsArray
        {
            get
            {
                if (m_keys.Length == 0) return false;
                // The keys are sorted with indices first by number, so the last index says it all.
                var last = m_keys[^1];
                return KeyOrder.IsIndex(last) && last.Length <= 9 && int.Parse(last, CultureInfo.InvariantCulture) == m_keys.Length - 1;
            }
        }

        /// <summary>The child named <paramref name="key"/>, or null.</summary>
        public TreeValue? Child(string key)
        {
            if (m_keys.Length == 0) return null;
            int i = System.Array.BinarySearch(m_keys, key, KeyOrder.Instance);
            return i >= 0 ? m_values[i] : null;
        }

        /// <summary>The value at <paramref name="path"/> below this one, from segment <paramref name="from"/> on.</summary>
        public TreeValue? Get(TreePath path, int from = 0)
        {
            var node = this;
            for (int i = from; i < path.Count && node is not null; i++) node = node.Child(path[i]);
            return node;
        }

        /// <summary>
        /// <paramref name="root"/> with the value at <paramref name="path"/> (from segment <paramref name="from"/>)
        /// replaced by <paramref name="value"/>: parents are made as needed (a leaf on the way becomes a branch), and
        /// parents left empty by a delete are pruned, up to the root itself (null).
        /// </summary>
        public static TreeValue? Replace(TreeValue? root, TreePath path, int from, TreeValue? value)
        {
            if (from >= path.Count) return value;
            var key = path[from];
            var branch = root is { IsBranch: true } ? root : null;
            var child = branch?.Child(key);
            var next = Replace(child, path, from + 1, value);
            if (ReferenceEquals(next, child) && branch is not null) return branch;
            return WithChild(branch, key, next);
        }

        private static TreeValue? WithChild(TreeValue? branch, string key, TreeValue? value)
        {
            var keys = branch?.m_keys ?? s_noKeys;
            var values = branch?.m_values ?? s_noValues;
            int i = keys.Length == 0 ? -1 : System.Array.BinarySearch(keys, key, KeyOrder.Instance);
            string[] nk;
            TreeValue[] nv;
            if (i >= 0)
            {
                if (value is null)
                {
                    if (keys.Length == 1) return null;
                    nk = new string[keys.Length - 1];
                    nv = new TreeValue[keys.Length - 1];
                    System.Array.Copy(keys, 0, nk, 0, i);
                    System.Array.Copy(values, 0, nv, 0, i);
                    System.Array.Copy(keys, i + 1, nk, i, keys.Length - i - 1);
                    System.Array.Copy(values, i + 1, nv, i, keys.Length - i - 1);
                }
                else
                {
                    nk = keys;
                    nv = (TreeValue[])values.Clone();
                    nv[i] = value;
                }
            }
            else
            {
                if (value is null) return branch;
                int at = ~i;
                if (keys.Length == 0) at = 0;
                nk = new string[keys.Length + 1];
                nv = new TreeValue[keys.Length + 1];
                System.Array.Copy(keys, 0, nk, 0, at);
                System.Array.Copy(values, 0, nv, 0, at);
                nk[at] = key;
                nv[at] = value;
                System.Array.Copy(keys, at, nk, at + 1, keys.Length - at);
                System.Array.Copy(values, at, nv, at + 1, keys.Length - at);
            }
            return new TreeValue(nk, nv);
        }

        /// <summary>Whether both values hold the same content.</summary>
        public bool ContentEquals(TreeValue? other) => other is not null && (ReferenceEquals(this, other) || ToJson() == other.ToJson());

        private InvalidOperationException WrongKind(string wanted) => new($"The value is {Describe()}, not {wanted}.");

        private string Describe() => Kind switch
        {
            TreeValueKind.String => "a text",
            TreeValueKind.Number => "a number",
            TreeValueKind.Boolean => "a flag",
            _ => "a branch",
        };

        public override string ToString() => ToJson();
    }
}
