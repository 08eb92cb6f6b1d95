using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A rigid body: its object's colliders, and those of child objects without a body of their own, move together
    /// under forces, gravity and contacts. A kinematic body is moved by script and pushes dynamic bodies without being
    /// pushed. Pose writes to a dynamic body teleport it; to a kinematic body they move it within the next step.
    /// </summary>
    public sealed class Body : Component, IDataCallbacks
    {
        // The settings are data, so templates, files and copies carry them; run-time state below is not.
        [Serialize] private float m_mass = 1f;
        [Serialize] private float m_drag;
        [Serialize] private float m_angularDrag = 0.05f;
        [Serialize] private bool m_useGravity = true;
        [Serialize] private float m_maxAngularVelocity = 50f;
        [Serialize] private bool m_kinematic;
        [Serialize] private BodyConstraints m_constraints;

        // Space state, owned by PhysicsSpace.
        internal PhysicsSpace? Space;
        internal bool InSpace;
        internal int SolverIndex;
        internal int SyncedPoseVersion = int.MinValue;
        internal bool MassDirty = true;
        internal readonly List<Collider> Colliders = new(4);
        internal Vector3 LinearVelocity;
        internal Vector3 AngularVel;
        internal Vector3 ComLocal;
        internal Mat3 InvInertiaLocal = Mat3.Identity;
        internal float InvMassScalar = 1f;
        internal Vector3 PendingForce, PendingAcceleration, PendingImpulse, PendingVelocityChange;
        internal Vector3 PendingTorque, PendingAngularImpulse, PendingAngularAcceleration, PendingAngularVelocityChange;
        internal bool HasTarget;
        internal bool WarnedBadPose;
        internal Vector3 TargetPosition;
        internal Quaternion TargetRotation = Quaternion.Identity;
        internal Vector3 SimPosition;
        internal Quaternion SimRotation = Quaternion.Identity;
        internal bool SimPoseKnown;
        internal float SpeculativeDistance;
        internal int Depth;

        // Sleeping, owned by PhysicsSpace: the flag, how long the body has been still, the next member of its sleeping
        // island (a ring), a request to sleep at the end of the next step, and whether a kinematic move ran this step.
        internal bool Asleep;
        internal bool SleepRequested;
        internal float SleepTimer;
        internal Body? IslandNext;
        internal int WokenMark;
        internal bool MovedThisStep;

        /// <summary>The lightest and heaviest mass a body takes: a mass set outside is held to the nearer end.</summary>
        public const float MinMass = 1e-6f, MaxMass = 1e9f;

        /// <summary>
        /// The highest speed, in units (or, turning, radians) per second, a body keeps: what is set, pushed or solved past
        /// it is held to it, so one body's absurd values cannot fling or spoil the bodies it meets.
        /// </summary>
        public const float MaxSpeed = 1e5f;

        /// <summary>Positive and finite; held within <see cref="MinMass"/>..<see cref="MaxMass"/>.</summary>
        public float Mass
        {
            get => m_mass;
            set
            {
                if (!(value > 0) || float.IsInfinity(value))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass is positive and finite.");
                m_mass = Math.Clamp(value, MinMass, MaxMass);
                MassDirty = true;
                WakeUp();
            }
        }

        /// <summary>Linear drag: the velocity shrinks by this fraction per second (clamped at a full stop per step).</summary>
        public float Drag
        {
            get => m_drag;
            set => m_drag = NotNegative(value);
        }

        public float AngularDrag
        {
            get => m_angularDrag;
            set => m_angularDrag = NotNegative(value);
        }

        public bool UseGravity
        {
            get => m_useGravity;
            set
            {
                if (m_useGravity == value) return;
                m_useGravity = value;
                WakeUp();
            }
        }

        /// <summary>Largest angular speed in radians per second (0 up to <see cref="MaxSpeed"/>).</summary>
        public float MaxAngularVelocity
        {
            get => m_maxAngularVelocity;
            set => m_maxAngularVelocity = MathF.Min(NotNegative(value), MaxSpeed);
        }

        // NaN would pass a plain maximum and then turn every velocity into NaN.
        private static float NotNegative(float value) => float.IsNaN(value) ? 0 : MathF.Max(0, value);

        /// <summary>A kinematic body follows its pose writes and is not moved by forces or contacts.</summary>
        public bool IsKinematic
        {
            get => m_kinematic;
            set
            {
                if (m_kinematic == value) return;
                m_kinematic = value;
                LinearVelocity = Vector3.Zero;
                AngularVel = Vector3.Zero;
                if (!value && HasTarget)
                {
                    // A move still pending lands now, as a teleport.
                    HasTarget = false;
                    Transform.SetPositionAndRotation(TargetPosition, TargetRotation);
                }
                HasTarget = false;
                ClearPending();
                WakeUp();
            }
        }

        public BodyConstraints Constraints
        {
            get => m_constraints;
            set
            {
                var next = value & BodyConstraints.FreezeAll;
                if (next == m_constraints) return;
                m_constraints = next;
                WakeUp();
            }
        }

        /// <summary>Also sees freezes; for a kinematic body, the velocity of its last move. Held to <see cref="MaxSpeed"/>.</summary>
        public Vector3 Velocity
        {
            get => LinearVelocity;
            set
            {
                if (m_kinematic) return;
                var held = HoldSpeed(value);
                // Writing the speed a body already has (a sleeping body's zero, say) changes nothing and wakes nothing.
                if (held == LinearVelocity) return;
                LinearVelocity = held;
                WakeUp();
            }
        }

        /// <summary>World-space angular velocity in radians per second, held to <see cref="MaxSpeed"/>.</summary>
        public Vector3 AngularVelocity
        {
            get => AngularVel;
            set
            {
                if (m_kinematic) return;
                var held = HoldSpeed(value);
                if (held == AngularVel) return;
                AngularVel = held;
                WakeUp();
            }
        }

        /// <summary>The vector with its length held to <see cref="MaxSpeed"/>; a non-finite one is left for the step to drop.</summary>
        internal static Vector3 HoldSpeed(Vector3 v)
        {
            float largest = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
            // Within half the limit on every axis the length is within it too; the common case stops here untouched.
            if (!(largest > MaxSpeed * 0.5f) || !float.IsFinite(largest)) return v;
            // Scaled first: the square of a speed of 1e20 would overflow.
            var unit = v / largest;
            float length = StageMath.Magnitude(unit);
            return length * largest > MaxSpeed ? unit * (MaxSpeed / length) : v;
        }

        /// <summary>The position of the body's object; a pending kinematic move reads as done. A non-finite one is refused.</summary>
        public Vector3 Position
        {
            get => HasTarget ? TargetPosition : Transform.Position;
            set
            {
                if (!IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's position must be finite.");
                if (m_kinematic) MoveTo(value, HasTarget ? TargetRotation : Transform.Rotation);
                else Transform.Position = value;
                WakeUp();
            }
        }

        /// <summary>Normalised; a zero or non-finite rotation is refused.</summary>
        public Quaternion Rotation
        {
            get => HasTarget ? TargetRotation : Transform.Rotation;
            set
            {
                float l = StageMath.SqrMagnitude(value);
                if (!(l > 1e-12f) || !float.IsFinite(l))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A body's rotation must be a finite, non-zero quaternion.");
                value = StageMath.Normalize(value);
                if (m_kinematic) MoveTo(HasTarget ? TargetPosition : Transform.Position, value);
                else Transform.Rotation = value;
                WakeUp();
            }
        }

        /// <summary>Moves a kinematic body within the next step (contacts see the motion); teleports a dynamic one.</summary>
        public void MovePosition(Vector3 position) => Position = position;

        public void MoveRotation(Quaternion rotation) => Rotation = rotation;

        /// <summary>The centre of mass in the object's local frame (from its colliders' volumes).</summary>
        public Vector3 CenterOfMass
        {
            get
            {
                Space?.RefreshMass(this);
                return ComLocal;
            }
        }

        public Vector3 WorldCenterOfMass => Position + StageMath.Rotate(Rotation, CenterOfMass);

        /// <summary>
        /// A sleeping body is left out of the step until something wakes it: an awake body coming near, a force,
        /// impulse, velocity, pose or kinematic move set on it, a change to its settings, a joint partner waking, or the
        /// body it rests on moving or going. Dynamic bodies fall asleep by themselves, with the bodies they touch or are
        /// jointed to, once all of them have stayed still for <see cref="Physics.TimeToSleep"/>.
        /// </summary>
        public bool IsSleeping => Asleep || SleepRequested;

        /// <summary>Wakes the body and the bodies asleep with it; an awake body starts its still time afresh.</summary>
        public void WakeUp()
        {
            SleepRequested = false;
            if (Space is not null) Space.Wake(this);
            else
            {
                Asleep = false;
                SleepTimer = 0;
            }
        }

        /// <summary>
        /// Stops the body now and lets it sleep until something wakes it (it reads as sleeping from this call; the next
        /// step, which it spends standing still, puts it to sleep). Does nothing where sleeping is switched off.
        /// </summary>
        public void Sleep()
        {
            if (Space is null || !Space.AllowSleeping || Asleep) return;
            LinearVelocity = Vector3.Zero;
            AngularVel = Vector3.Zero;
            ClearPending();
            if (!SleepRequested) Space.RequestSleep(this);
        }

        /// <summary>Applies at the centre of mass in the next step; see <see cref="ForceMode"/>. Kinematic bodies ignore it.</summary>
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
        {
            if (m_kinematic || !IsFinite(force)) return;
            if (force != Vector3.Zero) WakeUp();
            switch (mode)
            {
                case ForceMode.Acceleration: PendingAcceleration += force; break;
                case ForceMode.Impulse: PendingImpulse += force; break;
                case ForceMode.VelocityChange: PendingVelocityChange += force; break;
                default: PendingForce += force; break;
            }
        }

        public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

        /// <summary>A world-space torque (Force, Impulse) or angular change (Acceleration, VelocityChange, ignoring inertia).</summary>
        public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        {
            if (m_kinematic || !IsFinite(torque)) return;
            if (torque != Vector3.Zero) WakeUp();
            switch (mode)
            {
                case ForceMode.Impulse: PendingAngularImpulse += torque; break;
                case ForceMode.Force: PendingTorque += torque; break;
                case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
                default: PendingAngularVelocityChange += torque; break;
            }
        }

        /// <summary>
        /// A force at a world point: the force at the centre of mass plus its torque. The mode reads as for
        /// <see cref="AddForce(Vector3, ForceMode)"/>: an acceleration or velocity change is per unit of mass, so it acts
        /// as the force or impulse of the mass times it, and the turn it gives does not depend on the mass either.
        /// </summary>
        public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
        {
            if (m_kinematic || !IsFinite(force) || !IsFinite(position)) return;
            AddForce(force, mode);
            var torque = StageMath.Cross(position - WorldCenterOfMass, force);
            if (torque != Vector3.Zero) WakeUp();
            switch (mode)
            {
                case ForceMode.Impulse: PendingAngularImpulse += torque; break;
                case ForceMode.VelocityChange: PendingAngularImpulse += torque * m_mass; break;
                case ForceMode.Acceleration: PendingTorque += torque * m_mass; break;
                default: PendingTorque += torque; break;
            }
        }

        /// <summary>The velocity of a world point moving with the body.</summary>
        public Vector3 GetPointVelocity(Vector3 worldPoint) => LinearVelocity + StageMath.Cross(AngularVel, worldPoint - WorldCenterOfMass);

        internal void MarkMassDirty()
        {
            MassDirty = true;
            // A collider of it changed (resized, switched, added or gone): a sleeping body wakes to feel it.
            if (Asleep) WakeUp();
        }

        internal override void OnActiveChanged()
        {
            if (Asleep) WakeUp();
        }

        internal void ClearPending()
        {
            PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
            PendingTorque = PendingAngularImpulse = PendingAngularAcceleration = PendingAngularVelocityChange = Vector3.Zero;
        }

        private void MoveTo(Vector3 position, Quaternion rotation)
        {
            WakeUp();
            HasTarget = true;
            TargetPosition = position;
            TargetRotation = StageMath.Normalize(rotation);
        }

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        // Data sets the fields directly: the setters' limits hold for loaded and copied bodies too (a bad mass is an
        // error of the file, reported with its place by the loader).
        void IDataCallbacks.OnAfterLoad()
        {
            Mass = m_mass;
            Drag = m_drag;
            AngularDrag = m_angularDrag;
            MaxAngularVelocity = m_maxAngularVelocity;
            Constraints = m_constraints;
            if (m_kinematic)
            {
                LinearVelocity = Vector3.Zero;
                AngularVel = Vector3.Zero;
                ClearPending();
            }
            MassDirty = true;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        internal override void OnAdded()
        {
            var world = SceneObject.World;
            if (world is null || world.IsTornDown) return;
            world.PhysicsSpace.AddBody(this);
        }

        internal override void OnDetached() => Space?.MarkMemberGone();

        internal bool IsLive => !IsDestroying && IsAttached && SceneObject.ActiveInHierarchy;

        internal bool IsDynamic => !m_kinematic;
    }
}
