/*
 * Finds the contact between two oriented boxes with a separating axis test over the three face
 * normals of each box and the nine cross products of their edges. An axis whose gap exceeds the
 * margin ends the test with no points. Otherwise the axis with the largest separation decides: an
 * edge pair yields one point from ClosestSegments, while a face goes to FaceContact, which clips
 * the other box's facing side with Clip. Face results may hold up to eight points and are reduced
 * to four at the end.
 */
using System;
using System.Numerics;

namespace Stage
{
    internal static partial class Narrow
    {
        private static void Boxes(in WorldShape a, in WorldShape b, float margin, NarrowResult r)
        {
            // Points from A to B; its sign along an axis later orients the edge normal.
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
                // Centre distance along the axis less both boxes' reach, so negative means
                // overlap. Unit half extents with centres 1.9 apart along the axis give 1.9 - 1 -
                // 1 = -0.1.
                float sep = MathF.Abs(StageMath.Dot(t, ax[i])) - Get(ha, i) - Project(bx, hb, ax[i]);
                // One axis with a gap above the margin proves the boxes too far apart, so r stays
                // as the caller cleared it.
                if (sep > margin) return;
                if (sep > bestA) { bestA = sep; axisA = i; }
            }
            for (int j = 0; j < 3; j++)
            {
                float sep = MathF.Abs(StageMath.Dot(t, bx[j])) - Project(ax, ha, bx[j]) - Get(hb, j);
                if (sep > margin) return;
                if (sep > bestB) { bestB = sep; axisB = j; }
            }
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    var n = StageMath.Cross(ax[i], bx[j]);
                    float len = StageMath.Magnitude(n);
                    // Nearly parallel edges give a cross product too short to normalise reliably,
                    // and the face axes already cover that direction. If all nine are skipped,
                    // bestE stays at float.MinValue and a face wins.
                    if (len < 1e-4f) continue;
                    n /= len;
                    float sep = MathF.Abs(StageMath.Dot(t, n)) - Project(ax, ha, n) - Project(bx, hb, n);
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

            // With a best face separation of -0.1, an edge must exceed 0.95 * -0.1 + 0.01 = -0.085
            // to be chosen.
            float bestFace = MathF.Max(bestA, bestB);
            // Faces are preferred: an edge axis must be clearly better before the single edge point replaces a face.
            if (bestE > 0.95f * bestFace + 0.01f)
            {
                var n = StageMath.Dot(t, edgeN) < 0 ? -edgeN : edgeN;
                var pa = a.Center;
                // Moves from A's centre to the middle of its edge farthest along n. The edge's own
                // axis is left out, because the edge extends both ways along it.
                for (int k = 0; k < 3; k++)
                    if (k != edgeI) pa += ax[k] * (StageMath.Dot(ax[k], n) > 0 ? Get(ha, k) : -Get(ha, k));
                var pb = b.Center;
                // The signs are reversed here: B's supporting edge is the one farthest against n,
                // facing A.
                for (int k = 0; k < 3; k++)
                    if (k != edgeJ) pb += bx[k] * (StageMath.Dot(bx[k], n) > 0 ? -Get(hb, k) : Get(hb, k));
                var ea = ax[edgeI] * Get(ha, edgeI);
                var eb = bx[edgeJ] * Get(hb, edgeJ);
                ClosestSegments(pa - ea, pa + ea, pb - eb, pb + eb, out var c1, out var c2);
                r.Normal = n;
                r.Add((c1 + c2) * 0.5f, bestE);
                return;
            }

            // The small allowance gives near ties to A, so rounding noise does not switch the
            // reference box back and forth.
            bool refIsA = bestA >= bestB - 1e-3f;
            if (refIsA) FaceContact(in a, ax, axisA, in b, bx, margin, r);
            else
            {
                FaceContact(in b, bx, axisB, in a, ax, margin, r);
                // FaceContact had B as its reference, so its normal points from B to A and must be
                // turned round.
                r.Flip();
            }
            r.ReduceToFour();
        }

