using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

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
        /// An object's members in order. They sit in slots that never move, linked in order as a ring, so a write moves
        /// its key to the end by relinking, and a removal frees a slot, in constant time. Past a few members an index
        /// from key to slot, made on the first lookup, spares the scan.
        /// </summary>
        private sealed class Members
        {
            // Up to this many members a scan beats hashing, and small objects (most of a parsed reply) need no index.
            private const int IndexFrom = 8;

            public Member[] items = new Member[4];
            public int count;
            private int m_used;
            private int m_head = -1;
            private int m_free = -1;

            // Key to the slot of its first member.
            private Dictionary<string, int>? m_index;

            // A parsed file repeated a key somewhere here: removing a key must then look past its first member.
            private bool m_repeats;

            // The order as lists, made when asked for and dropped by the next change.
            private string[]? m_keysInOrder;
            private JsonNode[]? m_valuesInOrder;

            public struct Member
            {
                public string? key;
                public JsonNode? value;
                public int prev;
                public int next;
            }

            public int Find(string key)
            {
                if (m_index is null && count > IndexFrom) BuildIndex();
                if (m_index is not null) return m_index.TryGetValue(key, out int slot) ? slot : -1;
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--)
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
                int next = items[first].next;
                int left = count - 1;
                Unlink(first);
                if (m_repeats)
                {
                    for (int i = next; left > 0; left--)
                    {
                        int after = items[i].next;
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
                Array.Clear(items, 0, m_used);
                count = 0;
                m_used = 0;
                m_head = m_free = -1;
                m_index = null;
                m_repeats = false;
            }

            public string[] KeysInOrder()
            {
                if (m_keysInOrder is not null) return m_keysInOrder;
                var keys = new string[count];
                int at = 0;
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--) keys[at++] = items[i].key!;
                return m_keysInOrder = keys;
            }

            public JsonNode[] ValuesInOrder()
            {
                if (m_valuesInOrder is not null) return m_valuesInOrder;
                var values = new JsonNode[count];
                int at = 0;
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--) values[at++] = items[i].value!;
                return m_valuesInOrder = values;
            }

            /// <summary>Whether every value, at <paramref name="depth"/>, fits the reader's depth.</summary>
            public bool ValuesFit(int depth)
            {
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--)
                {
                    if (!items[i].value!.FitsDepth(depth)) return false;
                }
                return true;
            }

            public void Print(StringBuilder sb)
            {
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--)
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
                int slot = m_free;
                if (slot >= 0)
                {
                    m_free = items[slot].next;
                }
                else
                {
                    if (m_used == items.Length) Array.Resize(ref items, items.Length * 2);
                    slot = m_used++;
                }
                ref var e = ref items[slot];
                e.key = key;
                e.value = value;
                if (m_head < 0)
                {
                    e.prev = e.next = m_head = slot;
                }
                else
                {
                    int last = items[m_head].prev;
                    e.prev = last;
                    e.next = m_head;
                    items[last].next = slot;
                    items[m_head].prev = slot;
                }
                count++;
                return slot;
            }

            private void Unlink(int slot)
            {
                ref var e = ref items[slot];
                if (--count == 0)
                {
                    m_head = -1;
                }
                else
                {
                    items[e.prev].next = e.next;
                    items[e.next].prev = e.prev;
                    if (m_head == slot) m_head = e.next;
                }
                e.key = null;
                e.value = null;
                e.next = m_free;
                m_free = slot;
            }

            /// <summary>Makes a member the last one, as if it had been removed and set again.</summary>
            private void MoveToEnd(int slot)
            {
                if (slot == m_head)
                {
                    m_head = items[slot].next;
                    return;
                }
                ref var e = ref items[slot];
                if (e.next == m_head) return;
                items[e.prev].next = e.next;
                items[e.next].prev = e.prev;
                int last = items[m_head].prev;
                e.prev = last;
                e.next = m_head;
                items[last].next = slot;
                items[m_head].prev = slot;
            }

            private void BuildIndex()
            {
                m_index = new Dictionary<string, int>(count, StringComparer.Ordinal);
                for (int i = m_head, n = count; n > 0; i = items[i].next, n--)
                {
                    if (!m_index.TryAdd(items[i].key!, i)) m_repeats = true;
                }
            }
        }
    }
}
