using System;
using System.Numerics;

namespace Stage
{
    /// <summary>One point of a contact, in world space.</summary>
    public readonly struct ContactPoint
    {
        internal ContactPoint(Vector3 point, Vector3 normal, float separation)
        {
            Point = point;
            Normal = normal;
            Separation = separation;
        }

        /// <summary>Halfway between the two surfaces.</summary>
        public Vector3 Point { get; }

        /// <summary>Points from the other collider toward the receiving one (the way the receiver is pushed).</summary>
        public Vector3 Normal { get; }

        /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
        public float Separation { get; }
    }

    /// <summary>
    /// A contact as seen from one collider (the receiver): the other collider, the relative velocity at the start of
    /// the step and up to four points. A value copy: it stays valid after the callback.
    /// </summary>
    public readonly struct Contact
    {
        private readonly ContactPoint m_p0, m_p1, m_p2, m_p3;

        internal Contact(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 impulse, int count,
            ContactPoint p0, ContactPoint p1, ContactPoint p2, ContactPoint p3)
        {
            Collider = collider;
            Other = other;
            RelativeVelocity = relativeVelocity;
            Impulse = impulse;
            PointCount = count;
            m_p0 = p0;
            m_p1 = p1;
            m_p2 = p2;
            m_p3 = p3;
        }

        /// <summary>The receiving collider.</summary>
        public Collider Collider { get; }

        /// <summary>The collider touched.</summary>
        public Collider Other { get; }

        /// <summary>The other collider's body, or null for a static collider.</summary>
        public Body? OtherBody => Other.AttachedBody;

        public SceneObject OtherObject => Other.SceneObject;

        /// <summary>The receiver's velocity minus the other's at the first point, before the step resolved the contact.</summary>
        public Vector3 RelativeVelocity { get; }

        /// <summary>Total impulse the step applied to the receiver through this contact.</summary>
        public Vector3 Impulse { get; }

        /// <summary>0 for a contact that has ended.</summary>
        public int PointCount { get; }

        public ContactPoint GetPoint(int index)
        {
            if ((uint)index >= (uint)PointCount)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");
            return index switch { 0 => m_p0, 1 => m_p1, 2 => m_p2, _ => m_p3 };
        }

        public override string ToString() => $"{Collider.Name} touching {Other.Name} ({PointCount} points)";
    }

    /// <summary>The nearest hit of a cast.</summary>
    public struct RaycastHit
    {
        public Vector3 Point;

        /// <summary>The surface normal of the hit collider at the point.</summary>
        public Vector3 Normal;

        /// <summary>How far the cast travelled before the hit.</summary>
        public float Distance;

        public Collider? Collider;

        public readonly Body? Body => Collider?.AttachedBody;

        public readonly Transform? Transform => Collider?.Transform;
    }

    /// <summary>Whether a cast sees trigger colliders.</summary>
    public enum TriggerQuery
    {
        /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
        UseGlobal = 0,
        Ignore = 1,
        Collide = 2,
    }

    /// <summary>How two materials' values combine; the stronger mode of the two wins (Maximum over Multiply over Minimum over Average).</summary>
    public enum CombineMode
    {
        Average = 0,
        Minimum = 1,
        Multiply = 2,
        Maximum = 3,
    }

    /// <summary>How <see cref="Body.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
    public enum ForceMode
    {
        /// <summary>A force over the step: velocity changes by force x step / mass.</summary>
        Force = 0,

        /// <summary>An acceleration over the step, whatever the mass.</summary>
        Acceleration = 5,

        /// <summary>An instant impulse: velocity changes by impulse / mass.</summary>
        Impulse = 1,

        /// <summary>An instant velocity change, whatever the mass.</summary>
        VelocityChange = 2,
    }

    /// <summary>Per-axis freezes of a body, in world axes.</summary>
    [Flags]
    public enum BodyConstraints
    {
        None = 0,
        FreezePositionX = 2,
        FreezePositionY = 4,
        FreezePositionZ = 8,
        FreezeRotationX = 16,
        FreezeRotationY = 32,
        FreezeRotationZ = 64,
        FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
        FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
        FreezeAll = FreezePosition | FreezeRotation,
    }
}
