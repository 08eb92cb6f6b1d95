using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A tip trigger: the player entering shows its hint through the level controller, leaving hides it.</summary>
    public sealed class Query : SpinningPickup<Query>
    {
        public GameControl? gameControl;
        public int id;

        /// <summary>Run after the player entered; set in the level data.</summary>
        public WiredEvent onPicked = new();

        private bool m_reportedLink;

        internal override bool Moves => true;

        protected override void OnStart() => Linked();

        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag(LevelTags.Player) || !Linked() || !gameControl!.Credits(other)) return;
            gameControl!.OpenQuery(id);
            onPicked?.Invoke();
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (!other.CompareTag(LevelTags.Player) || !Linked() || !gameControl!.Credits(other)) return;
            gameControl!.CloseQuery(id);
        }

        private bool Linked()
        {
            if (gameControl) return true;
            LevelErrors.ReportOnce(this, ref m_reportedLink, "the tip has no gameControl link; it never shows.");
            return false;
        }
    }

    public sealed class QuerySystem : SpinningSystem<Query>
    {
    }
}
