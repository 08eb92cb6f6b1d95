using System;

namespace Stage
{
    /// <summary>
    /// A ball joint for ragdoll limbs: the anchors stay together, the twist about <see cref="Joint.Axis"/> stays within
    /// [<see cref="LowTwistLimit"/>, <see cref="HighTwistLimit"/>], the swing about <see cref="SwingAxis"/> within
    /// <see cref="Swing1Limit"/> either way and about the third axis (axis cross swing axis) within
    /// <see cref="Swing2Limit"/>. All limits in degrees, from the captured pose.
    /// </summary>
    public sealed class CharacterJoint : Joint
    {
        [Serialize] private JointLimit m_lowTwistLimit = new(-20);
        [Serialize] private JointLimit m_highTwistLimit = new(70);
        [Serialize] private JointLimit m_swing1Limit = new(40);
        [Serialize] private JointLimit m_swing2Limit = new(40);

        /// <summary>The joint's y axis in the owner's local space; swing 1 turns about it.</summary>
        public System.Numerics.Vector3 SwingAxis
        {
            get => SecondaryAxisValue;
            set => SecondaryAxisValue = value;
        }

        public JointLimit LowTwistLimit { get => m_lowTwistLimit; set => Set(ref m_lowTwistLimit, Clamp(value, -180, 180)); }

        public JointLimit HighTwistLimit { get => m_highTwistLimit; set => Set(ref m_highTwistLimit, Clamp(value, -180, 180)); }

        public JointLimit Swing1Limit { get => m_swing1Limit; set => Set(ref m_swing1Limit, Clamp(value, 0, 180)); }

        public JointLimit Swing2Limit { get => m_swing2Limit; set => Set(ref m_swing2Limit, Clamp(value, 0, 180)); }

        private protected override void HoldLimits()
        {
            LowTwistLimit = m_lowTwistLimit;
            HighTwistLimit = m_highTwistLimit;
            Swing1Limit = m_swing1Limit;
            Swing2Limit = m_swing2Limit;
        }

        private static JointLimit Clamp(JointLimit l, float lo, float hi)
        {
            JointChecks.Finite(l.Limit, nameof(l));
            return new JointLimit(Math.Clamp(l.Limit, lo, hi));
        }

        private protected override void Describe(JointSolver s)
        {
            const float rad = MathF.PI / 180f;
            for (int i = 0; i < 3; i++)
            {
                s.Linear[i] = JointMotion.Locked;
                s.LinearDrive[i] = JointDrive.None;
                s.Angular[i] = JointMotion.Limited;
            }
            float lo = m_lowTwistLimit.Limit, hi = m_highTwistLimit.Limit;
            s.TwistLow = MathF.Min(lo, hi) * rad;
            s.TwistHigh = MathF.Max(lo, hi) * rad;
            s.SwingYLimit = m_swing1Limit.Limit * rad;
            s.SwingZLimit = m_swing2Limit.Limit * rad;
            s.AngularDriveMode = 0;
            s.Motor = false;
        }
    }
}
