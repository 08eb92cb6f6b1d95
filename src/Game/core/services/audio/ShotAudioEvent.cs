using Stage;

namespace Ostrel.Audio
{
    /// <summary>Fires its clip once per play, over whatever the player's source already sounds.</summary>
    public sealed class ShotAudioEvent : AudioEvent
    {
        [Serialize] private AudioClip? m_clip;
        [Serialize] private MixerGroup? m_outputMixerGroup;
        [Serialize] private float m_volume = 1f;
        [Serialize] private float m_pitch = 1f;

        public ShotAudioEvent()
        {
        }

        public ShotAudioEvent(string name, string tag, AudioClip? clip, MixerGroup? output = null, float volume = 1f, float pitch = 1f)
            : base(name, tag)
        {
            m_clip = clip;
            m_outputMixerGroup = output;
            m_volume = volume;
            m_pitch = pitch;
        }

        public AudioClip? clip => m_clip;

        public MixerGroup? outputMixerGroup => m_outputMixerGroup;

        public override void Play(AudioPlayer player)
        {
            if (m_clip is null)
            {
                WarnNoClip();
                return;
            }
            var source = player.source;
            if (player.muted || source is null) return;
            source.Pitch = m_pitch;
            source.Volume = m_volume;
            source.OutputGroup = m_outputMixerGroup;
            source.PlayOneShot(m_clip);
        }

        public override void Stop(AudioPlayer player)
        {
        }
    }
}
