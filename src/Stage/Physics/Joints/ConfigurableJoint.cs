using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A joint whose six axes are each locked, limited or free, with spring-damper drives toward a target pose.
    /// <para>
    /// Axes: x is <see cref="Joint.Axis"/>, y is <see cref="SecondaryAxis"/> made orthogonal, z their cross product, in the
    /// owner's local space; the linear axes are those of the reference frame (see <see cref="Joint"/>), the angular
    /// ones are twist about x and swing about y and z.
    /// </para>
    /// <para>
    /// The target is the pose of the reference frame as seen from the owner's joint frame, so the drives seek the
    /// inverse of (<see cref="TargetPosition"/>, <see cref="TargetRotation"/>): the owner's frame turns to
    /// inverse(<see cref="TargetRotation"/>) relative to the captured pose, and its anchor moves to
    /// -(inverse(<see cref="TargetRotation"/>) applied to <see cref="TargetPosition"/>) from the connected anchor,
    /// in the reference frame. Hence a target rotation R = inverse(Q) and a target position -(R applied to O) turn
    /// the owner to Q and bring its anchor to the connected anchor plus O. Both targets may be written every step.
    /// </para>
    /// </summary>
    public sealed class ConfigurableJoint : Joint
    {
        [Serialize] private JointMotion m_xMotion = JointMotion.Free;
        [Serialize] private JointMotion m_yMotion = JointMotion.Free;
        [Serialize] private JointMotion m_zMotion = JointMotion.Free;
        [Serialize] private JointMotion m_angularXMotion = JointMotion.Free;
        [Serialize] private JointMotion m_angularYMotion = JointMotion.Free;
        [Serialize] private JointMotion m_angularZMotion = JointMotion.Free;
        [Serialize] private JointLimit m_linearLimit;
        [Serialize] private JointLimit m_lowAngularXLimit;
        [Serialize] private JointLimit m_highAngularXLimit;
        [Serialize] private JointLimit m_angularYLimit;
        [Serialize] private JointLimit m_angularZLimit;
        [Serialize] private JointDrive m_xDrive = JointDrive.None;
        [Serialize] private JointDrive m_yDrive = JointDrive.None;
        [Serialize] private JointDrive m_zDrive = JointDrive.None;
        [Serialize] private JointDrive m_slerpDrive = JointDrive.None;
        [Serialize] private Vector3 m_targetPosition;
        [Serialize] private Quaternion m_targetRotation = Quaternion.Identity;

        public Vector3 SecondaryAxis
        {
            get => SecondaryAxisValue;
            set => SecondaryAxisValue = value;
        }

        public JointMotion XMotion { get => m_xMotion; set => Set(ref m_xMotion, value); }

        public JointMotion YMotion { get => m_yMotion; set => Set(ref m_yMotion, value); }

        public JointMotion ZMotion { get => m_zMotion; set => Set(ref m_zMotion, value); }

        public JointMotion AngularXMotion { get => m_angularXMotion; set => Set(ref m_angularXMotion, value); }

        public JointMotion AngularYMotion { get => m_angularYMotion; set => Set(ref m_angularYMotion, value); }

        public JointMotion AngularZMotion { get => m_angularZMotion; set => Set(ref m_angularZMotion, value); }

        /// <summary>How far the anchor may move from the connected anchor over the limited linear axes (a radius).</summary>
        public JointLimit LinearLimit
        {
            get => m_linearLimit;
            set => Set(ref m_linearLimit, new JointLimit(JointChecks.NonNegative(value.Limit, nameof(value))));
        }

        /// <summary>Least twist in degrees (-180..180).</summary>
        public JointLimit LowAngularXLimit
        {
            get => m_lowAngularXLimit;
            set => Set(ref m_lowAngularXLimit, new JointLimit(Math.Clamp(Finite(value.Limit), -180f, 180f)));
        }

        /// <summary>Largest twist in degrees (-180..180).</summary>
        public JointLimit HighAngularXLimit
        {
            get => m_highAngularXLimit;
            set => Set(ref m_highAngularXLimit, new JointLimit(Math.Clamp(Finite(value.Limit), -180f, 180f)));
        }

        /// <summary>Swing either way about y, in degrees (0..180).</summary>
        public JointLimit AngularYLimit
        {
            get => m_angularYLimit;
            set => Set(ref m_angularYLimit, new JointLimit(Math.Clamp(Finite(value.Limit), 0f, 180f)));
        }

        /// <summary>Swing either way about z, in degrees (0..180).</summary>
        public JointLimit AngularZLimit
        {
            get => m_angularZLimit;
            set => Set(ref m_angularZLimit, new JointLimit(Math.Clamp(Finite(value.Limit), 0f, 180f)));
        }

        public JointDrive XDrive { get => m_xDrive; set => Set(ref m_xDrive, Checked(value)); }

        public JointDrive YDrive { get => m_yDrive; set => Set(ref m_yDrive, Checked(value)); }

        public JointDrive ZDrive { get => m_zDrive; set => Set(ref m_zDrive, Checked(value)); }

        /// <summary>The angular drive: turns the owner toward its goal by the shortest way, on every axis not locked.</summary>
        public JointDrive SlerpDrive { get => m_slerpDrive; set => Set(ref m_slerpDrive, Checked(value)); }

        /// <summary>See the type's summary for the sign; non-finite values are refused.</summary>
        public Vector3 TargetPosition
        {
            get => m_targetPosition;
            set
            {
                if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A target position must be finite.");
                Set(ref m_targetPosition, value);
            }
        }

        /// <summary>See the type's summary for the sign; it is normalised, and a zero or non-finite rotation is refused.</summary>
        public Quaternion TargetRotation
        {
            get => m_targetRotation;
            set
            {
                float l = StageMath.SqrMagnitude(value);
                if (!(l > 1e-12f) || !float.IsFinite(l))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "A target rotation must be a finite, non-zero quaternion.");
                Set(ref m_targetRotation, StageMath.Normalize(value));
            }
        }

        private protected override void HoldLimits()
        {
            LinearLimit = m_linearLimit;
            LowAngularXLimit = m_lowAngularXLimit;
            HighAngularXLimit = m_highAngularXLimit;
            AngularYLimit = m_angularYLimit;
            AngularZLimit = m_angularZLimit;
            XDrive = m_xDrive;
            YDrive = m_yDrive;
            ZDrive = m_zDrive;
            SlerpDrive = m_slerpDrive;
            TargetPosition = m_targetPosition;
            TargetRotation = m_targetRotation;
        }

        private static float Finite(float v)
        {
            JointChecks.Finite(v, nameof(v));
            return v;
        }

        private static JointDrive Checked(JointDrive d)
        {
            JointChecks.NonNegative(d.PositionSpring, nameof(d.PositionSpring));
            JointChecks.NonNegative(d.PositionDamper, nameof(d.PositionDamper));
            JointChecks.NonNegative(d.MaximumForce, nameof(d.MaximumForce));
            return d;
        }

        private protected override void Describe(JointSolver s)
        {
            const float rad = MathF.PI / 180f;
            s.Linear[0] = m_xMotion;
            s.Linear[1] = m_yMotion;
            s.Linear[2] = m_zMotion;
            s.Angular[0] = m_angularXMotion;
            s.Angular[1] = m_angularYMotion;
            s.Angular[2] = m_angularZMotion;
            s.LinearLimit = m_linearLimit.Limit;
            float lo = m_lowAngularXLimit.Limit, hi = m_highAngularXLimit.Limit;
            s.TwistLow = MathF.Min(lo, hi) * rad;
            s.TwistHigh = MathF.Max(lo, hi) * rad;
            s.SwingYLimit = m_angularYLimit.Limit * rad;
            s.SwingZLimit = m_angularZLimit.Limit * rad;
            s.LinearDrive[0] = m_xDrive;
            s.LinearDrive[1] = m_yDrive;
            s.LinearDrive[2] = m_zDrive;
            var goal = StageMath.Inverse(m_targetRotation);
            s.GoalRotation = goal;
            s.GoalOffset = -StageMath.Rotate(goal, m_targetPosition);
            s.AngularDriveMode = 1;
            s.AngularDrive = m_slerpDrive;
            s.Motor = false;
        }
    }
}
