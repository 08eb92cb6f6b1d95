using System;

namespace Ostrel.Async
{
    public abstract partial class AtomBase
    {
        /// <summary>One side of a recorded read.</summary>
        internal struct Edge
        {
            /// <summary>The atom at the other end; absent in a free listener slot.</summary>
            public AtomBase? atom;

            /// <summary>The twin entry: its slot in the read atom's listener list, or its place in the reader's list.</summary>
            public int other;

            // Listener lists only: the neighbours in recording order (a ring), or the next free slot.
            public int prev;
            public int next;
        }

        /// <summary>
        /// One side's edges of an atom, in recording order. A reader's list is a plain sequence. A listener list is a
        /// ring linked through slots that never move, so a reader that runs again goes to the end of it in constant
        /// time and keeps the others' order (removing it from a plain list shifts the rest, which makes a pass
        /// quadratic in the listeners); when every listener runs again in order, each move is one step of the head.
        /// </summary>
        internal sealed class EdgeList
        {
            public Edge[] items = new Edge[4];

            /// <summary>A reader's entries; in a listener list, the slots used so far.</summary>
            public int count;

            /// <summary>Listener lists: the entries linked, the first of them (-1 while none) and the free slots.</summary>
            public int live;
            public int head = -1;
            private int m_free = -1;

            public int tail => items[head].prev;

            public void Clear()
            {
                if (count <= 8)
                {
                    for (int i = 0; i < count; i++) items[i].atom = null;
                }
                else
                {
                    Array.Clear(items, 0, count);
                }
                count = 0;
                live = 0;
                head = m_free = -1;
            }

            /// <summary>Appends to a reader's list.</summary>
            public void Append(AtomBase atom, int other)
            {
                if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                ref var e = ref items[count++];
                e.atom = atom;
                e.other = other;
            }

            /// <summary>Cuts a reader's list back to its first <paramref name="length"/> entries.</summary>
            public void Truncate(int length)
            {
                for (int i = length; i < count; i++) items[i].atom = null;
                count = length;
            }

            /// <summary>Links a listener after the last one; returns its slot.</summary>
            public int Link(AtomBase atom, int other)
            {
                int slot = m_free;
                if (slot >= 0)
                {
                    m_free = items[slot].next;
                }
                else
                {
                    if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                    slot = count++;
                }
                ref var e = ref items[slot];
                e.atom = atom;
                e.other = other;
                if (head < 0)
                {
                    e.prev = e.next = head = slot;
                }
                else
                {
                    int last = items[head].prev;
                    e.prev = last;
                    e.next = head;
                    items[last].next = slot;
                    items[head].prev = slot;
                }
                live++;
                return slot;
            }

            public void Unlink(int slot)
            {
                ref var e = ref items[slot];
                if (--live == 0)
                {
                    head = -1;
                }
                else
                {
                    items[e.prev].next = e.next;
                    items[e.next].prev = e.prev;
                    if (head == slot) head = e.next;
                }
                e.atom = null;
                e.next = m_free;
                m_free = slot;
            }

            /// <summary>Makes a linked listener the last one, as if it had been unlinked and linked again.</summary>
            public void MoveToEnd(int slot)
            {
                if (slot == head)
                {
                    head = items[slot].next;
                    return;
                }
                ref var e = ref items[slot];
                if (e.next == head) return;
                items[e.prev].next = e.next;
                items[e.next].prev = e.prev;
                int last = items[head].prev;
                e.prev = last;
                e.next = head;
                items[last].next = slot;
                items[head].prev = slot;
            }
        }

        /// <summary>Records that the current watcher read this atom.</summary>
        protected internal void StackPush()
        {
            var watcher = Stack;
            if (watcher is null) return;
            int cursor = watcher.m_cursor;
            if (cursor >= 0)
            {
                // A run that reads what its previous run read, in the same order, keeps those edges: the listener
                // entry only moves to the end, where dropping it and recording it anew would have put it.
                ref var e = ref watcher.Child(cursor);
                if (e.atom == this)
                {
                    m_listeners!.MoveToEnd(e.other);
                    watcher.m_cursor = ++cursor < watcher.m_childCount ? cursor : -1;
                    return;
                }
                watcher.DropPreviousRun();
            }
            AddListener(watcher);
            watcher.AddChildren(this);
        }

