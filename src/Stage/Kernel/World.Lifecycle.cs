using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class World
    {
        private bool m_quitRequested;

        public Scene ActiveScene { get; private set; }

        /// <summary>The scene that holds objects kept across scene changes.</summary>
        public Scene KeptScene { get; }

        /// <summary>True once quitting has finished; the loop ends and further steps do nothing.</summary>
        public bool HasQuit { get; private set; }

        public bool QuitRequested => m_quitRequested;

        /// <summary>
        /// Raised when quitting is over: after the quit callbacks and the destruction of every object, so that stores
        /// saving here also keep what was set during the teardown.
        /// </summary>
        public event Action? QuitCallbacksDone;

        /// <summary>Raised after a scene has become the active one.</summary>
        public event Action<Scene>? SceneActivated;

        /// <summary>
        /// Asks the world to quit: at the end of the current frame, or now between frames. Quit callbacks run, then every
        /// object is disabled and destroyed, then the loop ends. Safe from any thread (it goes through the drain point).
        /// </summary>
        public void Quit()
        {
            if (!IsMainThread)
            {
                Post(Quit);
                return;
            }
            if (HasQuit) return;
            m_quitRequested = true;
            if (!InFrame) RunQuit();
        }

        private void RunQuit()
        {
            if (HasQuit) return;
            HasQuit = true;
            for (int i = 0; i < m_quit.Count; i++)
            {
                var s = m_quit[i];
                if (s.Live) Guard(s, static x => x.InvokeQuit());
            }
            var roots = new List<SceneObject>(ActiveScene.GetRootObjects());
            roots.AddRange(KeptScene.GetRootObjects());
            DestroyTrees(roots);
            RunDeferredDestroys();
            // Entries and actions handed over by other threads until now still arrive.
            Drain();
            StageLog.FlushPending();
            try
            {
                QuitCallbacksDone?.Invoke();
            }
            catch (Exception e)
            {
                ReportException(e, this);
            }
            Compact();
        }

        /// <summary>Hands focus (true: gained) to every live script, at the next drain point. Safe from any thread.</summary>
        public void PostFocus(bool hasFocus) => Post(() => Broadcast(m_focus, hasFocus, focus: true));

        /// <summary>Hands pause (true: to the background) to every live script, at the next drain point. Safe from any thread.</summary>
        public void PostPause(bool paused) => Post(() => Broadcast(m_pause, paused, focus: false));

        private void Broadcast(List<Script> list, bool value, bool focus)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (!s.Live) continue;
                try
                {
                    if (focus) s.InvokeFocus(value);
                    else s.InvokePause(value);
                }
                catch (Exception e)
                {
                    ReportException(e, s);
                }
            }
        }

        /// <summary>
        /// Makes a new empty scene named <paramref name="name"/> the active one; every object of the old scene that is not
        /// kept across scenes is destroyed now, with its callbacks.
        /// </summary>
        public Scene ReplaceScene(string name)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            var next = new Scene(name, this);
            ActivateScene(next);
            return next;
        }

        /// <summary>Makes <paramref name="next"/> active and destroys the previous active scene's objects.</summary>
        internal void ActivateScene(Scene next)
        {
            var old = ActiveScene;
            ActiveScene = next;
            next.IsLoaded = true;
            DestroyScene(old);
            old.IsLoaded = false;
            try
            {
                SceneActivated?.Invoke(next);
            }
            catch (Exception e)
            {
                ReportException(e, next);
            }
        }

        private void DestroyScene(Scene scene) => DestroyTrees(scene.GetRootObjects());

        private void DestroyTrees(IReadOnlyList<SceneObject> roots)
        {
            if (roots.Count == 0) return;
            try
            {
                SceneObject.DestroyTreesNow(roots);
            }
            catch (Exception e)
            {
                ReportException(e, this);
            }
        }
    }
}
