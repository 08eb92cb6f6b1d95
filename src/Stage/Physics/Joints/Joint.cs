using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Holds the body on the joint's own object (the owner, A) to a connected body (B) or, with no connected body, to
    /// the world.
    /// <para>
    /// Anchors: <see cref="Anchor"/> is a point in the owner's local space (scaled with the object);
    /// <see cref="ConnectedAnchor"/> is the matching point in the connected body's local space, or in world space when
    /// the joint holds to the world. With <see cref="AutoConfigureConnectedAnchor"/> on (the default) the connected
    /// anchor is computed so that both anchors meet at the poses the bodies have when the joint is made, its connected
    /// body is set or its anchor is changed (the last keeps the captured rotation).
    /// </para>
    /// <para>
    /// The joint frame: its x is <see cref="Axis"/>, its y is the secondary axis made orthogonal to x, its z is x cross y;
    /// both are given in the owner's local space. The bodies' relative rotation is captured with the connected
    /// anchor; the reference frame is the owner's joint frame at that captured pose, carried along by the connected
    /// body (or fixed in the world). Angles, limits and targets are measured from it: twist is the turn about x,
    /// swing the turns about the reference y and z, and a positive angle turns the owner counter-clockwise about
    /// its axis as seen from the axis' tip.
    /// </para>
    /// Two jointed bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
    /// </summary>
    public abstract partial class Joint : Component, IPhysicsConstraint, IDataCallbacks
    {
        [Serialize] private Body? m_connectedBody;
        [Serialize] private Vector3 m_anchor;
        [Serialize] private Vector3 m_connectedAnchor;
        [Serialize] private bool m_autoConfigureConnectedAnchor = true;
        [Serialize] private bool m_enableCollision;
        [Serialize] private Vector3 m_axis = Vector3.UnitX;
        [Serialize] private Vector3 m_secondaryAxis = Vector3.UnitY;

        private bool m_captured;
        private Quaternion m_capturedRotation = Quaternion.Identity;
        private Quaternion m_frame = Quaternion.Identity;
        private bool m_frameDirty = true;
        private Body? m_owner;
        private Body? m_filterA, m_filterB;
        private bool m_warnedNoBody;

        // The step's view of the two bodies, set by Prepare.
        private Body? m_stepB;
        private Vector3 m_stepAnchorA, m_stepAnchorB;

        private protected readonly JointSolver Solver = new();

        /// <summary>The body this joint holds to; null holds to the world. Setting it captures the relative pose anew.</summary>
        public Body? ConnectedBody
        {
            get => m_connectedBody;
            set
            {
                if (ReferenceEquals(m_connectedBody, value)) return;
                var old = m_connectedBody;
                m_connectedBody = value;
                Capture();
                RefreshFilter();
                // The body let go wakes too: it may have been resting on the hold.
                if (old is { IsDestroyed: false }) old.WakeUp();
                Changed();
            }
        }

        /// <summary>
        /// The owner's anchor in its local space. With auto-configure on, setting it moves the connected anchor to meet
        /// it at the poses of now; the relative rotation stays the one captured when the joint was made or connected.
        /// </summary>
        public Vector3 Anchor
        {
            get => m_anchor;
            set
            {
                m_anchor = value;
                if (m_autoConfigureConnectedAnchor && m_captured) ConfigureConnectedAnchor();
                Changed();
            }
        }

        /// <summary>The connected body's anchor in its local space (world space without a connected body).</summary>
        public Vector3 ConnectedAnchor
        {
            get
            {
                if (!m_captured && m_autoConfigureConnectedAnchor) Capture();
                return m_connectedAnchor;
            }
            set
            {
                m_connectedAnchor = value;
                if (!m_captured) Capture();
                Changed();
            }
        }

        /// <summary>On by default: the connected anchor follows from the poses at capture. Turn off to set it by hand.</summary>
        public bool AutoConfigureConnectedAnchor
        {
            get => m_autoConfigureConnectedAnchor;
            set
            {
                if (m_autoConfigureConnectedAnchor == value) return;
                m_autoConfigureConnectedAnchor = value;
                if (value) Capture();
                Changed();
            }
        }

        /// <summary>Off by default: the two bodies pass through each other.</summary>
        public bool EnableCollision
        {
            get => m_enableCollision;
            set
            {
                m_enableCollision = value;
                RefreshFilter();
                Changed();
            }
        }

        /// <summary>The joint's x axis in the owner's local space.</summary>
        public Vector3 Axis
        {
            get => m_axis;
            set
            {
                CheckAxis(value);
                m_axis = value;
                m_frameDirty = true;
                Changed();
            }
        }

        private protected Vector3 SecondaryAxisValue
        {
            get => m_secondaryAxis;
            set
            {
                CheckAxis(value);
                m_secondaryAxis = value;
                m_frameDirty = true;
                Changed();
            }
        }

        private static void CheckAxis(Vector3 v)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentOutOfRangeException(nameof(v), v, "An axis must be finite.");
        }

        /// <summary>The body on the joint's own object, or null.</summary>
        public Body? OwnerBody
        {
            get
            {
                if (m_owner is null || m_owner.IsDestroyed) m_owner = IsAttached ? SceneObject.GetComponent<Body>() : null;
                return m_owner;
            }
        }

        /// <summary>The world position of the owner's anchor.</summary>
        public Vector3 WorldAnchor => IsAttached ? Transform.TransformPoint(m_anchor) : m_anchor;

        /// <summary>The world position of the connected anchor.</summary>
        public Vector3 WorldConnectedAnchor
        {
            get
            {
                var c = ConnectedAnchor;
                return m_connectedBody is null || m_connectedBody.IsDestroyed ? c : m_connectedBody.Transform.TransformPoint(c);
            }
        }

        /// <summary>The owner's rotation relative to the connected body (or the world) taken at capture.</summary>
        internal Quaternion CapturedRotation => m_capturedRotation;

        internal Quaternion Frame
        {
            get
            {
                if (m_frameDirty)
                {
                    m_frame = JointGeometry.FrameOf(m_axis, m_secondaryAxis);
                    m_frameDirty = false;
                }
                return m_frame;
            }
        }

        /// <summary>Takes the relative pose of the two bodies now: the reference frame and, if auto, the connected anchor.</summary>
        private protected void Capture()
        {
            if (!IsAttached) return;
            var t = Transform;
            var qa = t.Rotation;
            var b = m_connectedBody;
            bool world = b is null || b.IsDestroyed || !b.IsAttached;
            var qb = world ? Quaternion.Identity : b!.Transform.Rotation;
            m_capturedRotation = StageMath.Normalize(StageMath.Multiply(StageMath.Inverse(qb), qa));
            if (m_autoConfigureConnectedAnchor) m_connectedAnchor = AnchorSeenFromConnected(world);
            m_captured = true;
            Solver.ResetImpulses();
            OnCaptured();
        }

        /// <summary>Where the owner's anchor is now, in the connected body's local space (world space without one).</summary>
        private Vector3 AnchorSeenFromConnected(bool world)
        {
            var p = Transform.TransformPoint(m_anchor);
            return world ? p : m_connectedBody!.Transform.InverseTransformPoint(p);
        }

        /// <summary>Moves the connected anchor to the owner's anchor as the bodies stand now, keeping the captured rotation.</summary>
        private void ConfigureConnectedAnchor()
        {
            if (!IsAttached) return;
            var b = m_connectedBody;
            m_connectedAnchor = AnchorSeenFromConnected(b is null || b.IsDestroyed || !b.IsAttached);
            Solver.ResetImpulses();
        }

        /// <summary>Lets a joint read what it measures from the newly captured pose.</summary>
        private protected virtual void OnCaptured()
        {
        }

        /// <summary>Instantiation hands the map from original bodies to their copies; bodies outside the copy map to themselves.</summary>
        internal void RemapReferences(Func<Body, Body> map)
        {
            if (m_connectedBody is null) return;
            var mapped = map(m_connectedBody);
            if (ReferenceEquals(mapped, m_connectedBody)) return;
            // The captured pose is relative, so it holds for the copy as it did for the original.
            m_connectedBody = mapped;
            RefreshFilter();
        }

        // ---- data -------------------------------------------------------------------------------------------------

        // Data sets the fields directly: the setters' checks hold for loaded and copied joints too, and the collision
        // filter is made from the connected body the data gave before the first step looks for pairs.
        void IDataCallbacks.OnAfterLoad()
        {
            Axis = m_axis;
            SecondaryAxisValue = m_secondaryAxis;
            HoldLimits();
            RefreshFilter();
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>Applies the setters' checks to the values data has set.</summary>
        private protected virtual void HoldLimits()
        {
        }

        // ---- membership and the collision filter ------------------------------------------------------------------

        internal override void OnAdded()
        {
            var world = SceneObject.World;
            if (world is null || world.IsTornDown) return;
            world.PhysicsSpace.AddJoint(this);
            RefreshFilter();
        }

        internal override void OnDetached()
        {
            var space = SceneObject.World?.PhysicsSpaceOrNull;
            space?.RemoveJoint(this);
            var a = m_filterA;
            var b = m_filterB;
            m_filterA = m_filterB = null;
            if (a is not null && b is not null) space?.RefreshJointFilter(a, b);
        }

        /// <summary>The pair this joint keeps from colliding, or nulls.</summary>
        internal bool FilterPair(out Body? a, out Body? b)
        {
            a = m_filterA;
            b = m_filterB;
            return a is not null && b is not null && !m_enableCollision && !IsDestroying;
        }

        private void RefreshFilter()
        {
            if (!IsAttached) return;
            var space = SceneObject.World?.PhysicsSpaceOrNull;
            var oldA = m_filterA;
            var oldB = m_filterB;
            var a = OwnerBody;
            var b = m_connectedBody;
            if (a is null || b is null || ReferenceEquals(a, b)) a = b = null;
            m_filterA = a;
            m_filterB = b;
            if (space is null) return;
            if (oldA is not null && oldB is not null && !(ReferenceEquals(oldA, a) && ReferenceEquals(oldB, b))) space.RefreshJointFilter(oldA, oldB);
            if (a is not null && b is not null) space.RefreshJointFilter(a, b);
        }

        bool IPhysicsConstraint.Links(out Body? a, out Body? b)
        {
            a = OwnerBody;
            b = m_connectedBody is { IsDestroyed: false } connected ? connected : null;
            return a is not null;
        }

        /// <summary>A setting changed: the bodies it holds wake to feel it.</summary>
        private protected void Changed()
        {
            if (!IsAttached) return;
            OwnerBody?.WakeUp();
            if (m_connectedBody is { IsDestroyed: false } connected) connected.WakeUp();
        }

        /// <summary>Sets a setting's field, waking the bodies when the value is new.</summary>
        private protected void Set<T>(ref T field, T value) where T : IEquatable<T>
        {
            if (field.Equals(value)) return;
            field = value;
            Changed();
        }

        private protected void Set(ref JointMotion field, JointMotion value)
        {
            if (field == value) return;
            field = value;
            Changed();
        }
    }
}
