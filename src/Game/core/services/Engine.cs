using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Ostrel.Signals;
using Stage;

namespace Ostrel.Platform
{
    /// <summary>
    /// The engine hub: a hidden script on a persistent object of its own, made on first use, that turns the frame and
    /// application callbacks into signals, runs routines for code that is no component, and takes actions handed over
    /// from any thread. The signals are static, so subscriptions outlive a hub that the engine destroyed.
    /// </summary>
    public sealed class Engine : Script
    {
        private static readonly object s_boxedTrue = true;
        private static readonly object s_boxedFalse = false;

        private static Engine? s_instance;
        private static List<Action> s_queue = new();
        private static volatile bool s_queueEmpty = true;

        private static Signal s_updateSignal = new();
        private static Signal s_lateUpdateSignal = new();
        private static Signal s_fixedUpdateSignal = new();
        private static Signal s_legacyGuiRenderSignal = new();
        private static Signal s_applicationFocusSignal = new();
        private static Signal s_applicationPauseSignal = new();
        private static Signal s_applicationQuitSignal = new();

        private readonly List<Action> m_localQueue = new();

        public static ISignal update => Face(s_updateSignal);

        public static ISignal lateUpdate => Face(s_lateUpdateSignal);

        public static ISignal fixedUpdate => Face(s_fixedUpdateSignal);

        public static ISignal legacyGuiRender => Face(s_legacyGuiRenderSignal);

        public static ISignal applicationFocus => Face(s_applicationFocusSignal);

        public static ISignal applicationPause => Face(s_applicationPauseSignal);

        public static ISignal applicationQuit => Face(s_applicationQuitSignal);

        /// <summary>The live hub, if any (no hub is made).</summary>
        internal static Engine? Instance => s_instance;

        /// <summary>
        /// Hands an action to the main thread: it runs at the start of the hub's next update, before the update signal,
        /// in submission order. Safe from any thread; from another thread before any hub exists, the hub is made at the
        /// world's next drain point.
        /// </summary>
        public static void RunOnGameThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var world = World.CurrentOrNull;
            if (world is not null && !world.IsMainThread)
            {
                if (!IsLive(Volatile.Read(ref s_instance))) world.Post(static () => EnsureInstance());
            }
            else
            {
                EnsureInstance();
            }
            var queue = s_queue;
            lock (queue)
            {
                queue.Add(action);
                s_queueEmpty = false;
            }
        }

        /// <summary>Starts a step routine on the hub's object.</summary>
        public static new Routine StartRoutine(IEnumerator routine)
        {
            ArgumentNullException.ThrowIfNull(routine);
            Script hub = EnsureInstance();
            return hub.StartRoutine(routine);
        }

        private static ISignal Face(Signal signal)
        {
            EnsureInstance();
            return signal;
        }

        // A hub destroyed at the end of this frame refuses routines already, so it counts as gone.
        private static bool IsLive(Engine? hub) => hub is not null && !hub.IsDestroying && !hub.SceneObject.IsDestroying;

        private static Engine EnsureInstance()
        {
            var hub = s_instance;
            if (IsLive(hub)) return hub!;
            var obj = new SceneObject(nameof(Engine)) { Hidden = true };
            obj.KeepAcrossScenes();
            hub = obj.AddComponent<Engine>();
            Volatile.Write(ref s_instance, hub);
            hub.SceneObject.KeepAcrossScenes();
            return hub;
        }

        protected override void OnCreated() => SceneObject.KeepAcrossScenes();

        protected override void OnUpdate()
        {
            if (!s_queueEmpty) RunQueue();
            s_updateSignal.Emit();
        }

        protected override void OnLateUpdate() => s_lateUpdateSignal.Emit();

        protected override void OnFixedStep() => s_fixedUpdateSignal.Emit();

        protected override void OnGui() => s_legacyGuiRenderSignal.Emit();

        protected override void OnFocus(bool hasFocus) => s_applicationFocusSignal.Emit(hasFocus ? s_boxedTrue : s_boxedFalse);

        protected override void OnPause(bool paused) => s_applicationPauseSignal.Emit(paused ? s_boxedTrue : s_boxedFalse);

        protected override void OnQuit() => s_applicationQuitSignal.Emit();

        protected override void OnDisabled() => Forget();

        protected override void OnDestroyed() => Forget();

        private void Forget()
        {
            if (ReferenceEquals(s_instance, this)) Volatile.Write(ref s_instance, null);
        }

        private void RunQueue()
        {
            m_localQueue.Clear();
            var queue = s_queue;
            lock (queue)
            {
                m_localQueue.AddRange(queue);
                queue.Clear();
                s_queueEmpty = true;
            }
            // Each action runs in its own guard: one failure must not lose the rest of the batch, which is already
            // out of the queue.
            for (int i = 0; i < m_localQueue.Count; i++)
            {
                try
                {
                    m_localQueue[i]();
                }
                catch (Exception e)
                {
                    // Reported as the engine reports an exception escaping a callback: logged, then the error policy.
                    var world = World.CurrentOrNull;
                    if (world is null) StageLog.Exception(e, this);
                    else world.ReportException(e, this);
                }
            }
            m_localQueue.Clear();
        }

        /// <summary>Puts <paramref name="hub"/> in place as the hub, whatever its state.</summary>
        internal static void UseForTests(Engine hub) => s_instance = hub;

        static Engine() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_instance = null;
            s_queue = new List<Action>();
            s_queueEmpty = true;
            s_updateSignal = new Signal();
            s_lateUpdateSignal = new Signal();
            s_fixedUpdateSignal = new Signal();
            s_legacyGuiRenderSignal = new Signal();
            s_applicationFocusSignal = new Signal();
            s_applicationPauseSignal = new Signal();
            s_applicationQuitSignal = new Signal();
        }
    }
}
