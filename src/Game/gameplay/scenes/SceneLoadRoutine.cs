using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A screen's load run as a step routine on the engine hub, watched by a second routine that completes the load's
    /// future once it has ended. Its nested routines run inline through a guard, so an exception at any depth ends it and
    /// fails the future with that error (a routine's exception otherwise only reaches the engine log, and the future
    /// would never complete). <see cref="Stop"/> ends a load still running and fails its future as cancelled.
    /// </summary>
    internal sealed class SceneLoadRoutine
    {
        private const string ProgressFormat = "LOADING {0}%";

        private readonly GuardedSteps m_steps;
        private readonly Completer m_completer = new();
        private readonly Routine m_routine;
        private readonly Routine m_watcher;
        private bool m_ended;

        private SceneLoadRoutine(IEnumerator steps)
        {
            m_steps = new GuardedSteps(steps);
            m_routine = Engine.StartRoutine(m_steps);
            m_watcher = Engine.StartRoutine(Watch());
        }

        public Future future => m_completer.future;

        /// <summary>Starts <paramref name="steps"/> now.</summary>
        public static SceneLoadRoutine Start(IEnumerator steps) => new(steps ?? throw new ArgumentNullException(nameof(steps)));

        /// <summary>Ends the load if it still runs; its future fails with an operation-cancelled error saying <paramref name="why"/>.</summary>
        public void Stop(string why)
        {
            if (m_ended) return;
            m_ended = true;
            m_routine.Stop();
            m_watcher.Stop();
            m_completer.CompleteException(new OperationCanceledException(why));
        }

        private IEnumerator Watch()
        {
            yield return m_routine;
            if (m_ended) yield break;
            m_ended = true;
            if (m_steps.error is { } error) m_completer.CompleteException(error);
            else m_completer.Complete();
        }

        /// <summary>
        /// Loads the engine scene <paramref name="scene"/> in place of the scenes loaded before, reporting
        /// "LOADING n%" with its progress once per frame until it is done; a load that ended with an error throws it.
        /// </summary>
        public static IEnumerator LoadScene(SceneLoadOperation operation, ProgressHandler progress)
        {
            while (!operation.IsDone)
            {
                float fraction = operation.Progress;
                progress(fraction, string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)MathF.Round(fraction * 100f)));
                yield return null;
            }
            if (operation.Error is { } error) ExceptionDispatchInfo.Capture(error).Throw();
        }

        private sealed class GuardedSteps : IEnumerator
        {
            private readonly Stack<IEnumerator> m_stack = new(2);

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