        private static float Project(ReadOnlySpan<Vector3> axes, Vector3 h, Vector3 n)
            => h.X * MathF.Abs(StageMath.Dot(axes[0], n)) + h.Y * MathF.Abs(StageMath.Dot(axes[1], n)) + h.Z * MathF.Abs(StageMath.Dot(axes[2], n));

        /// <summary>Clips the incident box's face against the reference face's sides; the normal points from ref to inc.</summary>
        private static void FaceContact(in WorldShape rf, ReadOnlySpan<Vector3> rx, int axis, in WorldShape inc, ReadOnlySpan<Vector3> ix,
            float margin, NarrowResult r)
        {
            var n = rx[axis];
            if (StageMath.Dot(inc.Center - rf.Center, n) < 0) n = -n;
            int j = 0;
            // Picks the incident box's axis most nearly parallel to n. Starting at -1 lets the
            // first axis qualify whatever its dot product.
            float best = -1;
            for (int k = 0; k < 3; k++)
            {
                float d = MathF.Abs(StageMath.Dot(ix[k], n));
                if (d > best) { best = d; j = k; }
            }
            // The incident face is the one looking back at the reference box, hence the direction
            // against n.
            var m = StageMath.Dot(ix[j], n) > 0 ? -ix[j] : ix[j];
            var fc = inc.Center + m * Get(inc.HalfExtents, j);
            int u = (j + 1) % 3, v = (j + 2) % 3;
            var eu = ix[u] * Get(inc.HalfExtents, u);
            var ev = ix[v] * Get(inc.HalfExtents, v);

            // Eight slots suffice: cutting a convex polygon with a plane adds at most one vertex,
            // and four corners meet four planes.
            Span<Vector3> poly = stackalloc Vector3[8];
            Span<Vector3> tmp = stackalloc Vector3[8];
            // The corners run in order round the face; Clip treats neighbours in the array as
            // joined by an edge.
            poly[0] = fc + eu + ev;
            poly[1] = fc - eu + ev;
            poly[2] = fc - eu - ev;
            poly[3] = fc + eu - ev;
            int count = 4;
            int s1 = (axis + 1) % 3, s2 = (axis + 2) % 3;
            float c1 = StageMath.Dot(rf.Center, rx[s1]), c2 = StageMath.Dot(rf.Center, rx[s2]);
            float h1 = Get(rf.HalfExtents, s1), h2 = Get(rf.HalfExtents, s2);
            // Each pass reads what the previous one wrote, so the buffers swap roles, and after
            // four passes the result is back in poly. The negated axis with offset -c1 + h1
            // expresses the opposite side, dot(p, rx[s1]) >= c1 - h1.
            count = Clip(poly, count, tmp, rx[s1], c1 + h1);
            count = Clip(tmp, count, poly, -rx[s1], -c1 + h1);
            count = Clip(poly, count, tmp, rx[s2], c2 + h2);
            count = Clip(tmp, count, poly, -rx[s2], -c2 + h2);

            float faceOffset = StageMath.Dot(rf.Center, n) + Get(rf.HalfExtents, axis);
            r.Normal = n;
            for (int i = 0; i < count; i++)
            {
                // Height above the reference face, negative when below it. A vertex at -0.2 is
                // moved 0.1 along n, which puts the point midway between the vertex and the face.
                float sep = StageMath.Dot(poly[i], n) - faceOffset;
                if (sep <= margin) r.Add(poly[i] - n * (sep * 0.5f), sep);
            }
        }

        /// <summary>Sutherland-Hodgman: keeps the part of the polygon where dot(p, n) &lt;= offset.</summary>
        private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 n, float offset)
        {
            int outCount = 0;
            if (count == 0) return 0;
            // Starting from the last vertex includes the edge that closes the polygon.
            var prev = input[count - 1];
            float dPrev = StageMath.Dot(prev, n) - offset;
            for (int i = 0; i < count; i++)
            {
                var cur = input[i];
                float dCur = StageMath.Dot(cur, n) - offset;
                if (dCur <= 0)
                {
                    // The edge enters the kept side, so the crossing goes out before the vertex to
                    // preserve the order. With dPrev = 1 and dCur = -3 it lies a quarter of the
                    // way along. The distances differ in sign, so the divisor is not zero.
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
    }
}
