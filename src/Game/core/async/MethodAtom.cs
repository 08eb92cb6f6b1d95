using System;

namespace Ostrel.Async
{
    /// <summary>
    /// A request-driven value: its function serves both reads and writes (a write is handed over as a request), and
    /// what the function returns, not what was written, becomes the value.
    /// </summary>
    public class MethodAtom<T> : CachedAtom<T>, IMutableAtom<T>, IAtomPullRequest<T>
    {
        private readonly AtomPullWithRequest<T> m_pull;
        private bool m_requestHasValue;
        private T m_requestValue = default!;

        public MethodAtom(AtomPullWithRequest<T> pull)
        {
            m_pull = pull ?? throw new ArgumentNullException(nameof(pull));
        }

        public T value
        {
            get => Get();
            set => Set(value);
        }

        /// <summary>
        /// Calls the function at once with the written value, under whatever watcher is current; the atom's own
        /// dependencies and activation stay as they were.
        /// </summary>
        public void Set(T value)
        {
            if (IsCached(value)) return;
            m_requestHasValue = true;
            m_requestValue = value;
            Request();
        }

        protected override void Evaluate()
        {
            m_requestHasValue = false;
            m_requestValue = default!;
            Request();
        }

        private void Request()
        {
            m_state = AtomState.Actual;
            KeepIfChanged(m_pull(this));
        }

        bool IAtomPullRequest<T>.hasValue => m_requestHasValue;

        T IAtomPullRequest<T>.value => m_requestValue;

        bool IAtomPullRequest<T>.hasCache => m_hasCache;

        T IAtomPullRequest<T>.cache => m_cache;

        public override string ToString() => CacheText("MethodAtom", nullText: "null");
    }
}
