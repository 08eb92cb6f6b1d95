using System;
using System.Collections.Generic;

namespace Ostrel.Async
{
    public abstract partial class AtomBase
    {
        private static readonly Queue<AtomBase> s_updating = new();
        private static readonly List<AtomBase> s_reaping = new();
        private static bool s_scheduled;
        private static readonly List<List<AtomBase>> s_listPool = new();
        private static readonly Action s_passCallback = PassCallback;

        /// <summary>Queues an auto-fresh atom for the synchronisation pass.</summary>
        private static void Actualize(AtomBase atom)
        {
            s_updating.Enqueue(atom);
            Schedule();
        }

        private static void Reap(AtomBase atom)
        {
            s_reaping.Add(atom);
            Schedule();
        }

        private static void Unreap(AtomBase atom) => s_reaping.Remove(atom);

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
            while (s_updating.Count > 0)
            {
                var atom = s_updating.Dequeue();
                if (atom.m_deactivated || s_reaping.Contains(atom)) continue;
                atom.Actualize(false);
            }
            while (s_reaping.Count > 0)
            {
                var atom = s_reaping[0];
                s_reaping.RemoveAt(0);
                if (atom.m_listeners is null) atom.Unlink();
            }
            s_scheduled = false;
        }

        private static void CreateList(ref List<AtomBase>? list)
        {
            int last = s_listPool.Count - 1;
            if (last >= 0)
            {
                list = s_listPool[last];
                s_listPool.RemoveAt(last);
            }
            else
            {
                list = new List<AtomBase>();
            }
        }

        private static void DeleteList(ref List<AtomBase>? list)
        {
            if (list is null) return;
            list.Clear();
            s_listPool.Add(list);
            list = null;
        }

        /// <summary>Forgets the watcher, the queues and the list pool; for tests that start a fresh world.</summary>
        internal static void ResetForTests()
        {
            Stack = null;
            NextForceUpdate = false;
            s_updating.Clear();
            s_reaping.Clear();
            s_scheduled = false;
            s_listPool.Clear();
        }

        internal static int PooledLists => s_listPool.Count;

        internal static bool IsScheduled => s_scheduled;
    }
}
