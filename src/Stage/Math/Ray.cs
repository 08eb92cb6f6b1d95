using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A half-line from an origin along a unit direction.</summary>
    public readonly struct Ray
    {
        public Ray(Vector3 origin, Vector3 direction)
        {
            Origin = origin;
            Direction = StageMath.NormalizeSafe(direction);
        }

        public Vector3 Origin { get; }
        public Vector3 Direction { get; }

        public Vector3 GetPoint(float distance) => Origin + Direction * distance;

        /// <summary>
        /// Where the ray meets <paramref name="plane"/> in front of its origin. False when the ray is parallel to
        /// the plane or the plane lies behind the origin; <paramref name="distance"/> is then 0 or the negative distance.
        /// </summary>
        public bool Intersect(Plane plane, out float distance)
        {
            float denom = StageMath.Dot(plane.Normal, Direction);
            float num = -StageMath.Dot(plane.Normal, Origin) - plane.D;
            if (MathF.Abs(denom) < 1e-7f)
            {
                distance = 0;
                return false;
            }
            distance = num / denom;
            return distance > 0;
        }

        public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
    }

    public static class Planes
    {
        /// <summary>The plane through <paramref name="point"/> with the given normal (normalised here).</summary>
        public static Plane Through(Vector3 point, Vector3 normal)
        {
            var n = StageMath.NormalizeSafe(normal);
            return new Plane(n, -StageMath.Dot(n, point));
        }

        public static float SignedDistance(this Plane plane, Vector3 point) => StageMath.Dot(plane.Normal, point) + plane.D;

        public static Vector3 ClosestPoint(this Plane plane, Vector3 point) => point - plane.Normal * plane.SignedDistance(point);
    }
}
