using System;
using System.Numerics;
using System.Security.Cryptography;

namespace Stage
{
    /// <summary>
    /// A small seeded generator (PCG32), the same sequence on every machine and runtime for the same seed.
    /// </summary>
    public sealed class RandomSource
    {
        private const ulong Multiplier = 6364136223846793005UL;
        private ulong m_state;
        private readonly ulong m_increment;

        public RandomSource(ulong seed, ulong stream = 0xDA3E39CB94B95BDBUL)
        {
            Seed = seed;
            m_increment = (stream << 1) | 1UL;
            m_state = 0;
            NextUInt();
            m_state += seed;
            NextUInt();
        }

        /// <summary>A generator seeded from the system's cryptographic source.</summary>
        public static RandomSource FromEntropy() => new(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));

        public ulong Seed { get; }

        public uint NextUInt()
        {
            ulong old = m_state;
            m_state = old * Multiplier + m_increment;
            uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
            int rot = (int)(old >> 59);
            return BitOperations.RotateRight(xorShifted, rot);
        }

        /// <summary>A float in 0..1, both ends included.</summary>
        public float Value => (NextUInt() >> 8) / 16777215f;

        /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
        public float Range(float min, float max) => min + (max - min) * Value;

        /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; min when max &lt;= min.</summary>
        public int Range(int min, int max)
        {
            if (max <= min) return min;
            ulong span = (ulong)((long)max - min);
            return (int)(min + (long)((NextUInt() * span) >> 32));
        }

        /// <summary>A point inside (or on) the unit sphere, uniformly distributed.</summary>
        public Vector3 InsideUnitSphere()
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (StageMath.SqrMagnitude(p) <= 1f) return p;
            }
        }

        public Vector2 InsideUnitCircle()
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
