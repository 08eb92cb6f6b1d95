using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// One-shot timers as observables: a subscription fires once, on the main thread in the update phase of the first
    /// frame whose clock reaches the delay, then completes; disposing it first cancels it.
    /// </summary>
    public static class FrameTimer
    {
        /// <summary>Fires 0 once after <paramref name="seconds"/> of unscaled (real) time, or scaled time when asked.</summary>
        public static IObservable<long> Once(float seconds, bool scaledTime = false)
        {
            if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a non-negative number of seconds.");
            return new OnceTimer(seconds, scaledTime);
        }

        private sealed class OnceTimer : IObservable<long>
        {
            private readonly float m_seconds;
            private readonly bool m_scaled;

            public OnceTimer(float seconds, bool scaled)
            {
                m_seconds = seconds;
                m_scaled = scaled;
            }

            /// <summary>Safe from any thread: off the main thread the timer is armed at the next drain point.</summary>
            public IDisposable Subscribe(IObserver<long> observer)
            {
                ArgumentNullException.ThrowIfNull(observer);
                var world = World.Current;
                var entry = new Pending(observer, m_seconds, m_scaled);
                if (world.IsMainThread) Arm(world, entry);
                else world.Post(() => Arm(world, entry));
                return entry;
            }

            private static void Arm(World world, Pending entry)
            {
                if (world.IsTornDown || entry.Observer is null) return;
                entry.Due = (entry.Scaled ? world.ScaledTimeD : world.UnscaledTimeD) + entry.Delay;
                TimerDriver.Get().Add(entry);
            }
        }

        internal sealed class Pending : IDisposable
        {
            public Pending(IObserver<long> observer, float delay, bool scaled)
            {
                Observer = observer;
                Delay = delay;
                Scaled = scaled;
            }

            public IObserver<long>? Observer;
            public readonly float Delay;
            public double Due;
            public readonly bool Scaled;

            public void Dispose() => Observer = null;
        }

        /// <summary>The hidden, kept object that checks the pending timers each frame.</summary>
        internal sealed class TimerDriver : Script
        {
            private readonly List<Pending> m_pending = new();
            private readonly List<Pending> m_due = new();

            private static TimerDriver? s_driver;

            public static TimerDriver Get()
            {
                var world = World.Current;
                if (s_driver is { IsDestroyed: false } known && ReferenceEquals(known.SceneObject.World, world)) return known;
                var obj = new SceneObject("FrameTimer") { Hidden = true };
                obj.KeepAcrossScenes();
                return s_driver = obj.AddComponent<TimerDriver>();
            }

            public void Add(Pending p) => m_pending.Add(p);

            protected override void OnUpdate()
            {
                if (m_pending.Count == 0) return;
                var world = SceneObject.World!;
                for (int i = m_pending.Count - 1; i >= 0; i--)
                {
                    var p = m_pending[i];
                    if (p.Observer is null)
                    {
                        m_pending.RemoveAt(i);
                        continue;
                    }
                    double now = p.Scaled ? world.ScaledTimeD : world.UnscaledTimeD;
                    if (now + 1e-6 >= p.Due)
                    {
                        m_pending.RemoveAt(i);
                        m_due.Add(p);
                    }
                }
                // Fire in the order the timers were made.
                for (int i = m_due.Count - 1; i >= 0; i--)
                {
                    var observer = m_due[i].Observer;
                    m_due[i].Observer = null;
                    if (observer is null) continue;
                    try
                    {
                        observer.OnNext(0);
                        observer.OnCompleted();
                    }
                    catch (Exception e)
                    {
                        World.Report(e, this);
                    }
                }
                m_due.Clear();
            }
        }
    }
}
