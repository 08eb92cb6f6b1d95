using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// Sleeping. A dynamic body whose speeds stay under <see cref="SleepLinearVelocity"/> and
    /// <see cref="SleepAngularVelocity"/> for <see cref="TimeToSleep"/> falls asleep with its island: the dynamic bodies
    /// joined to it by pairs (touching or about to) and joints, all of which must have been as still as long. A sleeping
    /// body is left out of integration and the solver; its colliders leave the sweep for a tree of their own, and the pairs
    /// of which no side moves are kept aside, unsolved and unreported, until a side wakes. An island wakes whole: when an
    /// awake body, a moving kinematic body or a moved static collider comes within a pair's reach of one of its colliders,
    /// when something is set on one of its bodies, when a joint partner wakes, and when a collider it touches goes.
    /// </summary>
    internal sealed partial class PhysicsSpace
    {
        public const float DefaultSleepLinearVelocity = 0.05f;
        public const float DefaultSleepAngularVelocity = 0.05f;
        public const float DefaultTimeToSleep = 0.5f;

        private bool m_allowSleeping = true;


        // The sleeping colliders: a tree built now and then, the newly asleep beside it, and how many of the tree's
        // leaves have woken since it was built (they stay in it, unstamped, until the next build).
        private readonly ColliderTree m_sleepTree = new();
        private int m_sleepBuild = 1;
        private int m_sleepTreeLive;
        private int m_sleepStale;
        private readonly List<Collider> m_sleepRecent = new();
        private Bounds m_sleepRecentBounds;
        private int m_sleepingBodies;

        private bool m_anyWoken;
        private readonly List<Body> m_sleepRequests = new();
        private int m_wakeEpoch = 1;

        // Pairs of which no side moves, kept aside in key order while a side sleeps.
        private List<ContactPair> m_restingPairs = new();
        private List<ContactPair> m_restingScratch = new();
        private readonly List<ContactPair> m_pulled = new();

        private readonly List<Collider> m_placedStatics = new();
        private readonly List<Collider> m_goneColliders = new();
        private bool m_integrating;

        private int[] m_islandParent = new int[64];
        private float[] m_islandStill = new float[64];
        private int[] m_islandLast = new int[64];

        /// <summary>Off: nothing sleeps, and whatever sleeps wakes.</summary>
        public bool AllowSleeping
        {
            get => m_allowSleeping;
            set
            {
                if (m_allowSleeping == value) return;
                m_allowSleeping = value;
                if (!value) WakeAll();
            }
        }

        /// <summary>Units per second under which a body counts as still.</summary>
        public float SleepLinearVelocity { get; set; } = DefaultSleepLinearVelocity;

        /// <summary>Radians per second under which a body counts as still.</summary>
        public float SleepAngularVelocity { get; set; } = DefaultSleepAngularVelocity;

        /// <summary>Seconds of stillness after which an island falls asleep.</summary>
        public float TimeToSleep { get; set; } = DefaultTimeToSleep;

        internal int SleepingBodies => m_sleepingBodies;

        /// <summary>After the step: the still times, the islands that have been still long enough fall asleep.</summary>
        private void UpdateSleep(float dt)
        {
            bool slept = false;
            if (m_allowSleeping && m_solverCount > 1) slept = SleepIslands(dt);
            if (m_sleepRequests.Count > 0)
            {
                for (int i = 0; i < m_sleepRequests.Count; i++)
                {
                    var b = m_sleepRequests[i];
                    if (b.IsDestroyed) b.SleepRequested = false;
                    if (!b.SleepRequested || !b.InSpace || b.Asleep) continue;
                    b.SleepRequested = false;
                    b.IslandNext = b;
                    PutToSleep(b);
                    slept = true;
                }
                m_sleepRequests.RemoveAll(s_notRequested);
            }
            if (slept)
            {
                SetPairsAside();
                m_awakeMoving.RemoveAll(s_colliderAsleep);
                m_activeColliders.RemoveAll(s_colliderAsleep);
                m_awakeBodies.RemoveAll(s_bodyAsleep);
            }
            if (m_sleepRecent.Count > 16 + m_sleepTreeLive / 8 || m_sleepStale > 16 + m_sleepTreeLive / 2) RebuildSleepTree();
            for (int i = 0; i < m_movedColliders.Count; i++) m_movedColliders[i].MovedThisStep = false;
            m_movedColliders.Clear();
        }

        /// <summary>Colliders without a body placed anew since the last step; their marks are cleared after it.</summary>
        private readonly List<Collider> m_movedColliders = new();

        private static readonly Predicate<Body> s_notRequested = b => !b.SleepRequested;
        private static readonly Predicate<Collider> s_colliderAsleep = c => c.ProxyKind == 2 && c.CachedBody is { Asleep: true };
        private static readonly Predicate<Body> s_bodyAsleep = b => b.Asleep;

        // Woken bodies on their way back into the lists the step walks.
        private readonly List<Body> m_wokenPending = new();
        private readonly List<Body> m_wokenSorted = new();
        private readonly List<Collider> m_wokenColliders = new();
        private readonly List<Body> m_mergeBodies = new();
        private readonly List<Collider> m_mergeColliders = new();

        /// <summary>The bodies woken since the last call, and their colliders, rejoin the walked lists in creation order.</summary>
        private void ActivateWoken()
        {
            if (m_wokenPending.Count == 0) return;
            m_wokenSorted.Clear();
            m_wokenColliders.Clear();
            for (int i = 0; i < m_wokenPending.Count; i++)
            {
                var b = m_wokenPending[i];
                // Asleep again, or gone, before it came back: it stays out.
                if (b.Asleep || b.Space != this) continue;
                m_wokenSorted.Add(b);
                var list = b.Colliders;
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k].Space == this) m_wokenColliders.Add(list[k]);
                }
            }
            m_wokenPending.Clear();
            m_wokenSorted.Sort(s_byId);
            m_wokenColliders.Sort(s_byId);
            MergeById(m_awakeBodies, m_wokenSorted, m_mergeBodies);
            MergeById(m_activeColliders, m_wokenColliders, m_mergeColliders);
        }

        private static readonly Comparison<StageObject> s_byId = (a, b) => a.InstanceId.CompareTo(b.InstanceId);

        /// <summary>Merges the sorted <paramref name="extra"/> into the sorted <paramref name="list"/>, skipping what it holds.</summary>
        private static void MergeById<T>(List<T> list, List<T> extra, List<T> scratch) where T : StageObject
        {
            if (extra.Count == 0) return;
            scratch.Clear();
            int i = 0, j = 0;
            while (i < list.Count || j < extra.Count)
            {
                if (j >= extra.Count || i < list.Count && list[i].InstanceId < extra[j].InstanceId) scratch.Add(list[i++]);
                else if (i < list.Count && list[i].InstanceId == extra[j].InstanceId) j++;
                else scratch.Add(extra[j++]);
            }
            list.Clear();
            list.AddRange(scratch);
            scratch.Clear();
            extra.Clear();
        }

        private bool SleepIslands(float dt)
        {
            int n = m_solverCount;
            if (m_islandParent.Length < n)
            {
                int size = Math.Max(n, m_islandParent.Length * 2);
                Array.Resize(ref m_islandParent, size);
                Array.Resize(ref m_islandStill, size);
                Array.Resize(ref m_islandLast, size);
            }
            float lin = SleepLinearVelocity, ang = SleepAngularVelocity;
            float lin2 = lin * lin, ang2 = ang * ang;
            for (int i = 1; i < n; i++)
            {
                m_islandParent[i] = i;
                var b = m_solverOwner[i];
                if (!b.IsDynamic) continue;
                bool still = StageMath.SqrMagnitude(b.LinearVelocity) <= lin2 && StageMath.SqrMagnitude(b.AngularVel) <= ang2;
                b.SleepTimer = still ? b.SleepTimer + dt : 0;
            }
            for (int i = 0; i < m_pairs.Count; i++)
            {
                var p = m_pairs[i];
                if (p.Dead) continue;
                var ba = p.A.CachedBody;
                var bb = p.B.CachedBody;
                int ia = ba?.SolverIndex ?? 0, ib = bb?.SolverIndex ?? 0;
                bool dynA = ia > 0 && ba!.IsDynamic, dynB = ib > 0 && bb!.IsDynamic;
                if (dynA && dynB) Union(ia, ib);
                else if (dynA) HeldAwakeBy(ba!, p.B, bb, p);
                else if (dynB) HeldAwakeBy(bb!, p.A, ba, p);
            }
            for (int i = 0; i < m_activeConstraints.Count; i++)
            {
                if (!m_activeConstraints[i].Links(out var a, out var b) || a is null || b is null) continue;
                int ia = a.SolverIndex, ib = b.SolverIndex;
                if (ia <= 0 || ib <= 0) continue;
                if (a.IsDynamic && b.IsDynamic) Union(ia, ib);
                else if (a.IsDynamic && b.MovedThisStep) a.SleepTimer = 0;
                else if (b.IsDynamic && a.MovedThisStep) b.SleepTimer = 0;
            }
            float time = TimeToSleep;
            for (int i = 1; i < n; i++) m_islandStill[i] = float.PositiveInfinity;
            for (int i = 1; i < n; i++)
            {
                var b = m_solverOwner[i];
                if (!b.IsDynamic) continue;
                int root = Find(i);
                m_islandStill[root] = MathF.Min(m_islandStill[root], b.SleepTimer);
            }
            bool any = false;
            for (int i = 1; i < n; i++) m_islandLast[i] = 0;
            for (int i = 1; i < n; i++)
            {
                var b = m_solverOwner[i];
                if (!b.IsDynamic) continue;
                int root = Find(i);
                if (!(m_islandStill[root] >= time)) continue;
                // A ring through the island's members, in solver order: the root's slot holds the last one linked.
                int last = m_islandLast[root];
                if (last == 0) b.IslandNext = b;
                else
                {
                    var previous = m_solverOwner[last];
                    b.IslandNext = previous.IslandNext;
                    previous.IslandNext = b;
                }
                m_islandLast[root] = i;
                PutToSleep(b);
                any = true;
            }
            return any;
        }

        /// <summary>A still body touching a kinematic body that moved, or a static collider that did, keeps awake.</summary>
        private static void HeldAwakeBy(Body dynamic, Collider other, Body? otherBody, ContactPair p)
        {
            if (!p.Solid || p.Count == 0) return;
            bool moving = otherBody is not null ? otherBody.MovedThisStep : other.MovedThisStep;
            if (moving) dynamic.SleepTimer = 0;
        }

        private int Find(int i)
        {
            while (m_islandParent[i] != i)
            {
                m_islandParent[i] = m_islandParent[m_islandParent[i]];
                i = m_islandParent[i];
            }
            return i;
        }

        private void Union(int a, int b)
        {
            int ra = Find(a), rb = Find(b);
            if (ra == rb) return;
            // The lower index is the root, so the islands do not depend on the order pairs are met in.
            if (ra < rb) m_islandParent[rb] = ra;
            else m_islandParent[ra] = rb;
        }

        /// <summary>The body stops and its colliders join the newly asleep; its island ring is already linked.</summary>
        private void PutToSleep(Body b)
        {
            b.Asleep = true;
            b.SleepRequested = false;
            b.LinearVelocity = default;
            b.AngularVel = default;
            b.SpeculativeDistance = 0;
            b.MovedThisStep = false;
            b.ClearPending();
            b.SceneObject.Transform.SleepWatch = b;
            m_sleepingBodies++;
            var list = b.Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.ProxyKind != 2) continue;
                // Placed where the step left it, so the tree holds its true bounds; a move of it from now on wakes the body.
                c.BuildShape(ref c.Shape);
                c.ShapeVersion = c.Transform.PoseVersion;
                c.Transform.SleepWatch = b;
                if (c.SleepStamp == -2)
                {
                    c.SleepStamp = -1;
                    m_sleepRecentBounds = Bounds.Union(m_sleepRecentBounds, c.Shape.Bounds);
                }
                else if (c.SleepStamp != -1)
                {
                    c.SleepStamp = -1;
                    m_sleepRecentBounds = m_sleepRecent.Count == 0 ? c.Shape.Bounds : Bounds.Union(m_sleepRecentBounds, c.Shape.Bounds);
                    m_sleepRecent.Add(c);
                }
            }
        }

        /// <summary>Pairs of which no side moves and one side sleeps leave the step's list for the resting pairs.</summary>
        private void SetPairsAside()
        {
            int write = 0;
            m_pulled.Clear();
            for (int i = 0; i < m_pairs.Count; i++)
            {
                var p = m_pairs[i];
                if (!p.Dead && !p.KindEnded && Resting(p))
                {
                    p.A.RestingPairs++;
                    p.B.RestingPairs++;
                    m_pulled.Add(p);
                }
                else m_pairs[write++] = p;
            }
            m_pairs.RemoveRange(write, m_pairs.Count - write);
            if (m_pulled.Count == 0) return;
            MergeByKey(m_restingPairs, m_pulled, m_restingScratch);
            (m_restingPairs, m_restingScratch) = (m_restingScratch, m_restingPairs);
            m_restingScratch.Clear();
            m_pulled.Clear();
        }

        private static bool Resting(ContactPair p)
        {
            var ba = p.A.CachedBody;
            var bb = p.B.CachedBody;
            if (ba is not { Asleep: true } && bb is not { Asleep: true }) return false;
            // A trigger pair with an awake side is found again by that side's sweep, so it stays in the step.
            if (p.Trigger) return OutOfSweep(p.A, ba) && OutOfSweep(p.B, bb);
            return Still(p.A, ba) && Still(p.B, bb);
        }

        private static bool OutOfSweep(Collider c, Body? b) => b is null ? c.ProxyKind == 1 : b.Asleep;

        private static bool Still(Collider c, Body? b) => b is null ? !c.MovedThisStep : b.Asleep || !b.IsDynamic && !b.MovedThisStep;

        /// <summary>The tree over the sleeping colliders, built again from its live leaves and the newly asleep.</summary>
        private void RebuildSleepTree()
        {
            var items = m_sleepTree.Items;
            int count = m_sleepTree.ItemCount;
            int build = m_sleepBuild + 1;
            m_restingTreeScratch.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c.SleepStamp != m_sleepBuild) continue;
                c.SleepStamp = build;
                m_restingTreeScratch.Add(c);
            }
            for (int i = 0; i < m_sleepRecent.Count; i++)
            {
                var c = m_sleepRecent[i];
                if (c.SleepStamp == -1)
                {
                    c.SleepStamp = build;
                    m_restingTreeScratch.Add(c);
                }
                else if (c.SleepStamp == -2) c.SleepStamp = 0;
            }
            m_sleepRecent.Clear();
            m_sleepTree.Clear();
            for (int i = 0; i < m_restingTreeScratch.Count; i++) m_sleepTree.Add(m_restingTreeScratch[i]);
            m_restingTreeScratch.Clear();
            m_sleepTree.Build();
            m_sleepBuild = build;
            m_sleepTreeLive = m_sleepTree.ItemCount;
            m_sleepStale = 0;
        }

        private readonly List<Collider> m_restingTreeScratch = new();
    }
}
