using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Lets the owner turn only about <see cref="Joint.Axis"/> (in its local space) around the anchor. The angle is the
    /// twist from the captured pose, in degrees, positive counter-clockwise seen from the axis' tip. Limits, a motor and
    /// a spring are optional and may be switched at run time, as may the connected body.
    /// </summary>
    public sealed class HingeJoint : Joint
    {
        [Serialize] private bool m_useLimits;
        [Serialize] private JointLimits m_limits;
        [Serialize] private bool m_useMotor;
        [Serialize] private JointMotor m_motor;
        [Serialize] private bool m_useSpring;
        [Serialize] private JointSpring m_spring;

        public bool UseLimits { get => m_useLimits; set => Set(ref m_useLimits, value); }

        /// <summary>Degrees in -180..180; a min above the max is swapped.</summary>
        public JointLimits Limits
        {
            get => m_limits;
            set
            {
                JointChecks.Finite(value.Min, nameof(value));
                JointChecks.Finite(value.Max, nameof(value));
                float lo = Math.Clamp(MathF.Min(value.Min, value.Max), -180f, 180f);
                float hi = Math.Clamp(MathF.Max(value.Min, value.Max), -180f, 180f);
                Set(ref m_limits, new JointLimits(lo, hi));
            }
        }

        public bool UseMotor { get => m_useMotor; set => Set(ref m_useMotor, value); }

        public JointMotor Motor
        {
            get => m_motor;
            set
            {
                JointChecks.Finite(value.TargetVelocity, nameof(value));
                JointChecks.NonNegative(value.Force, nameof(value));
                Set(ref m_motor, value);
            }
        }

        public bool UseSpring { get => m_useSpring; set => Set(ref m_useSpring, value); }

        public JointSpring Spring
        {
            get => m_spring;
            set
            {
                JointChecks.NonNegative(value.Spring, nameof(value));
                JointChecks.NonNegative(value.Damper, nameof(value));
                JointChecks.Finite(value.TargetPosition, nameof(value));
                Set(ref m_spring, value);
            }
        }

        private protected override void HoldLimits()
        {
            Limits = m_limits;
            Motor = m_motor;
            Spring = m_spring;
        }

        /// <summary>The current angle in degrees (-180..180] from the captured pose.</summary>
        public float Angle
        {
            get
            {
                if (!IsAttached) return 0;
                var owner = OwnerBody;
                var qa = owner is null ? Transform.Rotation : owner.Rotation;
                var b = ConnectedBody;
                var qb = b is null || b.IsDestroyed ? Quaternion.Identity : b.Rotation;
                var frame = Frame;
                var rel = StageMath.Multiply(StageMath.Inverse(StageMath.Multiply(StageMath.Multiply(qb, CapturedRotation), frame)), StageMath.Multiply(qa, frame));
                if (rel.W < 0) rel = -rel;
                return 2f * StageMath.Atan2(rel.X, rel.W) * (180f / MathF.PI);
            }
        }

        /// <summary>The owner's turning speed about the axis relative to the connected body, in degrees per second.</summary>
        public float Velocity
        {
            get
            {
                if (!IsAttached) return 0;
                var owner = OwnerBody;
                if (owner is null) return 0;
                var axis = StageMath.Rotate(owner.Rotation, StageMath.Rotate(Frame, Vector3.UnitX));
                var w = owner.AngularVelocity - (ConnectedBody?.AngularVelocity ?? Vector3.Zero);
                return StageMath.Dot(w, axis) * (180f / MathF.PI);
            }
        }

        private protected override void Describe(JointSolver s)
        {
            const float rad = MathF.PI / 180f;
            for (int i = 0; i < 3; i++)
            {
                s.Linear[i] = JointMotion.Locked;
                s.LinearDrive[i] = JointDrive.None;
            }
            s.Angular[0] = m_useLimits ? JointMotion.Limited : JointMotion.Free;
            s.Angular[1] = JointMotion.Locked;
            s.Angular[2] = JointMotion.Locked;
            s.TwistLow = m_limits.Min * rad;
            s.TwistHigh = m_limits.Max * rad;
            s.AngularDriveMode = m_useSpring ? 2 : 0;
            s.AngularDrive = new JointDrive(m_spring.Spring, m_spring.Damper);
            s.TwistGoal = m_spring.TargetPosition * rad;
            s.Motor = m_useMotor;
            s.MotorSpeed = m_motor.TargetVelocity * rad;
            s.MotorForce = m_motor.Force;
            s.MotorFreeSpin = m_motor.FreeSpin;
        }
    }
}
