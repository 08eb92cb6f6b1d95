using System;
using System.Runtime.CompilerServices;

namespace Ostrel.Async
{
    /// <summary>
    /// The base of every graph atom: the edges to the atoms it read and to those that read it, and its freshness.
    /// An atom computes lazily when read; after a change upstream it first verifies its direct dependencies. Atoms
    /// marked auto-fresh (reactions) are brought up to date by one batched synchronisation pass.
    /// </summary>
    public abstract partial class AtomBase
    {
        public enum AtomState
        {
            Obsolete = 0,
            Checking = 1,
            Pulling = 2,
            Actual = 3,
        }

        // One entry per recorded read on both sides, each naming its twin. The reads of this atom's last evaluation,
        // in order: the first held in the atom itself, the rest in a list that is absent while there are none.
        private Edge m_firstChild;
        private EdgeList? m_childrens;
        private int m_childCount;

        // The atoms that read this one, in the order the reads were recorded; absent while empty.
        private EdgeList? m_listeners;
        private bool m_autoFresh;
        private bool m_deactivated = true;
        protected AtomState m_state;

        // While the atom evaluates again: how many reads of its previous run the new run has made again, in order;
        // -1 otherwise. The entries from here on are the previous run's, kept until the new run reads on past them.
        private int m_cursor = -1;

        /// <summary>The atom whose evaluation is running; reads are recorded to it.</summary>
        internal static AtomBase? Stack;

        /// <summary>When set, the next actualisation of any atom is forced, and clears the flag.</summary>
        internal static bool NextForceUpdate;

        protected AtomBase()
        {
        }

        /// <summary>Brought up to date by the synchronisation pass after a change, though nobody reads it.</summary>
        public bool autoFresh
        {
            get => m_autoFresh;
            set => m_autoFresh = value;
        }

        /// <summary>True until the first update, and again after <see cref="Unlink"/>.</summary>
        public virtual bool deactivated => m_deactivated;

        internal AtomState state => m_state;

        internal int ListenerCount => m_listeners?.ring.count ?? 0;

        internal int ChildCount => m_childCount;

        /// <summary>Brings the atom up to date; records no dependency.</summary>
        public virtual void Update(bool force = false)
        {
            if (m_state == AtomState.Pulling) throw new Exception("Cyclic atom dependency of " + ToString());
            if (m_deactivated)
            {
                OnActive();
                m_deactivated = false;
            }
            // The common read of an atom already up to date stops here, short of the evaluation's frame.
            if (!force && m_state == AtomState.Actual && !NextForceUpdate) return;
            Actualize(force);
        }

        /// <summary>The read's way in: an atom active and up to date, with no forced update pending, has nothing to do.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        protected void UpdateForRead()
        {
            if (m_state != AtomState.Actual || m_deactivated || NextForceUpdate) Update(false);
        }

        /// <summary>Retires the atom: drops its dependencies, makes its listeners re-check it, deactivates it.</summary>
        public virtual void Unlink()
        {
            DropChildren();
            // The edges stay: each listener re-checks this atom on its next actualisation.
            if (m_listeners is not null) MarkListeners(obsolete: false);
            if (!m_deactivated)
            {
                m_deactivated = true;
                OnInactive();
            }
            m_state = AtomState.Obsolete;
        }

        /// <summary>Computes and stores the value; runs with this atom as watcher, and sets the state to actual first.</summary>
        protected abstract void Evaluate();

        protected virtual void OnActive()
        {
        }

        protected virtual void OnInactive()
        {
        }

        private void Actualize(bool force = false)
        {
            if (!IsStale(ref force)) return;
            var saved = Stack;
            Stack = this;
            try
            {
                Refresh(force);
            }
            finally
            {
                Stack = saved;
            }
        }

        /// <summary>Whether an actualisation has work to do; a pending forced update makes this one forced.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool IsStale(ref bool force)
        {
            if (NextForceUpdate)
            {
                NextForceUpdate = false;
                force = true;
                return true;
            }
            return force || m_state != AtomState.Actual;
        }

        /// <summary>The work of an actualisation, with this atom already the current watcher.</summary>
        private void Refresh(bool force)
        {
            if (!force && m_state == AtomState.Checking)
            {
                // A child that re-evaluates to a new value marks this atom obsolete, which ends the walk.
                int n = m_cursor >= 0 ? m_cursor : m_childCount;
                for (int i = 0; i < n && m_state == AtomState.Checking; i++) Child(i).atom!.Actualize(false);
                if (m_state == AtomState.Checking) m_state = AtomState.Actual;
                if (m_state == AtomState.Actual) return;
            }
            BeginRecording();
            m_state = AtomState.Pulling;
            try
            {
                Evaluate();
            }
            finally
            {
                EndRecording();
            }
        }

        /// <summary>Tells the dependents that this atom's value changed.</summary>
        protected void ObsoleteListeners()
        {
            if (m_listeners is not null) MarkListeners(obsolete: true);
        }
    }
}
