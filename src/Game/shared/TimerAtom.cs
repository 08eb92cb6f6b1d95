using System;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>
    /// A counter that goes up by one every interval of unscaled time while something observes it, so a computation that
    /// reads it re-evaluates at that pace. The count is kept across activations.
    /// </summary>
    public sealed class TimerAtom : PropAtom<int>
    {
        private readonly Counter m_counter;
        private readonly float m_interval;
        private readonly Action m_tick;
        private Timer? m_timer;

        public TimerAtom(float intervalSeconds)
            : this(intervalSeconds, new Counter())
        {
        }

        private TimerAtom(float intervalSeconds, Counter counter)
            : base(() => counter.value, v => counter.value = v)
        {
            if (!(intervalSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "The interval is a non-negative number of seconds.");
            m_counter = counter;
            m_interval = intervalSeconds;
            m_tick = Tick;
        }

        protected override void OnActive() => m_timer = Timer.RunPeriodic(m_interval, m_tick);

        protected override void OnInactive()
        {
            m_timer?.Dispose();
            m_timer = null;
        }

        private void Tick()
        {
            // A read outside every computation activates the atom without observing it: nobody would ever release it.
            if (ListenerCount == 0)
            {
                Unlink();
                return;
            }
            Set(m_counter.value + 1);
        }

        public override string ToString() => "[TimerAtom: " + m_counter.value + "]";

        private sealed class Counter
        {
            public int value;
        }
    }
}
