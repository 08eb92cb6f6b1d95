using System;
using System.Threading.Tasks;
using Ostrel.Async;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// Hands the outcome of a hosted service's task, which finishes on a pool thread, back to the main loop: the callback
    /// is posted with <see cref="Timer.Run"/> and runs at the dispatcher's next pass. Callbacks test the outcome in this
    /// order: cancelled, then failed, then the result. The post happens inside the task's completion, so the service's
    /// counted work (Stage's <see cref="BackgroundWork"/>) ends only once the callback is queued.
    /// </summary>
    public static class TaskMainThread
    {
        /// <summary>Posts <paramref name="callback"/> with the task once it finished, whatever its outcome.</summary>
        public static void ContinueOnMainThread(this Task task, Action<Task> callback)
        {
            ArgumentNullException.ThrowIfNull(task);
            ArgumentNullException.ThrowIfNull(callback);
            task.ContinueWith(t => Post(callback, t), System.Threading.CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>Posts <paramref name="callback"/> with the task once it finished, whatever its outcome.</summary>
        public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> callback)
        {
            ArgumentNullException.ThrowIfNull(task);
            ArgumentNullException.ThrowIfNull(callback);
            task.ContinueWith(t => Post(callback, t), System.Threading.CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>A continuation that, called with an argument on any thread, posts <paramref name="callback"/> with it.</summary>
        public static Action<T> WrapOnMainThread<T>(Action<T> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            return argument => Post(callback, argument);
        }

        /// <summary>For tests: called on the main loop before each handed-back callback.</summary>
        internal static Action? onMainThreadForTests;

        private static void Post<T>(Action<T> callback, T argument) => Timer.Run(() =>
        {
            onMainThreadForTests?.Invoke();
            callback(argument);
        });

        /// <summary>
        /// The task's value through <paramref name="map"/>, which runs inside the task's completion (at once when it has
        /// ended): an await that takes hold just as the task ends resumes later on the pool, after the service's counted
        /// work has ended, where this hands over within it. A cancelled task gives a cancelled one; a failed task, or a
        /// map that throws, a failed one.
        /// </summary>
        internal static Task<TResult> MapWithin<T, TResult>(this Task<T> task, Func<T, TResult> map)
        {
            var mapped = new TaskCompletionSource<TResult>();
            task.ContinueWith(ended =>
            {
                if (ended.IsCanceled) mapped.TrySetCanceled();
                else if (ended.IsFaulted) mapped.TrySetException(ErrorOf(ended));
                else
                {
                    try
                    {
                        mapped.TrySetResult(map(ResultOf(ended)));
                    }
                    catch (Exception e)
                    {
                        mapped.TrySetException(e);
                    }
                }
            }, System.Threading.CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return mapped.Task;
        }

        /// <summary>The error a failed task carries: its first inner error, or "Task faulted" when it has none.</summary>
        internal static Exception ErrorOf(Task task)
            => task.Exception?.InnerExceptions is { Count: > 0 } inner ? inner[0] : new AggregateException("Task faulted");

        /// <summary>
        /// The value of a task that has ended, as its continuation reads it; a task still running is an error here
        /// rather than a wait that would block the main loop.
        /// </summary>
        internal static T ResultOf<T>(Task<T> task)
        {
            if (!task.IsCompleted) throw new InvalidOperationException("The task has not ended; a continuation reads only an ended task.");
            // An ended task gives its value at once: this read never blocks.
#pragma warning disable RS0030
            return task.Result;
#pragma warning restore RS0030
        }

        static TaskMainThread() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => onMainThreadForTests = null;
    }
}
