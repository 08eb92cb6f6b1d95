/*
 * Turns a pair of world-space shapes into contact points, a shared normal and separations. Collide
 * clears the result, orders the pair by kind and lets CollideOrdered pick the routine, which
 * leaves the result empty when the gap exceeds the margin. Capsules are reduced to spheres at the
 * closest points of their axes where one point is enough, so Spheres finishes several cases.
 * Separation is negative for overlap, and the normal points from A to B. The closest-point and
 * component helpers at the end also serve the box routines.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>Contact generation for every pair of shapes; points lie halfway between the surfaces.</summary>
    internal static partial class Narrow
    {
        /// <summary>Fills <paramref name="r"/> with the contact of A and B when their gap is at most <paramref name="margin"/>.</summary>
        public static void Collide(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            // The result object is refilled on each call, and the routines only add to it, so old
            // points must go first.
            r.Clear();
            // Ordering by kind means each mixed pair needs one routine. The swapped call yields a
            // normal from B to A, which Flip corrects; points and separations do not depend on the
            // order.
            if (a.Kind > b.Kind)
            {
                CollideOrdered(in b, in a, margin, r);
                r.Flip();
            }
            else
            {
                CollideOrdered(in a, in b, margin, r);
            }
        }

        private static void CollideOrdered(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            switch (a.Kind, b.Kind)
            {
                case (ShapeKind.Sphere, ShapeKind.Sphere):
                    Spheres(a.Center, a.Radius, b.Center, b.Radius, margin, r);
                    break;
                case (ShapeKind.Sphere, ShapeKind.Capsule):
                    Spheres(a.Center, a.Radius, ClosestOnSegment(a.Center, b.SegmentA, b.SegmentB), b.Radius, margin, r);
                    break;
                case (ShapeKind.Sphere, ShapeKind.Box):
                    SphereBox(in a, in b, margin, r);
                    break;
                case (ShapeKind.Capsule, ShapeKind.Capsule):
                    Capsules(in a, in b, margin, r);
                    break;
                case (ShapeKind.Capsule, ShapeKind.Box):
                    CapsuleBox(in a, in b, margin, r);
                    break;
                // Takes whatever pair is not listed above. The cases rely on ShapeKind placing
                // spheres before capsules and capsules before boxes; a new or reordered kind would
                // end up here and be read as boxes.
                default:
                    Boxes(in a, in b, margin, r);
                    break;
            }
        }

        private static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, NarrowResult r)
        {
            var d = cb - ca;
            float dist = StageMath.Magnitude(d);
            float sep = dist - ra - rb;
            if (sep > margin) return;
            // Coincident centres have no direction between them, so up is used instead of dividing
            // by almost zero. Radii of 1 with centres 1.8 apart give sep = -0.2, surface points at
            // 1 and 0.8, and a contact at 0.9.
            var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
            var pa = ca + n * ra;
            var pb = cb - n * rb;
            r.Normal = n;
            r.Add((pa + pb) * 0.5f, sep);
        }

        public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float len = StageMath.SqrMagnitude(ab);
            // Avoids dividing by zero when the ends coincide.
            if (len < 1e-12f) return a;
            // The projection of p as a fraction of the segment; clamping makes positions beyond an
            // end return that end.
            float t = Math.Clamp(StageMath.Dot(p - a, ab) / len, 0f, 1f);
            return a + ab * t;
        }

        /// <summary>Closest points of two segments (after Ericson).</summary>
        public static void ClosestSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
        {
            var d1 = q1 - p1;
            var d2 = q2 - p2;
            var rr = p1 - p2;
            float a = StageMath.SqrMagnitude(d1), e = StageMath.SqrMagnitude(d2), f = StageMath.Dot(d2, rr);
            float s, t;
            const float eps = 1e-12f;
            // Segments shrunk to points are handled first, since the general formulas divide by a
            // and e.
            if (a <= eps && e <= eps)
            {
                s = t = 0;
            }
            else if (a <= eps)
            {
                s = 0;
                t = Math.Clamp(f / e, 0f, 1f);
            }
            else
            {
                float c = StageMath.Dot(d1, rr);
                if (e <= eps)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else
                {
                    float b = StageMath.Dot(d1, d2);
                    float denom = a * e - b * b;
                    // The divisor is a * e times the squared sine of the angle between the
                    // segments, so the test is independent of their lengths. For parallel segments
                    // many pairs are equally close, and s = 0 is as good a start as another.
                    s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                    t = (b * s + f) / e;
                    // When t falls outside 0..1 it is held to that end, and s must be found again
                    // for the fixed point. For (0,0,0)-(4,0,0) against (1,1,0)-(1,3,0), t comes
                    // out as -0.5, becomes 0, and s = 4/16 = 0.25.
                    if (t < 0)
                    {
                        t = 0;
                        s = Math.Clamp(-c / a, 0f, 1f);
                    }
                    else if (t > 1)
                    {
                        t = 1;
                        s = Math.Clamp((b - c) / a, 0f, 1f);
                    }
                }
            }
            c1 = p1 + d1 * s;
            c2 = p2 + d2 * t;
        }

        private static void Capsules(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            float dot = StageMath.Dot(a.Axis, b.Axis);
            // Within about 5.7 degrees of parallel, in either sense. Capsules of almost no height
            // have no side to lie on and go to the general case.
            if (a.HalfHeight > 1e-5f && b.HalfHeight > 1e-5f && MathF.Abs(dot) > 0.995f)
            {
                // Side by side: one point at each end of the overlap, so a capsule can lie still on another.
                float t0 = StageMath.Dot(b.SegmentA - a.Center, a.Axis);
                float t1 = StageMath.Dot(b.SegmentB - a.Center, a.Axis);
                // Both ranges are measured along A's axis from its centre. With a half height of 1
                // and B covering 0.5 to 2.5, the overlap is 0.5 to 1. Capsules placed end to end
                // have none and use the general case.
                float lo = MathF.Max(-a.HalfHeight, MathF.Min(t0, t1));
                float hi = MathF.Min(a.HalfHeight, MathF.Max(t0, t1));
                if (hi - lo > 1e-3f)
                {
                    var pa0 = a.Center + a.Axis * lo;
                    var pb0 = ClosestOnSegment(pa0, b.SegmentA, b.SegmentB);
                    var d = pb0 - pa0;
                    float dist = StageMath.Magnitude(d);
                    // The axes meet at this point, so no normal can be taken from it.
                    if (dist < 1e-6f) goto general;
                    var n = d / dist;
                    r.Normal = n;
                    // Both points use the normal found at the lower end, because a result holds
                    // one normal for all its points.
                    AddSpherePair(pa0, pb0, n, a.Radius, b.Radius, margin, r);
                    var pa1 = a.Center + a.Axis * hi;
                    var pb1 = ClosestOnSegment(pa1, b.SegmentA, b.SegmentB);
                    AddSpherePair(pa1, pb1, n, a.Radius, b.Radius, margin, r);
                    return;
                }
            }
        general:
            ClosestSegments(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out var c1, out var c2);
            Spheres(c1, a.Radius, c2, b.Radius, margin, r);
        }

        private static void AddSpherePair(Vector3 ca, Vector3 cb, Vector3 n, float ra, float rb, float margin, NarrowResult r)
        {
            // Measured along the shared normal, not as the true distance, so that the separation
            // agrees with the normal stored.
            float sep = StageMath.Dot(cb - ca, n) - ra - rb;
            if (sep > margin) return;
            r.Add((ca + n * ra + cb - n * rb) * 0.5f, sep);
        }

        private static void SphereBox(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            var c = b.ToLocal(a.Center);
            var h = b.HalfExtents;
            // Clamping gives the closest box point and returns c itself when the centre is inside,
            // so d2 tells the two cases apart.
            var q = StageMath.Clamp(c, -h, h);
            var d = c - q;
            float d2 = StageMath.SqrMagnitude(d);
            Vector3 nL, boxPoint;
            float sep;
            if (d2 > 1e-12f)
            {
                float dist = MathF.Sqrt(d2);
                sep = dist - a.Radius;
                if (sep > margin) return;
                nL = d / dist;
                boxPoint = q;
            }
            else
            {
                // With the centre inside, the sphere leaves through the nearest face. For c =
                // (0.9, 0, 0), unit half extents and radius 0.5, the depth is 0.1, sep is -0.6,
                // and the contact is at x = 0.7.
                int k = InnermostAxis(c, h, out float depth, out float s);
                nL = Axis(k) * s;
                sep = -(depth + a.Radius);
                boxPoint = With(c, k, s * Get(h, k));
            }
            var spherePoint = c - nL * a.Radius;
            // nL points from the box to the sphere, so it is negated to run from A to B.
            r.Normal = -b.DirToWorld(nL);
            r.Add(b.ToWorld((spherePoint + boxPoint) * 0.5f), sep);
        }

        /// <summary>The box face nearest to an inside point: its axis, depth and side.</summary>
        private static int InnermostAxis(Vector3 c, Vector3 h, out float depth, out float side)
        {
            int k = 0;
            depth = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float di = Get(h, i) - MathF.Abs(Get(c, i));
                // The strict comparison gives ties to the lower axis; a point at the box's centre
                // then gets the positive side.
                if (di < depth)
                {
                    depth = di;
                    k = i;
                }
            }
            side = Get(c, k) < 0 ? -1 : 1;
            return k;
        }

        /// <summary>
        /// The shapes are solid: a point inside is returned as it is, which also keeps a zero
        /// length out of the division.
        /// </summary>
        public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
        {
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    {
                        var d = p - s.Center;
                        float len = StageMath.Magnitude(d);
                        return len <= s.Radius ? p : s.Center + d / len * s.Radius;
                    }
                case ShapeKind.Capsule:
                    {
                        var q = ClosestOnSegment(p, s.SegmentA, s.SegmentB);
                        var d = p - q;
                        float len = StageMath.Magnitude(d);
                        return len <= s.Radius ? p : q + d / len * s.Radius;
                    }
                default:
                    return s.ToWorld(StageMath.Clamp(s.ToLocal(p), -s.HalfExtents, s.HalfExtents));
            }
        }

        /// <summary>Half the shape's thinnest dimension.</summary>
        internal static float MinExtent(in WorldShape s) => s.Kind switch
        {
            ShapeKind.Box => MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)),
            _ => s.Radius,
        };

        /// <summary>
        /// Any index other than 0 or 1 reads Z; With and Axis follow the same rule.
        /// </summary>
        internal static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

        internal static Vector3 With(Vector3 v, int i, float value)
        {
            if (i == 0) v.X = value;
            else if (i == 1) v.Y = value;
            else v.Z = value;
            return v;
        }

        internal static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    }
}
