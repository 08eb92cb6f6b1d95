using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A shape that collides or, as a trigger, reports overlaps. It belongs to the body on its own object or, failing
    /// that, on the nearest parent; colliders of child objects thus form one compound body. Without a body it is static.
    /// Sizes follow the object's world scale.
    /// </summary>
    public abstract class Collider : Component
    {
        private bool m_enabled = true;
        private bool m_isTrigger;
        private PhysicsMaterial? m_material;

        // Space state, owned by PhysicsSpace.
        internal PhysicsSpace? Space;
        internal WorldShape Shape;
        internal int ShapeVersion = int.MinValue;
        internal Body? CachedBody;
        internal int ProxyKind; // 0: none, 1: static tree, 2: moving list
        internal bool PromotedToMoving;

        /// <summary>A disabled collider takes part in nothing; switching it is seen by the next fixed step.</summary>
        public bool Enabled
        {
            get => m_enabled;
            set
            {
                if (m_enabled == value) return;
                m_enabled = value;
                CachedBody?.MarkMassDirty();
                Space?.MarkCollidersDirty();
            }
        }

        /// <summary>A trigger reports overlaps and pushes nothing.</summary>
        public bool IsTrigger
        {
            get => m_isTrigger;
            set => m_isTrigger = value;
        }

        /// <summary>The surface; null uses the default (friction 0.6, no bounce).</summary>
        public PhysicsMaterial? Material
        {
            get => m_material;
            set => m_material = value;
        }

        internal PhysicsMaterial SurfaceOrDefault => m_material is { IsDestroyed: false } m ? m : PhysicsMaterial.Default;

        /// <summary>The body this collider moves with: the one on its object or the nearest parent; null for a static collider.</summary>
        public Body? AttachedBody => IsAttached && !IsDestroyed ? SceneObject.GetComponentInParent<Body>(includeInactive: true) : null;

        public int Layer => SceneObject.Layer;

        /// <summary>Enabled, on an active object, not destroyed.</summary>
        public bool IsLive => m_enabled && !IsDestroying && IsAttached && SceneObject.ActiveInHierarchy;

        /// <summary>The world-space bounds of the shape as placed now.</summary>
        public Bounds Bounds
        {
            get
            {
                var s = default(WorldShape);
                BuildShape(ref s);
                return s.Bounds;
            }
        }

        /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
        public Vector3 ClosestPoint(Vector3 point)
        {
            var s = default(WorldShape);
            BuildShape(ref s);
            return Narrow.ClosestPoint(in s, point);
        }

        /// <summary>Casts a ray against this collider only; a ray starting inside it does not hit.</summary>
        public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
        {
            var s = default(WorldShape);
            BuildShape(ref s);
            hit = default;
            if (!Casts.Ray(in s, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
            hit = new RaycastHit { Point = ray.Origin + ray.Direction * t, Normal = n, Distance = t, Collider = this };
            return true;
        }

        /// <summary>Places the shape in the world from the transform.</summary>
        internal abstract void BuildShape(ref WorldShape shape);

        /// <summary>A shape value changed: mass and placement are recomputed on the next step.</summary>
        private protected void ShapeChanged()
        {
            ShapeVersion = int.MinValue;
            CachedBody?.MarkMassDirty();
        }

        internal override void OnAdded()
        {
            var world = SceneObject.World;
            if (world is null || world.IsTornDown) return;
            world.PhysicsSpace.AddCollider(this);
        }

        internal override void OnDetached()
        {
            CachedBody?.MarkMassDirty();
            Space?.MarkMemberGone();
        }

        /// <summary>Volume, centre and inertia per unit mass about the centre, in the shape's own frame.</summary>
        internal abstract float Volume(in WorldShape s);

        internal abstract Vector3 UnitInertia(in WorldShape s);

        protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    }

    /// <summary>An oriented box.</summary>
    public sealed class BoxCollider : Collider
    {
        private Vector3 m_size = Vector3.One;
        private Vector3 m_center;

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

        internal override void BuildShape(ref WorldShape shape)
        {
            var t = Transform;
            shape = WorldShape.Box(t.TransformPoint(m_center), t.Rotation, m_size * t.LossyScale * 0.5f);
        }

        internal override float Volume(in WorldShape s) => 8 * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z;

        internal override Vector3 UnitInertia(in WorldShape s)
        {
            var d = s.HalfExtents * 2;
            var sq = d * d;
            return new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f;
        }
    }

    public sealed class SphereCollider : Collider
    {
        private float m_radius = 0.5f;
        private Vector3 m_center;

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

        internal override void BuildShape(ref WorldShape shape)
        {
            var t = Transform;
            shape = WorldShape.Sphere(t.TransformPoint(m_center), m_radius * MaxAbs(t.LossyScale));
        }

        internal override float Volume(in WorldShape s) => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius;

        internal override Vector3 UnitInertia(in WorldShape s) => new(0.4f * s.Radius * s.Radius);
    }

    /// <summary>A capsule: a segment along one local axis, rounded by its radius; <see cref="Height"/> includes both caps.</summary>
    public sealed class CapsuleCollider : Collider
    {
        private float m_radius = 0.5f;
        private float m_height = 2f;
        private int m_direction = 1;
        private Vector3 m_center;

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
            float r = m_radius * radiusScale;
            float half = MathF.Max(0, m_height * axisScale * 0.5f - r);
            shape = WorldShape.Capsule(t.TransformPoint(m_center), t.Rotation, m_direction, r, half);
        }

        internal override float Volume(in WorldShape s)
            => MathF.PI * s.Radius * s.Radius * (2 * s.HalfHeight + 4f / 3f * s.Radius);

        internal override Vector3 UnitInertia(in WorldShape s)
        {
            // A cylinder of the full length is close enough for a solver's needs.
            float r = s.Radius, l = 2 * (s.HalfHeight + r);
            float across = (3 * r * r + l * l) / 12f, along = 0.5f * r * r;
            return m_direction switch
            {
                0 => new Vector3(along, across, across),
                2 => new Vector3(across, across, along),
                _ => new Vector3(across, along, across),
            };
        }
    }
}
