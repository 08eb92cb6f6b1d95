/*
 * Drives the tween runners and ties them to scene objects. The extension methods find or add a
 * ComponentTweener, which owns one Tweener; that runner's constructor registers it through
 * AddTweener, which makes the performer object on demand. OnUpdate merges the pending lists and
 * then steps the runners, and destroying a scene object disposes its runner, which queues its own
 * removal. The lists and the flag are static, so they do not belong to any one performer instance.
 */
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
        private static bool s_hasInstance;
        private static readonly List<Tweener> s_tweeners = new();
        private static readonly List<Tweener> s_toAdd = new();
        private static readonly List<Tweener> s_toRemove = new();

        public static void AddTweener(Tweener tweener)
        {
            EnsureInstance();
            s_toAdd.Add(tweener);
        }

        public static void RemoveTweener(Tweener tweener) => s_toRemove.Add(tweener);

        public static void EnsureInstance()
        {
            if (s_hasInstance) return;
            var obj = new SceneObject(nameof(TweenPerformer));
            // The flag stays true across scene changes, so the object must survive them too, or no
            // runner would be stepped again.
            obj.KeepAcrossScenes();
            obj.AddComponent<TweenPerformer>();
            s_hasInstance = true;
        }

        protected override void OnUpdate()
        {
            // Additions go in before removals, so a runner made and disposed between two passes is
            // added and then taken out. The other way round, its removal would find nothing and it
            // would stay listed.
            if (s_toAdd.Count > 0)
            {
                s_tweeners.AddRange(s_toAdd);
                s_toAdd.Clear();
            }
            if (s_toRemove.Count > 0)
            {
                foreach (var t in s_toRemove) s_tweeners.Remove(t);
                s_toRemove.Clear();
            }
            float deltaTime = Clock.SmoothDeltaTime;
            // Callbacks that make or dispose runners touch only the pending lists, so this list
            // keeps its size and order during the loop.
            for (int i = 0; i < s_tweeners.Count; i++) s_tweeners[i].StepFromPerformer(deltaTime);
        }

        /// <summary>
        /// Counts runners still waiting to join; a disposed one counts until the next pass takes it
        /// out.
        /// </summary>
        internal static int RunnerCount => s_tweeners.Count + s_toAdd.Count;

        static TweenPerformer() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_hasInstance = false;
            s_tweeners.Clear();
            s_toAdd.Clear();
            s_toRemove.Clear();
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
            // Whichever comes first, OnCreated or this call, makes the runner, and the other keeps
            // it, so the object registers just one.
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
            // Repeated calls get the same component, so tweens started through it share one runner
            // and its queue order.
            return obj.GetComponent<ComponentTweener>() ?? obj.AddComponent<ComponentTweener>();
        }

        public static void StartTween(this SceneObject obj, TweenBase tween, TweenStartMode startMode = TweenStartMode.Immediate)
            => obj.GetTweener().StartTween(tween, startMode);

        /// <summary>Cancels the tween held in <paramref name="variable"/>, stores the new one there and starts it.</summary>
        public static void StartTween(this SceneObject obj, ref TweenBase? variable, TweenBase tween,
            TweenStartMode startMode = TweenStartMode.Immediate)
        {
            variable?.Cancel();
            // Stored before the start, so a callback raised while the tween starts already finds
            // it in the variable.
            variable = tween;
            obj.StartTween(tween, startMode);
        }

        public static void CompleteTweens(this SceneObject obj) => obj.GetTweener().CompleteTweens();

        public static void CancelTweens(this SceneObject obj) => obj.GetTweener().CancelTweens();
    }
}
