using System;

namespace Stage
{
    /// <summary>How a configurable joint treats one of its six axes.</summary>
    public enum JointMotion
    {
        /// <summary>No motion along or about the axis.</summary>
        Locked = 0,

        /// <summary>Motion within the joint's limit for that axis.</summary>
        Limited = 1,

        /// <summary>Unconstrained (drives still act).</summary>
        Free = 2,
    }

    /// <summary>
    /// A spring-damper toward a target: force = spring x error + damper x error rate, at most <see cref="MaximumForce"/>.
    /// Both terms are solved implicitly, so any stiffness is stable; a drive with spring and damper 0 does nothing.
    /// </summary>
    public struct JointDrive
    {
        public float PositionSpring;
        public float PositionDamper;
        public float MaximumForce;

        public JointDrive(float spring, float damper, float maximumForce = float.MaxValue)
        {
            PositionSpring = spring;
            PositionDamper = damper;
            MaximumForce = maximumForce;
        }

        public static JointDrive None => new(0, 0, float.MaxValue);

        internal readonly bool Acts => PositionSpring > 0 || PositionDamper > 0;
    }

    /// <summary>A limit: a distance for linear limits, an angle in degrees for angular ones.</summary>
    public struct JointLimit
    {
        public float Limit;

        public JointLimit(float limit) => Limit = limit;
    }

    /// <summary>A hinge's angular limits in degrees, relative to the pose the hinge was made in.</summary>
    public struct JointLimits
    {
        public float Min;
        public float Max;

        public JointLimits(float min, float max)
        {
            Min = min;
            Max = max;
        }
    }

    /// <summary>A hinge motor: reaches <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/>.</summary>
    public struct JointMotor
    {
        public float TargetVelocity;
        public float Force;

        /// <summary>The motor only speeds the hinge up and never brakes it.</summary>
        public bool FreeSpin;

        public JointMotor(float targetVelocity, float force, bool freeSpin = false)
        {
            TargetVelocity = targetVelocity;
            Force = force;
            FreeSpin = freeSpin;
        }
    }

    /// <summary>A hinge spring toward <see cref="TargetPosition"/> (degrees).</summary>
    public struct JointSpring
    {
        public float Spring;
        public float Damper;
        public float TargetPosition;

        public JointSpring(float spring, float damper, float targetPosition = 0)
        {
            Spring = spring;
            Damper = damper;
            TargetPosition = targetPosition;
        }
    }

    internal static class JointChecks
    {
        public static float NonNegative(float value, string name)
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "The value must be zero or more.");
            return value;
        }

        public static void Finite(float value, string name)
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "The value must be finite.");
        }
    }
}
