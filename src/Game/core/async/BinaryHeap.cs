/*
 * Keeps key/value entries in an array so that the smallest key by the comparer sits at index 0.
 * Add places an entry at the end and sifts it up; Remove takes index 0, moves the last entry there
 * and sifts it down. Only slots below m_count are live, and both PeekKey and Remove throw when
 * there are none. Enumeration follows array order, which is not sorted order. Nothing here locks,
 * so callers must not use one heap from several threads at once.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Ostrel.Async
{
    /// <summary>
    /// An array-backed binary min-heap. Equal keys keep the order the sift rules give them, which callers may rely on
    /// being stable from run to run (unlike a general-purpose priority queue).
    /// </summary>
    internal class BinaryHeap<K, V> : IEnumerable<V>
    {
        internal struct Entry
        {
            public K key;
            public V value;
        }

        private int m_count;
        private Entry[] m_heap;
        private readonly IComparer<K> m_comparer;

        public BinaryHeap(IComparer<K> comparer, int capacity)
        {
            m_comparer = comparer;
            // At least two slots, because growth doubles the length and a length of zero would
            // stay zero.
            m_heap = new Entry[Math.Max(capacity, 2)];
        }

        public BinaryHeap(IComparer<K> comparer) : this(comparer, 16)
        {
        }

        public int Count => m_count;

        /// <summary>Slots in the backing array (for tests of growth).</summary>
        internal int Capacity => m_heap.Length;

        public K PeekKey
        {
            get
            {
                if (m_count <= 0) throw Empty();
                return m_heap[0].key;
            }
        }

        public void Add(K key, V value)
        {
            if (m_count == m_heap.Length)
            {
                var bigger = new Entry[m_heap.Length * 2];
                Array.Copy(m_heap, bigger, m_heap.Length);
                m_heap = bigger;
            }
            int i = m_count;
            m_heap[i] = new Entry { key = key, value = value };
            while (i > 0)
            {
                // For i = 4 the parent is (4 - 1) / 2 = 1, whose children are 3 and 4.
                int p = (i - 1) / 2;
                // A tie ends the climb, so a new entry stays below a parent with an equal key.
                if (m_comparer.Compare(m_heap[i].key, m_heap[p].key) >= 0) break;
                (m_heap[i], m_heap[p]) = (m_heap[p], m_heap[i]);
                i = p;
            }
            m_count++;
        }

        public V Remove()
        {
            if (m_count <= 0) throw Empty();
            V result = m_heap[0].value;
            m_count--;
            if (m_count == 0)
            {
                m_heap[0] = default;
                return result;
            }
            m_heap[0] = m_heap[m_count];
            // Without this the array would keep a second copy of the moved entry and hold its
            // references after that entry is removed.
            m_heap[m_count] = default;
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                int r = 2 * i + 2;
                int target;
                if (r < m_count)
                {
                    // Ties go to the child, and between equal children to the right one. Four
                    // equal keys added as A, B, C, D leave as A, C, B, D, so equal keys are not
                    // first-in, first-out, and altering these comparisons can change their order.
                    int c = m_comparer.Compare(m_heap[i].key, m_heap[l].key) < 0 ? i : l;
                    target = m_comparer.Compare(m_heap[c].key, m_heap[r].key) < 0 ? c : r;
                }
                else if (l < m_count)
                {
                    target = m_comparer.Compare(m_heap[i].key, m_heap[l].key) < 0 ? i : l;
                }
                else
                {
                    target = i;
                }
                if (target == i) break;
                (m_heap[i], m_heap[target]) = (m_heap[target], m_heap[i]);
                i = target;
            }
            return result;
        }

        public void Clear()
        {
            // Drops the references but keeps the grown array for reuse.
            Array.Clear(m_heap);
            m_count = 0;
        }

        public IEnumerator<V> GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private static InvalidOperationException Empty() => new("The heap is empty");

        // Reads the count and the array afresh at every step: the heap may change under it, and nothing checks.
        private sealed class Enumerator : IEnumerator<V>
        {
            private readonly BinaryHeap<K, V> m_owner;
            private int m_index = -1;

            public Enumerator(BinaryHeap<K, V> owner) => m_owner = owner;

            /// <summary>
            /// Valid only after MoveNext has returned true; before the first call the index is -1
            /// and the read throws.
            /// </summary>
            public V Current => m_owner.m_heap[m_index].value;

            object? IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (m_index < m_owner.m_count) m_index++;
                return m_index < m_owner.m_count;
            }

            public void Reset() => throw new NotSupportedException();

            public void Dispose()
            {
            }
        }
    }
}
