using Stage;

namespace Ostrel.Audio
{
    /// <summary>Plays an event placed on an object: its player is taken when the object is enabled and stopped when disabled.</summary>
    public class AudioPlayerComponent : Script
    {
        [Serialize] protected AudioEvent? m_audioEvent;
        protected AudioPlayer? m_player;

        protected override void OnEnabled()
        {
            // A component left without an event in its template plays nothing rather than failing.
            m_player = m_audioEvent is null ? null : Audio.GetPlayer(m_audioEvent);
        }

        protected override void OnDisabled() => m_player?.Stop();

        public void Play() => m_player?.Play();

        public void Play(AudioEvent audioEvent) => Audio.GetPlayer(audioEvent).Play();

        public void Stop() => m_player?.Stop();

        /// <summary>Plays or stops by the flag, for events that carry one (a loop that runs while something spins).</summary>
        public void SetPlaying(bool playing)
        {
            if (playing) Play();
            else Stop();
        }
    }

    /// <summary>Plays its event on every click of its object.</summary>
    public sealed class ButtonClickAudio : AudioPlayerComponent, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => m_player?.Play();
    }
}
