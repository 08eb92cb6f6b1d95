using Ostrel.Async;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The level's exit: every new player collider carrying a character body that enters it opens it, through the level
    /// controller; the firework shows once, 0.1 s after the first.
    /// </summary>
    public sealed class Door : Script
    {
        /// <summary>Seconds of unscaled time from the first entry to the firework.</summary>
        public const float FireworkDelay = 0.1f;

        public SceneObject? firework;

        private bool m_activated;
        private Collider? m_collider;

        protected override void OnCreated()
        {
            m_collider = GetComponent<Collider>();
            if (m_collider is null || !m_collider.IsTrigger)
            {
                m_collider = null;
                LevelErrors.Report(this, "the door has no trigger collider of its own; it never opens.");
            }
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (m_collider is null || !other.CompareTag(LevelTags.Player)) return;
            var control = World.Current.FindFirst<GameControl>();
            if (control && !control!.Credits(other)) return;
            var body = other.GetComponent<CharacterController>();
            Physics.IgnoreCollision(m_collider, other);
            if (body is null) return;
            if (!m_activated) Timer.Delayed(FireworkDelay, ShowFirework);
            m_activated = true;
            StageLog.Log("[Door] " + other.Name, other);
            if (control) control!.OpenDoor(body);
        }

        private void ShowFirework()
        {
            if (firework) firework!.SetActive(true);
        }
    }
}
