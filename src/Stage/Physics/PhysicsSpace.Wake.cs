using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// Waking: an island wakes whole, for an awake or moving body within a pair's reach, a change set on a body, a woken
    /// joint partner, or a collider it touches going; the pairs set aside and the woken bodies rejoin the step's walks.
    /// </summary>
    internal sealed partial class PhysicsSpace
    {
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
    }
}
