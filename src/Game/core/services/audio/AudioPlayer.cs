using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.Audio
{
    /// <summary>
    /// Plays one event on one source. The source's volume is the player's own volume times the mute scale, which
    /// fades to 0 while anyone mutes the player; at volume 0 the source pauses, and it resumes once audible again.
    /// </summary>
    public sealed class AudioPlayer
    {
        /// <summary>The fade time of a mute or unmute for events without transitions of their own.</summary>
        private const float DefaultMuteFade = 0.2f;

        private List<object>? m_muters;
        private float m_volume;
        private float m_mutedVolumeScale = 1f;
        private TweenBase? m_volumeTween = Tween.idle();
        private TweenBase? m_muteTween = Tween.idle();

        // Made once per player, so fades allocate only their tween.
        private readonly TweenUpdate m_onVolumeStep;
        private readonly TweenUpdate m_onMuteStep;

        public readonly AudioEvent? audioEvent;
        public readonly AudioSource? source;
        public bool isPlaying;
        public Timer? muteTimer;

        public AudioPlayer(AudioEvent? audioEvent, AudioSource? source)
        {
            this.audioEvent = audioEvent;
            this.source = source;
            m_onVolumeStep = v =>
            {
                m_volume = v;
                ApplyVolume();
            };
            m_onMuteStep = v =>
            {
                m_mutedVolumeScale = v;
                ApplyVolume();
            };
            stopSource = () => this.source?.Stop();
        }

        /// <summary>Stops the source; the completion of a stop's fade-out.</summary>
        internal readonly TweenComplete stopSource;

        /// <summary>True while any muter holds the player.</summary>
        public bool muted => m_muters is { Count: > 0 };

        /// <summary>The player's own volume, before the mute scale.</summary>
        public float volume => m_volume;

        /// <summary>1 when audible, 0 when muted, in between while a mute fades.</summary>
        public float mutedVolumeScale => m_mutedVolumeScale;

        public void Play() => audioEvent?.Play(this);

        public void Stop() => audioEvent?.Stop(this);

        public void AddMuter(object muter)
        {
            m_muters ??= new List<object>();
            if (m_muters.Contains(muter)) return;
            m_muters.Add(muter);
            if (m_muters.Count == 1) SetMuted(true);
        }

        public void RemoveMuter(object muter)
        {
            if (m_muters is null || !m_muters.Remove(muter)) return;
            if (m_muters.Count == 0) SetMuted(false);
        }

        /// <summary>Fades the mute scale to 0 or 1 over the event's out- or in-transition (0.2 s for other kinds).</summary>
        public void SetMuted(bool muted)
        {
            if (audioEvent is null) return;
            m_muteTween?.Cancel();
            float fade = audioEvent is SimpleAudioEvent simple
                ? (muted ? simple.outTransition : simple.inTransition).valueOrDefault
                : DefaultMuteFade;
            float target = muted ? 0f : 1f;
            if (!HasLiveSource)
            {
                m_onMuteStep(target);
                return;
            }
            Start(ref m_muteTween, Tween.fromTo(m_mutedVolumeScale, target, fade, onUpdate: m_onMuteStep));
        }

        /// <summary>
        /// Sets the player's volume: at once, or as a fade over <paramref name="animate"/> seconds; then
        /// <paramref name="onComplete"/>.
        /// </summary>
        public void SetVolume(float volume, float? animate = null, TweenComplete? onComplete = null)
        {
            m_volumeTween?.Cancel();
            if (animate is { } duration && HasLiveSource)
            {
                var tween = Tween.fromTo(m_volume, volume, duration, onUpdate: m_onVolumeStep, onComplete: onComplete);
                Start(ref m_volumeTween, tween);
                return;
            }
            m_volume = volume;
            ApplyVolume();
            onComplete?.Invoke();
        }

        /// <summary>
        /// Whether fades can run on the source's object: not for the null player, nor for a player an earlier
        /// <see cref="Audio.Init"/> made, whose root object is gone (its auto-stop timer may still come due).
        /// </summary>
        private bool HasLiveSource => source is { IsDestroyed: false };

        private void Start(ref TweenBase? field, TweenEasing tween)
        {
            source!.SceneObject.StartTween(ref field, tween);
            // A fade of no length is no fade: it lands at once rather than at the next step.
            if (tween.duration <= 0f) tween.Complete();
        }

        private void ApplyVolume()
        {
            var s = source;
            if (s is null) return;
            float effective = m_volume * m_mutedVolumeScale;
            s.Volume = effective;
            if (StageMath.Approximately(effective, 0f))
            {
                if (s.IsPlaying) s.Pause();
            }
            else if (!s.IsPlaying)
            {
                s.UnPause();
            }
        }
    }
}
