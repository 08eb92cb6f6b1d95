using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A trap moved by its object's clip. A race plays and stops every such trap with the race; in single-player nothing
    /// calls them and the clip runs as the level sets it up.
    /// </summary>
    public sealed class TrapAnimated : RelayBehaviour
    {
        [NotSerialized] public Animation? _animation;

        private bool m_reported;

        protected override void OnCreated() => _animation = GetComponent<Animation>();

        /// <summary>Enables the animation and plays its clip, stopping any other.</summary>
        public void Play()
        {
            if (!Ready()) return;
            _animation!.Enabled = true;
            _animation.Play();
        }

        /// <summary>Stops the animation and disables it.</summary>
        public void Stop()
        {
            if (!Ready()) return;
            _animation!.Stop();
            _animation.Enabled = false;
        }

        private bool Ready()
        {
            if (_animation) return true;
            LevelErrors.ReportOnce(this, ref m_reported, "the trap has no Animation on its object; it never moves.");
            return false;
        }
    }
}
