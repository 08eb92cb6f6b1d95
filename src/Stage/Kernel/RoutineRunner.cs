/*
 * Keeps the world's routines in one list and advances each when its wait ends. Start runs the
 * first steps at once; after that, ResumeFrame polls frame, time, custom and routine waits, while
 * the fixed-step and frame-end passes drain waiter lists that routines join through WaitFixed and
 * WaitFrameEnd as they yield. A routine in a waiter list stays in the main list too, so StopAll
 * still reaches it. Stopping only marks a routine; a later pass removes it.
 */
using System.Collections;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Resumes the world's step routines at the three points of the frame where they may wait.</summary>
    internal sealed class RoutineRunner
    {
        private readonly World m_world;
        private readonly List<Routine> m_routines = new();
        private List<Routine> m_fixedWaiters = new();
        private List<Routine> m_fixedSwap = new();
        private List<Routine> m_frameEndWaiters = new();
        private List<Routine> m_frameEndSwap = new();

        public RoutineRunner(World world) => m_world = world;

        public int Count => m_routines.Count;

        public Routine Start(Script owner, IEnumerator steps)
        {
            var r = new Routine(owner, steps);
            // Listed before its first steps run, so a StopAll made from within them finds it. One
            // that ends at once still counts until the next sweep.
            m_routines.Add(r);
            r.Advance(m_world);
            return r;
        }

        public void WaitFixed(Routine r) => m_fixedWaiters.Add(r);

        public void WaitFrameEnd(Routine r) => m_frameEndWaiters.Add(r);

        /// <summary>The routines phase: after update, before late update.</summary>
        public void ResumeFrame()
        {
            // Resumed routines may start others, which append here. With 3 at entry and 1 added,
            // only indices 0 to 2 are visited, as the new one has already run its first steps.
            int count = m_routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = m_routines[i];
                if (!r.IsRunning || r.Owner.MarkedForDestroy) continue;
                if (r.Kind is Routine.WaitKind.FixedStep or Routine.WaitKind.FrameEnd) continue;
                if (IsReady(r)) r.Advance(m_world);
            }
            m_routines.RemoveAll(static r => !r.IsRunning);
        }

        /// <summary>Whether a routine's wait is over; a wait that throws ends that routine alone, logged.</summary>
        private bool IsReady(Routine r)
        {
            try
            {
                return r.ReadyInFrame(m_world);
            }
            catch (System.Exception e)
            {
                r.Stop();
                m_world.ReportException(e, r.Owner);
                return false;
            }
        }

        public void ResumeFixedStep() => ResumeList(ref m_fixedWaiters, ref m_fixedSwap, Routine.WaitKind.FixedStep);

        public void ResumeEndOfFrame() => ResumeList(ref m_frameEndWaiters, ref m_frameEndSwap, Routine.WaitKind.FrameEnd);

        /// <summary>
        /// The ref parameters swap the fields themselves, so a routine that waits again is added to
        /// the list not being enumerated.
        /// </summary>
        private void ResumeList(ref List<Routine> waiters, ref List<Routine> swap, Routine.WaitKind kind)
        {
            if (waiters.Count == 0) return;
            // Routines that wait again during this pass go to the fresh list, for the next point.
            (waiters, swap) = (swap, waiters);
            foreach (var r in swap)
            {
                if (!r.IsRunning || r.Kind != kind || r.Owner.MarkedForDestroy) continue;
                r.Advance(m_world);
            }
            swap.Clear();
            if (m_routines.Count > 0) m_routines.RemoveAll(static r => !r.IsRunning);
        }

        public void StopAll(Script owner)
        {
            foreach (var r in m_routines)
                if (ReferenceEquals(r.Owner, owner)) r.Stop();
        }

        public void StopRoutinesOf(SceneObject obj)
        {
            foreach (var r in m_routines)
                if (r.Owner.IsAttached && ReferenceEquals(r.Owner.SceneObject, obj)) r.Stop();
        }
    }
}
