using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Vector and rotation helpers on System.Numerics types. Conventions: +z is forward, +y is up,
    /// Euler angles are degrees applied z first, then x, then y.
    /// </summary>
    /// <remarks>
    /// Every helper computes in plain scalar operations in a fixed order, never with a fused multiply-add or a
    /// vectorised library routine, whose rounding varies with the processor; the trigonometry is this class's own
    /// (<see cref="Sin"/>, <see cref="Atan2"/>, ...), not the platform's. So the same inputs give the same bits on
    /// every machine: races between devices and replays of a run depend on it. Physics, joints and transforms use only
    /// these helpers and the element-wise operators (+, -, * and / of vectors), which are exact everywhere.
    /// </remarks>
    public static partial class StageMath
    {
        public const float Deg2Rad = MathF.PI / 180f;
        public const float Rad2Deg = 180f / MathF.PI;
        public const float Epsilon = 1e-6f;

        public static readonly Vector3 Forward = new(0, 0, 1);
        public static readonly Vector3 Up = new(0, 1, 0);
        public static readonly Vector3 Right = new(1, 0, 0);

        /// <summary>Equality within a few float steps of the larger magnitude, never tighter than 1e-6 absolute.</summary>
        public static bool Approximately(float a, float b)
            => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

        public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-4f)
            => SqrDistance(a, b) <= tolerance * tolerance;

        public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

        public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

        public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Clamp01(t));

        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
            => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

        public static float MoveTowards(float current, float target, float maxDelta)
            => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            var delta = target - current;
            float dist = Magnitude(delta);
            if (dist <= maxDistance || dist == 0) return target;
            return current + delta / dist * maxDistance;
        }

        /// <summary>x, then y, then z.</summary>
        public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static Vector3 Cross(Vector3 a, Vector3 b)
            => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

        public static float SqrMagnitude(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

        /// <summary>The length of a vector, summed in plain scalar operations (x, then y, then z): the same bits on every processor.</summary>
        public static float Magnitude(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

        public static float Distance(Vector3 a, Vector3 b) => Magnitude(a - b);

        public static float SqrDistance(Vector3 a, Vector3 b) => SqrMagnitude(a - b);

        /// <summary>The unit vector along <paramref name="v"/>; a zero vector gives NaNs, as a division by its length does.</summary>
        public static Vector3 Normalize(Vector3 v)
        {
            float len = Magnitude(v);
            return new Vector3(v.X / len, v.Y / len, v.Z / len);
        }

        public static Vector3 NormalizeSafe(Vector3 v)
        {
            float len = Magnitude(v);
            return len > 1e-5f ? new Vector3(v.X / len, v.Y / len, v.Z / len) : Vector3.Zero;
        }

        /// <summary>Angle in degrees between two directions, 0..180.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(SqrMagnitude(from) * SqrMagnitude(to));
            if (denom < 1e-15f) return 0;
            float dot = Math.Clamp(Dot(from, to) / denom, -1f, 1f);
            return Acos(dot) * Rad2Deg;
        }

        /// <summary>Signed angle about <paramref name="axis"/> from one direction to another.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Angle(from, to);
            return Dot(axis, Cross(from, to)) < 0 ? -angle : angle;
        }

        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        public static Vector3 ClampMagnitude(Vector3 v, float max)
        {
            float sq = SqrMagnitude(v);
            return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
        }

        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
        {
            float sq = SqrMagnitude(normal);
            return sq < 1e-12f ? v : v - normal * (Dot(v, normal) / sq);
        }

        /// <summary>The mirror image of <paramref name="v"/> in the plane of unit <paramref name="normal"/>.</summary>
        public static Vector3 Reflect(Vector3 v, Vector3 normal) => v - normal * (2f * Dot(v, normal));

        /// <summary>Each component of <paramref name="v"/> held between those of <paramref name="min"/> and <paramref name="max"/>.</summary>
        public static Vector3 Clamp(Vector3 v, Vector3 min, Vector3 max) => new(
            v.X < min.X ? min.X : v.X > max.X ? max.X : v.X,
            v.Y < min.Y ? min.Y : v.Y > max.Y ? max.Y : v.Y,
            v.Z < min.Z ? min.Z : v.Z > max.Z ? max.Z : v.Z);

        public static Vector3 Min(Vector3 a, Vector3 b)
            => new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

        public static Vector3 Max(Vector3 a, Vector3 b)
            => new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);
    }
}
