using System;
using System.Collections.Generic;

namespace Ostrel.Platform
{
    /// <summary>
    /// The usual droppable: the first <see cref="Drop"/> marks the object dropped, runs <see cref="OnDrop"/>, then the
    /// listeners in subscription order, and forgets them. Later drops do nothing.
    /// </summary>
    public class DroppableBase : IDroppable
    {
        private bool m_dropped;
        private readonly List<Action> m_dropping = new();

        public bool dropped => m_dropped;

        public event Action dropping
        {
            add
            {
                if (value is not null) m_dropping.Add(value);
            }
            remove
            {
                if (value is not null) m_dropping.Remove(value);
            }
        }

        public void Drop()
        {
            if (m_dropped) return;
            m_dropped = true;
            OnDrop();
            if (m_dropping.Count == 0) return;
            // The drop calls the listeners as they were when it began.
            var listeners = m_dropping.ToArray();
            foreach (var listener in listeners) listener();
            m_dropping.Clear();
        }

        /// <summary>The subclass's own tear-down; runs once, before the listeners.</summary>
        protected virtual void OnDrop()
        {
        }
    }
}
