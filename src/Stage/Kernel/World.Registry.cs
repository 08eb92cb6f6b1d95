/*
 * Keeps the world's objects, components and per-callback script lists, and drives each script
 * through created, enabled, disabled and destroyed. RegisterComponent files a script by its
 * callback flags, then RefreshScript reconciles its state with its object; UnregisterComponent
 * ends that life. Removal only marks the lists dirty, and Compact drops destroyed entries once the
 * frame's passes or the quit sequence are over. Until then loops and searches meet dead entries
 * and must test for them.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class World
    {
        // Creation order; destroyed entries stay until the end-of-frame compaction.
        private readonly List<SceneObject> m_objects = new();
        private readonly List<Component> m_components = new();

        /// <summary>
        /// A script sits in the list of each callback it overrides from registration on, live or
        /// not; the passes test its state at call time, so enabling and disabling never touch these
        /// lists.
        /// </summary>
        private readonly List<Script> m_update = new();
        private readonly List<Script> m_lateUpdate = new();
        private readonly List<Script> m_fixedStep = new();
        private readonly List<Script> m_gui = new();
        private readonly List<Script> m_focus = new();
        private readonly List<Script> m_pause = new();
        private readonly List<Script> m_quit = new();
        /// <summary>
        /// Scripts that went live and await their start callback; RunPendingStarts empties it each
        /// frame.
        /// </summary>
        private readonly List<Script> m_pendingStart = new();

        /// <summary>
        /// Deferring removal keeps indexes stable for passes that are walking the lists when a
        /// callback destroys something.
        /// </summary>
        private bool m_needsCompaction;

        private static readonly Predicate<Script> s_scriptGone = s => s.IsDestroyed;
        private static readonly Predicate<Component> s_componentGone = c => c.IsDestroyed;
        private static readonly Predicate<SceneObject> s_objectGone = o => o.IsDestroyed;

        internal void RegisterObject(SceneObject obj) => m_objects.Add(obj);

        internal void StopRoutinesOf(SceneObject obj) => Routines.StopRoutinesOf(obj);

        internal void UnregisterObject(SceneObject obj) => m_needsCompaction = true;

        /// <summary>
        /// The lists are filled before RefreshScript, because that call may run script callbacks.
        /// With objectActive false, the script stays uncreated until a later RefreshScript finds
        /// its object active.
        /// </summary>
        internal void RegisterComponent(Component c, bool objectActive)
        {
            m_components.Add(c);
            if (c is not Script s) return;
            var callbacks = ScriptCallbackCache.Of(s.GetType());
            s.Callbacks = callbacks;
            if ((callbacks & ScriptCallbacks.Update) != 0) m_update.Add(s);
            if ((callbacks & ScriptCallbacks.LateUpdate) != 0) m_lateUpdate.Add(s);
            if ((callbacks & ScriptCallbacks.FixedStep) != 0) m_fixedStep.Add(s);
            if ((callbacks & ScriptCallbacks.Gui) != 0) m_gui.Add(s);
            if ((callbacks & ScriptCallbacks.Focus) != 0) m_focus.Add(s);
            if ((callbacks & ScriptCallbacks.Pause) != 0) m_pause.Add(s);
            if ((callbacks & ScriptCallbacks.Quit) != 0) m_quit.Add(s);
            if (objectActive) RefreshScript(s);
        }

        /// <summary>
        /// With callbacks, routines stop first, then disabled is sent, then destroyed. Without them
        /// the script just goes dead, and no script code runs.
        /// </summary>
        internal void UnregisterComponent(Component c, bool withCallbacks)
        {
            m_needsCompaction = true;
            if (c is not Script s) return;
            if (withCallbacks)
            {
                Routines.StopAll(s);
                DisableForDestroy(s);
                SendDestroyed(s);
            }
            s.Live = false;
        }

        /// <summary>
        /// Brings a script's state in line with its object and flag: created once its object is active, then enabled
        /// or disabled on each change, with its start queued the first time it goes live.
        /// </summary>
        internal void RefreshScript(Script s)
        {
            if (IsTornDown || s.IsDestroyed || !s.IsAttached) return;
            var obj = s.SceneObject;
            if (!s.Created)
            {
                if (!obj.ActiveInHierarchy) return;
                // Set before the call, so a refresh triggered from inside the created callback
                // does not run it a second time.
                s.Created = true;
                Guard(s, static x => x.InvokeCreated());
                // The created callback may have destroyed its own script.
                if (s.IsDestroyed) return;
            }
            // Evaluated after the created callback: a script that turns itself off there compares
            // false with false below and gets neither enabled nor disabled.
            bool live = s.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed && !s.DestroySent;
            if (live == s.Live) return;
            s.Live = live;
            if (live)
            {
                Guard(s, static x => x.InvokeEnabled());
                // Live is read again because the enabled callback may have disabled the script.
                // StartQueued prevents a double entry when a script is toggled before the starts
                // run; RunPendingStarts clears it, so a script skipped there queues again when it
                // next goes live.
                if (!s.Started && !s.StartQueued && s.Live)
                {
                    s.StartQueued = true;
                    m_pendingStart.Add(s);
                }
            }
            else
            {
                Guard(s, static x => x.InvokeDisabled());
            }
        }

        /// <summary>
        /// Clearing Live before the call pairs each disabled callback with one earlier enabled
        /// callback, even if the callback re-enters.
        /// </summary>
        internal void DisableForDestroy(Script s)
        {
            if (!s.Live) return;
            s.Live = false;
            Guard(s, static x => x.InvokeDisabled());
        }

        /// <summary>
        /// A script whose object was never active gets no destroyed callback. DestroySent also
        /// keeps RefreshScript from bringing the script back to life.
        /// </summary>
        internal void SendDestroyed(Script s)
        {
            if (!s.Created || s.DestroySent) return;
            s.DestroySent = true;
            Guard(s, static x => x.InvokeDestroyed());
        }

        /// <summary>
        /// Used at teardown, where scripts are dropped without callbacks.
        /// </summary>
        private void ClearScriptLists()
        {
            m_update.Clear();
            m_lateUpdate.Clear();
            m_fixedStep.Clear();
            m_gui.Clear();
            m_focus.Clear();
            m_pause.Clear();
            m_quit.Clear();
            m_pendingStart.Clear();
        }

        /// <summary>
        /// Must not run while a list is being walked, since it shifts indexes. RemoveAll preserves
        /// the order of the survivors, and so the order in which scripts are called.
        /// </summary>
        private void Compact()
        {
            if (!m_needsCompaction) return;
            m_needsCompaction = false;
            m_objects.RemoveAll(s_objectGone);
            m_components.RemoveAll(s_componentGone);
            m_update.RemoveAll(s_scriptGone);
            m_lateUpdate.RemoveAll(s_scriptGone);
            m_fixedStep.RemoveAll(s_scriptGone);
            m_gui.RemoveAll(s_scriptGone);
            m_focus.RemoveAll(s_scriptGone);
            m_pause.RemoveAll(s_scriptGone);
            m_quit.RemoveAll(s_scriptGone);
        }

        /// <summary>Every live component of type <typeparamref name="T"/> in creation order, disabled ones included.</summary>
        public T[] FindAll<T>(bool includeInactive = false, Scene? scene = null) where T : class
        {
            var list = new List<T>();
            FindAll(list, includeInactive, scene);
            return list.ToArray();
        }

        /// <summary>
        /// Empties the caller's list before filling it. T may be an interface, as the match is a
        /// plain type test.
        /// </summary>
        public void FindAll<T>(List<T> results, bool includeInactive = false, Scene? scene = null) where T : class
        {
            results.Clear();
            foreach (var c in m_components)
            {
                if (c is T t && Matches(c, includeInactive, scene)) results.Add(t);
            }
        }

        public T? FindFirst<T>(bool includeInactive = false, Scene? scene = null) where T : class
        {
            foreach (var c in m_components)
            {
                if (c is T t && Matches(c, includeInactive, scene)) return t;
            }
            return null;
        }

        /// <summary>The first active object of that name, in creation order.</summary>
        public SceneObject? FindObject(string name)
        {
            foreach (var o in m_objects)
            {
                if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
            }
            return null;
        }

        /// <summary>
        /// Destroyed is tested first because such components stay listed until compaction. A null
        /// scene matches any scene.
        /// </summary>
        private static bool Matches(Component c, bool includeInactive, Scene? scene)
        {
            if (c.IsDestroyed) return false;
            var obj = c.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy) return false;
            return scene is null || ReferenceEquals(obj.Scene, scene);
        }

        /// <summary>Runs one callback of one script, logging what escapes it.</summary>
        private void Guard(Script s, Action<Script> call)
        {
            try
            {
                call(s);
            }
            catch (Exception e)
            {
                ReportException(e, s);
            }
        }
    }
}
