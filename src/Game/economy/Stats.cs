using System;
using Ostrel.Platform;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// Session statistics for the advertisement rules: application starts ("stats.sc") and the minutes played
    /// ("stats.sl"). Spans are measured between instants of the wall clock and only ever grow: a clock moved back counts
    /// nothing for the stretch it jumps, and a time-zone or daylight-saving change counts nothing at all, so the stored
    /// total never falls.
    /// </summary>
    public class Stats
    {
        private const string SessionsKey = "stats.sc";
        private const string LengthKey = "stats.sl";
        private const int MaxSessions = int.MaxValue - 1;

        private readonly IStorage m_storage;
        private readonly ElapsedTime m_sessionStartTime = new();
        private readonly ElapsedTime m_currentResumeStartTime = new();
        private readonly int m_sessionsCount;
        private bool m_tracking;
        private float m_startTotalSessionLengthMinutes;
        private bool m_warnedLength;

        public Stats()
        {
            m_storage = Locator.Resolve<IStorage>();
            m_sessionsCount = (int)Math.Min((long)m_storage.GetInt(SessionsKey, 0) + 1, MaxSessions);
            m_storage.SetInt(SessionsKey, m_sessionsCount);
            // Read now as well, so the total is right before the first Start.
            m_startTotalSessionLengthMinutes = StoredMinutes();
        }

        /// <summary>Whether the play time is being tracked (between a start and a stop).</summary>
        internal bool isTracking => m_tracking;

        /// <summary>The application's starts, this one included.</summary>
        public int sessionsCount => m_sessionsCount;

        /// <summary>The time since this process started.</summary>
        public TimeSpan currentSessionTimeSpan => m_sessionStartTime.elapsed;

        /// <summary>The time since the last start of tracking.</summary>
        public TimeSpan currentResumeTimeSpan => m_currentResumeStartTime.elapsed;

        /// <summary>The stored play time of earlier resumes plus the current one.</summary>
        public TimeSpan totalSessionsTimeSpan => TimeSpan.FromMinutes(m_startTotalSessionLengthMinutes) + currentResumeTimeSpan;

        /// <summary>Starts tracking (start-up and resume); a second call while tracking does nothing.</summary>
        public void Start()
        {
            if (m_tracking) return;
            m_tracking = true;
            m_currentResumeStartTime.Restart();
            m_startTotalSessionLengthMinutes = StoredMinutes();
        }

        /// <summary>Stops tracking (pause and quit) and stores the total; without tracking it does nothing.</summary>
        public void Stop()
        {
            if (!m_tracking) return;
            m_tracking = false;
            m_storage.SetFloat(LengthKey, (float)Math.Round(totalSessionsTimeSpan.TotalMinutes, 3, MidpointRounding.ToEven));
        }

        /// <summary>The stored total, or 0 when it is no span (a damaged file): every use of the total turns it into one.</summary>
        private float StoredMinutes() => StoredTime.Minutes(m_storage.GetFloat(LengthKey, 0), LengthKey, ref m_warnedLength);

        /// <summary>
        /// The time since a start, summed from wall-clock readings: each reading adds what passed since the previous one,
        /// or nothing when the clock went back.
        /// </summary>
        private sealed class ElapsedTime
        {
            private DateTime m_last = WallClock.UtcNow;
            private TimeSpan m_elapsed;

            public TimeSpan elapsed
            {
                get
                {
                    var now = WallClock.UtcNow;
                    if (now > m_last) m_elapsed += now - m_last;
                    m_last = now;
                    return m_elapsed;
                }
            }

            public void Restart()
            {
                m_last = WallClock.UtcNow;
                m_elapsed = TimeSpan.Zero;
            }
        }
    }
}
