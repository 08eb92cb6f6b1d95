using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A checkpoint: the player entering it asks the level controller to save it (which saves nothing yet).</summary>
    public sealed class Checkpoint : SceneComponent<Checkpoint>
    {
        public GameControl? gc;

        /// <summary>Hidden on deactivation.</summary>
        public SceneObject? m_root;

        /// <summary>A visual only.</summary>
        public SceneObject? m_flag;

        /// <summary>Where a character saved here would come back.</summary>
        public Transform? m_spawnPoint;

        public int idCheckpoint;

        /// <summary>While true, entering does nothing.</summary>
        public bool blockedEnter;

        private bool m_reportedLink;

        protected override void OnStart() => Linked();

        protected override void OnTriggerEnter(Collider other)
        {
            if (blockedEnter || !other.CompareTag(LevelTags.Player) || !Linked()) return;
            gc!.SaveCheckpoint(idCheckpoint);
        }

        /// <summary>The spawn point's world position (the checkpoint's own without one).</summary>
        public Vector3 GetSpawnPosition() => m_spawnPoint ? m_spawnPoint!.Position : Transform.Position;

        /// <summary>Hides <see cref="m_root"/>.</summary>
        public void Deactivate()
        {
            if (m_root) m_root!.SetActive(false);
        }

        private bool Linked()
        {
            if (gc) return true;
            LevelErrors.ReportOnce(this, ref m_reportedLink, "the checkpoint has no gc link; entering it does nothing.");
            return false;
        }
    }

    /// <summary>The checkpoint registry's queries (nothing calls them yet).</summary>
    public sealed class CheckpointSystem : SceneSystem<Checkpoint>
    {
        /// <summary>Deactivates every checkpoint whose id is at most <paramref name="id"/>.</summary>
        public void DeactivateBefore(int id)
        {
            var checkpoints = components;
            for (int i = 0; i < checkpoints.Count; i++)
                if (checkpoints[i].idCheckpoint <= id) checkpoints[i].Deactivate();
        }

        /// <summary>The spawn position of the first checkpoint with <paramref name="id"/>; none, with an error, when absent.</summary>
        public Vector3? GetCheckpointPositionByID(int id)
        {
            var checkpoints = components;
            for (int i = 0; i < checkpoints.Count; i++)
                if (checkpoints[i].idCheckpoint == id) return checkpoints[i].GetSpawnPosition();
            StageLog.Error(string.Format("Checkpoint with id={0} not exists", id), this);
            return null;
        }
    }
}
