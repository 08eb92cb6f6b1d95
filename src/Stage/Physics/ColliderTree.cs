using System;

namespace Stage
{
    /// <summary>What a walk of a <see cref="ColliderTree"/> enters and what it does with each leaf.</summary>
    internal interface ITreeWalk
    {
        /// <summary>Whether the walk goes into a node with these bounds.</summary>
        bool Enters(in Bounds bounds);

        void Visit(Collider leaf);
    }

    /// <summary>
    /// A bounding-volume tree over colliders that hold still (the static ones, the sleeping ones), built whole from a
    /// list: split at the median of the largest axis, ties broken by the item's place in the list, so the same list
    /// gives the same tree.
    /// </summary>
    internal sealed class ColliderTree
    {
        internal struct Node
        {
            public Bounds Bounds;

            /// <summary>Inner node: the children's indices; leaf: Left &lt; 0, the item is ~Left.</summary>
            public int Left, Right;
        }

        private Node[] m_nodes = new Node[128];
        private int m_nodeCount;
        private Collider[] m_items = new Collider[64];
        private int m_itemCount;
        private float[] m_sortKeys = new float[64];
        private int[] m_sortItems = new int[64];

        public int NodeCount => m_nodeCount;

        public int ItemCount => m_itemCount;

        public Node[] Nodes => m_nodes;

        public Collider[] Items => m_items;

        /// <summary>Walks the nodes the walk enters, depth first, left before right; the stack grows as it needs.</summary>
        public void Walk<T>(ref T walk, ref int[] stack) where T : struct, ITreeWalk
        {
            if (m_nodeCount == 0) return;
            int sp = 0;
            stack[sp++] = 0;
            while (sp > 0)
            {
                ref var nd = ref m_nodes[stack[--sp]];
                if (!walk.Enters(in nd.Bounds)) continue;
                if (nd.Left < 0)
                {
                    walk.Visit(m_items[~nd.Left]);
                    continue;
                }
                if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[sp++] = nd.Right;
                stack[sp++] = nd.Left;
            }
        }

        public void Clear()
        {
            Array.Clear(m_items, 0, m_itemCount);
            m_itemCount = 0;
            m_nodeCount = 0;
        }

        public void Add(Collider c)
        {
            Grow(ref m_items, m_itemCount + 1);
            m_items[m_itemCount++] = c;
        }

        /// <summary>Builds the tree over the items added since the last <see cref="Clear"/>, from their placed shapes.</summary>
        public void Build()
        {
            int n = m_itemCount;
            Grow(ref m_nodes, 2 * n + 1);
            Grow(ref m_sortKeys, n);
            Grow(ref m_sortItems, n);
            for (int i = 0; i < n; i++) m_sortItems[i] = i;
            m_nodeCount = 0;
            if (n > 0) Build(0, n);
        }

        private int Build(int start, int count)
        {
            int node = m_nodeCount++;
            var bounds = m_items[m_sortItems[start]].Shape.Bounds;
            for (int i = 1; i < count; i++) bounds = Bounds.Union(bounds, m_items[m_sortItems[start + i]].Shape.Bounds);
            m_nodes[node].Bounds = bounds;
            if (count == 1)
            {
                m_nodes[node].Left = ~m_sortItems[start];
                m_nodes[node].Right = -1;
                return node;
            }
            var size = bounds.Size;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            for (int i = 0; i < count; i++)
            {
                var c = m_items[m_sortItems[start + i]].Shape.Bounds.Center;
                // Ties fall back to list order through a tiny bias, so the build never depends on sort stability.
                m_sortKeys[start + i] = Narrow.Get(c, axis) + m_sortItems[start + i] * 1e-9f;
            }
            Array.Sort(m_sortKeys, m_sortItems, start, count);
            int half = count / 2;
            int left = Build(start, half);
            int right = Build(start + half, count - half);
            m_nodes[node].Left = left;
            m_nodes[node].Right = right;
            return node;
        }

        private static void Grow<T>(ref T[] array, int needed)
        {
            if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
