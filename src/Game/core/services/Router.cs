using System;
using System.Collections.Generic;

namespace Ostrel.Platform
{
    /// <summary>
    /// The stack of scenes. An overlay entry opens a layer that runs up to the next overlay; only the top layer is
    /// resumed, and only the top scene is focused. The four hooks let a derived router react to each change.
    /// </summary>
    public class Router<TSceneBase> where TSceneBase : IScene
    {
        protected sealed class SceneData
        {
            public readonly Type type;
            public readonly TSceneBase scene;
            public readonly bool overlay;
            public readonly Action? cleanUp;

            public SceneData(Type type, TSceneBase scene, bool overlay, Action? cleanUp)
            {
                this.type = type;
                this.scene = scene;
                this.overlay = overlay;
                this.cleanUp = cleanUp;
            }
        }

        private readonly Stack<SceneData> m_stack;

        public Router()
        {
            m_stack = new Stack<SceneData>();
        }

        public Type activeSceneType => m_stack.Peek().type;

        public TSceneBase activeScene => m_stack.Peek().scene;

        public bool canRouteBack => m_stack.Count > 1;

        /// <summary>How many scenes are stacked.</summary>
        internal int Count => m_stack.Count;

        /// <summary>The stacked scenes, from the bottom (the root) up to the active one.</summary>
        public TSceneBase[] StackedScenes()
        {
            var entries = m_stack.ToArray();
            var scenes = new TSceneBase[entries.Length];
            for (int i = 0; i < entries.Length; i++) scenes[i] = entries[entries.Length - 1 - i].scene;
            return scenes;
        }

        /// <summary>The stack types and scenes, from the bottom up; for tests.</summary>
        internal IEnumerable<(Type type, TSceneBase scene)> Entries()
        {
            var entries = m_stack.ToArray();
            for (int i = entries.Length - 1; i >= 0; i--) yield return (entries[i].type, entries[i].scene);
        }

        protected virtual void OnCreated(TSceneBase scene)
        {
        }

        protected virtual void OnDropped(TSceneBase scene)
        {
        }

        protected virtual void OnPaused(TSceneBase scene)
        {
        }

        protected virtual void OnResumed(TSceneBase scene)
        {
        }

        /// <summary>
        /// Pushes a new scene of <typeparamref name="TScene"/>; an entry of that type already stacked is popped first,
        /// with every entry above it. An overlay pauses the top layer; otherwise only the former top loses focus.
        /// </summary>
        public void PushScene<TScene>(Func<TScene> sceneFactory, bool overlay, Action? cleanUp = null) where TScene : TSceneBase
        {
            ArgumentNullException.ThrowIfNull(sceneFactory);
            PushScene(typeof(TScene), () => sceneFactory(), overlay, cleanUp);
        }

        /// <summary>
        /// <see cref="PushScene{TScene}"/> with the stack type given as a value, for a scene that is not of that type's
        /// class (a stand-in a test puts in a screen's place).
        /// </summary>
        protected void PushScene(Type type, Func<TSceneBase> sceneFactory, bool overlay, Action? cleanUp = null)
        {
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(sceneFactory);
            if (Contains(type))
            {
                Type popped;
                do
                {
                    popped = m_stack.Peek().type;
                    RouteBackUnsafe();
                } while (popped != type);
            }

            if (overlay) PauseScenes();
            else if (m_stack.Count > 0) m_stack.Peek().scene.ApplySceneEvent(SceneEvent.Unfocus);

            TSceneBase scene = sceneFactory();
            if (scene is null)
                throw new InvalidOperationException("The factory of " + type.Name + " gave no scene");
            m_stack.Push(new SceneData(type, scene, overlay, cleanUp));
            scene.ApplySceneEvent(SceneEvent.Focus);
            OnCreated(scene);
        }

        /// <summary>Replaces the whole stack by one scene, the root of a fresh stack (pushed as an overlay).</summary>
        public void SetScene<TScene>(Func<TScene> sceneFactory, Action? cleanUp = null) where TScene : TSceneBase
        {
            ArgumentNullException.ThrowIfNull(sceneFactory);
            SetScene(typeof(TScene), () => sceneFactory(), cleanUp);
        }

        /// <summary><see cref="SetScene{TScene}"/> with the stack type given as a value.</summary>
        protected void SetScene(Type type, Func<TSceneBase> sceneFactory, Action? cleanUp = null)
        {
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(sceneFactory);
            while (m_stack.Count > 1) RouteBackUnsafe();
            if (m_stack.Count == 1) RouteBackUnsafe();
            PushScene(type, sceneFactory, true, cleanUp);
        }

        /// <summary>Pops <paramref name="scene"/> when it is the top of a stack of two or more; the root never goes.</summary>
        public bool RouteBack(TSceneBase scene)
        {
            if (scene is null) throw new ArgumentNullException(nameof(scene), "Scene is null");
            if (m_stack.Count > 1 && EqualityComparer<TSceneBase>.Default.Equals(m_stack.Peek().scene, scene))
            {
                RouteBackUnsafe();
                return true;
            }
            return false;
        }

        private bool Contains(Type type)
        {
            foreach (var data in m_stack)
                if (data.type == type) return true;
            return false;
        }

        private void RouteBackUnsafe()
        {
            var top = m_stack.Pop();
            top.scene.ApplySceneEvent(SceneEvent.Destroy);
            top.cleanUp?.Invoke();
            OnDropped(top.scene);
            if (top.overlay) UnpauseScenes();
            if (m_stack.Count > 0) m_stack.Peek().scene.ApplySceneEvent(SceneEvent.Focus);
        }

        private void PauseScenes()
        {
            // The stack enumerates from the top down.
            foreach (var data in m_stack)
            {
                data.scene.ApplySceneEvent(SceneEvent.Pause);
                OnPaused(data.scene);
                if (data.overlay) break;
            }
        }

        private void UnpauseScenes()
        {
            foreach (var data in m_stack)
            {
                data.scene.ApplySceneEvent(SceneEvent.Resume);
                OnResumed(data.scene);
                if (data.overlay) break;
            }
        }
    }
}
