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
    public struct JointDrive : IEquatable<JointDrive>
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

        public readonly bool Equals(JointDrive other)
            => PositionSpring == other.PositionSpring && PositionDamper == other.PositionDamper && MaximumForce == other.MaximumForce;

        public override readonly bool Equals(object? obj) => obj is JointDrive other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(PositionSpring, PositionDamper, MaximumForce);
    }

    /// <summary>A limit: a distance for linear limits, an angle in degrees for angular ones.</summary>
    public struct JointLimit : IEquatable<JointLimit>
    {
        public float Limit;

        public JointLimit(float limit) => Limit = limit;

        public readonly bool Equals(JointLimit other) => Limit == other.Limit;

        public override readonly bool Equals(object? obj) => obj is JointLimit other && Equals(other);

        public override readonly int GetHashCode() => Limit.GetHashCode();
    }

    /// <summary>A hinge's angular limits in degrees, relative to the pose the hinge was made in.</summary>
    public struct JointLimits : IEquatable<JointLimits>
    {
        public float Min;
        public float Max;

        public JointLimits(float min, float max)
        {
            Min = min;
            Max = max;
        }

        public readonly bool Equals(JointLimits other) => Min == other.Min && Max == other.Max;

        public override readonly bool Equals(object? obj) => obj is JointLimits other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    }

    /// <summary>A hinge motor: reaches <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/>.</summary>
    public struct JointMotor : IEquatable<JointMotor>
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

        public readonly bool Equals(JointMotor other)
            => TargetVelocity == other.TargetVelocity && Force == other.Force && FreeSpin == other.FreeSpin;

        public override readonly bool Equals(object? obj) => obj is JointMotor other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(TargetVelocity, Force, FreeSpin);
    }

    /// <summary>A hinge spring toward <see cref="TargetPosition"/> (degrees).</summary>
    public struct JointSpring : IEquatable<JointSpring>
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

        public readonly bool Equals(JointSpring other) => Spring == other.Spring && Damper == other.Damper && TargetPosition == other.TargetPosition;

        public override readonly bool Equals(object? obj) => obj is JointSpring other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Spring, Damper, TargetPosition);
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
