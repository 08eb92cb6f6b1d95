using System;
using System.Collections.Generic;
using Service;

namespace Online
{
    /// <summary>How a stored leaf row says what its value is.</summary>
    internal enum LeafKind
    {
        Text = 0,
        Integer = 1,
        Real = 2,
        Flag = 3,
    }

    /// <summary>A subtree being put together from its rows.</summary>
    internal sealed class LeafTree
    {
        private Dictionary<string, LeafTree>? m_children;
        private TreeValue? m_leaf;

        public void Add(ReadOnlySpan<char> relative, TreeValue leaf)
        {
            var node = this;
            while (relative.Length > 0)
            {
                int slash = relative.IndexOf('/');
                var key = (slash < 0 ? relative : relative[..slash]).ToString();
                node.m_children ??= new Dictionary<string, LeafTree>(StringComparer.Ordinal);
                if (!node.m_children.TryGetValue(key, out var child)) node.m_children.Add(key, child = new LeafTree());
                node = child;
                relative = slash < 0 ? ReadOnlySpan<char>.Empty : relative[(slash + 1)..];
            }
            node.m_leaf = leaf;
        }

        public TreeValue? ToValue()
        {
            if (m_leaf is not null) return m_leaf;
            if (m_children is null) return null;
            var keys = new List<string>(m_children.Count);
            var values = new List<TreeValue>(m_children.Count);
            foreach (var (key, child) in m_children)
            {
                var value = child.ToValue();
                if (value is null) continue;
                keys.Add(key);
                values.Add(value);
            }
            return TreeValue.StoredBranch(keys, values);
        }
    }
}
