using System;
using System.Globalization;

namespace Relay
{
    /// <summary>
    /// One kind of line a client can cause as often as it likes (a refused connect, a dropped connection): the first
    /// of a quiet spell is written at once, the rest are counted and written at most once a second, as one line with
    /// the count and the last of them. Owned by the server's loop.
    /// </summary>
    internal sealed class ThrottledLog
    {
        /// <summary>The shortest time between two lines of one kind.</summary>
        public const int IntervalMs = 1000;

        private readonly Action<string> m_write;
        private readonly string m_verb;
        private readonly string m_noun;
        private bool m_written;
        private long m_lastLine;
        private int m_held;
        private string m_last = string.Empty;

        /// <param name="write">Where the lines go.</param>
        /// <param name="verb">What the server did ("refused").</param>
        /// <param name="noun">To what, in the plural ("connects").</param>
        public ThrottledLog(Action<string> write, string verb, string noun)
        {
            m_write = write;
            m_verb = verb;
            m_noun = noun;
        }

        /// <summary>One more of its kind at <paramref name="now"/> (milliseconds); <paramref name="detail"/> says which and why.</summary>
        public void Note(long now, string detail)
        {
            if (m_held == 0 && (!m_written || now - m_lastLine >= IntervalMs))
            {
                m_written = true;
                m_lastLine = now;
                m_write($"relay: {m_verb} {detail}");
                return;
            }
            m_held++;
            m_last = detail;
            Flush(now);
        }

        /// <summary>Writes what was counted once a second has passed since the last line; called every pass.</summary>
        public void Flush(long now)
        {
            if (m_held == 0 || now - m_lastLine < IntervalMs) return;
            double seconds = (now - m_lastLine) / 1000.0;
            m_write(string.Create(CultureInfo.InvariantCulture, $"relay: {m_verb} {m_held} more {m_noun} in {seconds:0.0} s (the last: {m_last})"));
            m_lastLine = now;
            m_held = 0;
            m_last = string.Empty;
        }
    }
}
