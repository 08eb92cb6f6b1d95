/*
 * Keeps two corners and derives centre, size and extents from them on each read, so those values
 * cannot go stale. The containment, overlap and ray tests count touching a face as a hit. Nothing
 * here sorts the corners, so the tests rely on the caller giving a Min that is no greater than Max
 * on each axis.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>An axis-aligned box in world space.</summary>
    public struct Bounds : IEquatable<Bounds>
    {
        public Vector3 Min;
        public Vector3 Max;

        public Bounds(Vector3 min, Vector3 max)
        {
            Min = min;
            Max = max;
        }

        public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

        public readonly Vector3 Center => (Min + Max) * 0.5f;

        public readonly Vector3 Size => Max - Min;

        public readonly Vector3 Extents => (Max - Min) * 0.5f;

        public readonly bool Contains(Vector3 p)
            => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

        public readonly bool Intersects(in Bounds o)
            => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

        /// <summary>
        /// The amount is added on both sides of each axis, so the size grows by twice as much: 0.5
        /// turns a size of 2 into 3.
        /// </summary>
        public readonly Bounds Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

        /// <summary>
        /// A default value is a point at the origin, not an empty box, so a union started from it
        /// takes in the origin.
        /// </summary>
        public static Bounds Union(in Bounds a, in Bounds b) => new(StageMath.Min(a.Min, b.Min), StageMath.Max(a.Max, b.Max));

        /// <summary>Slab test of a ray segment [0, maxDistance] against the box.</summary>
        internal readonly bool RayHits(Vector3 origin, Vector3 invDir, float maxDistance)
        {
            var t1 = (Min - origin) * invDir;
            var t2 = (Max - origin) * invDir;
            var tmin = StageMath.Min(t1, t2);
            var tmax = StageMath.Max(t1, t2);
            // The ray is inside the box only while it is inside all three slabs: from the latest
            // entry to the earliest exit. The 0 and maxDistance limits cut this to the segment, so
            // a start inside the box hits.
            float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
            float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
            return enter <= exit;
        }

        public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;

        public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

        public override readonly int GetHashCode() => HashCode.Combine(Min, Max);

        public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

        public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

        public override readonly string ToString() => $"Center: {Center}, Size: {Size}";
    }
}
