using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A shape that collides or, as a trigger, reports overlaps. It belongs to the body on its own object or, failing
    /// that, on the nearest parent; colliders of child objects thus form one compound body. Without a body it is static.
    /// Sizes follow the object's world scale.
    /// </summary>
    public abstract class Collider : Component, IDataCallbacks
    {
        // The settings are data, so templates, files and copies carry them; the space's state below is not.
        [Serialize] private bool m_enabled = true;
        [Serialize] private bool m_isTrigger;
        [Serialize] private PhysicsMaterial? m_material;

        // Space state, owned by PhysicsSpace.
        internal PhysicsSpace? Space;
        internal WorldShape Shape;
        internal int ShapeVersion = int.MinValue;
        internal Body? CachedBody;
        internal int ProxyKind; // 0: none, 1: static tree, 2: moving list
        internal bool PromotedToMoving;
        internal bool WarnedBadBounds;

        /// <summary>Where a sleeping body's collider is kept: 0 nowhere, -1 the newly asleep, else the sleeping tree's build.</summary>
        internal int SleepStamp;

        /// <summary>Placed anew since the last step (moved, resized, switched on): what sleeps against it wakes.</summary>
        internal bool MovedThisStep;

        /// <summary>Left the space or was placed anew this step; marks its resting pairs for waking.</summary>
        internal bool GoneMark;

        /// <summary>How many of the space's resting pairs this collider is in.</summary>
        internal int RestingPairs;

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

        /// <summary>A trigger reports overlaps and pushes nothing (nor does it count in its body's mass).</summary>
        public bool IsTrigger
        {
            get => m_isTrigger;
            set
            {
                if (m_isTrigger == value) return;
                m_isTrigger = value;
                // Placed anew: what rests on it, or sleeps with it, wakes and meets the new kind.
                ShapeChanged();
            }
        }

        /// <summary>The surface; null uses the default (friction 0.6, no bounce).</summary>
        public PhysicsMaterial? Material
        {
            get => m_material;
            set
            {
                if (ReferenceEquals(m_material, value)) return;
                m_material = value;
                // Placed anew, so a body resting on the surface wakes to feel it.
                ShapeVersion = int.MinValue;
            }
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

        void IDataCallbacks.OnAfterLoad()
        {
            HoldShapeLimits();
            ShapeChanged();
            Space?.MarkCollidersDirty();
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>Data sets the shape's fields directly: the setters' limits are applied to them after a load or copy.</summary>
        private protected abstract void HoldShapeLimits();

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

        internal override void OnActiveChanged()
        {
            if (CachedBody is { Asleep: true } sleeper) sleeper.WakeUp();
        }

        /// <summary>Volume, centre and inertia per unit mass about the centre, in the shape's own frame.</summary>
        internal abstract float Volume(in WorldShape s);

        internal abstract Vector3 UnitInertia(in WorldShape s);

        protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    }
}
