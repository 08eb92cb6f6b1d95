using System;
using System.Collections.Generic;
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
        private readonly List<ITweenControl> m_parallel = new();
        private ITweenControl? m_currentEnqueued;
        private bool m_updating;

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
            m_parallel.Add(tween);
            TweenBase.Control(tween).Start();
        }

        public void CompleteTweens()
        {
            if (m_updating) throw new InvalidOperationException("Trying to complete tweens inside tween");
            ApplyToAll(complete: true);
        }

        public void CancelTweens()
        {
            if (m_updating) throw new InvalidOperationException("Trying to cancel tweens inside tween");
            ApplyToAll(complete: false);
        }

        /// <summary>
        /// Cancels the tweens and leaves the performer. Leaving happens even when the cancel is refused (an object
        /// destroyed at once from one of its own tween callbacks), so a dead runner is never stepped on.
        /// </summary>
        public void Dispose()
        {
            try
            {
                CancelTweens();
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
            while (i < m_parallel.Count)
            {
                var tween = m_parallel[i];
                if (Run(tween, deltaTime, start: false, guarded) && tween.isRunning)
                {
                    i++;
                    continue;
                }
                // A callback may have changed the lane; drop this tween where it now stands.
                if (i < m_parallel.Count && ReferenceEquals(m_parallel[i], tween)) m_parallel.RemoveAt(i);
                else m_parallel.Remove(tween);
            }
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

        private void ApplyToAll(bool complete)
        {
            // Walk snapshots: a tween started on this runner by one of these callbacks survives.
            if (m_currentEnqueued is not null)
            {
                var current = m_currentEnqueued;
                m_currentEnqueued = null;
                Apply(current, complete);
            }
            if (m_queue.Count > 0)
            {
                var waiting = m_queue.ToArray();
                for (int i = 0; i < waiting.Length; i++) m_queue.Dequeue();
                foreach (var t in waiting) Apply(t, complete);
            }
            if (m_parallel.Count > 0)
            {
                var running = m_parallel.ToArray();
                m_parallel.RemoveRange(0, running.Length);
                foreach (var t in running) Apply(t, complete);
            }
        }

        private static void Apply(ITweenControl tween, bool complete)
        {
            if (complete) tween.Complete();
            else tween.Cancel();
        }
    }
}
