/*
 * Finds the colliders that may touch in a step and keeps a lasting ContactPair for each such
 * couple. BroadPhase sweeps the moving colliders against each other, walks the static tree for
 * each of them, filters what it meets through Consider, and has MergePairs join the sorted
 * candidates with last step's pairs. NarrowPhase then runs the shape tests on that list and writes
 * touch state and contact points into the pairs for the solver. It has to follow BroadPhase, since
 * it reads m_pairs and, for swept triggers, m_stepDelta. Pair objects move between the lists and a
 * pool, so impulses survive from step to step.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        // Static colliders live in a tree rebuilt only when the statics change; moving ones are swept along x.
        private bool m_treeDirty = true;
        private readonly ColliderTree m_static = new();
        private int[] m_stack = new int[128];

        /// <summary>The colliders of awake bodies and the statics that moved after they were placed, in creation order.</summary>
        private readonly List<Collider> m_awakeMoving = new(64);

        /// <summary>
        /// The moving arrays share one index, valid below m_movingCount; what lies beyond is left
        /// from earlier steps. Only m_movingKeys and m_movingOrder are sorted, so the sweep reaches
        /// colliders and bounds through m_movingOrder.
        /// </summary>
        private Collider[] m_moving = new Collider[64];
        private Bounds[] m_movingBounds = new Bounds[64];
        private int m_movingCount;
        private float[] m_movingKeys = new float[64];
        private int[] m_movingOrder = new int[64];

        /// <summary>
        /// Sorting reorders m_candKeys and m_candIndex alone, while m_candA and m_candB stay in the
        /// order found. The colliders of sorted key j are therefore at m_candIndex[j], not at j.
        /// </summary>
        private long[] m_candKeys = new long[256];
        private int[] m_candIndex = new int[256];
        private Collider[] m_candA = new Collider[256];
        private Collider[] m_candB = new Collider[256];
        private int m_candCount;

        /// <summary>
        /// The two lists swap roles at the end of each merge: one holds the current pairs, the
        /// other is cleared and refilled by the next merge.
        /// </summary>
        private List<ContactPair> m_pairs = new(256);
        private List<ContactPair> m_pairsNext = new(256);
        private readonly Stack<ContactPair> m_pairPool = new(256);
        private readonly NarrowResult m_narrow = new();
        private float m_stepDelta = 0.02f;

        /// <summary>
        /// Refills the tree from the whole collider list, taking just those of ProxyKind 1; Build
        /// follows the last Add.
        /// </summary>
        private void RebuildTree()
        {
            m_treeDirty = false;
            m_static.Clear();
            for (int i = 0; i < m_colliders.Count; i++)
            {
                var c = m_colliders[i];
                if (c.ProxyKind == 1) m_static.Add(c);
            }
            m_static.Build();
        }

        /// <summary>
        /// Leaves m_pairs sorted by key and ready for NarrowPhase. The tree is brought up to date
        /// first, because the sweep queries it for each moving collider.
        /// </summary>
        private void BroadPhase(float dt)
        {
            m_stepDelta = dt;
            if (m_treeDirty) RebuildTree();
            m_movingCount = 0;
            for (int i = 0; i < m_awakeMoving.Count; i++)
            {
                var c = m_awakeMoving[i];
                Grow(ref m_moving, m_movingCount + 1);
                Grow(ref m_movingBounds, m_movingCount + 1);
                var bounds = c.Shape.Bounds;
                var body = c.CachedBody;
                // NarrowPhase accepts gaps up to ContactOffset plus both speculative distances.
                // Growing the bounds of each solver body by its own share lets such a gap reach
                // it; a collider with no body, or with solver index 0, gets the offset alone.
                float grow = body is not null && body.SolverIndex > 0 ? body.SpeculativeDistance + ContactOffset : ContactOffset;
                m_moving[m_movingCount] = c;
                m_movingBounds[m_movingCount] = bounds.Expanded(grow);
                m_movingCount++;
            }
            int n = m_movingCount;
            Grow(ref m_movingKeys, n);
            Grow(ref m_movingOrder, n);
            for (int i = 0; i < n; i++)
            {
                m_movingKeys[i] = m_movingBounds[i].Min.X;
                m_movingOrder[i] = i;
            }
            Array.Sort(m_movingKeys, m_movingOrder, 0, n);
            m_candCount = 0;
            for (int oi = 0; oi < n; oi++)
            {
                int i = m_movingOrder[oi];
                ref var bi = ref m_movingBounds[i];
                for (int oj = oi + 1; oj < n; oj++)
                {
                    int j = m_movingOrder[oj];
                    ref var bj = ref m_movingBounds[j];
                    // Bounds come in order of their least x, so once one starts past the end of bi
                    // the later ones do too. With bi from 0 to 2, a neighbour starting at 2.5 ends
                    // the search.
                    if (bj.Min.X > bi.Max.X) break;
                    if (bi.Intersects(in bj)) Consider(m_moving[i], m_moving[j]);
                }
                if (m_static.NodeCount > 0) QueryTreePairs(m_moving[i], in bi);
                // The sweep holds colliders of awake bodies and moved statics, so it can't meet
                // those of sleeping bodies; they are asked for separately.
                if (m_sleepingBodies > 0) ConsiderSleepingTriggers(m_moving[i], bi.Expanded(ContactOffset));
            }
            Stats.MovingProxies = n;
            Stats.StaticProxies = m_static.ItemCount;
            Stats.Candidates = m_candCount;
            Grow(ref m_candIndex, m_candCount);
            // The last step's sort left the indices shuffled, so they start again as 0, 1, 2 and
            // so on before being sorted along with the keys.
            for (int i = 0; i < m_candCount; i++) m_candIndex[i] = i;
            Array.Sort(m_candKeys, m_candIndex, 0, m_candCount);
            MergePairs();
        }

        private void QueryTreePairs(Collider c, in Bounds b)
        {
            var walk = new PairWalk(this, c, b);
            m_static.Walk(ref walk, ref m_stack);
        }

        /// <summary>Every static collider whose bounds meet the moving one's is a candidate.</summary>
        private readonly struct PairWalk : ITreeWalk
        {
            private readonly PhysicsSpace m_space;
            private readonly Collider m_moving;
            private readonly Bounds m_bounds;

            public PairWalk(PhysicsSpace space, Collider moving, in Bounds bounds)
            {
                m_space = space;
                m_moving = moving;
                m_bounds = bounds;
            }

            public bool Enters(in Bounds bounds) => bounds.Intersects(in m_bounds);

            public void Visit(Collider leaf) => m_space.Consider(m_moving, leaf);
        }

        /// <summary>The filters every pair passes before any shape test.</summary>
        private bool Admits(Collider a, Collider b)
        {
            var ba = a.CachedBody;
            var bb = b.CachedBody;
            // Colliders of one body never pair with each other. The null test keeps two colliders
            // without bodies from counting as the same body.
            if (ba is not null && ReferenceEquals(ba, bb)) return false;
            if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger)
            {
                bool dynA = ba is not null && ba.IsDynamic, dynB = bb is not null && bb.IsDynamic;
                // A solid contact needs a dynamic body on at least one side to have an effect.
                // Triggers skip this test, so they also notice bodies that are not dynamic.
                if (!dynA && !dynB) return false;
            }
            if (IsIgnored(a, b)) return false;
            // Jointed bodies pass through each other, but their triggers still see each other.
            return trigger || ba is null || bb is null || !AreBodiesIgnored(ba, bb);
        }

        private void Consider(Collider a, Collider b)
        {
            if (!Admits(a, b)) return;
            int k = m_candCount++;
            // The three arrays written here must keep equal lengths, so they grow together:
            // candidate 257 takes them from 256 to 512. m_candIndex is grown later, once the count
            // is known.
            if (k >= m_candKeys.Length)
            {
                Array.Resize(ref m_candKeys, m_candKeys.Length * 2);
                Array.Resize(ref m_candA, m_candKeys.Length);
                Array.Resize(ref m_candB, m_candKeys.Length);
            }
            // The sweep may meet the same two colliders in either order. Putting the lower
            // InstanceId first keeps A and B on the same sides each step, which the stored normal,
            // local points and impulses depend on.
            bool aFirst = a.InstanceId < b.InstanceId;
            m_candKeys[k] = PairKey(a.InstanceId, b.InstanceId);
            m_candA[k] = aFirst ? a : b;
            m_candB[k] = aFirst ? b : a;
            Stats.NoteCandidates(m_candCount);
        }

        /// <summary>Walks last step's pairs and this step's candidates, both sorted by key, into the new pair list.</summary>
        private void MergePairs()
        {
            var next = m_pairsNext;
            next.Clear();
            int i = 0, j = 0;
            var old = m_pairs;
            while (i < old.Count || j < m_candCount)
            {
                // An exhausted list reports the largest key, so the other one is drained. Old keys
                // 3, 5, 9 against candidates 5, 7 give: 3 ended, 5 kept, 7 new, 9 ended.
                long ko = i < old.Count ? old[i].Key : long.MaxValue;
                long kc = j < m_candCount ? m_candKeys[j] : long.MaxValue;
                if (ko < kc)
                {
                    var p = old[i++];
                    // A touching pair whose bounds have parted stays listed, marked Dead, and both
                    // NarrowPhase and the contact solver pass over it. One that was not touching
                    // goes straight back to the pool.
                    if (p.Touching)
                    {
                        p.Dead = true;
                        next.Add(p);
                    }
                    else
                    {
                        Release(p);
                    }
                }
                else if (kc < ko)
                {
                    int ci = m_candIndex[j++];
                    if (m_pairPool.Count == 0) RefillPairPool();
                    var p = m_pairPool.Pop();
                    p.Reset(kc, m_candA[ci], m_candB[ci]);
                    next.Add(p);
                }
                else
                {
                    j++;
                    // The same object moves over, with the points and impulses that StoreManifold
                    // will match against.
                    next.Add(old[i++]);
                }
            }
            m_pairsNext = old;
            m_pairs = next;
            Stats.NotePairs(next.Count);
        }

        /// <summary>
        /// Pairs are made in batches (a quarter of all made so far, 32 to 256), so the store grows now and then and a
        /// step in which new contacts form takes them from the pool.
        /// </summary>
        private void RefillPairPool()
        {
            // With none made the batch is 32, after 400 it is 100, and from 1024 on it stays at
            // 256.
            int batch = Math.Clamp(m_pairsMade / 4, 32, 256);
            for (int i = 0; i < batch; i++) m_pairPool.Push(new ContactPair());
            m_pairsMade += batch;
        }

        private int m_pairsMade;

        /// <summary>
        /// Dropping the colliders keeps a pooled pair from holding them in memory. The caller must
        /// not add the pair to the new list, as its A and B are null until Reset.
        /// </summary>
        private void Release(ContactPair p)
        {
            p.A = null!;
            p.B = null!;
            m_pairPool.Push(p);
        }

        private void NarrowPhase()
        {
            // One result object serves all pairs, so what a test finds must be read or copied
            // before the next Collide.
            var r = m_narrow;
            int contacts = 0;
            for (int i = 0; i < m_pairs.Count; i++)
            {
                var p = m_pairs[i];
                if (p.Dead) continue;
                var a = p.A;
                var b = p.B;
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (trigger != p.Trigger && p.Touching)
                {
                    // A touch that changes kind ends as the old kind and may begin again as the new one.
                    p.KindEnded = true;
                    p.Touching = false;
                }
                // Taken after the change of kind above, so a pair that switched between solid and
                // trigger counts as not touching before.
                p.WasTouching = p.Touching;
                p.Trigger = trigger;
                if (p.Trigger)
                {
                    p.Solid = false;
                    Narrow.Collide(in a.Shape, in b.Shape, 0, r);
                    // With no points kept, a pair that later turns solid starts without old
                    // impulses.
                    p.Count = 0;
                    p.Touching = r.Count > 0 && r.MinSeparation() <= 0;
                    // A fast body can cross a trigger between two steps: test the path it takes in this one.
                    if (!p.Touching) p.Touching = SweptTouch(p, m_castScratch);
                    continue;
                }
                var ba = a.CachedBody;
                var bb = b.CachedBody;
                // Index 0 stands for the world: the solver then updates the other body only.
                p.BodyA = ba?.SolverIndex ?? 0;
                p.BodyB = bb?.SolverIndex ?? 0;
                p.Solid = true;
                // The margin yields points before the surfaces meet. PrepareContacts lets such a
                // gap close but no more: 0.01 apart with a step of 0.02 allows an approach speed
                // of 0.5.
                float margin = ContactOffset + (ba?.SpeculativeDistance ?? 0) + (bb?.SpeculativeDistance ?? 0);
                Narrow.Collide(in a.Shape, in b.Shape, margin, r);
                StoreManifold(p, r);
                contacts += p.Count;
            }
            Stats.NoteContacts(contacts);
        }

        /// <summary>Whether B's motion relative to A during this step passes through A.</summary>
        private bool SweptTouch(ContactPair p, NarrowResult scratch)
        {
            ref var sa = ref SolverOf(p.A.CachedBody);
            ref var sb = ref SolverOf(p.B.CachedBody);
            // Taking B's motion relative to A lets A be treated as still. Where A is the shape
            // being cast instead, the direction is reversed.
            var motion = (sb.V - sa.V) * m_stepDelta;
            float dist = StageMath.Magnitude(motion);
            ref readonly var a = ref p.A.Shape;
            ref readonly var b = ref p.B.Shape;
            // Slow motion is seen by the overlap tests of the next steps.
            if (dist < 0.25f * MathF.Min(Narrow.MinExtent(in a), Narrow.MinExtent(in b))) return false;
            var d = motion / dist;
            if (b.Kind == ShapeKind.Box) return Casts.Box(in b, d, dist, in a, scratch, out _, out _, out _);
            if (a.Kind == ShapeKind.Box) return Casts.Box(in a, -d, dist, in b, scratch, out _, out _, out _);
            // Round against round: a ray from one core against the other grown by the first's radius.
            var grown = a;
            // For radii 1 and 0.5, the ray meets a shape of radius 1.5 exactly where the two
            // surfaces would touch.
            grown.Radius += b.Radius;
            if (b.Kind == ShapeKind.Sphere) return Casts.Ray(in grown, b.Center, d, dist, out _, out _);
            if (a.Kind == ShapeKind.Sphere)
            {
                var other = b;
                other.Radius += a.Radius;
                return Casts.Ray(in other, a.Center, -d, dist, out _, out _);
            }
            // Neither shape is a box or a sphere here, so B's core is a segment: rays from both
            // ends and from its centre stand for it.
            return Casts.Ray(in grown, b.SegmentA, d, dist, out _, out _) || Casts.Ray(in grown, b.Center, d, dist, out _, out _)
                || Casts.Ray(in grown, b.SegmentB, d, dist, out _, out _);
        }

        /// <summary>Copies the new points in, carrying each matching old point's impulses forward (warm starting).</summary>
        private static void StoreManifold(ContactPair p, NarrowResult r)
        {
            // The new points overwrite p.Points in place, so the old ones are set aside first.
            Span<ManifoldPoint> old = stackalloc ManifoldPoint[ContactPair.MaxPoints];
            int oldCount = p.Count;
            for (int i = 0; i < oldCount; i++) old[i] = p.Points[i];
            // For unit normals this allows a turn of about 18 degrees. Beyond it the old impulses
            // would push in the wrong direction, so the points start from zero.
            bool sameNormal = StageMath.Dot(p.Normal, r.Normal) > 0.95f;
            p.Normal = r.Normal;
            int count = Math.Min(r.Count, ContactPair.MaxPoints);
            ref readonly var sa = ref p.A.Shape;
            var normalA = sa.DirToLocal(r.Normal);
            for (int i = 0; i < count; i++)
            {
                ref var mp = ref p.Points[i];
                mp = default;
                mp.Position = r.Points[i];
                mp.Separation = r.Separations[i];
                // Points are matched in A's local space, so a contact keeps its match while A
                // moves or turns.
                mp.LocalA = sa.ToLocal(mp.Position);
                if (!sameNormal) continue;
                float best = 0.05f * 0.05f, bestAcross = best;
                for (int k = 0; k < oldCount; k++)
                {
                    var diff = old[k].LocalA - mp.LocalA;
                    float d = StageMath.SqrMagnitude(diff);
                    if (d < best)
                    {
                        best = d;
                        mp.NormalImpulse = old[k].NormalImpulse;
                        mp.TangentImpulse1 = old[k].TangentImpulse1;
                        mp.TangentImpulse2 = old[k].TangentImpulse2;
                    }
                    // A landing point sits halfway across the gap it closed, so it moves along the normal by half a
                    // step's travel: its bounce is matched across the surface only.
                    float along = StageMath.Dot(diff, normalA);
                    // Squared distance less its part along the normal leaves the part across the
                    // surface. An offset of 0.06 along and 0.02 across has d = 0.004, over the
                    // 0.0025 limit for impulses, but across = 0.0004, so the bounce still carries
                    // over.
                    float across = d - along * along;
                    if (old[k].PendingBounce > 0 && across < bestAcross)
                    {
                        bestAcross = across;
                        mp.PendingBounce = old[k].PendingBounce;
                    }
                }
            }
            p.Count = count;
        }

        /// <summary>
        /// Keeps the contents, which BroadPhase relies on as it grows arrays while filling them. At
        /// least doubling makes repeated growth rare: 64 grows to 128 when 65 are needed, and to
        /// 300 when 300 are.
        /// </summary>
        private static void Grow<T>(ref T[] array, int needed)
        {
            if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
