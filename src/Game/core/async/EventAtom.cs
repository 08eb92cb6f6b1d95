/*
 * Holds the latest value from an event source, reached by two paths: Evaluate pulls it, and
 * OnEvent takes it as pushed. Both mark the state Actual and tell listeners only when the value
 * differs from the cache.
 */
using System;

namespace Ostrel.Async
{
    /// <summary>A value fed by an event source, registered with it exactly while the atom is active.</summary>
    public class EventAtom<T> : CachedAtom<T>, IAtom<T>
    {
        private readonly Action<Action<T>> m_register;
        private readonly Action<Action<T>> m_unregister;
        private readonly Action<T> m_onEvent;
        private readonly Func<T> m_pull;

        public EventAtom(Func<T> pull, Action<Action<T>> register, Action<Action<T>> unregister)
        {
            m_pull = pull;
            m_register = register;
            m_unregister = unregister;
            // One stored delegate, so the source is asked to unregister the same instance it
            // registered.
            m_onEvent = OnEvent;
        }

        public T value => Get();

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            KeepIfChanged(m_pull());
        }

        private void OnEvent(T value)
        {
            // A repeat of the cached value leaves both state and listeners untouched.
            if (IsCached(value)) return;
            m_state = AtomState.Actual;
            Keep(value);
        }

        protected override void OnActive() => m_register(m_onEvent);

        protected override void OnInactive() => m_unregister(m_onEvent);

        public override string ToString() => CacheText("EventAtom", nullText: "null");
    }
}
