using System;
using System.Numerics;

namespace Stage
{
    public static partial class StageMath
    {
        /// <summary>x, then y, then z, then w.</summary>
        public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

        /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>: what <c>a * b</c> means.</summary>
        public static Quaternion Multiply(Quaternion a, Quaternion b)
        {
            float cx = a.Y * b.Z - a.Z * b.Y;
            float cy = a.Z * b.X - a.X * b.Z;
            float cz = a.X * b.Y - a.Y * b.X;
            float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
            return new Quaternion(
                a.X * b.W + b.X * a.W + cx,
                a.Y * b.W + b.Y * a.W + cy,
                a.Z * b.W + b.Z * a.W + cz,
                a.W * b.W - dot);
        }

        public static float SqrMagnitude(Quaternion q) => q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;

        public static Quaternion Conjugate(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

        public static Quaternion Inverse(Quaternion q)
        {
            float inv = 1f / SqrMagnitude(q);
            return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
        }

        public static Quaternion Normalize(Quaternion q)
        {
            float len = MathF.Sqrt(SqrMagnitude(q));
            return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
        }

        /// <summary>Turns <paramref name="v"/> by <paramref name="q"/> (a unit rotation).</summary>
        public static Vector3 Rotate(Quaternion q, Vector3 v)
        {
            float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
            float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
            float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
            float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
            return new Vector3(
                v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
                v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
                v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
        }

        /// <summary>Angle in degrees between two rotations, 0..180.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
            return dot > 1f - 1e-6f ? 0f : Acos(dot) * 2f * Rad2Deg;
        }

        public static Quaternion AngleAxis(float degrees, Vector3 axis)
        {
            if (SqrMagnitude(axis) < 1e-12f) return Quaternion.Identity;
            var n = Normalize(axis);
            float half = degrees * Deg2Rad * 0.5f;
            float s = Sin(half);
            return new Quaternion(n.X * s, n.Y * s, n.Z * s, Cos(half));
        }

        /// <summary>Rotation from Euler degrees: z first, then x, then y.</summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            float hx = x * Deg2Rad * 0.5f, hy = y * Deg2Rad * 0.5f, hz = z * Deg2Rad * 0.5f;
            float sx = Sin(hx), cx = Cos(hx);
            float sy = Sin(hy), cy = Cos(hy);
            float sz = Sin(hz), cz = Cos(hz);
            return new Quaternion(
                cy * sx * cz + sy * cx * sz,
                sy * cx * cz - cy * sx * sz,
                cy * cx * sz - sy * sx * cz,
                cy * cx * cz + sy * sx * sz);
        }

        public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

        /// <summary>Euler degrees (each in 0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
        public static Vector3 ToEuler(Quaternion q)
        {
            q = Normalize(q);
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
                y = sinX > 0 ? Atan2(r01, r00) : Atan2(-r01, r00);
                z = 0;
            }
            else
            {
                x = Asin(sinX);
                y = Atan2(r02, r22);
                z = Atan2(r10, r11);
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
            if (SqrMagnitude(forward) < 1e-12f) return Quaternion.Identity;
            var z = Normalize(forward);
            var x = Cross(up, z);
            if (SqrMagnitude(x) < 1e-12f)
            {
                // Up is parallel to forward: pick any perpendicular right.
                x = Cross(MathF.Abs(z.Y) < 0.9f ? Up : Right, z);
            }
            x = Normalize(x);
            var y = Cross(z, x);
            return Normalize(FromAxes(x, y, z));
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

        /// <summary>
        /// The rotation that turns the unit axes into the orthonormal <paramref name="x"/>, <paramref name="y"/> and
        /// <paramref name="z"/>, from the largest of the trace and the diagonal so the square root stays well away from 0.
        /// </summary>
        public static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z)
        {
            float trace = x.X + y.Y + z.Z;
            if (trace > 0f)
            {
                float s = MathF.Sqrt(trace + 1f);
                float inv = 0.5f / s;
                return new Quaternion((y.Z - z.Y) * inv, (z.X - x.Z) * inv, (x.Y - y.X) * inv, s * 0.5f);
            }
            if (x.X >= y.Y && x.X >= z.Z)
            {
                float s = MathF.Sqrt(1f + x.X - y.Y - z.Z);
                float inv = 0.5f / s;
                return new Quaternion(0.5f * s, (x.Y + y.X) * inv, (x.Z + z.X) * inv, (y.Z - z.Y) * inv);
            }
            if (y.Y > z.Z)
            {
                float s = MathF.Sqrt(1f + y.Y - x.X - z.Z);
                float inv = 0.5f / s;
                return new Quaternion((y.X + x.Y) * inv, 0.5f * s, (z.Y + y.Z) * inv, (z.X - x.Z) * inv);
            }
            {
                float s = MathF.Sqrt(1f + z.Z - x.X - y.Y);
                float inv = 0.5f / s;
                return new Quaternion((z.X + x.Z) * inv, (z.Y + y.Z) * inv, 0.5f * s, (x.Y - y.X) * inv);
            }
        }

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = Normalize(from);
            var b = Normalize(to);
            float dot = Dot(a, b);
            if (dot > 1f - 1e-7f) return Quaternion.Identity;
            if (dot < -1f + 1e-7f)
            {
                var axis = Cross(Right, a);
                if (SqrMagnitude(axis) < 1e-8f) axis = Cross(Up, a);
                var n = Normalize(axis);
                // Half a turn: sin(90 degrees) is 1, its cosine 0.
                return new Quaternion(n.X, n.Y, n.Z, 0f);
            }
            var c = Cross(a, b);
            return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
        }

        /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Angle(from, to);
            if (angle == 0f) return to;
            return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }

        public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Clamp01(t));

        /// <summary>Along the shorter arc from <paramref name="a"/> to <paramref name="b"/> at a constant rate.</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            float cos = Dot(a, b);
            bool flip = cos < 0f;
            if (flip) cos = -cos;
            float sa, sb;
            if (cos > 1f - 1e-6f)
            {
                // Nearly the same rotation: the arc is a straight line to float precision.
                sa = 1f - t;
                sb = flip ? -t : t;
            }
            else
            {
                float omega = Acos(cos);
                float inv = 1f / Sin(omega);
                sa = Sin((1f - t) * omega) * inv;
                sb = Sin(t * omega) * inv;
                if (flip) sb = -sb;
            }
            return new Quaternion(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
        }

        /// <summary>The blend of two rotations, along the shorter way and normalised.</summary>
        public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
        {
            t = Clamp01(t);
            float ta = 1f - t;
            float tb = Dot(a, b) >= 0f ? t : -t;
            return Normalize(new Quaternion(ta * a.X + tb * b.X, ta * a.Y + tb * b.Y, ta * a.Z + tb * b.Z, ta * a.W + tb * b.W));
        }
    }
}
