using System;

namespace Stage
{
    public sealed partial class AudioSource
    {
        private struct OneShot
        {
            public AudioClip Clip;
            public double Remaining;
            public float VolumeScale;
            public int StartFrame;
        }

        private OneShot[] m_oneShots = Array.Empty<OneShot>();
        private int m_oneShotCount;

        /// <summary>One-shots still sounding.</summary>
        public int OneShotCount => m_oneShotCount;

        /// <summary>Makes room for <paramref name="count"/> one-shots sounding at once, so playing them grows nothing on a frame.</summary>
        public void ReserveOneShots(int count)
        {
            if (m_oneShots.Length < count) Array.Resize(ref m_oneShots, count);
        }

        /// <summary>
        /// Plays <paramref name="clip"/> once over whatever the source plays, at volume × <paramref name="volumeScale"/>,
        /// with the source's pitch and output. It ends on its own and does not touch the main clip.
        /// </summary>
        public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
        {
            if (clip is null)
            {
                StageLog.Warning($"Audio source '{Name}': PlayOneShot was given no clip.", this);
                return;
            }
            if (m_oneShotCount == m_oneShots.Length) Array.Resize(ref m_oneShots, Math.Max(4, m_oneShots.Length * 2));
            int frame = World.CurrentOrNull?.FrameCount ?? 0;
            m_oneShots[m_oneShotCount++] = new OneShot
            {
                Clip = clip,
                Remaining = clip.Length,
                VolumeScale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale),
                StartFrame = frame,
            };
            AudioHistory.Add(new AudioPlayRecord(this, clip, m_volume * volumeScale, m_pitch, true, false, m_output, frame));
        }

        private void AdvanceOneShots(float dt, int frame)
        {
            double step = Math.Abs(m_pitch) * (double)dt;
            int kept = 0;
            for (int i = 0; i < m_oneShotCount; i++)
            {
                var shot = m_oneShots[i];
                if (shot.StartFrame != frame) shot.Remaining -= step;
                if (shot.Remaining > 1e-6) m_oneShots[kept++] = shot;
            }
            for (int i = kept; i < m_oneShotCount; i++) m_oneShots[i] = default;
            m_oneShotCount = kept;
        }

        private void StopOneShots()
        {
            if (m_oneShotCount == 0) return;
            Array.Clear(m_oneShots, 0, m_oneShotCount);
            m_oneShotCount = 0;
        }
    }
}
