using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;
using Ostrel.Async;

namespace Ostrel.Storage.Json
{
    public sealed partial class JsonNode
    {
        // An object's members, or an array's elements; a scalar has neither.
        private readonly Members? m_members;
        private readonly List<JsonNode>? m_elements;

        public bool HasField(string key) => ObjectMembers(key).Find(key) >= 0;

        /// <summary>The member under <paramref name="key"/>, or null when absent.</summary>
        public JsonNode? GetField(string key)
        {
            var members = ObjectMembers(key);
            int slot = members.Find(key);
            return slot < 0 ? null : members.items[slot].value;
        }

        /// <summary>Sets a member, moving its key to the end: the key order is the order of the latest writes.</summary>
        public void SetField(string key, JsonNode value)
        {
            ArgumentNullException.ThrowIfNull(value);
            ObjectMembers(key).Set(key, value);
        }

        public bool RemoveField(string key) => ObjectMembers(key).Remove(key);

        public void Clear()
        {
            m_members?.Clear();
            m_elements?.Clear();
        }

        // A parsed file may repeat a key; the reader keeps every member, lookups find the first.
        private void AppendMember(string key, JsonNode value) => m_members!.Append(key, value);

        private Members ObjectMembers(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return m_members ?? throw new InvalidOperationException("Only an object has fields.");
        }

        /// <summary>
        /// An object's members in order. They sit in slots that never move, linked in order as a ring (<see cref="SlotRing"/>),
        /// so a write moves its key to the end by relinking, and a removal frees a slot, in constant time. Past a few members an index
        /// from key to slot, made on the first lookup, spares the scan.
        /// </summary>
        private sealed class Members
        {
            // Up to this many members a scan beats hashing, and small objects (most of a parsed reply) need no index.
            private const int IndexFrom = 8;

            public Member[] items = new Member[4];
            private SlotRing m_ring = SlotRing.Empty;

            public int count => m_ring.count;

            // Key to the slot of its first member.
            private Dictionary<string, int>? m_index;

            // A parsed file repeated a key somewhere here: removing a key must then look past its first member.
            private bool m_repeats;

            // The order as lists, made when asked for and dropped by the next change.
            private string[]? m_keysInOrder;
            private JsonNode[]? m_valuesInOrder;

            public struct Member : IRingSlot
            {
                public string? key;
                public JsonNode? value;
                private int m_prev;
                private int m_next;

                public int Prev
                {
                    readonly get => m_prev;
                    set => m_prev = value;
                }

                public int Next
                {
                    readonly get => m_next;
                    set => m_next = value;
                }
            }

            public int Find(string key)
            {
                if (m_index is null && count > IndexFrom) BuildIndex();
                if (m_index is not null) return m_index.TryGetValue(key, out int slot) ? slot : -1;
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--)
                {
                    if (string.Equals(items[i].key, key, StringComparison.Ordinal)) return i;
                }
                return -1;
            }

            public void Set(string key, JsonNode value)
            {
                Changed();
                if (m_index is null && count > IndexFrom) BuildIndex();
                if (m_index is not null && !m_repeats)
                {
                    // One lookup finds the member or makes room for it in the index.
                    ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_index, key, out bool exists);
                    if (exists)
                    {
                        items[slot].value = value;
                        MoveToEnd(slot);
                    }
                    else
                    {
                        slot = Link(key, value);
                    }
                    return;
                }
                int found = Find(key);
                if (found >= 0 && !m_repeats)
                {
                    items[found].value = value;
                    MoveToEnd(found);
                    return;
                }
                if (found >= 0) Remove(key);
                Append(key, value);
            }

            public void Append(string key, JsonNode value)
            {
                Changed();
                // A small object finds a repeat by its scan; a bigger one when its index is made, on the first lookup,
                // so parsing a big object makes its index once, at its full size.
                if (m_index is null && count < IndexFrom && !m_repeats && Find(key) >= 0) m_repeats = true;
                int slot = Link(key, value);
                if (m_index is not null && !m_index.TryAdd(key, slot)) m_repeats = true;
            }

            /// <summary>Removes every member under <paramref name="key"/>.</summary>
            public bool Remove(string key)
            {
                int first = Find(key);
                if (first < 0) return false;
                Changed();
                int next = items[first].Next;
                int left = count - 1;
                Unlink(first);
                if (m_repeats)
                {
                    for (int i = next; left > 0; left--)
                    {
                        int after = items[i].Next;
                        if (string.Equals(items[i].key, key, StringComparison.Ordinal)) Unlink(i);
                        i = after;
                    }
                }
                m_index?.Remove(key);
                return true;
            }

            public void Clear()
            {
                Changed();
                Array.Clear(items, 0, m_ring.used);
                m_ring = SlotRing.Empty;
                m_index = null;
                m_repeats = false;
            }

            public string[] KeysInOrder()
            {
                if (m_keysInOrder is not null) return m_keysInOrder;
                var keys = new string[count];
                int at = 0;
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--) keys[at++] = items[i].key!;
                return m_keysInOrder = keys;
            }

            public JsonNode[] ValuesInOrder()
            {
                if (m_valuesInOrder is not null) return m_valuesInOrder;
                var values = new JsonNode[count];
                int at = 0;
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--) values[at++] = items[i].value!;
                return m_valuesInOrder = values;
            }

            /// <summary>Whether every value, at <paramref name="depth"/>, fits the reader's depth.</summary>
            public bool ValuesFit(int depth)
            {
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--)
                {
                    if (!items[i].value!.FitsDepth(depth)) return false;
                }
                return true;
            }

            public void Print(StringBuilder sb)
            {
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--)
                {
                    if (n < count) sb.Append(',');
                    WriteString(sb, items[i].key);
                    sb.Append(':');
                    items[i].value!.Print(sb);
                }
            }

            private void Changed()
            {
                m_keysInOrder = null;
                m_valuesInOrder = null;
            }

            /// <summary>Puts a new member after the last one; returns its slot.</summary>
            private int Link(string key, JsonNode value)
            {
                int slot = m_ring.Link(ref items);
                ref var e = ref items[slot];
                e.key = key;
                e.value = value;
                return slot;
            }

            private void Unlink(int slot)
            {
                m_ring.Unlink(items, slot);
                items[slot].key = null;
                items[slot].value = null;
            }

            /// <summary>Makes a member the last one, as if it had been removed and set again.</summary>
            private void MoveToEnd(int slot) => m_ring.MoveToEnd(items, slot);

            private void BuildIndex()
            {
                m_index = new Dictionary<string, int>(count, StringComparer.Ordinal);
                for (int i = m_ring.head, n = count; n > 0; i = items[i].Next, n--)
                {
                    if (!m_index.TryAdd(items[i].key!, i)) m_repeats = true;
                }
            }
        }
    }
}
