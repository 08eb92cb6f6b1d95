using System;

namespace Ostrel.Async
{
    /// <summary>A computed value pulled again every interval of unscaled time while it is active.</summary>
    public class TimedPullAtom<T> : AtomBase, IAtom<T>
    {
        private readonly AtomPull<T> m_pull;
        private readonly float m_updateInterval;
        private bool m_hasCache;
        private T m_cache = default!;
        private Timer? m_timer;
        private readonly Action m_repull;

        public TimedPullAtom(AtomPull<T>? pull, float updateInterval)
        {
            m_pull = pull ?? PropAtom<T>.DefaultPull;
            m_updateInterval = updateInterval;
            m_repull = () => Update(true);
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

        protected override void OnActive() => m_timer = Timer.RunPeriodic(m_updateInterval, m_repull);

        protected override void OnInactive()
        {
            m_timer?.Dispose();
            m_timer = null;
        }

        public override void Unlink()
        {
            base.Unlink();
            m_hasCache = false;
            m_cache = default!;
        }

        public override string ToString() => AtomText.Of("TimedPullAtom", m_hasCache, m_cache, nullText: "");
    }
}
