using System;

namespace Ostrel.Async
{
    /// <summary>A computed value pulled again every interval of unscaled time while it is active.</summary>
    public class TimedPullAtom<T> : CachedAtom<T>, IAtom<T>
    {
        private readonly AtomPull<T> m_pull;
        private readonly float m_updateInterval;
        private Timer? m_timer;
        private readonly Action m_repull;

        public TimedPullAtom(AtomPull<T>? pull, float updateInterval)
        {
            m_pull = pull ?? DefaultPull;
            m_updateInterval = updateInterval;
            m_repull = () => Update(true);
        }

        public T value => Get();

        protected override void Evaluate()
        {
            m_state = AtomState.Actual;
            KeepIfChanged(m_pull());
        }

        protected override void OnActive() => m_timer = Timer.RunPeriodic(m_updateInterval, m_repull);

        protected override void OnInactive()
        {
            m_timer?.Dispose();
            m_timer = null;
        }

        public override string ToString() => CacheText("TimedPullAtom", nullText: "");
    }
}
