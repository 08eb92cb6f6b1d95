/*
 * Previews and performs ballistic throws, and separately limits the speed of 2-D bodies. While the
 * pointer is held, BallisticsMotion.OnUpdate turns its position into a launch force in Data and
 * has the calculator fill Trajectory with points along the path; on release, ApplyForce hands the
 * last Data.Force to the body. OnCreated must run before UpdateTrajectory, since it builds the
 * calculator.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace UniMossoModules.UniCore.Runtime.Physics.PlayerPhysicsMotion
{
    public struct BallisticsMotionData
    {
        public Vector3 InitialPosition;

        /// <summary>The launch velocity.</summary>
        public Vector3 Force;

        public float Time;
    }

    /// <summary>Where a body thrown with a launch velocity is after a time, under a fixed gravity.</summary>
    public sealed class PhysicsBodyBallisticMotionCalculator
    {
        private readonly Vector3 m_gravity;
        private readonly Vector3 m_halfGravity;

        public PhysicsBodyBallisticMotionCalculator(Vector3 gravity)
        {
            m_gravity = gravity;
            m_halfGravity = gravity * 0.5f;
        }

        public Vector3 Gravity => m_gravity;

        public Vector3 GetPosition(BallisticsMotionData data)
        {
            float t = data.Time;
            // Start plus velocity times t plus half gravity times t squared: from the origin with
            // velocity (10, 10, 0), gravity (0, -10, 0) and t = 2 this gives (20, 0, 0).
            return data.InitialPosition + data.Force * t + m_halfGravity * (t * t);
        }
    }
}

namespace UniMossoModules.UniCore.Runtime.Physics
{
    using UniMossoModules.UniCore.Runtime.Physics.PlayerPhysicsMotion;

    /// <summary>Aims a throw while the pointer is held, previews its path, and throws the body on release.</summary>
    public sealed class BallisticsMotion : Script
    {
        private const float AimDepth = 10f;

        [Serialize] private Body? _physicsBody;
        private bool m_isPrepared;
        private PhysicsBodyBallisticMotionCalculator? m_calculator;
        public BallisticsMotionData Data;
        [Serialize] private int _pointsCount = 20;
        [Serialize] private float _timeShift = 0.1f;
        [Serialize] private Vector3 _force = new(10, 10, 0);
        [Serialize] private ForceMode _forceMode = ForceMode.Impulse;
        public readonly List<Vector3> Trajectory = new();

        public bool IsPrepared => m_isPrepared;

        protected override void OnCreated()
        {
            _physicsBody ??= GetComponent<Body>();
            // Gravity is read once here; a later change does not reach the preview.
            m_calculator = new PhysicsBodyBallisticMotionCalculator(Stage.Physics.Gravity);
            Data = default;
        }

        protected override void OnUpdate()
        {
            // Release is handled before press, so the throw uses the force from the last aimed
            // frame, and a press in the same frame starts a new aim.
            if (Input.PointerReleased)
            {
                if (m_isPrepared) ApplyForce();
                m_isPrepared = false;
            }
            if (Input.PointerPressed) m_isPrepared = true;
            else if (!m_isPrepared) return;
            var camera = Stage.Camera.Main;
            if (camera is null) return;
            var pointer = Input.PointerPosition;
            UpdateTrajectory(_pointsCount, camera.ScreenToWorldPoint(new Vector3(pointer, AimDepth)));
        }

        public void UpdateTrajectory(int pointCount, Vector3 worldPosition)
        {
            Trajectory.Clear();
            var p0 = Transform.Position;
            var d = StageMath.NormalizeSafe(worldPosition - p0);
            Data.InitialPosition = p0;
            // The product is taken per component: direction (0.6, 0.8, 0) with a _force of (10,
            // 10, 0) gives (6, 8, 0), so a 0 in _force cancels that axis.
            Data.Force = d * _force;
            float step = Clock.FixedDeltaTime;
            for (int i = 0; i < pointCount; i++)
            {
                // The first point is the start position. With a fixed step of 0.02 and a shift of
                // 0.1, the points lie 0.002 apart in time.
                Data.Time = _timeShift * i * step;
                Trajectory.Add(m_calculator!.GetPosition(Data));
            }
        }

        public void ApplyForce() => _physicsBody?.AddForce(Data.Force, _forceMode);
    }

    /// <summary>Keeps a 2-D body's speed between limits, each fixed step; the limits are read once, when created.</summary>
    public sealed class PhysicsBody2DVelocityLimiter : Script
    {
        public float MinVelocity;
        public float MaxVelocity;
        public bool UseMaxValocity;
        public bool UseMinValocity;
        [Serialize] private Body2D? _body;
        private float m_sqrMaxValocity;
        private float m_sqrMinVelocity;

        public Body2D? Body
        {
            get => _body;
            set => _body = value;
        }

        protected override void OnCreated()
        {
            _body ??= GetComponent<Body2D>();
            // The squares let OnFixedStep compare against LengthSquared without taking a root.
            m_sqrMaxValocity = MaxVelocity * MaxVelocity;
            m_sqrMinVelocity = MinVelocity * MinVelocity;
        }

        protected override void OnFixedStep()
        {
            if (_body is null) return;
            var v = _body.Velocity;
            // At a limit of 5, (6, 8) has squared length 100, above 25, and becomes (3, 4).
            if (UseMaxValocity && v.LengthSquared() > m_sqrMaxValocity) v = Unit(v) * MaxVelocity;
            // Runs after the upper limit, so the minimum wins if the two cross. A body at rest
            // stays at rest, because Unit gives zero for it.
            if (UseMinValocity && v.LengthSquared() < m_sqrMinVelocity) v = Unit(v) * MinVelocity;
            _body.Velocity = v;
        }

        private static Vector2 Unit(Vector2 v)
        {
            float len = v.Length();
            return len > 1e-6f ? v / len : Vector2.Zero;
        }
    }
}
