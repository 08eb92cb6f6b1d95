/*
 * Holds the world's clocks: unscaled time, scaled time and fixed-step time. Step calls
 * AdvanceClocks first in each frame, so everything later in that frame sees the same delta;
 * RunFixedSteps then moves the fixed clock by whole steps. Readers get the fixed clock while a
 * fixed step runs and the frame clock otherwise.
 */
using System;

namespace Stage
{
    public sealed partial class World
    {
        private const int SmoothFrames = 8;

        private double m_unscaledTime;
        private double m_time;
        private double m_fixedTime;
        /// <summary>
        /// Scaled time not yet spent on fixed steps: starting from 0, a 0.05 s frame with a 0.02 s
        /// step runs two steps and leaves about 0.01 s.
        /// </summary>
        private double m_fixedAccumulator;
        private float m_unscaledDelta;
        private float m_delta;
        private float m_timeScale = 1f;
        private float m_fixedDelta;
        private readonly float[] m_smooth = new float[SmoothFrames];
        private int m_smoothCount;
        private int m_smoothNext;

        internal double UnscaledTimeD => m_unscaledTime;
        internal float UnscaledDelta => m_unscaledDelta;
        internal float TimeNow => InFixedStep ? (float)m_fixedTime : (float)m_time;
        internal double TimeNowD => InFixedStep ? m_fixedTime : m_time;
        internal double ScaledTimeD => m_time;
        internal float DeltaNow => InFixedStep ? m_fixedDelta : m_delta;
        internal double FixedTimeD => m_fixedTime;
        internal bool InFixedStep { get; private set; }

        public int FrameCount { get; private set; }

        internal float TimeScale
        {
            get => m_timeScale;
            set
            {
                if (float.IsNaN(value) || value < 0 || value > 100)
                    throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is in 0..100.");
                m_timeScale = value;
            }
        }

        internal float FixedDelta
        {
            get => m_fixedDelta;
            set
            {
                // The negated comparison also rejects NaN.
                if (!(value >= 0.0001f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is at least 0.0001 s.");
                m_fixedDelta = value;
            }
        }

        /// <summary>
        /// Mean of up to the last eight scaled deltas; before the ring fills, only the slots
        /// written so far count.
        /// </summary>
        internal float SmoothDelta
        {
            get
            {
                if (m_timeScale == 0 || m_smoothCount == 0) return 0;
                float sum = 0;
                for (int i = 0; i < m_smoothCount; i++) sum += m_smooth[i];
                return sum / m_smoothCount;
            }
        }

        private void AdvanceClocks(float seconds)
        {
            FrameCount++;
            m_unscaledDelta = seconds;
            m_unscaledTime += seconds;
            // Only the scaled delta is capped, so after a very long frame scaled time falls behind
            // unscaled time.
            m_delta = MathF.Min(seconds * m_timeScale, Clock.MaximumDeltaTime);
            m_time += m_delta;
            m_smooth[m_smoothNext] = m_delta;
            // Wraps from 7 to 0, overwriting the oldest sample.
            m_smoothNext = (m_smoothNext + 1) % SmoothFrames;
            if (m_smoothCount < SmoothFrames) m_smoothCount++;
        }
    }
}
