/*
 * Carries simulated ad events from the moment they are scheduled to the subscribers. After puts an
 * action on the pending list, and a hidden object's update moves the clock and runs what is due.
 * Those actions call Raise, which logs the callback and either delivers it directly or puts it on
 * a locked queue that one pool thread drains. The pending list and the clock have no lock; only
 * the pool queue and its draining state are shared under one.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;

namespace Stage
{
    /// <summary>Scheduling and delivery: what comes due on the client's clock, raised on the main thread or queued for the pool, and the object whose update drives it.</summary>
    public static partial class AdMediation
    {
        private sealed partial class ClientState
        {
            /// <summary>
            /// Even a delay of 0 waits for the next frame, so a caller never gets its callback
            /// inside its own call.
            /// </summary>
            private void After(float seconds, Action<ClientState> run)
            {
                EnsureDriver();
                m_pending.Add(new Scheduled
                {
                    Due = Clock + seconds,
                    NotBeforeFrame = World.FrameCount + 1,
                    Order = ++m_order,
                    Run = run,
                });
            }

            private void RaiseLoaded(Callback c, object? arg, AdUnitOptions unit)
            {
                Raise(c, arg);
                if (unit.DuplicateCallbacks) Raise(c, arg);
            }

            private void Raise(Callback c, object? arg)
            {
                // The history is written when the callback is raised, so it keeps raise order even
                // if the pool delivers later.
                Record(true, c.ToString(), arg?.ToString() ?? string.Empty);
                if (DeliverOnPoolThread && IsFullScreen(c)) QueueOnPool(c, arg);
                else Deliver(c, arg);
            }

            /// <summary>One frame of the driver: the clock, the callbacks that came due in due order, the showing ad.</summary>
            public void Update(float unscaledDelta)
            {
                // A pause stops the clock but not RunDue, so an action with delay 0 still runs on
                // the next frame.
                float delta = Paused ? 0f : unscaledDelta;
                Clock += delta;
                if (m_pending.Count > 0) RunDue();
                // The session is read after RunDue, so an ad opened by a due action is advanced in
                // the same update.
                if (m_session is { } s) AdvanceSession(s, delta);
            }

            private void QueueOnPool(Callback c, object? arg)
            {
                lock (m_poolQueue)
                {
                    m_poolQueue.Enqueue((c, arg));
                    // The running drain will take this item too; a second work item could deliver
                    // callbacks out of order.
                    if (m_poolDraining) return;
                    m_poolDraining = true;
                    m_poolWork = BackgroundWork.Begin("advertisement callbacks");
                }
                ThreadPool.QueueUserWorkItem(static state => state.DrainPool(), this, preferLocal: false);
            }

            /// <summary>Waits, at most <paramref name="timeout"/>, until the pool thread has delivered every queued callback.</summary>
            public bool WaitForPool(TimeSpan timeout)
            {
                long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
                lock (m_poolQueue)
                {
                    // Wait gives up the lock while sleeping, which lets the drain finish. The flag
                    // and the time left are checked again after each wake.
                    while (m_poolDraining)
                    {
                        long left = deadline - Environment.TickCount64;
                        if (left <= 0) return false;
                        Monitor.Wait(m_poolQueue, (int)left);
                    }
                }
                return true;
            }

            /// <summary>On a pool thread: delivers the queued callbacks in order until none is left, also those queued meanwhile.</summary>
            private void DrainPool()
            {
                while (true)
                {
                    (Callback Callback, object? Arg) next;
                    lock (m_poolQueue)
                    {
                        // Finding the queue empty and clearing the flag happen under one lock, so
                        // a callback queued just then either is seen here or starts a new drain.
                        if (!m_poolQueue.TryDequeue(out next))
                        {
                            m_poolDraining = false;
                            m_poolWork?.End();
                            m_poolWork = null;
                            Monitor.PulseAll(m_poolQueue);
                            return;
                        }
                    }
                    // Runs outside the lock, so a slow subscriber does not block a thread that is
                    // queueing.
                    Deliver(next.Callback, next.Arg);
                }
            }

            private void RunDue()
            {
                int frame = World.FrameCount;
                for (int i = 0; i < m_pending.Count; i++)
                {
                    var p = m_pending[i];
                    // The small tolerance lets an action run in the frame it is due despite
                    // rounding in the summed clock.
                    if (p.NotBeforeFrame <= frame && Clock + 1e-6 >= p.Due) m_due.Add(p);
                }
                if (m_due.Count == 0) return;
                // Due actions leave the pending list before any runs, because an action may call
                // After and add to that list.
                foreach (var p in m_due) m_pending.Remove(p);
                // List.Sort does not keep equal items in place, so the comparison settles equal
                // due times by order number.
                m_due.Sort(s_byDue);
                foreach (var p in m_due)
                {
                    try
                    {
                        p.Run(this);
                    }
                    catch (Exception e)
                    {
                        World.Report(e, null);
                    }
                }
                m_due.Clear();
            }

            private void EnsureDriver()
            {
                // A destroyed driver is replaced the next time something is scheduled.
                if (m_driver is { IsDestroyed: false }) return;
                var obj = new SceneObject("AdMediation") { Hidden = true };
                obj.KeepAcrossScenes();
                m_driver = obj.AddComponent<Driver>();
            }
        }

        /// <summary>The hidden, kept object whose update raises the client's callbacks.</summary>
        private sealed class Driver : Script
        {
            protected override void OnUpdate()
            {
                var s = s_state;
                var world = SceneObject.World;
                // Only the client of the driver's own world is advanced; a driver left from
                // another world does nothing.
                if (s is null || world is null || !ReferenceEquals(s.World, world)) return;
                s.Update(world.UnscaledDelta);
            }
        }
    }
}
