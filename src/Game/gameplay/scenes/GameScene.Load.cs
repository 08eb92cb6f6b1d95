using System;
using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    // Loading: the level's scene with progress, then the wait for its controller. Every failure reaches the future.
    public abstract partial class GameScene
    {
        /// <summary>Seconds of unscaled time a loaded level has to make its controller ready.</summary>
        public const float ReadyTimeout = 10f;

        private const string ProgressFormat = "LOADING {0}%";

        private Routine? m_loadRoutine;
        private Routine? m_loadWatcher;
        private Completer? m_loadCompleter;

        /// <summary>
        /// Loads the level: on the next tick <see cref="LoadInternal"/> starts as a routine on the engine hub, and the
        /// future completes once it has run to its end. It fails with the error of whatever stopped it: an exception in
        /// the routine, a scene load that failed, a level without a controller, a controller not ready in time, or the
        /// scene dropped meanwhile.
        /// </summary>
        public Future Load(ProgressHandler progress, SceneLoadToken token)
        {
            ArgumentNullException.ThrowIfNull(progress);
            ArgumentNullException.ThrowIfNull(token);
            return Future.Run(() =>
            {
                var completer = new Completer();
                m_loadCompleter = completer;
                var steps = new GuardedSteps(LoadInternal(progress, token));
                m_loadRoutine = Engine.StartRoutine(steps);
                m_loadWatcher = Engine.StartRoutine(WatchLoad(m_loadRoutine, steps, completer));
                return completer.future;
            });
        }

        private IEnumerator WatchLoad(Routine load, GuardedSteps steps, Completer completer)
        {
            yield return load;
            m_loadRoutine = null;
            m_loadWatcher = null;
            m_loadCompleter = null;
            if (steps.error is { } error) completer.CompleteException(error);
            else completer.Complete();
        }

        /// <summary>A load still running when the scene goes ends there, and its future fails as cancelled.</summary>
        private void StopLoad()
        {
            if (m_loadCompleter is not { } completer) return;
            m_loadRoutine?.Stop();
            m_loadWatcher?.Stop();
            m_loadRoutine = null;
            m_loadWatcher = null;
            m_loadCompleter = null;
            completer.CompleteException(new OperationCanceledException(GetType().Name + " was dropped while its level loaded"));
        }

        /// <summary>The base waits, a frame at a time, for the loaded level's controller to be ready, then keeps it.</summary>
        protected virtual IEnumerator LoadInternal(ProgressHandler progress, SceneLoadToken token)
        {
            var control = World.Current.FindFirst<GameControl>();
            if (control is null)
            {
                log.Error("GameControl FindObjectOfType is NULL");
                throw new InvalidOperationException($"The level scene {LevelName()} has no GameControl");
            }
            double deadline = Clock.UnscaledTimeAsDouble + ReadyTimeout;
            while (!control.ready)
            {
                if (!control)
                    throw new InvalidOperationException($"The GameControl of the level scene {LevelName()} was destroyed before it was ready");
                if (Clock.UnscaledTimeAsDouble >= deadline)
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                        "The GameControl of the level scene {0} was not ready {1} s after the level loaded (the level's errors say why)",
                        LevelName(), ReadyTimeout));
                yield return null;
            }
            m_game = control;
        }

        /// <summary>Loads <paramref name="scene"/> in place of the scenes loaded before, reporting its progress each frame until done.</summary>
        protected virtual IEnumerator LoadLevel(ProgressHandler progress, string scene)
        {
            var operation = StartLevelLoad(scene);
            while (!operation.IsDone)
            {
                float fraction = operation.Progress;
                progress(fraction, string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)MathF.Round(fraction * 100f)));
                yield return null;
            }
            if (operation.Error is { } error) ExceptionDispatchInfo.Capture(error).Throw();
        }

        /// <summary>The engine's load of the level scene; tests hand over one of their own.</summary>
        internal virtual SceneLoadOperation StartLevelLoad(string scene) => Scenes.LoadAsync(scene);

        private static string LevelName()
        {
            var active = Scenes.ActiveScene;
            return string.IsNullOrEmpty(active.FilePath) ? "\"" + active.Name + "\"" : "\"" + active.Name + "\" (" + active.FilePath + ")";
        }

        /// <summary>
        /// A step routine run with its nested routines inline, so that an exception at any depth ends it and is kept
        /// for the load's future instead of only reaching the engine log.
        /// </summary>
        private sealed class GuardedSteps : IEnumerator
        {
            private readonly System.Collections.Generic.Stack<IEnumerator> m_stack = new(2);

            public GuardedSteps(IEnumerator steps) => m_stack.Push(steps);

            public Exception? error { get; private set; }

            public object? Current { get; private set; }

            public bool MoveNext()
            {
                while (m_stack.Count > 0)
                {
                    var top = m_stack.Peek();
                    bool moved;
                    try
                    {
                        moved = top.MoveNext();
                    }
                    catch (Exception e)
                    {
                        error = e;
                        m_stack.Clear();
                        Current = null;
                        return false;
                    }
                    if (!moved)
                    {
                        m_stack.Pop();
                        continue;
                    }
                    if (top.Current is IEnumerator nested)
                    {
                        m_stack.Push(nested);
                        continue;
                    }
                    Current = top.Current;
                    return true;
                }
                Current = null;
                return false;
            }

            public void Reset() => throw new NotSupportedException();
        }
    }
}
