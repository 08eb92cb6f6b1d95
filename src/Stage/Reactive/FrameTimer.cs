using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Stage
{
    /// <summary>Which clock a timer counts.</summary>
    public enum TimerClock
    {
        /// <summary>The world's unscaled clock: the frames' own time, which a time scale of 0 does not hold.</summary>
        Unscaled = 0,

        /// <summary>The world's scaled clock: it stands while the time scale is 0.</summary>
        Scaled = 1,

        /// <summary>
        /// The machine's monotonic time, whatever the frames say: for waits on something outside the world (a server
        /// across the network), which runs in real time even when the world's frames do not.
        /// </summary>
        Real = 2,
    }

    /// <summary>
    /// One-shot timers as observables: a subscription fires once, on the main thread in the update phase of the first
    /// frame whose clock reaches the delay, then completes; disposing it first cancels it. A real-time timer still fires
    /// only in a frame, the first one after its real delay has passed.
    /// </summary>
    public static class FrameTimer
    {
        private static readonly Stopwatch s_real = Stopwatch.StartNew();

        /// <summary>Fires 0 once after <paramref name="seconds"/> of the world's unscaled time, or of the clock named.</summary>
        public static IObservable<long> Once(float seconds, TimerClock clock = TimerClock.Unscaled)
        {
            if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a non-negative number of seconds.");
            if (clock is < TimerClock.Unscaled or > TimerClock.Real) throw new ArgumentOutOfRangeException(nameof(clock), clock, "Unknown timer clock.");
            return new OnceTimer(seconds, clock);
        }

        /// <summary>Seconds of the machine's monotonic time (the <see cref="TimerClock.Real"/> clock) since start-up.</summary>
        public static double RealSeconds => RealClockForTests is { } hand ? hand() : s_real.Elapsed.TotalSeconds;

        /// <summary>A hand clock read as the <see cref="TimerClock.Real"/> clock, for tests that move it themselves; null reads the machine's.</summary>
        internal static Func<double>? RealClockForTests { get; set; }

        static FrameTimer() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => RealClockForTests = null;

        private static double Now(World world, TimerClock clock) => clock switch
        {
            TimerClock.Scaled => world.ScaledTimeD,
            TimerClock.Real => RealSeconds,
            _ => world.UnscaledTimeD,
        };

        private sealed class OnceTimer : IObservable<long>
        {
            private readonly float m_seconds;
            private readonly TimerClock m_clock;

            public OnceTimer(float seconds, TimerClock clock)
            {
                m_seconds = seconds;
                m_clock = clock;
            }

            /// <summary>Safe from any thread: off the main thread the timer is armed at the next drain point.</summary>
            public IDisposable Subscribe(IObserver<long> observer)
            {
                ArgumentNullException.ThrowIfNull(observer);
                var world = World.Current;
                var entry = new Pending(observer, m_seconds, m_clock);
                if (world.IsMainThread) Arm(world, entry);
                else world.Post(() => Arm(world, entry));
                return entry;
            }

            private static void Arm(World world, Pending entry)
            {
                if (world.IsTornDown || entry.Observer is null) return;
                entry.Due = Now(world, entry.Clock) + entry.Delay;
                TimerDriver.Get().Add(entry);
            }
        }

        internal sealed class Pending : IDisposable
        {
            public Pending(IObserver<long> observer, float delay, TimerClock clock)
            {
                Observer = observer;
                Delay = delay;
                Clock = clock;
            }

            public IObserver<long>? Observer;
            public readonly float Delay;
            public double Due;
            public readonly TimerClock Clock;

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
                    double now = Now(world, p.Clock);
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
