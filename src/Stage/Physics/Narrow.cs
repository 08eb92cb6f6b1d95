using System;
using System.Numerics;

namespace Stage
{
    /// <summary>The contact points of one shape pair: a normal from A to B and up to eight points before reduction.</summary>
    internal sealed class NarrowResult
    {
        public const int Capacity = 8;
        public Vector3 Normal;
        public int Count;
        public readonly Vector3[] Points = new Vector3[Capacity];
        public readonly float[] Separations = new float[Capacity];

        public void Clear()
        {
            Count = 0;
            Normal = Vector3.UnitY;
        }

        public void Add(Vector3 point, float separation)
        {
            if (Count >= Capacity) return;
            Points[Count] = point;
            Separations[Count] = separation;
            Count++;
        }

        public float MinSeparation()
        {
            float m = float.MaxValue;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Separations[i]);
            return m;
        }

        public void Flip() => Normal = -Normal;

        /// <summary>Keeps the deepest point, the one farthest from it and the two that span the largest area with them.</summary>
        public void ReduceToFour()
        {
            if (Count <= 4) return;
            Span<int> keep = stackalloc int[4];
            int deepest = 0;
            for (int i = 1; i < Count; i++) if (Separations[i] < Separations[deepest]) deepest = i;
            keep[0] = deepest;
            int far = -1;
            float best = -1;
            for (int i = 0; i < Count; i++)
            {
                float d = Vector3.DistanceSquared(Points[i], Points[deepest]);
                if (d > best) { best = d; far = i; }
            }
            keep[1] = far;
            var a = Points[deepest];
            var ab = Points[far] - a;
            int pos = -1, neg = -1;
            float maxArea = 0, minArea = 0;
            for (int i = 0; i < Count; i++)
            {
                if (i == deepest || i == far) continue;
                float area = Vector3.Dot(Vector3.Cross(ab, Points[i] - a), Normal);
                if (area > maxArea) { maxArea = area; pos = i; }
                if (area < minArea) { minArea = area; neg = i; }
            }
            int n = 2;
            if (pos >= 0) keep[n++] = pos;
            if (neg >= 0) keep[n++] = neg;
            Span<Vector3> p = stackalloc Vector3[4];
            Span<float> s = stackalloc float[4];
            for (int i = 0; i < n; i++)
            {
                p[i] = Points[keep[i]];
                s[i] = Separations[keep[i]];
            }
            for (int i = 0; i < n; i++)
            {
                Points[i] = p[i];
                Separations[i] = s[i];
            }
            Count = n;
        }
    }

    /// <summary>Contact generation for every pair of shapes; points lie halfway between the surfaces.</summary>
    internal static class Narrow
    {
        /// <summary>Fills <paramref name="r"/> with the contact of A and B when their gap is at most <paramref name="margin"/>.</summary>
        public static void Collide(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            r.Clear();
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
                default:
                    Boxes(in a, in b, margin, r);
                    break;
            }
        }

        private static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, NarrowResult r)
        {
            var d = cb - ca;
            float dist = d.Length();
            float sep = dist - ra - rb;
            if (sep > margin) return;
            var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
            var pa = ca + n * ra;
            var pb = cb - n * rb;
            r.Normal = n;
            r.Add((pa + pb) * 0.5f, sep);
        }

        public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float len = ab.LengthSquared();
            if (len < 1e-12f) return a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
            return a + ab * t;
        }

        /// <summary>Closest points of two segments (after Ericson).</summary>
        public static void ClosestSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
        {
            var d1 = q1 - p1;
            var d2 = q2 - p2;
            var rr = p1 - p2;
            float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, rr);
            float s, t;
            const float eps = 1e-12f;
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
                float c = Vector3.Dot(d1, rr);
                if (e <= eps)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else
                {
                    float b = Vector3.Dot(d1, d2);
                    float denom = a * e - b * b;
                    s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                    t = (b * s + f) / e;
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
            float dot = Vector3.Dot(a.Axis, b.Axis);
            if (a.HalfHeight > 1e-5f && b.HalfHeight > 1e-5f && MathF.Abs(dot) > 0.995f)
            {
                // Side by side: one point at each end of the overlap, so a capsule can lie still on another.
                float t0 = Vector3.Dot(b.SegmentA - a.Center, a.Axis);
                float t1 = Vector3.Dot(b.SegmentB - a.Center, a.Axis);
                float lo = MathF.Max(-a.HalfHeight, MathF.Min(t0, t1));
                float hi = MathF.Min(a.HalfHeight, MathF.Max(t0, t1));
                if (hi - lo > 1e-3f)
                {
                    var pa0 = a.Center + a.Axis * lo;
                    var pb0 = ClosestOnSegment(pa0, b.SegmentA, b.SegmentB);
                    var d = pb0 - pa0;
                    float dist = d.Length();
                    if (dist < 1e-6f) goto general;
                    var n = d / dist;
                    r.Normal = n;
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
            float sep = Vector3.Dot(cb - ca, n) - ra - rb;
            if (sep > margin) return;
            r.Add((ca + n * ra + cb - n * rb) * 0.5f, sep);
        }

        private static void SphereBox(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            var c = b.ToLocal(a.Center);
            var h = b.HalfExtents;
            var q = Vector3.Clamp(c, -h, h);
            var d = c - q;
            float d2 = d.LengthSquared();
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
                int k = InnermostAxis(c, h, out float depth, out float s);
                nL = Axis(k) * s;
                sep = -(depth + a.Radius);
                boxPoint = With(c, k, s * Get(h, k));
            }
            var spherePoint = c - nL * a.Radius;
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
        /// Closest point of a box (local half extents <paramref name="h"/>) to the segment p0-p1 given in the box frame:
        /// the segment parameter and the squared distance. The distance is convex along the segment, so a golden-section
        /// search finds it.
        /// </summary>
        public static float SegmentBoxClosest(Vector3 p0, Vector3 p1, Vector3 h, out float dist2)
        {
            var d = p1 - p0;
            if (d.LengthSquared() < 1e-12f)
            {
                dist2 = Vector3.DistanceSquared(p0, Vector3.Clamp(p0, -h, h));
                return 0;
            }
            const float g = 0.618034f;
            float lo = 0, hi = 1;
            float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
            float f1 = DistToBox2(p0 + d * x1, h), f2 = DistToBox2(p0 + d * x2, h);
            for (int i = 0; i < 28 && hi - lo > 1e-5f; i++)
            {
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
            if (f0 <= ft && f0 <= fe) { dist2 = f0; return 0; }
            if (fe < ft) { dist2 = fe; return 1; }
            dist2 = ft;
            return t;
        }

        private static float DistToBox2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

        private static void CapsuleBox(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            var h = b.HalfExtents;
            var p0 = b.ToLocal(a.SegmentA);
            var p1 = b.ToLocal(a.SegmentB);
            float rad = a.Radius;
            float t = SegmentBoxClosest(p0, p1, h, out float dist2);
            var seg = p1 - p0;
            if (dist2 > 1e-10f)
            {
                var p = p0 + seg * t;
                var q = Vector3.Clamp(p, -h, h);
                float dist = MathF.Sqrt(dist2);
                float sep = dist - rad;
                if (sep > margin) return;
                var nL = (p - q) / dist;
                int k = -1;
                for (int i = 0; i < 3; i++) if (MathF.Abs(Get(nL, i)) > 0.999f) k = i;
                if (k >= 0 && seg.LengthSquared() > 1e-8f && ClipToFace(p0, seg, h, k, out float ta, out float tb) && tb - ta > 1e-3f)
                {
                    // Lying on a face: a point at each end of the part over the face.
                    float s = Get(nL, k) < 0 ? -1 : 1;
                    var n = Axis(k) * s;
                    r.Normal = -b.DirToWorld(n);
                    AddCapsuleFacePoint(b, p0 + seg * ta, k, s, rad, margin, r);
                    AddCapsuleFacePoint(b, p0 + seg * tb, k, s, rad, margin, r);
                    if (r.Count > 0) return;
                }
                r.Normal = -b.DirToWorld(nL);
                var cp = p - nL * rad;
                r.Add(b.ToWorld((cp + q) * 0.5f), sep);
                return;
            }
            CapsuleBoxDeep(in b, p0, p1, rad, r);
        }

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
            ta = 0;
            tb = 1;
            for (int i = 0; i < 3; i++)
            {
                if (i == k) continue;
                float o = Get(p0, i), di = Get(d, i), hi = Get(h, i);
                if (MathF.Abs(di) < 1e-9f)
                {
                    if (MathF.Abs(o) > hi) return false;
                    continue;
                }
                float u = (-hi - o) / di, v = (hi - o) / di;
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
            for (int i = 0; i < 6; i++)
            {
                Vector3 n;
                if (i < 3)
                {
                    n = Axis(i);
                }
                else
                {
                    n = Vector3.Cross(dir, Axis(i - 3));
                    float len = n.Length();
                    if (len < 1e-5f) continue;
                    n /= len;
                }
                float rb = Vector3.Dot(Vector3.Abs(n), h);
                float s0 = Vector3.Dot(p0, n), s1 = Vector3.Dot(p1, n);
                float minC = MathF.Min(s0, s1) - rad, maxC = MathF.Max(s0, s1) + rad;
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
            float rbN = Vector3.Dot(Vector3.Abs(bestN), h);
            r.Normal = -b.DirToWorld(bestN);
            float d0 = rbN - Vector3.Dot(p0, bestN) + rad, d1 = rbN - Vector3.Dot(p1, bestN) + rad;
            float deepest = MathF.Max(d0, d1);
            if (d0 > 0 && d0 > deepest - 0.05f) r.Add(b.ToWorld(p0 - bestN * rad + bestN * (d0 * 0.5f)), -d0);
            if (d1 > 0 && d1 > deepest - 0.05f && dir.LengthSquared() > 1e-10f) r.Add(b.ToWorld(p1 - bestN * rad + bestN * (d1 * 0.5f)), -d1);
            if (r.Count == 0) r.Add(b.ToWorld((p0 + p1) * 0.5f), -bestDepth);
        }

        private static void Boxes(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            var t = b.Center - a.Center;
            Span<Vector3> ax = stackalloc Vector3[3];
            Span<Vector3> bx = stackalloc Vector3[3];
            for (int i = 0; i < 3; i++)
            {
                ax[i] = a.Axes.Column(i);
                bx[i] = b.Axes.Column(i);
            }
            var ha = a.HalfExtents;
            var hb = b.HalfExtents;

            float bestA = float.MinValue, bestB = float.MinValue, bestE = float.MinValue;
            int axisA = 0, axisB = 0;
            Vector3 edgeN = default;
            int edgeI = 0, edgeJ = 0;
            for (int i = 0; i < 3; i++)
            {
                float sep = MathF.Abs(Vector3.Dot(t, ax[i])) - Get(ha, i) - Project(bx, hb, ax[i]);
                if (sep > margin) return;
                if (sep > bestA) { bestA = sep; axisA = i; }
            }
            for (int j = 0; j < 3; j++)
            {
                float sep = MathF.Abs(Vector3.Dot(t, bx[j])) - Project(ax, ha, bx[j]) - Get(hb, j);
                if (sep > margin) return;
                if (sep > bestB) { bestB = sep; axisB = j; }
            }
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    var n = Vector3.Cross(ax[i], bx[j]);
                    float len = n.Length();
                    if (len < 1e-4f) continue;
                    n /= len;
                    float sep = MathF.Abs(Vector3.Dot(t, n)) - Project(ax, ha, n) - Project(bx, hb, n);
                    if (sep > margin) return;
                    if (sep > bestE)
                    {
                        bestE = sep;
                        edgeN = n;
                        edgeI = i;
                        edgeJ = j;
                    }
                }
            }

            float bestFace = MathF.Max(bestA, bestB);
            // Faces are preferred: an edge axis must be clearly better before the single edge point replaces a face.
            if (bestE > 0.95f * bestFace + 0.01f)
            {
                var n = Vector3.Dot(t, edgeN) < 0 ? -edgeN : edgeN;
                var pa = a.Center;
                for (int k = 0; k < 3; k++)
                    if (k != edgeI) pa += ax[k] * (Vector3.Dot(ax[k], n) > 0 ? Get(ha, k) : -Get(ha, k));
                var pb = b.Center;
                for (int k = 0; k < 3; k++)
                    if (k != edgeJ) pb += bx[k] * (Vector3.Dot(bx[k], n) > 0 ? -Get(hb, k) : Get(hb, k));
                var ea = ax[edgeI] * Get(ha, edgeI);
                var eb = bx[edgeJ] * Get(hb, edgeJ);
                ClosestSegments(pa - ea, pa + ea, pb - eb, pb + eb, out var c1, out var c2);
                r.Normal = n;
                r.Add((c1 + c2) * 0.5f, bestE);
                return;
            }

            bool refIsA = bestA >= bestB - 1e-3f;
            if (refIsA) FaceContact(in a, ax, axisA, in b, bx, margin, r);
            else
            {
                FaceContact(in b, bx, axisB, in a, ax, margin, r);
                r.Flip();
            }
            r.ReduceToFour();
        }

        private static float Project(ReadOnlySpan<Vector3> axes, Vector3 h, Vector3 n)
            => h.X * MathF.Abs(Vector3.Dot(axes[0], n)) + h.Y * MathF.Abs(Vector3.Dot(axes[1], n)) + h.Z * MathF.Abs(Vector3.Dot(axes[2], n));

        /// <summary>Clips the incident box's face against the reference face's sides; the normal points from ref to inc.</summary>
        private static void FaceContact(in WorldShape rf, ReadOnlySpan<Vector3> rx, int axis, in WorldShape inc, ReadOnlySpan<Vector3> ix,
            float margin, NarrowResult r)
        {
            var n = rx[axis];
            if (Vector3.Dot(inc.Center - rf.Center, n) < 0) n = -n;
            int j = 0;
            float best = -1;
            for (int k = 0; k < 3; k++)
            {
                float d = MathF.Abs(Vector3.Dot(ix[k], n));
                if (d > best) { best = d; j = k; }
            }
            var m = Vector3.Dot(ix[j], n) > 0 ? -ix[j] : ix[j];
            var fc = inc.Center + m * Get(inc.HalfExtents, j);
            int u = (j + 1) % 3, v = (j + 2) % 3;
            var eu = ix[u] * Get(inc.HalfExtents, u);
            var ev = ix[v] * Get(inc.HalfExtents, v);

            Span<Vector3> poly = stackalloc Vector3[8];
            Span<Vector3> tmp = stackalloc Vector3[8];
            poly[0] = fc + eu + ev;
            poly[1] = fc - eu + ev;
            poly[2] = fc - eu - ev;
            poly[3] = fc + eu - ev;
            int count = 4;
            int s1 = (axis + 1) % 3, s2 = (axis + 2) % 3;
            float c1 = Vector3.Dot(rf.Center, rx[s1]), c2 = Vector3.Dot(rf.Center, rx[s2]);
            float h1 = Get(rf.HalfExtents, s1), h2 = Get(rf.HalfExtents, s2);
            count = Clip(poly, count, tmp, rx[s1], c1 + h1);
            count = Clip(tmp, count, poly, -rx[s1], -c1 + h1);
            count = Clip(poly, count, tmp, rx[s2], c2 + h2);
            count = Clip(tmp, count, poly, -rx[s2], -c2 + h2);

            float faceOffset = Vector3.Dot(rf.Center, n) + Get(rf.HalfExtents, axis);
            r.Normal = n;
            for (int i = 0; i < count; i++)
            {
                float sep = Vector3.Dot(poly[i], n) - faceOffset;
                if (sep <= margin) r.Add(poly[i] - n * (sep * 0.5f), sep);
            }
        }

        /// <summary>Sutherland-Hodgman: keeps the part of the polygon where dot(p, n) &lt;= offset.</summary>
        private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 n, float offset)
        {
            int outCount = 0;
            if (count == 0) return 0;
            var prev = input[count - 1];
            float dPrev = Vector3.Dot(prev, n) - offset;
            for (int i = 0; i < count; i++)
            {
                var cur = input[i];
                float dCur = Vector3.Dot(cur, n) - offset;
                if (dCur <= 0)
                {
                    if (dPrev > 0 && outCount < 8) output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
                    if (outCount < 8) output[outCount++] = cur;
                }
                else if (dPrev <= 0 && outCount < 8)
                {
                    output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
                }
                prev = cur;
                dPrev = dCur;
            }
            return outCount;
        }

        public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
        {
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    {
                        var d = p - s.Center;
                        float len = d.Length();
                        return len <= s.Radius ? p : s.Center + d / len * s.Radius;
                    }
                case ShapeKind.Capsule:
                    {
                        var q = ClosestOnSegment(p, s.SegmentA, s.SegmentB);
                        var d = p - q;
                        float len = d.Length();
                        return len <= s.Radius ? p : q + d / len * s.Radius;
                    }
                default:
                    return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.HalfExtents, s.HalfExtents));
            }
        }

        /// <summary>Half the shape's thinnest dimension.</summary>
        internal static float MinExtent(in WorldShape s) => s.Kind switch
        {
            ShapeKind.Box => MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)),
            _ => s.Radius,
        };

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
