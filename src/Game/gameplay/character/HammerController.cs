using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The hammer of a character: a body of its own held to the character's body by a configurable joint. Each aim step
    /// pulls the joint's targets toward the aim point within a ring of reach around the body; a ground contact slows the
    /// body, and a fast swing that ends on the ground (a flick) throws it toward where the swing began. Play is in the
    /// x-y plane: swing angles ignore depth.
    /// </summary>
    public sealed partial class HammerController : Script
    {
        [Serialize] private Body? _body = null;
        [Serialize] private Collider? _hammerCollider = null;
        [Serialize] private int _collisionMask = 0;

        /// <summary>Linear drag given to the connected body while the hammer touches ground.</summary>
        public float dragForce = 5f;

        [Serialize] private float _rotationSpeed = 5f;
        [Serialize] private float _jointSpeed = 10f;
        [Serialize] private float _velocityLimit = 80f;
        [Serialize] private float _jumpTimeLimit = 0.2f;
        [Serialize] private float _jumpAngleLimit = 160f;
        [Serialize] private float _jumpForce = 0f;
        [Serialize] private float _minRadius = 0.5f;
        [Serialize] private float _maxRadius = 2f;

        private Body? m_rigidbody;
        private ConfigurableJoint? m_joint;
        private Transform? m_connected;

        // The pose beside the body and the joint's targets the hammer was made with: a revive puts them back.
        private Vector3 m_madePosition;
        private Quaternion m_madeRotation = Quaternion.Identity;
        private Vector3 m_madeTargetPosition;
        private Quaternion m_madeTargetRotation = Quaternion.Identity;

        private Vector3 m_lastPoint;
        private Vector3 m_activatePosition;
        private float m_activateTime;
        private float m_lastAngle;
        private float m_jumpAngle;

        /// <summary>The clamped reach of the last aim step; the arm IK reads it every frame.</summary>
        [NotSerialized] public float curDistance;

        /// <summary>The last aim point; writing it runs an aim step toward the new point.</summary>
        public Vector3 Target
        {
            get => m_lastPoint;
            set => CalculatePhysics(value);
        }

        /// <summary>The swing angle, in degrees, that counts as a flick.</summary>
        public float JumpAngleLimit
        {
            get => _jumpAngleLimit;
            set => _jumpAngleLimit = value;
        }

        public Vector3 Position => Transform.Position;

        /// <summary>The farthest from the pivot an aim step pulls the head.</summary>
        public float MaxReach => _maxRadius;

        /// <summary>The character's body the hammer is held to; null when the hammer has no joint to one.</summary>
        public Transform? Pivot => m_connected;

        /// <summary>The hammer head's collider.</summary>
        public Collider? HammerCollider => _hammerCollider;

        /// <summary>The hammer's own body.</summary>
        public Body? HammerRigidbody => m_rigidbody;

        /// <summary>The joint that holds the hammer to the character's body.</summary>
        public ConfigurableJoint? Joint => m_joint;

        /// <summary>The plane through the hammer with the given normal; the input casts its finger ray onto it.</summary>
        public Plane GetPlane(Vector3 normal) => Planes.Through(Transform.Position, normal);

        /// <summary>Switches the hammer's collider on.</summary>
        public void Enable()
        {
            if (_hammerCollider) _hammerCollider!.Enabled = true;
        }

        /// <summary>Switches the hammer's collider off.</summary>
        public void Disable()
        {
            if (_hammerCollider) _hammerCollider!.Enabled = false;
        }

        /// <summary>
        /// Puts the hammer back as it was made: its pose beside the body, still, the joint's targets, and the swing
        /// window unset at the head. The revive calls it: a hammer kept in the pose it died in, its head hung below the
        /// body, would come back inside the ground under the spawn, where the joint cannot pull it out.
        /// </summary>
        public void Rest()
        {
            Transform.LocalPosition = m_madePosition;
            Transform.LocalRotation = m_madeRotation;
            if (m_rigidbody is not null && !m_rigidbody.IsKinematic)
            {
                m_rigidbody.Velocity = Vector3.Zero;
                m_rigidbody.AngularVelocity = Vector3.Zero;
            }
            if (m_joint is not null)
            {
                m_joint.TargetPosition = m_madeTargetPosition;
                m_joint.TargetRotation = m_madeTargetRotation;
            }
            m_lastPoint = m_activatePosition = Transform.Position;
            m_activateTime = 0f;
            m_lastAngle = m_jumpAngle = 0f;
        }

        /// <summary>Keeps the physics from reporting contacts between the hammer's collider and <paramref name="other"/>.</summary>
        public void IgnoreCollisionWith(Collider other)
        {
            if (_hammerCollider && other) Physics.IgnoreCollision(_hammerCollider!, other);
        }

        // Inspection: the start of the current swing window, the swing of the last aim step and of the last ground contact.
        internal Vector3 SwingStart => m_activatePosition;
        internal float SwingStartTime => m_activateTime;
        internal float LastSwingAngle => m_lastAngle;
        internal float LastContactSwingAngle => m_jumpAngle;

        /// <summary>The offset from the pivot that the last aim step pulled the head toward.</summary>
        internal Vector3 LastOffset { get; private set; }

        /// <summary>Aim steps that took effect (a disabled hammer or a bad point takes none).</summary>
        internal int AimSteps { get; private set; }

        protected override void OnCreated()
        {
            m_rigidbody = GetComponent<Body>();
            m_joint = GetComponent<ConfigurableJoint>();
            m_madePosition = Transform.LocalPosition;
            m_madeRotation = Transform.LocalRotation;
            if (m_joint is not null) (m_madeTargetPosition, m_madeTargetRotation) = (m_joint.TargetPosition, m_joint.TargetRotation);
            var connected = m_joint?.ConnectedBody;
            m_connected = connected ? connected!.Transform : null;
            if (m_rigidbody is null || m_connected is null)
                StageLog.Error($"The hammer '{Name}' needs a body and a configurable joint to a connected body; it will not aim.", this);
        }

        // Also the creation's aim step: the first enable follows creation at once.
        protected override void OnEnabled() => CalculatePhysics(Vector3.Zero);

        /// <summary>
        /// One aim step toward a world point: moves the joint's target rotation and position so that the hammer head is
        /// pulled toward the pivot plus the aim offset clamped to the reach, and caps the hammer's speed. Does nothing
        /// while the component is not active and enabled, or for a point that is not finite (a bad remote aim).
        /// </summary>
        public void CalculatePhysics(Vector3 aim)
        {
            if (!IsActiveAndEnabled || m_joint is null || m_connected is null || m_rigidbody is null) return;
            if (!float.IsFinite(aim.X) || !float.IsFinite(aim.Y) || !float.IsFinite(aim.Z)) return;
            AimSteps++;
            m_lastPoint = aim;
            float now = Clock.RealtimeSinceStartup;
            if (m_joint.ConnectedBody && now - m_activateTime > _jumpTimeLimit)
            {
                m_activatePosition = aim;
                m_activateTime = now;
            }

            var pivot = m_connected.Position;
            float swing = XyAngle(m_activatePosition - pivot, aim - pivot);
            m_lastAngle = swing;
            float k = swing >= _jumpAngleLimit ? Math.Clamp((180f - swing) / 180f, 0f, 1f) : 1f;

            var d = aim - pivot;
            float l = k * StageMath.Magnitude(d);
            var offset = StageMath.NormalizeSafe(d) * l;
            if (l >= _maxRadius) offset = StageMath.NormalizeSafe(offset) * _maxRadius;
            else if (l < _minRadius) offset = StageMath.NormalizeSafe(offset) * _minRadius;
            curDistance = Math.Clamp(l, _minRadius, _maxRadius);
            LastOffset = offset;

            // A look rotation is a unit quaternion, so its inverse is its conjugate. A zero offset gives a zero "up", for
            // which the look rotation has a defined fallback.
            var look = StageMath.LookRotation(m_connected.Forward, -StageMath.NormalizeSafe(offset));
            var r = StageMath.Conjugate(look);
            float dt = Clock.DeltaTime;
            m_joint.TargetRotation = StageMath.Lerp(m_joint.TargetRotation, r, Math.Clamp(_rotationSpeed * dt, 0f, 1f));
            var v = m_rigidbody.Velocity;
            var capped = StageMath.ClampMagnitude(v, _velocityLimit);
            if (capped != v) m_rigidbody.Velocity = capped;
            m_joint.TargetPosition = StageMath.Lerp(m_joint.TargetPosition, -StageMath.Rotate(r, offset), Math.Clamp(_jointSpeed * dt, 0f, 1f));
        }

        /// <summary>The unsigned angle in degrees between the x-y parts of two vectors; 0 when either part is zero.</summary>
        internal static float XyAngle(Vector3 u, Vector3 v) => StageMath.Angle(new Vector3(u.X, u.Y, 0f), new Vector3(v.X, v.Y, 0f));

        protected override void OnUpdate()
        {
            if (!GameplayDebug.DrawShapes || m_connected is null) return;
            var pivot = m_connected.Position;
            DebugDraw.Line(pivot, m_activatePosition, Color.Red);
            DebugDraw.Line(pivot, m_lastPoint, Color.Red);
            DebugDraw.Sphere(pivot, _maxRadius, Color.Green);
            DebugDraw.Sphere(pivot, _minRadius, Color.Blue);
        }
    }
}
