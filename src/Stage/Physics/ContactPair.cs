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

        // Each row's angular directions, r x d, and their images under the inverse inertia, per body.
        public Vector4 AN, BN, IAN, IBN;
        public Vector4 AT1, BT1, IAT1, IBT1;
        public Vector4 AT2, BT2, IAT2, IBT2;
        public float NormalMass, TangentMass1, TangentMass2, VelocityBias, PositionBias;

        /// <summary>The approach speed of a bounce whose gap this step closed; the bounce itself happens on touching.</summary>
        public float PendingBounce;

        /// <summary>The point's place in the manifold's plane, as its weights on the block's turns about the tangents.</summary>
        public float Turn1, Turn2;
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

        /// <summary>A collider switched between trigger and solid during a touch: the old kind's end is reported first.</summary>
        public bool KindEnded;

        public Vector3 Normal;
        public Vector3 Tangent1, Tangent2;
        public int Count;
        public readonly ManifoldPoint[] Points = new ManifoldPoint[MaxPoints];
        public float Friction, Restitution;

        /// <summary>The rows' directions scaled per axis by each body's inverse mass.</summary>
        public Vector4 MAN, MBN, MAT1, MBT1, MAT2, MBT2;

        /// <summary>Normal and tangents, four-wide for the solver.</summary>
        public Vector4 N4, T14, T24;
        public int BodyA, BodyB;

        /// <summary>
        /// Three or more points spanning an area: their normal rows are solved together (see the solver), with this
        /// matrix taking the points' velocity errors, gathered onto the block, to the impulses that remove them.
        /// </summary>
        public bool Block;
        public Mat3 BlockMatrix;
        public Vector3 RelativeVelocity;

        public void Reset(long key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
            Trigger = false;
            Solid = false;
            Touching = WasTouching = false;
            Dead = false;
            KindEnded = false;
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
