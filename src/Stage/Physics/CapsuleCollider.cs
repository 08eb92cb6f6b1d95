/*
 * Turns a local radius, full height and axis into a world capsule, stored as a radius and the half
 * length of its inner segment. BuildShape applies the scale and takes the caps off the height;
 * Volume and UnitInertia then use the scaled values. Changes made through the setters call
 * ShapeChanged, so placement and mass follow them.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A capsule: a segment along one local axis, rounded by its radius; <see cref="Height"/> includes both caps.</summary>
    public sealed class CapsuleCollider : Collider
    {
        [Serialize] private float m_radius = 0.5f;
        [Serialize] private float m_height = 2f;
        [Serialize] private int m_direction = 1;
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

        public float Height
        {
            get => m_height;
            set
            {
                m_height = MathF.Max(0, value);
                ShapeChanged();
            }
        }

        /// <summary>The local axis of the capsule: 0 x, 1 y, 2 z.</summary>
        public int Direction
        {
            get => m_direction;
            set
            {
                // The cast to uint turns negative values into very large ones, so one comparison
                // rejects both ends of the range.
                if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (x), 1 (y) or 2 (z).");
                m_direction = value;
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

        private protected override void HoldShapeLimits()
        {
            m_radius = MathF.Max(0, m_radius);
            m_height = MathF.Max(0, m_height);
            // Assigning through the property runs its range check, so loaded data with a direction
            // outside 0 to 2 throws here.
            Direction = m_direction;
        }

        internal override void BuildShape(ref WorldShape shape)
        {
            var t = Transform;
            var s = Vector3.Abs(t.LossyScale);
            float axisScale, radiusScale;
            switch (m_direction)
            {
                case 0: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
                case 2: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
                default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
            }
            // The cross-section stays round under uneven scale by taking the larger of the two
            // scales across the axis.
            float r = m_radius * radiusScale;
            // The height includes the caps, so the radius comes off each half. Radius 0.5 and
            // height 2 at scale 1 leave 0.5; with the cross scale doubled, r is 1 and nothing is
            // left, so the capsule becomes a sphere.
            float half = MathF.Max(0, m_height * axisScale * 0.5f - r);
            shape = WorldShape.Capsule(t.TransformPoint(m_center), t.Rotation, m_direction, r, half);
        }

        /// <summary>
        /// A cylinder between the segment's ends plus two half spheres, with the common factor of
        /// pi r squared taken out.
        /// </summary>
        internal override float Volume(in WorldShape s)
            => MathF.PI * s.Radius * s.Radius * (2 * s.HalfHeight + 4f / 3f * s.Radius);

        internal override Vector3 UnitInertia(in WorldShape s)
        {
            // A cylinder of the full length is close enough for a solver's needs.
            float r = s.Radius, l = 2 * (s.HalfHeight + r);
            float across = (3 * r * r + l * l) / 12f, along = 0.5f * r * r;
            // The smaller, along-axis value must land on the component of the capsule's own axis,
            // so this mapping has to match the one in BuildShape.
            return m_direction switch
            {
                0 => new Vector3(along, across, across),
                2 => new Vector3(across, across, along),
                _ => new Vector3(across, along, across),
            };
        }
    }
}
