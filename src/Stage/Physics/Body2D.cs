using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A 2-D rigid body's values: velocity, angular velocity and the rest. Nothing simulates 2-D physics; components
    /// that only read and write these values (speed limiters) work with it.
    /// </summary>
    public sealed class Body2D : Component
    {
        public Vector2 Velocity { get; set; }

        /// <summary>Degrees per second about the depth axis.</summary>
        public float AngularVelocity { get; set; }

        // The settings are data (templates and copies carry them); the velocities are run-time state.
        [Serialize] private float m_mass = 1f;
        [Serialize] private float m_drag;
        [Serialize] private float m_angularDrag = 0.05f;
        [Serialize] private float m_gravityScale = 1f;
        [Serialize] private bool m_isKinematic;

        public float Mass
        {
            get => m_mass;
            set => m_mass = value;
        }

        public float Drag
        {
            get => m_drag;
            set => m_drag = value;
        }

        public float AngularDrag
        {
            get => m_angularDrag;
            set => m_angularDrag = value;
        }

        public float GravityScale
        {
            get => m_gravityScale;
            set => m_gravityScale = value;
        }

        public bool IsKinematic
        {
            get => m_isKinematic;
            set => m_isKinematic = value;
        }

        public Vector2 Position
        {
            get
            {
                var p = Transform.Position;
                return new Vector2(p.X, p.Y);
            }
            set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
        }

        /// <summary>Degrees about the depth axis.</summary>
        public float Rotation
        {
            get => Transform.EulerAngles.Z;
            set
            {
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(e.X, e.Y, value);
            }
        }
    }
}
