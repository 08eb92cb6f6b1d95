using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Vector and rotation helpers on System.Numerics types. Conventions: +z is forward, +y is up,
    /// Euler angles are degrees applied z first, then x, then y.
    /// </summary>
    public static class StageMath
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
            => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

        public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

        public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

        public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

        public static float MoveTowards(float current, float target, float maxDelta)
            => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            var delta = target - current;
            float dist = delta.Length();
            if (dist <= maxDistance || dist == 0) return target;
            return current + delta / dist * maxDistance;
        }

        /// <summary>Angle in degrees between two directions, 0..180.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1e-15f) return 0;
            float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Rad2Deg;
        }

        /// <summary>Signed angle about <paramref name="axis"/> from one direction to another.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
        }

        /// <summary>Angle in degrees between two rotations, 0..180.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
            return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
        }

        public static Quaternion AngleAxis(float degrees, Vector3 axis)
        {
            if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
        }

        /// <summary>Rotation from Euler degrees: z first, then x, then y.</summary>
        public static Quaternion Euler(float x, float y, float z)
            => Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

        public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

        /// <summary>Euler degrees (each in 0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
        public static Vector3 ToEuler(Quaternion q)
        {
            q = Quaternion.Normalize(q);
            // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors).
            float r01 = 2f * (q.X * q.Y - q.W * q.Z);
            float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            float r02 = 2f * (q.X * q.Z + q.W * q.Y);
            float r10 = 2f * (q.X * q.Y + q.W * q.Z);
            float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            float r12 = 2f * (q.Y * q.Z - q.W * q.X);
            float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float sinX = Math.Clamp(-r12, -1f, 1f);
            float x, y, z;
            if (MathF.Abs(sinX) > 0.999999f)
            {
                // Gimbal lock: y and z turn about the same axis, so fold everything into y.
                x = MathF.CopySign(MathF.PI / 2f, sinX);
                y = sinX > 0 ? MathF.Atan2(r01, r00) : MathF.Atan2(-r01, r00);
                z = 0;
            }
            else
            {
                x = MathF.Asin(sinX);
                y = MathF.Atan2(r02, r22);
                z = MathF.Atan2(r10, r11);
            }
            return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
        }

        public static float Wrap360(float degrees)
        {
            float r = degrees % 360f;
            if (r < 0) r += 360f;
            return r >= 360f - 1e-4f ? 0f : r;
        }

        /// <summary>Rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            var z = Vector3.Normalize(forward);
            var x = Vector3.Cross(up, z);
            if (x.LengthSquared() < 1e-12f)
            {
                // Up is parallel to forward: pick any perpendicular right.
                x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Up : Right, z);
            }
            x = Vector3.Normalize(x);
            var y = Vector3.Cross(z, x);
            var m = new Matrix4x4(
                x.X, x.Y, x.Z, 0,
                y.X, y.Y, y.Z, 0,
                z.X, z.Y, z.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = Vector3.Normalize(from);
            var b = Vector3.Normalize(to);
            float dot = Vector3.Dot(a, b);
            if (dot > 1f - 1e-7f) return Quaternion.Identity;
            if (dot < -1f + 1e-7f)
            {
                var axis = Vector3.Cross(Right, a);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(Up, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            var c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c, 1f + dot));
        }

        /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Angle(from, to);
            if (angle == 0f) return to;
            return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }

        public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

        public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));

        public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        public static Vector3 ClampMagnitude(Vector3 v, float max)
        {
            float sq = v.LengthSquared();
            return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
        }

        /// <summary>The length of a vector, summed in plain scalar operations (x, then y, then z): the same bits on every processor.</summary>
        public static float Magnitude(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

        public static Vector3 NormalizeSafe(Vector3 v)
        {
            float len = v.Length();
            return len > 1e-5f ? v / len : Vector3.Zero;
        }

        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
        {
            float sq = normal.LengthSquared();
            return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
        }
    }
}
