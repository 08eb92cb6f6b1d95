/*
 * Collects the contact of one pair in fixed arrays that are reused between pairs, so filling it
 * allocates nothing. Clear comes first, then a collision routine sets Normal and calls Add;
 * entries from Count onwards are stale. ReduceToFour needs Normal already set, because it measures
 * areas against it.
 */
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
            // A unit default keeps Normal valid even if no routine sets it.
            Normal = Vector3.UnitY;
        }

        public void Add(Vector3 point, float separation)
        {
            // Points beyond the capacity are dropped silently.
            if (Count >= Capacity) return;
            Points[Count] = point;
            Separations[Count] = separation;
            Count++;
        }

        /// <summary>
        /// Returns float.MaxValue when there are no points, which reads as far apart.
        /// </summary>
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
            // Starting below zero ensures that far receives an index even if all the points
            // coincide.
            float best = -1;
            for (int i = 0; i < Count; i++)
            {
                float d = StageMath.SqrDistance(Points[i], Points[deepest]);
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
                // Twice the signed area of the triangle; the sign tells on which side of the line
                // from deepest to far the point lies. Taking the extreme on each side spreads the
                // contact. If a side has no point, fewer than four remain.
                float area = StageMath.Dot(StageMath.Cross(ab, Points[i] - a), Normal);
                if (area > maxArea) { maxArea = area; pos = i; }
                if (area < minArea) { minArea = area; neg = i; }
            }
            int n = 2;
            if (pos >= 0) keep[n++] = pos;
            if (neg >= 0) keep[n++] = neg;
            // The kept indices are in no particular order, so copying in place could overwrite a
            // point still needed: with keep = 5, 0, writing slot 0 would destroy the second one.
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
}
