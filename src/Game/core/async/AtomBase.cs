using System;
using System.Collections.Generic;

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

        // One entry per recorded read on both sides; absent while empty.
        private List<AtomBase>? m_childrens;
        private List<AtomBase>? m_listeners;
        private bool m_autoFresh;
        private bool m_deactivated = true;
        protected AtomState m_state;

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

        internal int ListenerCount => m_listeners?.Count ?? 0;

        internal int ChildCount => m_childrens?.Count ?? 0;

        /// <summary>Brings the atom up to date; records no dependency.</summary>
        public virtual void Update(bool force = false)
        {
            if (m_state == AtomState.Pulling) throw new Exception("Cyclic atom dependency of " + ToString());
            if (m_deactivated) OnActive();
            m_deactivated = false;
            Actualize(force);
        }

        /// <summary>Retires the atom: drops its dependencies, makes its listeners re-check it, deactivates it.</summary>
        public virtual void Unlink()
        {
            if (m_childrens is not null)
            {
                var children = m_childrens;
                for (int i = 0; i < children.Count; i++) children[i].RemoveListener(this);
                DeleteList(ref m_childrens);
            }
            if (m_listeners is not null)
            {
                // The edges stay: each listener re-checks this atom on its next actualisation.
                var listeners = m_listeners;
                for (int i = 0; i < listeners.Count; i++) listeners[i].Check();
            }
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
            if (NextForceUpdate)
            {
                NextForceUpdate = false;
                force = true;
            }
            else if (!force && m_state == AtomState.Actual)
            {
                return;
            }
            var saved = Stack;
            Stack = this;
            try
            {
                if (!force && m_state == AtomState.Checking)
                {
                    // A child that re-evaluates to a new value marks this atom obsolete, which ends the walk.
                    var children = m_childrens;
                    if (children is not null)
                    {
                        for (int i = 0; i < children.Count && m_state == AtomState.Checking; i++) children[i].Actualize(false);
                    }
                    if (m_state == AtomState.Checking) m_state = AtomState.Actual;
                    if (m_state == AtomState.Actual) return;
                }
                var old = m_childrens;
                m_childrens = null;
                if (old is not null)
                {
                    for (int i = 0; i < old.Count; i++) old[i].RemoveListener(this);
                    DeleteList(ref old);
                }
                m_state = AtomState.Pulling;
                Evaluate();
            }
            finally
            {
                Stack = saved;
            }
        }

        /// <summary>Records that the current watcher read this atom.</summary>
        protected internal void StackPush()
        {
            var watcher = Stack;
            if (watcher is null) return;
            AddListener(watcher);
            watcher.AddChildren(this);
        }

        protected void AddListener(AtomBase listener)
        {
            if (m_listeners is null)
            {
                CreateList(ref m_listeners);
                Unreap(this);
            }
            m_listeners!.Add(listener);
        }

        internal void AddChildren(AtomBase child)
        {
            if (m_childrens is null) CreateList(ref m_childrens);
            m_childrens!.Add(child);
        }

        private void RemoveListener(AtomBase listener)
        {
            if (m_listeners is null) return;
            if (m_listeners.Count == 1)
            {
                DeleteList(ref m_listeners);
                if (!m_autoFresh) Reap(this);
                return;
            }
            m_listeners.Remove(listener);
        }

        /// <summary>Tells the dependents that this atom's value changed.</summary>
        protected void ObsoleteListeners()
        {
            var listeners = m_listeners;
            if (listeners is null) return;
            for (int i = 0; i < listeners.Count; i++) listeners[i].Obsolete();
        }

        private void CheckListeners()
        {
            var listeners = m_listeners;
            if (listeners is not null)
            {
                for (int i = 0; i < listeners.Count; i++) listeners[i].Check();
                return;
            }
            if (m_autoFresh) Actualize(this);
        }

        // The two single-atom steps of the marking walks: a direct dependent of a change must evaluate again, one
        // further down only verifies its dependencies first.
        private void Obsolete()
        {
            if (m_state == AtomState.Obsolete) return;
            m_state = AtomState.Obsolete;
            CheckListeners();
        }

        private void Check()
        {
            if (m_state != AtomState.Actual) return;
            m_state = AtomState.Checking;
            CheckListeners();
        }
    }
}
