/*
 * Handles a capsule (A) against a box (B), working in the box's frame, where the closest box point
 * is a simple clamp. SegmentBoxClosest finds where the capsule's axis comes nearest to the box. If
 * the axis is outside, the contact is either a pair of points over a face, through ClipToFace and
 * AddCapsuleFacePoint, or a single point. If it touches or enters the box there is no usable
 * direction between closest points, and CapsuleBoxDeep chooses one by least overlap. Results are
 * turned back to world space as they are stored.
 */
using System;
using System.Numerics;

namespace Stage
{
    internal static partial class Narrow
    {
        /// <summary>
        /// Closest point of a box (local half extents <paramref name="h"/>) to the segment p0-p1 given in the box frame:
        /// the segment parameter and the squared distance. The distance is convex along the segment, so a golden-section
        /// search finds it.
        /// </summary>
        public static float SegmentBoxClosest(Vector3 p0, Vector3 p1, Vector3 h, out float dist2)
        {
            var d = p1 - p0;
            // A segment of almost no length is treated as the point p0, which also covers capsules
            // that are practically spheres.
            if (StageMath.SqrMagnitude(d) < 1e-12f)
            {
                dist2 = StageMath.SqrDistance(p0, StageMath.Clamp(p0, -h, h));
                return 0;
            }
            // With this ratio one of the two inner probes lands on a probe of the shortened
            // interval, so each pass needs just one new distance.
            const float g = 0.618034f;
            float lo = 0, hi = 1;
            float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
            float f1 = DistToBox2(p0 + d * x1, h), f2 = DistToBox2(p0 + d * x2, h);
            // Each pass keeps about 0.618 of the interval, so the 1e-5 width is reached after
            // about 24 passes; 28 is a hard cap.
            for (int i = 0; i < 28 && hi - lo > 1e-5f; i++)
            {
                // By convexity a minimum lies in lo..x2 when f1 is not larger, and otherwise in
                // x1..hi.
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - g * (hi - lo);
                    f1 = DistToBox2(p0 + d * x1, h);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + g * (hi - lo);
                    f2 = DistToBox2(p0 + d * x2, h);
                }
            }
            float t = (lo + hi) * 0.5f;
            float ft = DistToBox2(p0 + d * t, h);
            // The ends are candidates too: the search never evaluates them exactly.
            float f0 = DistToBox2(p0, h), fe = DistToBox2(p1, h);
            // Ties go to the start, so a segment with equal distance all along returns 0. That one
            // parameter cannot describe a capsule lying flat, which is why CapsuleBox looks for a
            // face range as well.
            if (f0 <= ft && f0 <= fe) { dist2 = f0; return 0; }
            if (fe < ft) { dist2 = fe; return 1; }
            dist2 = ft;
            return t;
        }

        private static float DistToBox2(Vector3 p, Vector3 h) => StageMath.SqrDistance(p, StageMath.Clamp(p, -h, h));

        private static void CapsuleBox(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            var h = b.HalfExtents;
            var p0 = b.ToLocal(a.SegmentA);
            var p1 = b.ToLocal(a.SegmentB);
            float rad = a.Radius;
            float t = SegmentBoxClosest(p0, p1, h, out float dist2);
            var seg = p1 - p0;
            // Below this the axis touches or enters the box, and p - q is too short to give a
            // normal.
            if (dist2 > 1e-10f)
            {
                var p = p0 + seg * t;
                var q = StageMath.Clamp(p, -h, h);
                float dist = MathF.Sqrt(dist2);
                float sep = dist - rad;
                if (sep > margin) return;
                var nL = (p - q) / dist;
                int k = -1;
                // Accepts a normal within about 2.6 degrees of a box axis as a face contact; k
                // stays -1 for edges and corners.
                for (int i = 0; i < 3; i++) if (MathF.Abs(Get(nL, i)) > 0.999f) k = i;
                if (k >= 0 && StageMath.SqrMagnitude(seg) > 1e-8f && ClipToFace(p0, seg, h, k, out float ta, out float tb) && tb - ta > 1e-3f)
                {
                    // Lying on a face: a point at each end of the part over the face.
                    float s = Get(nL, k) < 0 ? -1 : 1;
                    var n = Axis(k) * s;
                    // n points out of the box towards the capsule, from B to A, while the result
                    // needs A to B.
                    r.Normal = -b.DirToWorld(n);
                    AddCapsuleFacePoint(b, p0 + seg * ta, k, s, rad, margin, r);
                    AddCapsuleFacePoint(b, p0 + seg * tb, k, s, rad, margin, r);
                    // Both ends may have been dropped for exceeding the margin; the single closest
                    // point below then takes over and resets the normal.
                    if (r.Count > 0) return;
                }
                r.Normal = -b.DirToWorld(nL);
                var cp = p - nL * rad;
                r.Add(b.ToWorld((cp + q) * 0.5f), sep);
                return;
            }
            CapsuleBoxDeep(in b, p0, p1, rad, r);
        }

