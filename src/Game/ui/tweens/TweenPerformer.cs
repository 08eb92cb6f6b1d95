using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>
    /// Steps every tween runner once per frame on the engine's smoothed scaled frame time, so interface tweens stand
    /// still while the time scale is 0. Runners made or disposed during a pass join or leave at the next one.
    /// </summary>
    public sealed class TweenPerformer : Script
    {
        private static bool m_hasInstance;
        private static readonly List<Tweener> m_tweeners = new();
        private static readonly List<Tweener> m_toAdd = new();
        private static readonly List<Tweener> m_toRemove = new();

        public static void AddTweener(Tweener tweener)
        {
            EnsureInstance();
            m_toAdd.Add(tweener);
        }

        public static void RemoveTweener(Tweener tweener) => m_toRemove.Add(tweener);

        public static void EnsureInstance()
        {
            if (m_hasInstance) return;
            var obj = new SceneObject(nameof(TweenPerformer));
            obj.KeepAcrossScenes();
            obj.AddComponent<TweenPerformer>();
            m_hasInstance = true;
        }

        protected override void OnUpdate()
        {
            if (m_toAdd.Count > 0)
            {
                m_tweeners.AddRange(m_toAdd);
                m_toAdd.Clear();
            }
            if (m_toRemove.Count > 0)
            {
                foreach (var t in m_toRemove) m_tweeners.Remove(t);
                m_toRemove.Clear();
            }
            float deltaTime = Clock.SmoothDeltaTime;
            for (int i = 0; i < m_tweeners.Count; i++) m_tweeners[i].StepFromPerformer(deltaTime);
        }

        internal static int RunnerCount => m_tweeners.Count + m_toAdd.Count;

        static TweenPerformer() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            m_hasInstance = false;
            m_tweeners.Clear();
            m_toAdd.Clear();
            m_toRemove.Clear();
        }
    }

    /// <summary>Gives a scene object its tween runner; the runner lives as long as the object.</summary>
    public sealed class ComponentTweener : Script
    {
        private Tweener? m_tweener;

        internal Tweener? Runner => m_tweener;

        protected override void OnCreated() => m_tweener ??= new Tweener();

        public void StartTween(TweenBase tween, TweenStartMode startMode = TweenStartMode.Immediate)
        {
            m_tweener ??= new Tweener();
            m_tweener.StartTween(tween, startMode);
        }

        public void CompleteTweens() => m_tweener?.CompleteTweens();

        public void CancelTweens() => m_tweener?.CancelTweens();

        protected override void OnDestroyed() => m_tweener?.Dispose();
    }

    public static class SceneObjectExtensions
    {
        public static ComponentTweener GetTweener(this SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            return obj.GetComponent<ComponentTweener>() ?? obj.AddComponent<ComponentTweener>();
        }

        public static void StartTween(this SceneObject obj, TweenBase tween, TweenStartMode startMode = TweenStartMode.Immediate)
            => obj.GetTweener().StartTween(tween, startMode);

        /// <summary>Cancels the tween held in <paramref name="variable"/>, stores the new one there and starts it.</summary>
        public static void StartTween(this SceneObject obj, ref TweenBase? variable, TweenBase tween,
            TweenStartMode startMode = TweenStartMode.Immediate)
        {
            variable?.Cancel();
            variable = tween;
            obj.StartTween(tween, startMode);
        }

        public static void CompleteTweens(this SceneObject obj) => obj.GetTweener().CompleteTweens();

        public static void CancelTweens(this SceneObject obj) => obj.GetTweener().CancelTweens();
    }
}
