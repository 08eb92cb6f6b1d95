using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Async
{
    /// <summary>
    /// Runs the posted actions and the due timers once per frame, on the unscaled clock. All state is static: one
    /// dispatcher per process, whose component lives on a persistent object made on first use.
    /// </summary>
    public sealed class TimerDispatcher : Script
    {
        private static bool s_hasDispatcher;
        private static readonly object s_lock = new();
        private static List<Posted> s_queue = new();
        private static List<Posted> s_toPass = new();
        private static readonly BinaryHeap<float, Action> s_delayed = new(new DelayedComparer(), 16);

        // Periodic re-arms that would come due again in the running pass wait here for its end, so a zero period
        // (or one too small to move the clock's float) cannot keep a pass from ending.
        private static readonly List<Action> s_rearmed = new();
        private static bool s_inDelayedPhase;
        private static float s_passNow;

        internal static void Invoke(Action action)
        {
            EnsureDispatcher();
            lock (s_lock) s_queue.Add(new Posted(action, null, null, null));
        }

        /// <summary>
        /// Posts <paramref name="call"/> with its arguments, so a caller with state to pass (a future and its
        /// continuation, say) needs no closure: the delegate can be one made once.
        /// </summary>
        internal static void Invoke(Action<object, object?> call, object first, object? second)
        {
            EnsureDispatcher();
            lock (s_lock) s_queue.Add(new Posted(null, call, first, second));
        }

        /// <summary>A posted action, or a posted call with its two arguments.</summary>
        private readonly struct Posted
        {
            private readonly Action? m_action;
            private readonly Action<object, object?>? m_call;
            private readonly object? m_first;
            private readonly object? m_second;

            public Posted(Action? action, Action<object, object?>? call, object? first, object? second)
            {
                m_action = action;
                m_call = call;
                m_first = first;
                m_second = second;
            }

            public void Run()
            {
                if (m_action is not null) m_action();
                else m_call!(m_first!, m_second);
            }
        }

        internal static void InvokeDelayed(Action action, float delay)
        {
            EnsureDispatcher();
            s_delayed.Add(Clock.UnscaledTime + delay, action);
        }

        /// <summary>Arms a periodic timer again after it fired.</summary>
        internal static void InvokeRearm(Action action, float period)
        {
            EnsureDispatcher();
            float due = Clock.UnscaledTime + period;
            if (s_inDelayedPhase && due <= s_passNow)
            {
                s_rearmed.Add(action);
                return;
            }
            s_delayed.Add(due, action);
        }

        private static void EnsureDispatcher()
        {
            if (s_hasDispatcher) return;
            var world = World.Current;
            if (!world.IsMainThread)
            {
                // Objects are made on the main thread only; hand the making over. The queue itself is safe meanwhile.
                world.Post(EnsureDispatcher);
                return;
            }
            var obj = new SceneObject(nameof(TimerDispatcher));
            obj.AddComponent<TimerDispatcher>();
            obj.KeepAcrossScenes();
            s_hasDispatcher = true;
        }

        protected override void OnCreated()
        {
            // The state is shared, so a second live component would run the queues twice a frame.
            var all = World.Current.FindAll<TimerDispatcher>();
            bool kept = false;
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i].IsDestroying) continue;
                if (!kept)
                {
                    kept = true;
                    continue;
                }
                Destroy(all[i]);
            }
        }

        protected override void OnUpdate() => Pass();

        /// <summary>One pass: the actions posted before it in posting order, then every timer due by now.</summary>
        internal static void Pass()
        {
            lock (s_lock)
            {
                (s_queue, s_toPass) = (s_toPass, s_queue);
                s_queue.Clear();
            }
            float now = Clock.UnscaledTime;
            var toPass = s_toPass;
            for (int i = 0; i < toPass.Count; i++)
            {
                try
                {
                    toPass[i].Run();
                }
                catch (Exception e)
                {
                    World.Report(e, null);
                }
            }
            s_inDelayedPhase = true;
            s_passNow = now;
            try
            {
                while (s_delayed.Count > 0 && now >= s_delayed.PeekKey)
                {
                    var action = s_delayed.Remove();
                    try
                    {
                        action();
                    }
                    catch (Exception e)
                    {
                        World.Report(e, null);
                    }
                }
            }
            finally
            {
                s_inDelayedPhase = false;
            }
            for (int i = 0; i < s_rearmed.Count; i++) s_delayed.Add(now, s_rearmed[i]);
            s_rearmed.Clear();
        }

        static TimerDispatcher() => TestResets.Register(ResetForTests);

        /// <summary>Forgets every queued action and timer and the dispatcher object; for tests that start a fresh world.</summary>
        internal static void ResetForTests()
        {
            lock (s_lock)
            {
                s_queue.Clear();
                s_toPass.Clear();
            }
            s_delayed.Clear();
            s_rearmed.Clear();
            s_inDelayedPhase = false;
            s_hasDispatcher = false;
        }

        /// <summary>Actions posted and not yet run (for tests and diagnostics).</summary>
        internal static int PendingCount
        {
            get
            {
                lock (s_lock) return s_queue.Count;
            }
        }

        internal static int DelayedCount => s_delayed.Count;

        private sealed class DelayedComparer : IComparer<float>
        {
            // float.CompareTo is the total order wanted: NaN equals itself and sorts below every number.
            public int Compare(float x, float y) => x.CompareTo(y);
        }
    }
}
