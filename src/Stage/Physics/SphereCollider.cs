/*
 * Describes a sphere in the object's local space and turns it into a world shape, from which
 * volume and inertia are worked out.
 */
using System;
using System.Numerics;

namespace Stage
{
    public sealed class SphereCollider : Collider
    {
        [Serialize] private float m_radius = 0.5f;
        [Serialize] private Vector3 m_center;

        public float Radius
        {
            get => m_radius;
            set
            {
                m_radius = MathF.Max(0, value);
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

        private protected override void HoldShapeLimits() => m_radius = MathF.Max(0, m_radius);

        internal override void BuildShape(ref WorldShape shape)
        {
            var t = Transform;
            // A sphere stays round under uneven scale by taking the largest axis: radius 0.5 at
            // scale (1, 2, 3) becomes 1.5.
            shape = WorldShape.Sphere(t.TransformPoint(m_center), m_radius * MaxAbs(t.LossyScale));
        }

        internal override float Volume(in WorldShape s) => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius;

        /// <summary>
        /// Two fifths of the squared radius on each axis, as for a solid ball of unit mass: radius
        /// 0.5 gives 0.1.
        /// </summary>
        internal override Vector3 UnitInertia(in WorldShape s) => new(0.4f * s.Radius * s.Radius);
    }
}