        /// <summary>
        /// Adds the contact under one axis point, measured straight along the face normal. With
        /// half extent 1, radius 0.5 and the point at 1.3, dk is 0.3, sep is -0.2, and the stored
        /// point is at 0.9, between 0.8 and 1. An upright capsule's far end drops out here when its
        /// gap exceeds the margin.
        /// </summary>
        private static void AddCapsuleFacePoint(in WorldShape b, Vector3 p, int k, float s, float rad, float margin, NarrowResult r)
        {
            float dk = s * Get(p, k) - Get(b.HalfExtents, k);
            float sep = dk - rad;
            if (sep > margin) return;
            var n = Axis(k) * s;
            var cp = p - n * rad;
            var bp = With(p, k, s * Get(b.HalfExtents, k));
            r.Add(b.ToWorld((cp + bp) * 0.5f), sep);
        }

        /// <summary>The parameter range of the segment whose projection lies within the face k's rectangle.</summary>
        private static bool ClipToFace(Vector3 p0, Vector3 d, Vector3 h, int k, out float ta, out float tb)
        {
            // Starts with the whole segment and narrows it by the two slabs beside axis k. For o =
            // -3, di = 4 and hi = 1 the slab leaves 0.5 to 1.
            ta = 0;
            tb = 1;
            for (int i = 0; i < 3; i++)
            {
                if (i == k) continue;
                float o = Get(p0, i), di = Get(d, i), hi = Get(h, i);
                // A segment parallel to the slab never crosses its sides: it is either outside for
                // its whole length or not limited by them, and dividing by di would be unreliable.
                if (MathF.Abs(di) < 1e-9f)
                {
                    if (MathF.Abs(o) > hi) return false;
                    continue;
                }
                float u = (-hi - o) / di, v = (hi - o) / di;
                // A negative di meets the upper side first, so the bounds are swapped into order.
                if (u > v) (u, v) = (v, u);
                ta = MathF.Max(ta, u);
                tb = MathF.Min(tb, v);
            }
            return ta <= tb;
        }

        /// <summary>The segment passes through the box: separate along the axis of least overlap.</summary>
        private static void CapsuleBoxDeep(in WorldShape b, Vector3 p0, Vector3 p1, float rad, NarrowResult r)
        {
            var h = b.HalfExtents;
            var dir = p1 - p0;
            float bestDepth = float.MaxValue;
            Vector3 bestN = Vector3.UnitY;
            // The candidates are the three face normals, then the cross products of the capsule's
            // direction with the box axes. Cross products that nearly vanish are skipped.
            for (int i = 0; i < 6; i++)
            {
                Vector3 n;
                if (i < 3)
                {
                    n = Axis(i);
                }
                else
                {
                    n = StageMath.Cross(dir, Axis(i - 3));
                    float len = StageMath.Magnitude(n);
                    if (len < 1e-5f) continue;
                    n /= len;
                }
                float rb = StageMath.Dot(Vector3.Abs(n), h);
                float s0 = StageMath.Dot(p0, n), s1 = StageMath.Dot(p1, n);
                float minC = MathF.Min(s0, s1) - rad, maxC = MathF.Max(s0, s1) + rad;
                // The travel needed to push the capsule clear along n and along -n. With rb = 1
                // and the capsule spanning -0.2 to 0.8, up is 1.2 and down is 1.8, so it leaves
                // along n.
                float up = rb - minC, down = maxC + rb;
                if (up <= down)
                {
                    if (up < bestDepth) { bestDepth = up; bestN = n; }
                }
                else if (down < bestDepth)
                {
                    bestDepth = down;
                    bestN = -n;
                }
            }
            float rbN = StageMath.Dot(Vector3.Abs(bestN), h);
            r.Normal = -b.DirToWorld(bestN);
            float d0 = rbN - StageMath.Dot(p0, bestN) + rad, d1 = rbN - StageMath.Dot(p1, bestN) + rad;
            float deepest = MathF.Max(d0, d1);
            // An end counts if its depth is within 0.05 of the deepest, so a level capsule gets
            // two points and a tilted one gets one. The point lies halfway between the capsule's
            // surface and the box's supporting plane.
            if (d0 > 0 && d0 > deepest - 0.05f) r.Add(b.ToWorld(p0 - bestN * rad + bestN * (d0 * 0.5f)), -d0);
            // The length test avoids storing the same point twice when both ends coincide.
            if (d1 > 0 && d1 > deepest - 0.05f && StageMath.SqrMagnitude(dir) > 1e-10f) r.Add(b.ToWorld(p1 - bestN * rad + bestN * (d1 * 0.5f)), -d1);
            if (r.Count == 0) r.Add(b.ToWorld((p0 + p1) * 0.5f), -bestDepth);
        }
    }
}