        /// <summary>The read atom's half of an edge; the watcher's <see cref="AddChildren"/> must follow it.</summary>
        protected void AddListener(AtomBase listener)
        {
            if (m_listeners is null)
            {
                CreateList(ref m_listeners);
                Unreap(this);
            }
            m_listeners!.Link(listener, listener.m_childCount);
        }

        /// <summary>The watcher's half of the edge whose other half <see cref="AddListener"/> on the child just made.</summary>
        internal void AddChildren(AtomBase child)
        {
            int slot = child.m_listeners!.tail;
            if (m_childCount == 0)
            {
                m_firstChild.atom = child;
                m_firstChild.other = slot;
            }
            else
            {
                if (m_childrens is null) CreateList(ref m_childrens);
                m_childrens!.Append(child, slot);
            }
            m_childCount++;
        }

        /// <summary>The <paramref name="i"/>-th read of this atom's last evaluation.</summary>
        private ref Edge Child(int i)
        {
            if (i == 0) return ref m_firstChild;
            return ref m_childrens!.items[i - 1];
        }

        /// <summary>Forgets the reads from the <paramref name="length"/>-th on; their twins must be gone already.</summary>
        private void TruncateChildren(int length)
        {
            if (length == 0) m_firstChild.atom = null;
            if (m_childrens is not null)
            {
                if (length <= 1) DeleteList(ref m_childrens);
                else m_childrens.Truncate(length - 1);
            }
            m_childCount = length;
        }

        /// <summary>
        /// Whether a listener entry belongs to its reader's current run. The entries of a run being replaced that the
        /// new run has not read again are gone as far as every walk is concerned: they only wait to be dropped.
        /// </summary>
        private static bool IsCurrent(in Edge listener)
        {
            int cursor = listener.atom!.m_cursor;
            return cursor < 0 || listener.other < cursor;
        }

        /// <summary>
        /// The marking walk: the direct dependents of a change become obsolete (they will evaluate again), those
        /// further down, depth first, checking (they will verify their dependencies first); each auto-fresh atom
        /// reached at the end of a chain is queued for the pass.
        /// </summary>
        private void MarkListeners(bool obsolete)
        {
            var listeners = m_listeners!;
            var items = listeners.items;
            int i = listeners.head;
            do
            {
                ref var e = ref items[i];
                i = e.next;
                var reader = e.atom!;
                if (!IsCurrent(in e)) continue;
                if (obsolete)
                {
                    if (reader.m_state == AtomState.Obsolete) continue;
                    reader.m_state = AtomState.Obsolete;
                }
                else
                {
                    if (reader.m_state != AtomState.Actual) continue;
                    reader.m_state = AtomState.Checking;
                }
                reader.CheckListeners();
            }
            while (i != listeners.head);
        }

        /// <summary>Starts an evaluation: the reads of the previous run stay recorded until the new run passes them.</summary>
        private void BeginRecording()
        {
            // A run forced from inside this atom's own run replaces what that run has read so far.
            if (m_cursor >= 0) DropPreviousRun();
            if (m_childCount > 0) m_cursor = 0;
        }

        /// <summary>Ends an evaluation, also one that threw: drops the previous run's reads that this one did not make.</summary>
        private void EndRecording()
        {
            if (m_cursor >= 0) DropPreviousRun();
        }

        private void DropPreviousRun()
        {
            int from = m_cursor;
            m_cursor = -1;
            DropChildrenFrom(from);
        }

        /// <summary>Drops every recorded read of this atom from the read atoms' listener lists, and from its own.</summary>
        private void DropChildren()
        {
            m_cursor = -1;
            DropChildrenFrom(0);
        }

        private void DropChildrenFrom(int from)
        {
            // The entries stay while their twins go, so every edge still held keeps a live other half.
            for (int i = from; i < m_childCount; i++)
            {
                ref var e = ref Child(i);
                e.atom!.RemoveListener(e.other);
            }
            TruncateChildren(from);
        }

        private void RemoveListener(int slot)
        {
            var listeners = m_listeners;
            if (listeners is null) return;
            if (listeners.live == 1)
            {
                DeleteList(ref m_listeners);
                if (!m_autoFresh) Reap(this);
                return;
            }
            listeners.Unlink(slot);
        }
    }
}
