using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's countdown, refreshed once per dispatcher tick in scaled time until it is destroyed. Each refresh while
    /// time is left takes the frame's delta off it and reports the seconds left, rounded to the nearest whole number
    /// (halves to even); with no time left it is <see cref="Complete"/>, so a start with zero or less completes at the
    /// next tick.
    /// </summary>
    public sealed class PvpTimer
    {
        private readonly Action<int> m_onTimer;
        private bool m_destroyed;
        private float m_time;
        private bool m_complete;

        /// <summary>Reports 0 at once, then refreshes from the next tick on.</summary>
        public PvpTimer(Action<int> onTimer)
        {
            m_onTimer = onTimer ?? throw new ArgumentNullException(nameof(onTimer));
            m_onTimer(0);
            Future.DoWhile(Refresh);
        }

        public bool Complete => m_complete;

        /// <summary>Seconds left (negative once the last frame overshot).</summary>
        public float TimeValue => m_time;

        public void Start(float seconds)
        {
            m_time = seconds;
            m_complete = false;
        }

        /// <summary>Stops the refreshing for good.</summary>
        public void Destroy() => m_destroyed = true;

        /// <summary>Whole seconds as the race shows them: the nearest integer, halves to even (0.5 shows 0).</summary>
        public static int Round(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

        private bool Refresh()
        {
            if (m_destroyed) return false;
            if (m_time > 0f)
            {
                m_time -= Clock.DeltaTime;
                // A listener that throws must not stop the countdown: the race would never move on.
                try
                {
                    m_onTimer(Round(m_time));
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
                m_complete = false;
            }
            else
            {
                m_complete = true;
            }
            return true;
        }
    }
}
