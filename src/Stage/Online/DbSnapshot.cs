using System;
using System.Collections.Generic;
using System.Text;
using Service;

namespace Stage.Online
{
    /// <summary>What a read or a query found at a path: a value, or none.</summary>
    public sealed class DbSnapshot
    {
        private readonly TreeValue? m_value;
        private readonly IReadOnlyList<KeyValuePair<string, TreeValue>>? m_ordered;
        private IReadOnlyList<DbSnapshot>? m_children;
        private string? m_raw;

        internal DbSnapshot(DbReference reference, TreeValue? value)
        {
            Reference = reference;
            m_value = value;
        }

        /// <summary>A query's answer: the children in the query's order.</summary>
        internal DbSnapshot(DbReference reference, IReadOnlyList<KeyValuePair<string, TreeValue>> ordered)
        {
            Reference = reference;
            m_ordered = ordered;
        }

        public DbReference Reference { get; }

        public string Key => Reference.Key;

        public bool Exists => m_value is not null || m_ordered is { Count: > 0 };

        /// <summary>The compact JSON of the value; "null" when there is none. A query's children keep its order.</summary>
        public string RawJson => m_raw ??= m_ordered is null ? m_value?.ToJson() ?? "null" : OrderedJson(m_ordered);

        /// <summary>
        /// The value as text: a string as it is, a number in invariant form (64-bit integers exact), a flag "true" or
        /// "false", a branch as its compact JSON; null when there is none.
        /// </summary>
        public string? Text => m_ordered is null ? m_value?.Text : Exists ? RawJson : null;

        /// <summary>The children, each with its key and own reference, in key order (a query's in its order).</summary>
        public IReadOnlyList<DbSnapshot> Children => m_children ??= MakeChildren();

        public int ChildrenCount => m_ordered?.Count ?? m_value?.ChildCount ?? 0;

        public bool HasChild(string path) => Child(path).Exists;

        /// <summary>The snapshot of <paramref name="path"/> below this one; one that does not exist when there is no value.</summary>
        public DbSnapshot Child(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var reference = Reference.Child(path);
            var full = reference.TreePath;
            int depth = Reference.TreePath.Count;
            if (full.Count == depth) return this;
            TreeValue? value = null;
            if (m_ordered is null) value = m_value?.Get(full, depth);
            else
            {
                foreach (var (key, v) in m_ordered)
                    if (key == full[depth]) value = v.Get(full, depth + 1);
            }
            return new DbSnapshot(reference, value);
        }

        internal TreeValue? Value => m_value;

        private IReadOnlyList<DbSnapshot> MakeChildren()
        {
            if (m_ordered is not null)
            {
                var list = new DbSnapshot[m_ordered.Count];
                for (int i = 0; i < list.Length; i++)
                    list[i] = new DbSnapshot(new DbReference(Reference.Database, Reference.TreePath.Child(m_ordered[i].Key)), m_ordered[i].Value);
                return list;
            }
            if (m_value is not { IsBranch: true } branch) return System.Array.Empty<DbSnapshot>();
            var children = new DbSnapshot[branch.ChildCount];
            for (int i = 0; i < children.Length; i++)
                children[i] = new DbSnapshot(new DbReference(Reference.Database, Reference.TreePath.Child(branch.KeyAt(i))), branch.ValueAt(i));
            return children;
        }

        private static string OrderedJson(IReadOnlyList<KeyValuePair<string, TreeValue>> ordered)
        {
            if (ordered.Count == 0) return "null";
            var b = new StringBuilder("{");
            for (int i = 0; i < ordered.Count; i++)
            {
                if (i > 0) b.Append(',');
                TreeValue.AppendString(b, ordered[i].Key);
                b.Append(':').Append(ordered[i].Value.ToJson());
            }
            return b.Append('}').ToString();
        }

        public override string ToString() => $"DbSnapshot({Reference}, {(Exists ? "exists" : "no value")})";
    }
}
