using System.Collections;

namespace Stage
{
    /// <summary>
    /// The base of every behaviour component. Override only the callbacks you need: the world finds out once per
    /// type which ones a script overrides and calls just those, without reflection in the frame.
    /// </summary>
    public abstract partial class Script : Component
    {
        private bool m_enabled = true;

        /// <summary>Enabled scripts on active objects receive the frame callbacks.</summary>
        public bool Enabled
        {
            get => m_enabled;
            set
            {
                if (m_enabled == value) return;
                m_enabled = value;
                if (IsAttached) SceneObject.World?.RefreshScript(this);
            }
        }

        /// <summary>Enabled, on an object that is active in its hierarchy, and created.</summary>
        public bool IsActiveAndEnabled => Live;

        // Kernel state, owned by the world.
        internal bool Created;
        internal bool Started;
        internal bool StartQueued;
        internal bool Live;
        internal bool DestroySent;
        internal ScriptCallbacks Callbacks;

        /// <summary>Can receive start, frame, fixed-step and GUI callbacks now.</summary>
        internal bool Runnable => Live && !MarkedForDestroy;

        /// <summary>Runs once, when the script first exists on an active object.</summary>
        protected virtual void OnCreated() { }

        /// <summary>Runs each time the script becomes enabled on an active object.</summary>
        protected virtual void OnEnabled() { }

        /// <summary>Runs each time the script stops being enabled on an active object, and before it is destroyed.</summary>
        protected virtual void OnDisabled() { }

        /// <summary>Runs once, before the first fixed step or update the script receives.</summary>
        protected virtual void OnStart() { }

        protected virtual void OnUpdate() { }

        /// <summary>Runs after every script's update of the frame.</summary>
        protected virtual void OnLateUpdate() { }

        /// <summary>Runs once per fixed step, before physics; the scaled delta then reads as the fixed step.</summary>
        protected virtual void OnFixedStep() { }

        /// <summary>The immediate-mode GUI pass of the frame.</summary>
        protected virtual void OnGui() { }

        protected virtual void OnFocus(bool hasFocus) { }

        protected virtual void OnPause(bool paused) { }

        protected virtual void OnQuit() { }

        /// <summary>Runs once, when a created script is destroyed.</summary>
        protected virtual void OnDestroyed() { }

        internal void InvokeCreated() => OnCreated();
        internal void InvokeEnabled() => OnEnabled();
        internal void InvokeDisabled() => OnDisabled();
        internal void InvokeStart() => OnStart();
        internal void InvokeUpdate() => OnUpdate();
        internal void InvokeLateUpdate() => OnLateUpdate();
        internal void InvokeFixedStep() => OnFixedStep();
        internal void InvokeGui() => OnGui();
        internal void InvokeFocus(bool value) => OnFocus(value);
        internal void InvokePause(bool value) => OnPause(value);
        internal void InvokeQuit() => OnQuit();
        internal void InvokeDestroyed() => OnDestroyed();

        /// <summary>
        /// Starts a step routine: its first step runs now, later steps once per frame as its waits allow. Refused, with an
        /// error in the log and a finished routine returned, when the object is not active.
        /// </summary>
        public Routine StartRoutine(IEnumerator steps)
        {
            System.ArgumentNullException.ThrowIfNull(steps);
            var world = IsAttached ? SceneObject.World : null;
            if (world is null || !SceneObject.ActiveInHierarchy || IsDestroying)
            {
                StageLog.Error($"Routine '{steps.GetType().Name}' could not be started: '{Name}' is not active.", this);
                return Routine.Finished(this);
            }
            return world.Routines.Start(this, steps);
        }

        public void StopRoutine(Routine? routine)
        {
            if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
            routine.Stop();
        }

        public void StopAllRoutines()
        {
            if (IsAttached) SceneObject.World?.Routines.StopAll(this);
        }
    }
}
