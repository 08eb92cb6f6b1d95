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

        // ---- waking -----------------------------------------------------------------------------------------------

        /// <summary>Wakes the body's island; an awake body starts its still time afresh.</summary>
        internal void Wake(Body b)
        {
            b.SleepTimer = 0;
            if (b.SleepRequested)
            {
                b.SleepRequested = false;
                m_sleepRequests.Remove(b);
            }
            if (!b.Asleep) return;
            var x = b;
            do
            {
                var next = x.IslandNext ?? x;
                x.IslandNext = null;
                x.Asleep = false;
                x.SleepTimer = 0;
                x.WokenMark = m_wakeEpoch;
                m_sleepingBodies--;
                m_anyWoken = true;
                m_wokenPending.Add(x);
                x.SceneObject.Transform.SleepWatch = null;
                var list = x.Colliders;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.SleepStamp > 0)
                    {
                        if (c.SleepStamp == m_sleepBuild) m_sleepStale++;
                        c.SleepStamp = 0;
                    }
                    else if (c.SleepStamp == -1) c.SleepStamp = -2;
                    if (c.IsAttached) c.Transform.SleepWatch = null;
                    if (c.ProxyKind == 2 && c.IsLive) m_awakeMoving.Add(c);
                }
                // Woken while the step hands out solver places: it takes part in this step.
                if (m_integrating && x.InSpace) IntegrateBody(x);
                x = next;
            }
            while (!ReferenceEquals(x, b));
        }

        private void WakeAll()
        {
            for (int i = 0; i < m_bodies.Count; i++) m_bodies[i].WakeUp();
        }

        /// <summary>Something on the pair's sides changed that they must feel: both sides wake.</summary>
        internal void WakePair(Collider a, Collider b)
        {
            a.CachedBody?.WakeUp();
            b.CachedBody?.WakeUp();
        }

        /// <summary>An object changed layer: its bodies, and what rests against its colliders, wake.</summary>
        internal void WakeObject(SceneObject obj)
        {
            if (m_sleepingBodies == 0) return;
            var own = m_ownedScratch;
            obj.GetComponents(own);
            WakeRestingOn(own);
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i].CachedBody is { } body) Wake(body);
            }
            own.Clear();
        }

        internal void RequestSleep(Body b)
        {
            b.SleepRequested = true;
            b.SleepTimer = 0;
            m_sleepRequests.Add(b);
        }

        /// <summary>
        /// Before the step's solver places are handed out: joint partners of awake bodies wake, and what left the space
        /// since the last step wakes what rested on it.
        /// </summary>
        private void WakeBeforeStep()
        {
            if (m_goneColliders.Count > 0)
            {
                WakeRestingOn(m_goneColliders);
                for (int i = 0; i < m_goneColliders.Count; i++)
                {
                    if (m_goneColliders[i].CachedBody is { } body) Wake(body);
                }
                m_goneColliders.Clear();
            }
            if (m_sleepingBodies == 0) return;
            for (int i = 0; i < m_joints.Count; i++)
            {
                var j = m_joints[i];
                if (!j.IsLive || !((IPhysicsConstraint)j).Links(out var a, out var b) || a is null || b is null) continue;
                if (a.Asleep && WakesPartner(b)) Wake(a);
                else if (b.Asleep && WakesPartner(a)) Wake(b);
            }
        }

        /// <summary>Wakes both sides of every resting pair one of the colliders is in.</summary>
        private void WakeRestingOn(List<Collider> colliders)
        {
            bool any = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.RestingPairs == 0) continue;
                c.GoneMark = true;
                any = true;
            }
            if (!any) return;
            for (int i = 0; i < m_restingPairs.Count; i++)
            {
                var p = m_restingPairs[i];
                if (p.A.GoneMark || p.B.GoneMark) WakePair(p.A, p.B);
            }
            for (int i = 0; i < colliders.Count; i++) colliders[i].GoneMark = false;
        }

        /// <summary>An awake dynamic body, or a kinematic one with a move this step.</summary>
        private static bool WakesPartner(Body b) => b.InSpace && !b.Asleep && (b.IsDynamic ? !b.SleepRequested : b.HasTarget);

        /// <summary>
        /// After the solver places are handed out: every collider that moves this step, and every static collider placed
        /// anew, wakes the sleeping colliders within a pair's reach (those it could pair with). The woken join the step.
        /// </summary>
        private void WakeTouched()
        {
            if (m_sleepingBodies == 0)
            {
                m_placedStatics.Clear();
                return;
            }
            m_integrating = true;
            try
            {
                // What rested on it where it was, and what lies within reach where it is now.
                WakeRestingOn(m_placedStatics);
                for (int i = 0; i < m_placedStatics.Count; i++)
                {
                    var c = m_placedStatics[i];
                    if (c.ProxyKind != 0) WakeNear(c, c.Shape.Bounds.Expanded(2 * ContactOffset), triggersToo: true);
                }
                m_placedStatics.Clear();
                // The list grows as bodies wake; those woken move too and are walked in turn.
                for (int i = 0; i < m_awakeMoving.Count && m_sleepingBodies > 0; i++)
                {
                    var c = m_awakeMoving[i];
                    var b = c.CachedBody;
                    bool moves = b is null ? c.MovedThisStep : b.IsDynamic ? b.SolverIndex > 0 : b.MovedThisStep;
                    if (!moves) continue;
                    float grow = (b is not null && b.SolverIndex > 0 ? b.SpeculativeDistance : 0) + 2 * ContactOffset;
                    WakeNear(c, c.Shape.Bounds.Expanded(grow), triggersToo: false);
                }
            }
            finally
            {
                m_integrating = false;
            }
        }

        /// <summary>
        /// Wakes the sleeping colliders within <paramref name="bounds"/> that could pair with <paramref name="mover"/>. A
        /// trigger pushes nothing, so a moving one wakes nothing: its pairs with sleepers are found by the sweep instead.
        /// </summary>
        private void WakeNear(Collider mover, Bounds bounds, bool triggersToo)
            => WalkSleepers(mover, bounds, triggersToo ? SleeperWalk.WakeAll : SleeperWalk.WakeSolid);

        /// <summary>The trigger pairs of an awake collider with sleeping ones: the sweep sees no sleeper, and they wake for none.</summary>
        private void ConsiderSleepingTriggers(Collider c, in Bounds bounds) => WalkSleepers(c, bounds, SleeperWalk.TriggerPairs);

        private void WalkSleepers(Collider c, in Bounds bounds, int mode)
        {
            var walk = new SleeperWalk(this, c, bounds, mode);
            if (m_sleepTreeLive > m_sleepStale)
            {
                walk.Stamp = m_sleepBuild;
                m_sleepTree.Walk(ref walk, ref m_stack);
            }
            if (m_sleepRecent.Count == 0 || !m_sleepRecentBounds.Intersects(in bounds)) return;
            walk.Stamp = -1;
            for (int i = 0; i < m_sleepRecent.Count; i++) walk.Visit(m_sleepRecent[i]);
        }

        /// <summary>The sleeping colliders (of one stamp) within a collider's reach: woken, or paired when one is a trigger.</summary>
        private struct SleeperWalk : ITreeWalk
        {
            public const int WakeAll = 0, WakeSolid = 1, TriggerPairs = 2;

            private readonly PhysicsSpace m_space;
            private readonly Collider m_other;
            private readonly Bounds m_bounds;
            private readonly int m_mode;
            public int Stamp;

            public SleeperWalk(PhysicsSpace space, Collider other, in Bounds bounds, int mode)
            {
                m_space = space;
                m_other = other;
                m_bounds = bounds;
                m_mode = mode;
                Stamp = 0;
            }

            public readonly bool Enters(in Bounds bounds) => bounds.Intersects(in m_bounds);

            public readonly void Visit(Collider s)
            {
                if (s.SleepStamp != Stamp || !s.Shape.Bounds.Intersects(in m_bounds)) return;
                bool trigger = m_other.IsTrigger || s.IsTrigger;
                if (m_mode == TriggerPairs)
                {
                    if (trigger) m_space.Consider(m_other, s);
                }
                else if ((m_mode == WakeAll || !trigger) && m_space.Admits(m_other, s)) m_space.Wake(s.CachedBody!);
            }
        }

        /// <summary>The pairs of the bodies woken since the last step come back among the step's pairs, in key order.</summary>
        private void ReturnWokenPairs()
        {
            if (!m_anyWoken) return;
            m_anyWoken = false;
            int epoch = m_wakeEpoch;
            m_wakeEpoch++;
            if (m_restingPairs.Count == 0) return;
            var keep = m_restingScratch;
            keep.Clear();
            m_pulled.Clear();
            for (int i = 0; i < m_restingPairs.Count; i++)
            {
                var p = m_restingPairs[i];
                bool woken = p.A.CachedBody is { } ba && ba.WokenMark == epoch || p.B.CachedBody is { } bb && bb.WokenMark == epoch;
                if (woken)
                {
                    p.A.RestingPairs--;
                    p.B.RestingPairs--;
                    m_pulled.Add(p);
                }
                else keep.Add(p);
            }
            m_restingScratch = m_restingPairs;
            m_restingPairs = keep;
            if (m_pulled.Count == 0) return;
            var merged = m_pairsNext;
            MergeByKey(m_pairs, m_pulled, merged);
            m_pairsNext = m_pairs;
            m_pairs = merged;
            m_pulled.Clear();
        }

        private static void MergeByKey(List<ContactPair> a, List<ContactPair> b, List<ContactPair> into)
        {
            into.Clear();
            int i = 0, j = 0;
            while (i < a.Count || j < b.Count)
            {
                if (j >= b.Count || i < a.Count && a[i].Key < b[j].Key) into.Add(a[i++]);
                else into.Add(b[j++]);
            }
        }

        // ---- falling asleep ---------------------------------------------------------------------------------------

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
