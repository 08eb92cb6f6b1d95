using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A chest whose reward the player may take: the player entering and leaving its trigger opens and closes its popup
    /// through the level controller; the scene unlocks it afterwards, which hides <see cref="m_root"/>. Urns never report.
    /// </summary>
    public sealed class Chest : SpinningPickup<Chest>
    {
        public enum Kind
        {
            Wooden = 0,
            Golden = 1,
            Urn = 2,
        }

        /// <summary>The chest's kind (the field's name is spelt so in the level data).</summary>
        public Kind cheastType;

        public GameControl? gameControl;

        /// <summary>Whether the registry spins and bobs it.</summary>
        public bool rotate = true;

        public int id;

        /// <summary>Hidden on unlock; it carries the trigger, so hiding it ends the player's touch.</summary>
        public SceneObject? m_root;

        /// <summary>Run after the player entered; set in the level data.</summary>
        public WiredEvent onPicked = new();

        private bool m_reportedLink;

        internal override bool Moves => rotate;

        protected override void OnStart()
        {
            if (cheastType != Kind.Urn) Linked();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (cheastType == Kind.Urn || !other.CompareTag(LevelTags.Player) || !Linked() || !gameControl!.Credits(other)) return;
            gameControl!.OpenChest(id, cheastType);
            onPicked?.Invoke();
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (cheastType == Kind.Urn || !other.CompareTag(LevelTags.Player) || !Linked() || !gameControl!.Credits(other)) return;
            gameControl!.CloseChest(id, cheastType);
        }

        /// <summary>Hides <see cref="m_root"/>.</summary>
        public void Deactivate()
        {
            if (m_root) m_root!.SetActive(false);
            else LevelErrors.Report(this, "the chest has no m_root to hide.");
        }

        private bool Linked()
        {
            if (gameControl) return true;
            LevelErrors.ReportOnce(this, ref m_reportedLink, "the chest has no gameControl link; it never opens.");
            return false;
        }
    }

    /// <summary>The chest registry: spins and bobs the chests that rotate, and hides a chest the scene unlocks.</summary>
    public sealed class ChestSystem : SpinningSystem<Chest>
    {
        /// <summary>Hides the first registered chest with <paramref name="id"/>; an urn's unlock only logs.</summary>
        public void UnlockById(int id)
        {
            var chests = components;
            for (int i = 0; i < chests.Count; i++)
            {
                var chest = chests[i];
                if (chest.id != id) continue;
                if (chest.cheastType == Chest.Kind.Urn)
                {
                    StageLog.Error("Urns not implemented", chest);
                    return;
                }
                chest.Deactivate();
                StageLog.Log(string.Format("Unlock chest {0}", chest.SceneObject.Name), chest);
                return;
            }
            StageLog.Warning(string.Format("Chest with id={0} not exist!", id), this);
        }
    }
}
