using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The one axis a released block may turn about.</summary>
    public enum FreeAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>
    /// A block held frozen until released (<see cref="active"/>, set by a toggle trigger): then it falls and slides in
    /// the play plane, turning only about <see cref="Axis"/>, and leaves a dust effect where it was let go.
    /// <see cref="m_collider"/> (the level's template makes it the block's kill volume) is on exactly while the block
    /// moves at <see cref="DangerousSpeed"/> or more.
    /// </summary>
    public sealed class TrapFreeCrushDown : Script
    {
        /// <summary>The speed, in units per second, from which the block's collider is on.</summary>
        public const float DangerousSpeed = 1f;

        public FreeAxis Axis;

        /// <summary>Set to release the block; the block clears it.</summary>
        public bool active;

        /// <summary>The effect template, copied at its own place when the block is released.</summary>
        public SceneObject? ps;

        public Collider? _collider;

        private Body? m_body;
        private bool m_reported;

        /// <summary>The constraints of a released block: position z, and the two rotations other than <paramref name="axis"/>.</summary>
        public static BodyConstraints Released(FreeAxis axis) => BodyConstraints.FreezePositionZ | axis switch
        {
            FreeAxis.X => BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
            FreeAxis.Y => BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ,
            _ => BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY,
        };

        protected override void OnStart()
        {
            m_body = GetComponent<Body>();
            if (m_body) m_body!.Constraints = BodyConstraints.FreezeAll;
            else LevelErrors.ReportOnce(this, ref m_reported, "the block has no body of its own; it never falls.");
            if (_collider) _collider!.Enabled = active;
        }

        protected override void OnUpdate()
        {
            if (!active) return;
            active = false;
            if (m_body)
            {
                m_body!.Constraints = Released(Axis);
                m_body.WakeUp();
            }
            if (!ps) return;
            var effect = StageObject.Instantiate(ps!, Transform.Parent);
            effect.Transform.Position = ps!.Transform.Position;
            effect.SetActive(true);
        }

        protected override void OnFixedStep()
        {
            if (_collider && m_body) _collider!.Enabled = StageMath.Magnitude(m_body!.Velocity) >= DangerousSpeed;
        }
    }
}
