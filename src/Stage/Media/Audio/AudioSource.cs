using System;

namespace Stage
{
    /// <summary>
    /// Plays clips headless: the play position advances by |pitch| × the unscaled frame time, a non-looping clip stops
    /// at its end (so it lasts length ÷ |pitch| seconds), a paused source keeps its position, and every start is written
    /// to <see cref="AudioHistory"/>. One-shots play over the main clip, each to its own end.
    /// </summary>
    public sealed partial class AudioSource : Script
    {
        [Serialize] private AudioClip? m_clip;
        [Serialize] private float m_volume = 1f;
        [Serialize] private float m_pitch = 1f;
        [Serialize] private bool m_loop;
        [Serialize] private bool m_mute;
        [Serialize] private bool m_playOnAwake = true;
        [Serialize] private float m_spatialBlend;
        [Serialize] private int m_priority = 128;
        [Serialize] private MixerGroup? m_output;

        private double m_position;
        private bool m_playing;
        private bool m_paused;
        private int m_startFrame = -1;

        public AudioClip? Clip
        {
            get => m_clip;
            set
            {
                if (ReferenceEquals(m_clip, value)) return;
                // A new clip ends what was playing, as swapping the tape would.
                if (m_playing || m_paused) Stop();
                m_clip = value;
            }
        }

        /// <summary>0..1.</summary>
        public float Volume
        {
            get => m_volume;
            set => m_volume = StageMath.Clamp01(float.IsNaN(value) ? 0 : value);
        }

        /// <summary>Playback rate, -3..3; a negative pitch plays backwards, at the same rate in time.</summary>
        public float Pitch
        {
            get => m_pitch;
            set => m_pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
        }

        public bool Loop
        {
            get => m_loop;
            set => m_loop = value;
        }

        /// <summary>Silences the source without stopping it.</summary>
        public bool Mute
        {
            get => m_mute;
            set => m_mute = value;
        }

        /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
        public bool PlayOnAwake
        {
            get => m_playOnAwake;
            set => m_playOnAwake = value;
        }

        /// <summary>0 is fully two-dimensional, 1 fully positional.</summary>
        public float SpatialBlend
        {
            get => m_spatialBlend;
            set => m_spatialBlend = StageMath.Clamp01(float.IsNaN(value) ? 0 : value);
        }

        /// <summary>0 (most important) .. 256.</summary>
        public int Priority
        {
            get => m_priority;
            set => m_priority = Math.Clamp(value, 0, 256);
        }

        public MixerGroup? OutputGroup
        {
            get => m_output;
            set => m_output = value;
        }

        /// <summary>True while the main clip plays (not while paused); one-shots do not count.</summary>
        public bool IsPlaying => m_playing && !m_paused;

        public bool IsPaused => m_paused;

        /// <summary>The play position in the main clip, in seconds.</summary>
        public float Time
        {
            get => (float)m_position;
            set
            {
                float len = m_clip?.Length ?? 0f;
                m_position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, len);
            }
        }

        /// <summary>The volume that would reach the speakers: volume × the output group's, 0 when muted.</summary>
        public float EffectiveVolume => m_mute ? 0f : m_volume * (m_output?.EffectiveVolume ?? 1f);

        /// <summary>Starts the main clip from its beginning (restarting it if it plays). Without a clip: a warning.</summary>
        public void Play()
        {
            if (m_clip is null)
            {
                StageLog.Warning($"Audio source '{Name}' has no clip to play.", this);
                return;
            }
            m_position = 0;
            m_playing = true;
            m_paused = false;
            m_startFrame = CurrentFrame();
            AudioHistory.Add(new AudioPlayRecord(this, m_clip, m_volume, m_pitch, false, m_loop, m_output, m_startFrame));
        }

        /// <summary>Ends the main clip and rewinds it; one-shots stop as well.</summary>
        public void Stop()
        {
            m_playing = false;
            m_paused = false;
            m_position = 0;
            StopOneShots();
        }

        /// <summary>Holds the main clip where it is; <see cref="UnPause"/> goes on from there.</summary>
        public void Pause()
        {
            if (m_playing) m_paused = true;
        }

        /// <summary>Resumes a paused clip; nothing when the clip was stopped or never played.</summary>
        public void UnPause()
        {
            if (!m_paused) return;
            m_paused = false;
            m_startFrame = CurrentFrame();
        }

        protected override void OnEnabled()
        {
            if (m_playOnAwake && m_clip is not null) Play();
        }

        protected override void OnDisabled()
        {
            Stop();
        }

        protected override void OnUpdate()
        {
            float dt = Clock.UnscaledDeltaTime;
            int frame = Clock.FrameCount;
            if (m_playing && !m_paused && frame != m_startFrame) AdvanceMain(dt);
            if (m_oneShotCount > 0 && !m_paused) AdvanceOneShots(dt, frame);
        }

        private void AdvanceMain(float dt)
        {
            var clip = m_clip;
            if (clip is null)
            {
                Stop();
                return;
            }
            double length = clip.Length;
            m_position += Math.Abs(m_pitch) * (double)dt;
            // Float frame times add up a hair short of the exact end; a microsecond of slack absorbs that.
            if (m_position < length - 1e-6) return;
            if (m_loop && length > 0)
            {
                m_position %= length;
                if (m_position > length - 1e-6) m_position = 0;
            }
            else
            {
                m_playing = false;
                m_position = 0;
            }
        }

        private static int CurrentFrame() => World.CurrentOrNull?.FrameCount ?? 0;
    }
}
