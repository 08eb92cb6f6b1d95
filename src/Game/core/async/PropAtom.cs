using System;

namespace Ostrel.Async
{
    /// <summary>A value computed from other atoms; with a push, also writable through it.</summary>
    public class PropAtom<T> : CachedAtom<T>, IMutableAtom<T>
    {
        private readonly AtomPull<T> m_pull;
        private readonly AtomPush<T>? m_push;

        public PropAtom(AtomPull<T>? pull, AtomPush<T>? push)
        {
            m_pull = pull ?? DefaultPull;
            m_push = push;
        }

        public T value
        {
            get => Get();
            set => Set(value);
        }

        /// <summary>Pushes <paramref name="value"/> and takes it as the value until the next evaluation; the pull is not called.</summary>
        public void Set(T value)
        {
            if (m_push is null) throw new InvalidOperationException("Cannot push to readonly atom");
            if (IsCached(value)) return;
            m_state = AtomState.Actual;
            m_push(value);
            Keep(value);
        }

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            KeepIfChanged(m_pull());
        }

        public override string ToString() => CacheText("PropAtom", nullText: "");
    }
}
