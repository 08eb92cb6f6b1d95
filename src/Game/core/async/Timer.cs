using System;

namespace Ostrel.Async
{
    /// <summary>
    /// The one scheduler's public face: posted actions for the next dispatcher pass, and one-shot or periodic timers on
    /// the unscaled clock. Disposing a timer only silences it; its heap entry is dropped when it comes due.
    /// </summary>
    public class Timer : IDisposable
    {
        private readonly float m_duration;
        private readonly Action m_callback;
        private bool m_disposed;
        private bool m_periodic;
        private readonly Action m_invoke;

        private Timer(float duration, Action callback)
        {
            // NaN fails this test too: such a key would never come due and would hold back every entry behind it.
            if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timer's duration is a non-negative number of seconds.");
            ArgumentNullException.ThrowIfNull(callback);
            m_duration = duration;
            m_callback = callback;
            m_invoke = Fire;
            TimerDispatcher.InvokeDelayed(m_invoke, m_duration);
        }

        /// <summary>Runs <paramref name="callback"/> at the dispatcher's next pass. Safe from any thread; cannot be cancelled.</summary>
        public static void Run(Action callback) => TimerDispatcher.Invoke(callback);

        /// <summary>Runs <paramref name="action"/> once, <paramref name="duration"/> unscaled seconds from now.</summary>
        public static Timer Delayed(float duration, Action action) => new(duration, action);

        /// <summary>Runs <paramref name="callback"/> every <paramref name="duration"/> unscaled seconds, the first time one period from now.</summary>
        public static Timer RunPeriodic(float duration, Action callback)
        {
            var timer = new Timer(duration, callback);
            timer.m_periodic = true;
            return timer;
        }

        public void Dispose()
        {
            m_disposed = true;
            GC.SuppressFinalize(this);
        }

        private void Fire()
        {
            if (m_disposed) return;
            m_callback();
            // Only the flag decides: a timer disposed in its own callback re-arms once more, and that entry is silent.
            if (m_periodic) TimerDispatcher.InvokeRearm(m_invoke, m_duration);
        }
    }
}
