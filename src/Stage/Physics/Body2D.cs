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

        public float Mass { get; set; } = 1f;

        public float Drag { get; set; }

        public float AngularDrag { get; set; } = 0.05f;

        public float GravityScale { get; set; } = 1f;

        public bool IsKinematic { get; set; }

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
