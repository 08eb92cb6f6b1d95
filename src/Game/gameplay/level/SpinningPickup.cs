using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A pickup its registry spins and bobs: a kinematic body and the rest position it bobs about. One without its
    /// kinematic body says so once, as a level error, and stays still.
    /// </summary>
    public abstract class SpinningPickup<T> : SceneComponent<T> where T : class
    {
        public Body? body;

        /// <summary>The rest position; the registry writes it on its first frame, a late item when it registers.</summary>
        [NotSerialized] public Vector3 moveOrigin;

        private bool m_hasOrigin;
        private bool m_reportedBody;

        /// <summary>Whether the registry moves this item now.</summary>
        internal abstract bool Moves { get; }

        /// <summary>A kinematic body the registry can move.</summary>
        internal bool CanMove => body is { IsDestroyed: false, IsKinematic: true };

        protected override void OnEnabled()
        {
            base.OnEnabled();
            if (!CanMove)
            {
                LevelErrors.ReportOnce(this, ref m_reportedBody, "the pickup has no kinematic body to move; it stays where it is.");
                return;
            }
            // Once only: a re-enabled item keeps the origin it bobs about, not where the bob left it.
            if (!m_hasOrigin) RecordOrigin();
        }

        internal void RecordOrigin()
        {
            if (!CanMove) return;
            moveOrigin = body!.Position;
            m_hasOrigin = true;
        }
    }
}
