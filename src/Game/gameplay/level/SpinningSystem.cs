using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A registry that spins and bobs its items with one shared motion: one rotation and one phase, computed once a frame,
    /// so all items of the kind turn and bob together.
    /// </summary>
    public abstract class SpinningSystem<T> : SceneSystem<T> where T : SpinningPickup<T>
    {
        /// <summary>Euler angles, in degrees, of the rotation the items start with.</summary>
        public Vector3 startRotation;
        public Vector3 rotationAxis = StageMath.Up;

        /// <summary>Degrees per second about <see cref="rotationAxis"/>.</summary>
        public float rotationSpeed = 180f;

        public float moveSpeed = 1f;
        public Vector3 moveOffset = new(0f, 0.2f, 0f);

        private Quaternion m_deltaRotation = Quaternion.Identity;
        private Quaternion m_rotation = Quaternion.Identity;
        private Vector3 m_position;
        private bool m_started;

        /// <summary>The shared rotation and bob offset of this frame.</summary>
        internal Quaternion Rotation => m_rotation;
        internal Vector3 Offset => m_position;

        protected override void OnUpdate()
        {
            var items = components;
            if (!m_started)
            {
                m_started = true;
                m_rotation = StageMath.Euler(startRotation);
                m_deltaRotation = StageMath.AngleAxis(rotationSpeed, rotationAxis);
                for (int i = 0; i < items.Count; i++) items[i].RecordOrigin();
                return;
            }
            m_rotation = StageMath.Normalize(StageMath.Multiply(m_rotation, StageMath.Slerp(Quaternion.Identity, m_deltaRotation, Clock.SmoothDeltaTime)));
            m_position = StageMath.Sin(Clock.Time * moveSpeed) * moveOffset;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.Moves || !item.CanMove) continue;
                item.body!.MoveRotation(m_rotation);
                item.body.MovePosition(item.moveOrigin + m_position);
            }
        }
    }
}
