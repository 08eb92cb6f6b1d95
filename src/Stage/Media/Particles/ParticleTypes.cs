using System.Numerics;

namespace Stage
{
    /// <summary>One live particle, as read from and written back to a particle system.</summary>
    public struct Particle
    {
        /// <summary>In the system's simulation space: local to its transform, or world.</summary>
        public Vector3 Position { get; set; }

        public Vector3 Velocity { get; set; }

        /// <summary>Seconds left; a particle written back with 0 or less dies.</summary>
        public float RemainingLifetime { get; set; }

        public float StartLifetime { get; set; }

        public float StartSize { get; set; }

        public Color StartColor { get; set; }

        /// <summary>Degrees about the view axis.</summary>
        public float Rotation { get; set; }

        /// <summary>Seconds lived: start lifetime minus remaining lifetime.</summary>
        public readonly float Age => StartLifetime - RemainingLifetime;
    }

    public enum ParticleValueMode
    {
        Constant = 0,
        RandomBetweenTwo = 1,
    }

    /// <summary>A start value: a constant (<see cref="Min"/>) or a random pick between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public struct ParticleValue
    {
        public ParticleValueMode Mode;
        public float Min;
        public float Max;

        public ParticleValue(float constant)
        {
            Mode = ParticleValueMode.Constant;
            Min = constant;
            Max = constant;
        }

        public ParticleValue(float min, float max)
        {
            Mode = ParticleValueMode.RandomBetweenTwo;
            Min = min;
            Max = max;
        }

        public static implicit operator ParticleValue(float constant) => new(constant);

        public readonly float Pick(RandomSource random)
            => Mode == ParticleValueMode.RandomBetweenTwo ? random.Range(Min, Max) : Min;
    }

    /// <summary>A start colour: a constant (<see cref="Min"/>) or a random blend between two colours.</summary>
    public struct ParticleColor
    {
        public ParticleValueMode Mode;
        public Color Min;
        public Color Max;

        public ParticleColor(Color constant)
        {
            Mode = ParticleValueMode.Constant;
            Min = constant;
            Max = constant;
        }

        public ParticleColor(Color min, Color max)
        {
            Mode = ParticleValueMode.RandomBetweenTwo;
            Min = min;
            Max = max;
        }

        public static implicit operator ParticleColor(Color constant) => new(constant);

        public readonly Color Pick(RandomSource random)
            => Mode == ParticleValueMode.RandomBetweenTwo ? Color.Lerp(Min, Max, random.Value) : Min;
    }

    /// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> into each cycle, repeated <see cref="Cycles"/> times.</summary>
    public struct ParticleBurst
    {
        public float Time;
        public ParticleValue Count;
        public int Cycles;
        public float Interval;

        public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
        {
            Time = time;
            Count = count;
            Cycles = cycles;
            Interval = interval;
        }
    }

    public enum ParticleShape
    {
        /// <summary>From the system's origin, along its forward axis.</summary>
        Point = 0,

        /// <summary>From inside a sphere of the shape radius, outward.</summary>
        Sphere = 1,

        /// <summary>From a disc of the shape radius, spreading by the shape angle around the forward axis.</summary>
        Cone = 2,
    }

    public enum ParticleSpace
    {
        /// <summary>Particles move with the system's transform.</summary>
        Local = 0,

        /// <summary>Particles stay where they were emitted, whatever the transform does.</summary>
        World = 1,
    }

    public enum ParticleStopBehavior
    {
        /// <summary>No new particles; the live ones finish their lives.</summary>
        StopEmitting = 0,

        /// <summary>No new particles, and the live ones are gone at once.</summary>
        StopEmittingAndClear = 1,
    }
}
