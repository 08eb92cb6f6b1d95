using System;

namespace Ostrel.Async
{
    /// <summary>A value fed by an event source, registered with it exactly while the atom is active.</summary>
    public class EventAtom<T> : AtomBase, IAtom<T>
    {
        private readonly Action<Action<T>> m_register;
        private readonly Action<Action<T>> m_unregister;
        private readonly Action<T> m_onEvent;
        private readonly Func<T> m_pull;
        private bool m_hasCache;
        private T m_cache = default!;

        public EventAtom(Func<T> pull, Action<Action<T>> register, Action<Action<T>> unregister)
        {
            m_pull = pull;
            m_register = register;
            m_unregister = unregister;
            m_onEvent = OnEvent;
        }

        public T value => Get();

        public T Get()
        {
            Update(false);
            StackPush();
            return m_cache;
        }

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            var result = m_pull();
            if (m_hasCache && Utils.IsValueEquals(result, m_cache)) return;
            m_hasCache = true;
            m_cache = result;
            ObsoleteListeners();
        }

        private void OnEvent(T value)
        {
            if (m_hasCache && Utils.IsValueEquals(value, m_cache)) return;
            m_state = AtomState.Actual;
            m_hasCache = true;
            m_cache = value;
            ObsoleteListeners();
        }

        protected override void OnActive() => m_register(m_onEvent);

        protected override void OnInactive() => m_unregister(m_onEvent);

        public override void Unlink()
        {
            base.Unlink();
            m_hasCache = false;
            m_cache = default!;
        }

        public override string ToString() => AtomText.Of("EventAtom", m_hasCache, m_cache, nullText: "null");
    }
}
