using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Work that runs inside every fixed step after the scripts' fixed-step callbacks (physics).</summary>
    internal interface IFixedStepSystem
    {
        void FixedStep(float deltaTime);
    }

    public sealed partial class World
    {
        private readonly List<StageObject> m_destroyQueue = new();
        private readonly List<StageObject> m_destroyBatch = new();
        private readonly List<IFixedStepSystem> m_fixedSystems = new();

        /// <summary>True while a frame is being stepped.</summary>
        public bool InFrame { get; private set; }

        internal void AddFixedStepSystem(IFixedStepSystem system)
        {
            if (!m_fixedSystems.Contains(system)) m_fixedSystems.Add(system);
        }

        internal void RemoveFixedStepSystem(IFixedStepSystem system) => m_fixedSystems.Remove(system);

        /// <summary>
        /// Runs one frame of <paramref name="seconds"/> unscaled time, in this order: clocks; the drain point; input;
        /// pending start callbacks; interface pointer events; fixed steps (each: fixed-step callbacks, physics, end-of-fixed-step waits); update;
        /// routines; late update; GUI pass; end-of-frame waits; deferred destroys. A quit requested during the frame
        /// runs after it.
        /// </summary>
        public void Step(float seconds)
        {
            if (IsTornDown) throw new ObjectDisposedException(nameof(World), "This world has been torn down.");
            if (!IsMainThread) throw new InvalidOperationException("World.Step must be called on the thread that created the world.");
            if (InFrame) throw new InvalidOperationException("World.Step cannot be called from inside a frame.");
            if (HasQuit) return;
            if (!(seconds >= 0) || float.IsInfinity(seconds))
                throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts a finite, non-negative time.");

            InFrame = true;
            try
            {
                AdvanceClocks(seconds);
                Drain();
                BeginInterfaceFrame();
                RunPendingStarts();
                RunInterfaceEvents();
                RunFixedSteps();
                RunList<UpdateCall>(m_update);
                Routines.ResumeFrame();
                RunList<LateUpdateCall>(m_lateUpdate);
                RunGuiPass();
                Routines.ResumeEndOfFrame();
                RunDeferredDestroys();
                Compact();
            }
            finally
            {
                InFrame = false;
            }
            if (m_quitRequested) RunQuit();
        }

        /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
        public void Step(float seconds, int frames)
        {
            for (int i = 0; i < frames && !HasQuit; i++) Step(seconds);
        }

        /// <summary>Runs the actions handed over since the last drain, in order; ones posted while draining wait a frame.</summary>
        private void Drain()
        {
            int count = m_drain.Count;
            for (int i = 0; i < count && m_drain.TryDequeue(out var action); i++)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    ReportException(e, null);
                }
            }
        }

        private void RunPendingStarts()
        {
            // Starts queued by other starts run in this same pass.
            for (int i = 0; i < m_pendingStart.Count; i++)
            {
                var s = m_pendingStart[i];
                s.StartQueued = false;
                if (s.Started || !s.Runnable) continue;
                s.Started = true;
                if ((s.Callbacks & ScriptCallbacks.Start) != 0) Guard(s, static x => x.InvokeStart());
            }
            m_pendingStart.Clear();
        }

        private void RunFixedSteps()
        {
            m_fixedAccumulator += m_delta;
            int steps = 0;
            // A small tolerance keeps 0.02 s frames from losing a step to rounding.
            while (m_fixedAccumulator >= m_fixedDelta - 1e-7 && steps < Options.MaxFixedStepsPerFrame)
            {
                m_fixedAccumulator -= m_fixedDelta;
                steps++;
                m_fixedTime += m_fixedDelta;
                InFixedStep = true;
                try
                {
                    RunList<FixedStepCall>(m_fixedStep);
                    for (int i = 0; i < m_fixedSystems.Count; i++)
                    {
                        try
                        {
                            m_fixedSystems[i].FixedStep(m_fixedDelta);
                        }
                        catch (Exception e)
                        {
                            ReportException(e, m_fixedSystems[i]);
                        }
                    }
                    Routines.ResumeFixedStep();
                }
                finally
                {
                    InFixedStep = false;
                }
            }
            if (m_fixedAccumulator < 0) m_fixedAccumulator = 0;
            if (steps == Options.MaxFixedStepsPerFrame && m_fixedAccumulator >= m_fixedDelta) m_fixedAccumulator = 0;
        }

        private interface IScriptCall
        {
            void Invoke(Script s);
        }

        private struct UpdateCall : IScriptCall
        {
            public readonly void Invoke(Script s) => s.InvokeUpdate();
        }

        private struct LateUpdateCall : IScriptCall
        {
            public readonly void Invoke(Script s) => s.InvokeLateUpdate();
        }

        private struct FixedStepCall : IScriptCall
        {
            public readonly void Invoke(Script s) => s.InvokeFixedStep();
        }

        private struct GuiCall : IScriptCall
        {
            public readonly void Invoke(Script s) => s.InvokeGui();
        }

        /// <summary>
        /// Calls one callback on every runnable script of a list. The call is a struct type parameter so the JIT emits a
        /// direct virtual call per list; the guard sits around the loop, which resumes after a throwing script.
        /// </summary>
        private void RunList<TCall>(List<Script> list) where TCall : struct, IScriptCall
        {
            // Scripts added during the pass are not started yet, so a live count is safe.
            var call = default(TCall);
            int i = 0;
            while (i < list.Count)
            {
                try
                {
                    for (; i < list.Count; i++)
                    {
                        var s = list[i];
                        if (s.Started && s.Live && !s.MarkedForDestroy) call.Invoke(s);
                    }
                }
                catch (Exception e)
                {
                    ReportException(e, list[i]);
                    i++;
                }
            }
        }

        /// <summary>Set while the GUI pass runs; the immediate-mode GUI only draws then.</summary>
        public bool InGuiPass { get; private set; }

        /// <summary>Called before and after the scripts' GUI callbacks (the GUI layer resets and records its frame here).</summary>
        internal event Action<bool>? GuiPass;

        private void RunGuiPass()
        {
            InGuiPass = true;
            try
            {
                GuiPass?.Invoke(true);
                RunList<GuiCall>(m_gui);
                GuiPass?.Invoke(false);
            }
            finally
            {
                InGuiPass = false;
            }
        }

        internal void QueueDestroy(StageObject obj) => m_destroyQueue.Add(obj);

        private void RunDeferredDestroys()
        {
            // Destroyed callbacks may destroy more; those go in this frame too.
            while (m_destroyQueue.Count > 0)
            {
                m_destroyBatch.AddRange(m_destroyQueue);
                m_destroyQueue.Clear();
                try
                {
                    foreach (var obj in m_destroyBatch)
                    {
                        try
                        {
                            StageObject.DestroyImmediate(obj);
                        }
                        catch (Exception e)
                        {
                            ReportException(e, obj);
                        }
                    }
                }
                finally
                {
                    m_destroyBatch.Clear();
                }
            }
        }
    }
}
