using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Async
{
    public abstract partial class AtomBase
    {
        private static readonly AtomQueue s_updating = new();
        private static readonly List<AtomBase> s_reaping = new();
        private static bool s_scheduled;
        private static readonly List<EdgeList> s_listPool = new();
        private static readonly Action s_passCallback = PassCallback;

        /// <summary>Queues an auto-fresh atom for the synchronisation pass.</summary>
        private static void Actualize(AtomBase atom)
        {
            s_updating.Enqueue(atom);
            if (!s_scheduled) Schedule();
        }

        // The atom's place in the reap list, or -1: a stamp rather than a search of the list, which the pass asks per atom.
        private int m_reapAt = -1;

        private static void Reap(AtomBase atom)
        {
            atom.m_reapAt = s_reaping.Count;
            s_reaping.Add(atom);
            Schedule();
        }

        /// <summary>Takes the atom off the reap list; its entry stays, passed over, until the list is walked.</summary>
        private static void Unreap(AtomBase atom) => atom.m_reapAt = -1;

        private static void Schedule()
        {
            if (s_scheduled) return;
            Timer.Run(s_passCallback);
            s_scheduled = true;
        }

        private static void PassCallback()
        {
            if (!s_scheduled) return;
            s_scheduled = false;
            Sync();
        }

        private static void Sync()
        {
            // Posts a guard for the next pass: changes made during this pass join it and post nothing more, and a
            // pass that an exception ends resumes at the guard's turn with what is still queued.
            Schedule();
            // Each queued atom becomes the watcher in turn; the one before the pass is put back once, at its end.
            var saved = Stack;
            try
            {
                while (s_updating.Count > 0)
                {
                    var atom = s_updating.Dequeue();
                    if (atom.m_deactivated || atom.m_reapAt >= 0) continue;
                    bool force = false;
                    if (!atom.IsStale(ref force)) continue;
                    Stack = atom;
                    atom.Refresh(force);
                }
            }
            finally
            {
                Stack = saved;
            }
            // In order; an unlink reaps what it read, which joins the end of the walk.
            for (int i = 0; i < s_reaping.Count; i++)
            {
                var atom = s_reaping[i];
                // Only its latest entry counts, as if taking it off had removed the earlier one.
                if (atom.m_reapAt != i) continue;
                atom.m_reapAt = -1;
                if (atom.m_listeners is null) atom.Unlink();
            }
            s_reaping.Clear();
            s_scheduled = false;
        }

        private static void CreateList(ref EdgeList? list)
        {
            int last = s_listPool.Count - 1;
            if (last >= 0)
            {
                list = s_listPool[last];
                s_listPool.RemoveAt(last);
            }
            else
            {
                list = new EdgeList();
            }
        }

        private static void DeleteList(ref EdgeList? list)
        {
            if (list is null) return;
            list.Clear();
            s_listPool.Add(list);
            list = null;
        }

        static AtomBase() => TestResets.Register(ResetForTests);

        /// <summary>Forgets the watcher, the queues and the list pool; for tests that start a fresh world.</summary>
        internal static void ResetForTests()
        {
            Stack = null;
            NextForceUpdate = false;
            s_updating.Clear();
            foreach (var atom in s_reaping) atom.m_reapAt = -1;
            s_reaping.Clear();
            s_scheduled = false;
            s_listPool.Clear();
        }

        internal static int PooledLists => s_listPool.Count;

        internal static bool IsScheduled => s_scheduled;
    
        /// <summary>
        /// The first-in first-out queue of the pass. Its slots hold the atom inside a struct, so queuing a reaction
        /// is a plain store rather than an array-covariance check against the atom's class.
        /// </summary>
        private sealed class AtomQueue
        {
            private struct Slot
            {
                public AtomBase atom;
            }

            // A power of two long, so a place wraps with a mask.
            private Slot[] m_items = new Slot[16];
            private int m_head;
            private int m_count;

            public int Count => m_count;

            public void Enqueue(AtomBase atom)
            {
                if (m_count == m_items.Length) Grow();
                m_items[(m_head + m_count) & (m_items.Length - 1)].atom = atom;
                m_count++;
            }

            public AtomBase Dequeue()
            {
                ref var slot = ref m_items[m_head];
                var atom = slot.atom;
                slot.atom = null!;
                m_head = (m_head + 1) & (m_items.Length - 1);
                m_count--;
                return atom;
            }

            public void Clear()
            {
                Array.Clear(m_items);
                m_head = 0;
                m_count = 0;
            }

            private void Grow()
            {
                var items = new Slot[m_items.Length * 2];
                for (int i = 0; i < m_count; i++) items[i] = m_items[(m_head + i) & (m_items.Length - 1)];
                m_items = items;
                m_head = 0;
            }
        }
    }
}
