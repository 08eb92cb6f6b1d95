/*
 * Turns a local size and centre into an oriented world box. BuildShape applies the transform, and
 * Volume and UnitInertia then work on the built shape, so the object's scale is already in their
 * results. The setters call ShapeChanged so that placement and mass are worked out again.
 */
using System.Numerics;

namespace Stage
{
    /// <summary>An oriented box.</summary>
    public sealed class BoxCollider : Collider
    {
        [Serialize] private Vector3 m_size = Vector3.One;
        [Serialize] private Vector3 m_center;

        /// <summary>Full size in the object's local units.</summary>
        public Vector3 Size
        {
            get => m_size;
            set
            {
                m_size = Vector3.Abs(value);
                ShapeChanged();
            }
        }

        public Vector3 Center
        {
            get => m_center;
            set
            {
                m_center = value;
                ShapeChanged();
            }
        }

        private protected override void HoldShapeLimits() => m_size = Vector3.Abs(m_size);

        internal override void BuildShape(ref WorldShape shape)
        {
            var t = Transform;
            shape = WorldShape.Box(t.TransformPoint(m_center), t.Rotation, m_size * t.LossyScale * 0.5f);
        }

        internal override float Volume(in WorldShape s) => 8 * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z;

        internal override Vector3 UnitInertia(in WorldShape s)
        {
            // Solid box formula per unit mass, which needs full sizes, not half extents. Half
            // extents (1, 0.5, 0.5) give squares (4, 1, 1) and an inertia of (2, 5, 5) / 12.
            var d = s.HalfExtents * 2;
            var sq = d * d;
            return new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f;
        }
    }
}
