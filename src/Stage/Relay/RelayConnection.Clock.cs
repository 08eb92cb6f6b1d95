using System;
using System.Diagnostics;

namespace Stage
{
    public sealed partial class RelayConnection
    {
        private const int ClockSamples = 8;
        private const double SlewRate = 0.05;

        private readonly double[] m_sampleRtt = new double[ClockSamples];
        private readonly double[] m_sampleOffset = new double[ClockSamples];
        private int m_samples;
        private int m_nextSample;
        private double m_offset;
        private double m_targetOffset;
        private bool m_synced;
        private long m_lastPing;
        private long m_lastTick;

        private double m_lastReading;
        private double m_bestRtt = double.PositiveInfinity;

        static RelayConnection() => TestResets.Register(ResetForTests);

        /// <summary>
        /// The clock every connection reads, in stopwatch ticks, in place of the stopwatch: a test's hand clock, so that
        /// the transport's time-outs, the connect's time-out and the pings move on the time the test steps.
        /// </summary>
        internal static Func<long>? ClockForTests { get; set; }

        internal static void ResetForTests() => ClockForTests = null;

        private static long Timestamp() => ClockForTests is { } clock ? clock() : Stopwatch.GetTimestamp();

        /// <summary>The server's clock in milliseconds as this client estimates it; no reading is below an earlier one.</summary>
        public double ServerClockMs
        {
            get
            {
                // Through a link the server's clock is read as it stands.
                if (m_link is { } link) return IsReady ? link.ServerClockMs() : 0;
                if (!m_synced) return 0;
                // The estimate slews back between polls; a reading taken just before a poll must still not be passed.
                double now = LocalMs(Timestamp()) + m_offset;
                if (now > m_lastReading) m_lastReading = now;
                return m_lastReading;
            }
        }

        /// <summary>
        /// How far <see cref="ServerClockMs"/> may be from the server's clock: half the best recent round trip (the server
        /// read its clock, in whole milliseconds, somewhere inside it), what a correction still has to slew, and what a
        /// reading held above a slewed estimate adds. Infinite before a round trip was measured.
        /// </summary>
        internal double ClockUncertaintyMs
        {
            get
            {
                if (m_link is not null) return IsReady ? 0 : double.PositiveInfinity;
                if (!m_synced) return double.PositiveInfinity;
                double now = LocalMs(Timestamp()) + m_offset;
                return m_bestRtt / 2 + 1 + Math.Abs(m_offset - m_targetOffset) + Math.Max(0, m_lastReading - now);
            }
        }

        /// <summary>The same clock in seconds.</summary>
        public double ServerTime => ServerClockMs / 1000.0;

        /// <summary>The low 32 bits of the server clock in milliseconds: it wraps, so differences are taken unchecked.</summary>
        public int ServerTimestamp => unchecked((int)(long)Math.Floor(ServerClockMs));

        /// <summary>The last measured round trip in milliseconds.</summary>
        public int RoundTripTime { get; private set; }

        private static double LocalMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        private void ResetClock()
        {
            m_samples = m_nextSample = 0;
            m_synced = false;
            m_offset = m_targetOffset = 0;
            m_lastReading = 0;
            m_bestRtt = double.PositiveInfinity;
            RoundTripTime = 0;
            m_lastPing = m_lastTick = Timestamp();
        }

        private void SendPing()
        {
            m_lastPing = Timestamp();
            m_writer.Begin(RelayOp.Ping).Long(m_lastPing);
            Send(LiteNetLib.DeliveryMethod.Unreliable);
        }

        private void OnPong(long sentTicks, long serverMs)
        {
            long now = Timestamp();
            if (sentTicks > now || sentTicks <= 0) throw new RelayFormatException("A pong answers no ping of this client.");
            double rtt = LocalMs(now) - LocalMs(sentTicks);
            RoundTripTime = (int)Math.Round(rtt);
            ClockSample(serverMs, rtt, now);
        }

        /// <summary>One reading of the server clock: the best of the recent ones (the shortest round trip) is the estimate.</summary>
        private void ClockSample(long serverMs, double rtt, long receivedTicks, bool roundTripKnown = true)
        {
            // The welcome's reading has no known round trip: any ping's reading is better.
            m_sampleRtt[m_nextSample] = roundTripKnown ? rtt : double.MaxValue;
            m_sampleOffset[m_nextSample] = serverMs + rtt / 2 - LocalMs(receivedTicks);
            m_nextSample = (m_nextSample + 1) % ClockSamples;
            if (m_samples < ClockSamples) m_samples++;
            int best = 0;
            for (int i = 1; i < m_samples; i++)
                if (m_sampleRtt[i] < m_sampleRtt[best]) best = i;
            m_targetOffset = m_sampleOffset[best];
            m_bestRtt = m_sampleRtt[best];
            if (!m_synced)
            {
                m_offset = m_targetOffset;
                m_synced = true;
            }
        }

        /// <summary>Pings once a second and moves the estimate towards the best reading: forward at once, back slowly.</summary>
        private void TickClock(long now)
        {
            if (LocalMs(now) - LocalMs(m_lastPing) >= 1000) SendPing();
            double dt = LocalMs(now) - LocalMs(m_lastTick);
            m_lastTick = now;
            double diff = m_targetOffset - m_offset;
            if (diff > 0) m_offset = m_targetOffset;
            else m_offset -= Math.Min(-diff, dt * SlewRate);
        }
    }
}
