using System;
using System.Runtime.CompilerServices;

namespace Ostrel.Async
{
    public abstract partial class AtomBase
    {
        /// <summary>One side of a recorded read.</summary>
        internal struct Edge : IRingSlot
        {
            /// <summary>The atom at the other end; absent in a free listener slot.</summary>
            public AtomBase? atom;

            /// <summary>The twin entry: its slot in the read atom's listener list, or its place in the reader's list.</summary>
            public int other;

            // Listener lists only: the neighbours in recording order, or the next free slot.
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

        /// <summary>
        /// One side's edges of an atom, in recording order. A reader's list is a plain sequence. A listener list is a
        /// ring of fixed slots (<see cref="SlotRing"/>), so a reader that runs again goes to the end of it in constant
        /// time and keeps the others' order (removing it from a plain list shifts the rest, which makes a pass quadratic
        /// in the listeners).
        /// </summary>
        internal sealed class EdgeList
        {
            public Edge[] items = new Edge[4];

            /// <summary>A reader's entries.</summary>
            public int count;

            /// <summary>A listener list's ring.</summary>
            public SlotRing ring = SlotRing.Empty;

            public int tail => ring.Tail(items);

            public void Clear()
            {
                int n = Math.Max(count, ring.used);
                if (n <= 8)
                {
                    for (int i = 0; i < n; i++) items[i].atom = null;
                }
                else
                {
                    Array.Clear(items, 0, n);
                }
                count = 0;
                ring = SlotRing.Empty;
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
                int slot = ring.Link(ref items);
                ref var e = ref items[slot];
                e.atom = atom;
                e.other = other;
                return slot;
            }

            public void Unlink(int slot)
            {
                ring.Unlink(items, slot);
                items[slot].atom = null;
            }

            /// <summary>Makes a linked listener the last one, as if it had been unlinked and linked again.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void MoveToEnd(int slot)
            {
                // The common case: the readers run in the order they read, so the first one moves, which is a step of the head.
                if (slot == ring.head) ring.head = items[slot].Next;
                else ring.MoveToEnd(items, slot);
            }
        }

        /// <summary>Records that the current watcher read this atom.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        protected internal void StackPush()
        {
            var watcher = Stack;
            if (watcher is null) return;
            int cursor = watcher.m_cursor;
            if (cursor >= 0)
            {
                // A run that reads what its previous run read, in the same order, keeps those edges: the listener
                // entry only moves to the end, where dropping it and recording it anew would have put it.
                ref var e = ref cursor == 0 ? ref watcher.m_firstChild : ref watcher.m_childrens!.items[cursor - 1];
                if (e.atom == this)
                {
                    m_listeners!.MoveToEnd(e.other);
                    watcher.m_cursor = ++cursor < watcher.m_childCount ? cursor : -1;
                    return;
                }
            }
            RecordRead(watcher);
        }

        /// <summary>A read the watcher's previous run did not make here: its edges from here on are replaced.</summary>
        private void RecordRead(AtomBase watcher)
        {
            if (watcher.m_cursor >= 0) watcher.DropPreviousRun();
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
        /// The marking walk: the direct dependents of a change become obsolete (they will evaluate again), those
        /// further down, depth first, checking (they will verify their dependencies first); each auto-fresh atom
        /// reached at the end of a chain is queued for the pass.
        /// </summary>
        private void MarkListeners(bool obsolete)
        {
            var listeners = m_listeners!;
            var items = listeners.items;
            int head = listeners.ring.head;
            int i = head;
            bool queued = false;
            do
            {
                ref var e = ref items[i];
                i = e.Next;
                var reader = e.atom!;
                // An entry of a run being replaced that the new run has not read again is gone as far as every walk
                // is concerned: it only waits to be dropped.
                int cursor = reader.m_cursor;
                if (cursor >= 0 && e.other >= cursor) continue;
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
                // A reader others read passes the check on; an auto-fresh one at the end of the chain joins the pass.
                if (reader.m_listeners is not null) reader.MarkListeners(obsolete: false);
                else if (reader.m_autoFresh)
                {
                    s_updating.Enqueue(reader);
                    queued = true;
                }
            }
            while (i != head);
            if (queued && !s_scheduled) Schedule();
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
            if (listeners.ring.count == 1)
            {
                DeleteList(ref m_listeners);
                if (!m_autoFresh) Reap(this);
                return;
            }
            listeners.Unlink(slot);
        }
    }
}
