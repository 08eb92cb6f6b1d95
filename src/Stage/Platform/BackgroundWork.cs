using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;

namespace Stage
{
    /// <summary>
    /// The work other threads do for the main loop (online calls, web transfers and routes, bundle reads, the alert
    /// responder, the advertisement stand-in's callbacks), counted from its start until its hand-over to the main thread
    /// is queued. A task is counted until its completion call has returned: the task the caller gets completes inside
    /// that call, so every continuation that runs there (an await, or a continuation made to run synchronously, which
    /// posts to the main loop) has posted by then. A run that waits for no counted work before each frame (the host's
    /// --deterministic) sees every hand-over land on the same frame each time. A test that ends while such work still
    /// runs lets it end before it resets the process-wide settings: work reading the data folder after the reset would
    /// make (and keep) the next test's folder, or one in the user's own data folder.
    /// </summary>
    public static class BackgroundWork
    {
        private static readonly object s_gate = new();
        private static readonly LinkedList<string> s_open = new();

        // The tracked tasks whose completion call runs on this thread now: a continuation inside it that waits for the
        // work to end waits for all but those, which end only once it returns.
        [ThreadStatic] private static int s_completingHere;

        /// <summary>One counted piece of work, open until <see cref="End"/>.</summary>
        public sealed class Item
        {
            private LinkedListNode<string>? m_node;

            internal Item(LinkedListNode<string> node) => m_node = node;

            /// <summary>Ends the count of this work; a second call does nothing.</summary>
            public void End()
            {
                lock (s_gate)
                {
                    if (m_node is null) return;
                    s_open.Remove(m_node);
                    m_node = null;
                    Monitor.PulseAll(s_gate);
                }
            }
        }

        /// <summary>Counts work named <paramref name="what"/> from now until its item ends.</summary>
        public static Item Begin(string what)
        {
            ArgumentNullException.ThrowIfNull(what);
            lock (s_gate) return new Item(s_open.AddLast(what));
        }

        /// <summary>
        /// Counts <paramref name="task"/> until it has ended, however it ends; the task given back ends with it, and the
        /// count ends once its completion call (with the continuations that run inside it) has returned.
        /// </summary>
        public static Task Track(Task task, string what)
        {
            ArgumentNullException.ThrowIfNull(task);
            var item = Begin(what);
            var proxy = new TaskCompletionSource();
            task.ContinueWith(static (ended, state) =>
            {
                var (proxy, item) = ((TaskCompletionSource, Item))state!;
                s_completingHere++;
                try
                {
                    if (ended.IsCanceled) proxy.TrySetCanceled(CancelToken(ended));
                    else if (ended.IsFaulted) proxy.TrySetException(ended.Exception!.InnerExceptions);
                    else proxy.TrySetResult();
                }
                finally
                {
                    s_completingHere--;
                    item.End();
                }
            }, (proxy, item), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return proxy.Task;
        }

        /// <inheritdoc cref="Track(Task, string)"/>
        public static Task<T> Track<T>(Task<T> task, string what)
        {
            ArgumentNullException.ThrowIfNull(task);
            var item = Begin(what);
            var proxy = new TaskCompletionSource<T>();
            task.ContinueWith(static (ended, state) =>
            {
                var (proxy, item) = ((TaskCompletionSource<T>, Item))state!;
                s_completingHere++;
                try
                {
                    if (ended.IsCanceled) proxy.TrySetCanceled(CancelToken(ended));
                    else if (ended.IsFaulted) proxy.TrySetException(ended.Exception!.InnerExceptions);
#pragma warning disable RS0030 // the task has ended: its result is there at once
                    else proxy.TrySetResult(ended.Result);
#pragma warning restore RS0030
                }
                finally
                {
                    s_completingHere--;
                    item.End();
                }
            }, (proxy, item), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return proxy.Task;
        }

        private static CancellationToken CancelToken(Task cancelled)
        {
            try
            {
                cancelled.GetAwaiter().GetResult();
            }
            catch (OperationCanceledException e)
            {
                return e.CancellationToken;
            }
            return CancellationToken.None;
        }

        /// <summary>How many pieces of work are counted now.</summary>
        public static int Count
        {
            get
            {
                lock (s_gate) return s_open.Count;
            }
        }

        /// <summary>What the work counted now is, oldest first.</summary>
        public static string[] Open()
        {
            lock (s_gate)
            {
                var names = new string[s_open.Count];
                s_open.CopyTo(names, 0);
                return names;
            }
        }

        /// <summary>
        /// Waits until no counted work runs; false when some still runs after <paramref name="timeout"/> (<see cref="Open"/>
        /// names it), which <see cref="Timeout.InfiniteTimeSpan"/> never is. Called inside a tracked task's completion (an
        /// await that continued there), it waits for all the other work: the task whose completion it runs in ends when
        /// the caller returns.
        /// </summary>
        public static bool WaitIdle(TimeSpan timeout)
        {
            int own = s_completingHere;
            lock (s_gate)
            {
                if (s_open.Count <= own) return true;
                if (timeout == Timeout.InfiniteTimeSpan)
                {
                    while (s_open.Count > own) Monitor.Wait(s_gate);
                    return true;
                }
                long start = Stopwatch.GetTimestamp();
                while (s_open.Count > own)
                {
                    var left = timeout - Stopwatch.GetElapsedTime(start);
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(s_gate, left);
                }
                return true;
            }
        }
    }
}
