/*
 * Finds the first touch of a ray or a moving box with one shape, choosing a method by the shape's
 * kind. Rays are solved directly: a quadratic for spheres and capsules, slabs for boxes. A moving
 * box is tested on separating axes against another box, and advanced step by step against a sphere
 * or capsule. Directions must be unit length, since the sphere quadratic and the stepping both
 * treat t as a distance. Normals point from the hit shape back towards the caster, and the outputs
 * mean something only when the result is true.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>Exact ray and box casts against single shapes. A cast that starts overlapping a shape does not hit it.</summary>
    internal static class Casts
    {
        public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
        {
            switch (s.Kind)
            {
                case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, o, d, maxDistance, out t, out normal);
                case ShapeKind.Capsule: return RayCapsule(in s, o, d, maxDistance, out t, out normal);
                default: return RayBox(in s, o, d, maxDistance, out t, out normal);
            }
        }

        private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
        {
            t = 0;
            normal = default;
            var m = o - c;
            // Positive only when the start is outside the sphere; a start on the surface counts as
            // overlapping and does not hit.
            float cc = StageMath.SqrMagnitude(m) - r * r;
            if (cc <= 0) return false;
            float b = StageMath.Dot(m, d);
            // From outside, a positive b means the ray is moving away from the centre, so it
            // cannot reach the sphere.
            if (b > 0) return false;
            float disc = b * b - cc;
            if (disc < 0) return false;
            // The smaller root is the near side. Radius 1 at the origin, seen from x = -3 along
            // +x, gives cc = 8, b = -3, disc = 1 and t = 2.
            t = -b - MathF.Sqrt(disc);
            if (t < 0 || t > maxDistance) return false;
            // A zero radius gives no surface direction and would divide by zero, so the normal
            // faces back along the ray.
            normal = r > 0 ? (o + d * t - c) / r : -d;
            return true;
        }

        private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
        {
            t = 0;
            normal = default;
            float r = s.Radius;
            if (StageMath.SqrDistance(o, Narrow.ClosestOnSegment(o, s.SegmentA, s.SegmentB)) <= r * r) return false;
            float best = float.MaxValue;
            var u = s.Axis;
            var m = o - s.Center;
            // Removing the part along the axis leaves a 2-D ray against a circle, which is the
            // endless cylinder around the segment.
            var mp = m - u * StageMath.Dot(m, u);
            var dp = d - u * StageMath.Dot(d, u);
            float a = StageMath.SqrMagnitude(dp);
            // A ray parallel to the axis cannot cross the cylinder's side, and dividing by a would
            // fail, so only the caps are tried.
            if (a > 1e-12f)
            {
                float b = StageMath.Dot(mp, dp);
                float c = StageMath.SqrMagnitude(mp) - r * r;
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    // The side counts only between the segment's ends; a hit on the endless
                    // cylinder beyond them is left to the caps.
                    if (tc >= 0 && MathF.Abs(StageMath.Dot(m + d * tc, u)) <= s.HalfHeight)
                    {
                        best = tc;
                        normal = StageMath.Normalize(mp + dp * tc);
                    }
                }
            }
            // The caps are tested as whole spheres, and the nearest hit wins over the side.
            if (RaySphere(s.SegmentA, r, o, d, maxDistance, out float ta, out var na) && ta < best) { best = ta; normal = na; }
            if (RaySphere(s.SegmentB, r, o, d, maxDistance, out float tb, out var nb) && tb < best) { best = tb; normal = nb; }
            if (best > maxDistance) return false;
            t = best;
            return true;
        }

        private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
        {
            t = 0;
            normal = default;
            // The box frame is centred and axis-aligned, and t found there is used unchanged as
            // the world distance.
            var lo = s.ToLocal(o);
            var ld = s.DirToLocal(d);
            var h = s.HalfExtents;
            if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
            float enter = 0, exit = maxDistance;
            int enterAxis = -1;
            float enterSign = 0;
            for (int i = 0; i < 3; i++)
            {
                float oi = Narrow.Get(lo, i), di = Narrow.Get(ld, i), hi = Narrow.Get(h, i);
                if (MathF.Abs(di) < 1e-12f)
                {
                    // With no motion across this slab, a start outside it stays outside; a start
                    // inside puts no limit on t.
                    if (MathF.Abs(oi) > hi) return false;
                    continue;
                }
                float inv = 1f / di;
                float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
                // The lower face is entered first unless the ray runs towards negative, when the
                // swap makes it the upper face. The sign is that face's outward direction.
                float sign = -1;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                    sign = 1;
                }
                // The second condition lets a start lying exactly in a face's plane, with t1 = 0,
                // still name an entry axis; otherwise the normal would have no face to come from.
                if (t1 > enter || enterAxis < 0 && t1 >= enter)
                {
                    enter = t1;
                    enterAxis = i;
                    enterSign = sign;
                }
                exit = MathF.Min(exit, t2);
                if (enter > exit) return false;
            }
            if (enterAxis < 0) return false;
            t = enter;
            normal = s.DirToWorld(Narrow.Axis(enterAxis) * enterSign);
            return true;
        }

        /// <summary>
        /// Moves box <paramref name="box"/> along unit <paramref name="d"/> up to <paramref name="maxDistance"/> and finds
        /// where it first touches <paramref name="s"/>: the distance, the hit shape's normal and the touching point.
        /// </summary>
        public static bool Box(in WorldShape box, Vector3 d, float maxDistance, in WorldShape s, NarrowResult scratch,
            out float t, out Vector3 normal, out Vector3 point)
        {
            // Only the box against box test uses scratch, and it overwrites what was there.
            if (s.Kind == ShapeKind.Box) return BoxBox(in box, d, maxDistance, in s, scratch, out t, out normal, out point);
            return BoxRounded(in box, d, maxDistance, in s, out t, out normal, out point);
        }

        /// <summary>Separating axes over time: each axis gives an interval of overlap; the latest entry is the hit.</summary>
        private static bool BoxBox(in WorldShape a, Vector3 d, float maxDistance, in WorldShape b, NarrowResult scratch,
            out float t, out Vector3 normal, out Vector3 point)
        {
            t = 0;
            normal = default;
            point = default;
            Span<Vector3> ax = stackalloc Vector3[3];
            Span<Vector3> bx = stackalloc Vector3[3];
            for (int i = 0; i < 3; i++)
            {
                ax[i] = a.Axes.Column(i);
                bx[i] = b.Axes.Column(i);
            }
            float enter = float.MinValue, exit = float.MaxValue;
            Vector3 enterN = Vector3.UnitY;
            var rel = b.Center - a.Center;
            // Three face axes of each box, then the nine cross products of their edges: k = 10
            // pairs ax[1] with bx[1].
            for (int k = 0; k < 15; k++)
            {
                Vector3 n;
                if (k < 3) n = ax[k];
                else if (k < 6) n = bx[k - 3];
                else
                {
                    n = StageMath.Cross(ax[(k - 6) / 3], bx[(k - 6) % 3]);
                    float len = StageMath.Magnitude(n);
                    // Nearly parallel edges give a cross product too short to normalise, so the
                    // pair is skipped.
                    if (len < 1e-4f) continue;
                    n /= len;
                }
                float rr = Proj(ax, a.HalfExtents, n) + Proj(bx, b.HalfExtents, n);
                float d0 = StageMath.Dot(rel, n);
                float v = StageMath.Dot(d, n);
                float t1, t2;
                if (MathF.Abs(v) < 1e-9f)
                {
                    // The motion does not change the gap on this axis, so boxes apart on it never
                    // meet.
                    if (MathF.Abs(d0) > rr) return false;
                    continue;
                }
                // The boxes overlap on n while the centre gap d0 - v * t is within rr. With d0 =
                // 3, rr = 1 and v = 1, that is from t = 2 to t = 4.
                t1 = (d0 - rr) / v;
                t2 = (d0 + rr) / v;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > enter)
                {
                    enter = t1;
                    // The hit face of b faces back against the motion.
                    enterN = v > 0 ? -n : n;
                }
                exit = MathF.Min(exit, t2);
                if (enter > exit) return false;
            }
            // An entry at or before zero means the boxes already touch or overlap, or that the
            // overlap lies behind the start.
            if (enter <= 0 || enter > maxDistance) return false;
            t = enter;
            normal = enterN;
            var moved = a;
            moved.Center += d * t;
            // With the box placed at the hit, the average of the contact points stands for the
            // whole touching area, such as the middle of a shared face.
            Narrow.Collide(in moved, in b, 1e-3f, scratch);
            if (scratch.Count > 0)
            {
                var sum = Vector3.Zero;
                for (int i = 0; i < scratch.Count; i++) sum += scratch.Points[i];
                point = sum / scratch.Count;
            }
            else
            {
                // Without contacts, the point is taken from the moved box's centre towards the hit
                // shape, as far as the box reaches along the normal.
                point = moved.Center - normal * Proj(ax, a.HalfExtents, normal);
            }
            return true;
        }

        /// <summary>
        /// Half the box's width along n. The absolute values pick the farthest corner: half extents
        /// of 1 and n at 45 degrees between two axes give about 1.414.
        /// </summary>
        private static float Proj(ReadOnlySpan<Vector3> axes, Vector3 h, Vector3 n)
            => h.X * MathF.Abs(StageMath.Dot(axes[0], n)) + h.Y * MathF.Abs(StageMath.Dot(axes[1], n)) + h.Z * MathF.Abs(StageMath.Dot(axes[2], n));

        /// <summary>Against a sphere or capsule: conservative advancement on the exact box-to-segment distance.</summary>
        private static bool BoxRounded(in WorldShape box, Vector3 d, float maxDistance, in WorldShape s,
            out float t, out Vector3 normal, out Vector3 point)
        {
            t = 0;
            normal = default;
            point = default;
            // A sphere is treated as a segment whose two ends are both its centre.
            var segA = s.Kind == ShapeKind.Capsule ? s.SegmentA : s.Center;
            var segB = s.Kind == ShapeKind.Capsule ? s.SegmentB : s.Center;
            float travelled = 0;
            float dist = Distance(in box, segA, segB, s.Radius, out var boxPoint, out var segPoint);
            if (dist <= 0) return false;
            // The gap is the shortest distance to the shape, so moving by that much along a unit
            // direction cannot pass through it. A cast that has not come within 1e-4 after 64
            // rounds counts as a miss.
            for (int i = 0; i < 64; i++)
            {
                if (dist < 1e-4f)
                {
                    var n = boxPoint - segPoint;
                    float len = StageMath.Magnitude(n);
                    // With a tiny or zero radius the two points can coincide and give no
                    // direction, so the normal faces back along the motion.
                    normal = len > 1e-7f ? n / len : -d;
                    point = segPoint + normal * s.Radius;
                    t = travelled;
                    return true;
                }
                travelled += dist;
                if (travelled > maxDistance) return false;
                var moved = box;
                // Placed from the starting centre and the total travel, so rounding does not build
                // up from step to step.
                moved.Center = box.Center + d * travelled;
                dist = Distance(in moved, segA, segB, s.Radius, out boxPoint, out segPoint);
            }
            return false;
        }

        private static float Distance(in WorldShape box, Vector3 a, Vector3 b, float radius, out Vector3 boxPoint, out Vector3 segPoint)
        {
            // In the box's frame, clamping a point to the half extents gives the nearest point of
            // the box.
            var p0 = box.ToLocal(a);
            var p1 = box.ToLocal(b);
            float t = Narrow.SegmentBoxClosest(p0, p1, box.HalfExtents, out float dist2);
            var p = p0 + (p1 - p0) * t;
            boxPoint = box.ToWorld(StageMath.Clamp(p, -box.HalfExtents, box.HalfExtents));
            segPoint = box.ToWorld(p);
            // The distance is to the inner segment, so taking off the radius gives the gap to the
            // surface, negative when they overlap.
            return MathF.Sqrt(dist2) - radius;
        }
    }
}
