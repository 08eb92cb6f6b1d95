using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Audio
{
    /// <summary>
    /// Plays its clip on the player's own source, fading in and out over its optional transitions, and mutes the
    /// events of <c>m_muted</c> for as long as it plays.
    /// </summary>
    public sealed class SimpleAudioEvent : AudioEvent
    {
        [Serialize] private AudioClip? m_clip;
        [Serialize] private MixerGroup? m_outputMixerGroup;
        [Serialize] private float m_volume = 1f;
        [Serialize] private float m_pitch = 1f;
        [Serialize] private bool m_loop;
        [Serialize] private OptionalFloat m_inTransition;
        [Serialize] private OptionalFloat m_outTransition;
        [Serialize] private AudioEvent[] m_muted = Array.Empty<AudioEvent>();

        public SimpleAudioEvent()
        {
        }

        public SimpleAudioEvent(string name, string tag, AudioClip? clip, bool loop = false, float volume = 1f, float pitch = 1f,
            OptionalFloat inTransition = default, OptionalFloat outTransition = default, AudioEvent[]? muted = null,
            MixerGroup? output = null) : base(name, tag)
        {
            m_clip = clip;
            m_loop = loop;
            m_volume = volume;
            m_pitch = pitch;
            m_inTransition = inTransition;
            m_outTransition = outTransition;
            m_muted = muted ?? Array.Empty<AudioEvent>();
            m_outputMixerGroup = output;
        }

        public AudioClip? clip => m_clip;

        public MixerGroup? outputMixerGroup => m_outputMixerGroup;

        public bool loop => m_loop;

        public OptionalFloat inTransition => m_inTransition;

        public OptionalFloat outTransition => m_outTransition;

        public override void Play(AudioPlayer player)
        {
            if (m_clip is null)
            {
                WarnNoClip();
                return;
            }
            // A playing event is not restarted.
            if (player.isPlaying) return;
            player.isPlaying = true;
            var source = player.source;
            if (source is not null)
            {
                source.Loop = m_loop;
                source.Clip = m_clip;
                source.Pitch = m_pitch;
                source.OutputGroup = m_outputMixerGroup;
                source.Play();
            }
            player.SetVolume(m_volume, m_inTransition.valueOrNull);
            player.muteTimer?.Dispose();
            player.muteTimer = null;
            foreach (var muted in m_muted)
            {
                if (muted is not null) Audio.GetPlayer(muted).AddMuter(this);
            }
            // At pitch 0 the source does not advance, so the clip never ends: it plays until stopped.
            if (!m_loop && m_pitch != 0f)
                player.muteTimer = Timer.Delayed(m_clip.Length / Math.Abs(m_pitch), () => Stop(player));
        }

        public override void Stop(AudioPlayer player)
        {
            if (!player.isPlaying) return;
            player.isPlaying = false;
            player.muteTimer?.Dispose();
            player.muteTimer = null;
            player.SetVolume(0f, m_outTransition.valueOrNull, player.stopSource);
            foreach (var muted in m_muted)
            {
                if (muted is not null) Audio.GetPlayer(muted).RemoveMuter(this);
            }
        }
    }
}
