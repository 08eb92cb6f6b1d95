using System.Numerics;

namespace Stage
{
    internal struct ManifoldPoint
    {
        public Vector3 Position;
        public float Separation;

        /// <summary>The point in A's shape frame, for matching points across steps.</summary>
        public Vector3 LocalA;

        public float NormalImpulse, TangentImpulse1, TangentImpulse2, PositionImpulse;
        public Vector3 RA, RB;
        public float NormalMass, TangentMass1, TangentMass2, VelocityBias, PositionBias;

        /// <summary>The approach speed of a bounce whose gap this step closed; the bounce itself happens on touching.</summary>
        public float PendingBounce;
    }

    /// <summary>Two colliders whose bounds meet, kept from step to step while they do.</summary>
    internal sealed class ContactPair
    {
        public const int MaxPoints = 4;

        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;

        /// <summary>Only one side (or neither) can be pushed; such pairs still report contacts.</summary>
        public bool Solid;
        public bool Touching, WasTouching;

        /// <summary>Left the broad phase this step; reported as ended, then recycled.</summary>
        public bool Dead;

        public Vector3 Normal;
        public Vector3 Tangent1, Tangent2;
        public int Count;
        public readonly ManifoldPoint[] Points = new ManifoldPoint[MaxPoints];
        public float Friction, Restitution;
        public int BodyA, BodyB;
        public Vector3 RelativeVelocity;
        public float Margin;

        public void Reset(long key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
            Trigger = false;
            Solid = false;
            Touching = WasTouching = false;
            Dead = false;
            Count = 0;
            RelativeVelocity = Vector3.Zero;
        }

        public float TotalNormalImpulse()
        {
            float s = 0;
            for (int i = 0; i < Count; i++) s += Points[i].NormalImpulse;
            return s;
        }

        public float MinSeparation()
        {
            float m = float.MaxValue;
            for (int i = 0; i < Count; i++) if (Points[i].Separation < m) m = Points[i].Separation;
            return m;
        }
    }
}
