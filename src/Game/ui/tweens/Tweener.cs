using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>
    /// The tween runner of one scene object: a queue lane that runs one tween at a time in order, and a parallel lane
    /// whose tweens all run at once. The performer steps it once per frame.
    /// </summary>
    public sealed class Tweener : IDisposable
    {
        private readonly Queue<ITweenControl> m_queue = new();
        private readonly List<TweenBase> m_parallel = new();
        private ITweenControl? m_currentEnqueued;
        private bool m_updating;
        private bool m_disposed;

        public Tweener()
        {
            TweenPerformer.AddTweener(this);
        }

        public void StartTween(TweenBase tween, TweenStartMode startMode = TweenStartMode.Immediate)
        {
            ArgumentNullException.ThrowIfNull(tween);
            if (startMode != TweenStartMode.Immediate)
            {
                m_queue.Enqueue(tween);
                return;
            }
            TweenBase.Control(tween).Start();
            AddToParallel(tween);
        }

        public void CompleteTweens()
        {
            if (m_updating) throw new InvalidOperationException("Trying to complete tweens inside tween");
            ApplyToAll(complete: true, guarded: false);
        }

        public void CancelTweens()
        {
            if (m_updating) throw new InvalidOperationException("Trying to cancel tweens inside tween");
            ApplyToAll(complete: false, guarded: false);
        }

        /// <summary>
        /// Cancels the tweens and leaves the performer. Disposed from one of its own tween callbacks (an object
        /// destroyed at once), the runner stops stepping and cancels what is left as soon as its step returns.
        /// </summary>
        public void Dispose()
        {
            if (m_disposed) return;
            m_disposed = true;
            try
            {
                if (!m_updating) ApplyToAll(complete: false, guarded: false);
            }
            finally
            {
                TweenPerformer.RemoveTweener(this);
            }
        }

        /// <summary>Steps both lanes by an explicit delta; errors reach the caller.</summary>
        public void Step(float deltaTime)
        {
            m_updating = true;
            try
            {
                StepQueue(deltaTime, guarded: false);
                StepParallel(deltaTime, guarded: false);
            }
            finally
            {
                m_updating = false;
            }
            if (m_disposed) ApplyToAll(complete: false, guarded: false);
        }

        /// <summary>
        /// The performer's step: a tween whose step or callback throws is logged, cancelled and dropped from its lane,
        /// and the rest go on, so one fault never freezes every later animation.
        /// </summary>
        internal void StepFromPerformer(float deltaTime)
        {
            m_updating = true;
            try
            {
                StepQueue(deltaTime, guarded: true);
                StepParallel(deltaTime, guarded: true);
            }
            finally
            {
                m_updating = false;
            }
            if (m_disposed) ApplyToAll(complete: false, guarded: true);
        }

        private void StepQueue(float deltaTime, bool guarded)
        {
            if (m_currentEnqueued is { } current)
            {
                bool ok = Run(current, deltaTime, start: false, guarded);
                if ((!ok || !current.isRunning) && ReferenceEquals(m_currentEnqueued, current)) m_currentEnqueued = null;
                return;
            }
            if (m_queue.Count == 0) return;
            // A queued tween starts and takes its first step in the same pass, and keeps the lane until a later step
            // finds it stopped.
            var next = m_queue.Dequeue();
            m_currentEnqueued = next;
            if (!Run(next, deltaTime, start: true, guarded) && ReferenceEquals(m_currentEnqueued, next)) m_currentEnqueued = null;
        }

        private void StepParallel(float deltaTime, bool guarded)
        {
            int i = 0;
            // A runner disposed by one of its tweens steps no further: what is left is cancelled after the step.
            while (i < m_parallel.Count && !m_disposed)
            {
                var tween = m_parallel[i];
                // An entry whose tween has since been started on another runner is stale: dropped without a step.
                if (ReferenceEquals(tween.m_parallelOwner, this) && Run(tween, deltaTime, start: false, guarded) && tween.isRunning)
                {
                    i++;
                    continue;
                }
                // A callback may have changed the lane; drop this tween where it now stands.
                if (i < m_parallel.Count && ReferenceEquals(m_parallel[i], tween)) m_parallel.RemoveAt(i);
                else m_parallel.Remove(tween);
                DroppedFromParallel(tween);
            }
        }

        /// <summary>
        /// Gives a started tween its one entry in this lane. Started again while a stopped entry of it is still here
        /// (restarted from its own complete callback, or a cached tween put back in its field), it keeps that entry and
        /// its place, so no instance is stepped twice in a pass. Only that rare case searches the lane.
        /// </summary>
        private void AddToParallel(TweenBase tween)
        {
            if (!ReferenceEquals(tween.m_parallelOwner, this) && (tween.m_parallelEntries == 0 || !m_parallel.Contains(tween)))
            {
                m_parallel.Add(tween);
                tween.m_parallelEntries++;
            }
            tween.m_parallelOwner = this;
        }

        /// <summary>Bookkeeping for an entry leaving this lane; true when it was the tween's live entry.</summary>
        private bool DroppedFromParallel(TweenBase tween)
        {
            tween.m_parallelEntries--;
            if (!ReferenceEquals(tween.m_parallelOwner, this)) return false;
            tween.m_parallelOwner = null;
            return true;
        }

        /// <summary>Starts (when asked) and steps one tween; false when it threw and was cancelled (guarded only).</summary>
        private static bool Run(ITweenControl tween, float deltaTime, bool start, bool guarded)
        {
            if (!guarded)
            {
                if (start) tween.Start();
                tween.Step(deltaTime);
                return true;
            }
            try
            {
                if (start) tween.Start();
                tween.Step(deltaTime);
                return true;
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
                try
                {
                    tween.Cancel();
                }
                catch (Exception inner)
                {
                    StageLog.Exception(inner);
                }
                return false;
            }
        }

        private void ApplyToAll(bool complete, bool guarded)
        {
            // Both lanes are taken before any callback runs: a tween that one of these callbacks starts on this
            // runner, in either mode, survives. Not a per-frame path, so the snapshots may allocate.
            var current = m_currentEnqueued;
            m_currentEnqueued = null;
            var waiting = m_queue.Count > 0 ? m_queue.ToArray() : Array.Empty<ITweenControl>();
            m_queue.Clear();
            var running = new TweenBase?[m_parallel.Count];
            for (int i = 0; i < running.Length; i++)
            {
                var t = m_parallel[i];
                // A stale entry's tween runs on another runner now; it is not this runner's to stop.
                running[i] = DroppedFromParallel(t) ? t : null;
            }
            m_parallel.Clear();
            // Every taken tween is reached even when a callback throws, or it would run on outside both lanes; the
            // first error then reaches the caller (logged instead in the performer's pass).
            Exception? first = null;
            if (current is not null) Apply(current, complete, guarded, ref first);
            foreach (var t in waiting) Apply(t, complete, guarded, ref first);
            foreach (var t in running)
                if (t is not null) Apply(t, complete, guarded, ref first);
            if (first is not null) ExceptionDispatchInfo.Throw(first);
        }

        private static void Apply(ITweenControl tween, bool complete, bool guarded, ref Exception? first)
        {
            try
            {
                if (complete) tween.Complete();
                else tween.Cancel();
            }
            catch (Exception e)
            {
                if (guarded) StageLog.Exception(e);
                else first ??= e;
            }
        }
    }
}
