using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;

namespace Stage
{
    /// <summary>
    /// The work the platform's facades hand to the thread pool (online calls, web transfers, the dependency check),
    /// counted while it runs. A test that ends while such work still runs must let it end before it resets the
    /// process-wide settings: work reading the data folder after the reset would make (and keep) the next test's
    /// folder, or one in the user's own data folder.
    /// </summary>
    internal static class BackgroundWork
    {
        private static readonly object s_gate = new();
        private static readonly Action<Task> s_ended = static _ => Ended();
        private static int s_running;

        /// <summary>Counts <paramref name="task"/> until it has ended, however it ends; gives it back.</summary>
        public static T Track<T>(T task) where T : Task
        {
            lock (s_gate) s_running++;
            task.ContinueWith(s_ended, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }

        private static void Ended()
        {
            lock (s_gate)
            {
                if (--s_running == 0) Monitor.PulseAll(s_gate);
            }
        }

        /// <summary>Waits until no counted work runs; false when some still runs after <paramref name="timeout"/>.</summary>
        internal static bool WaitIdleForTests(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            lock (s_gate)
            {
                while (s_running > 0)
                {
                    var left = timeout - clock.Elapsed;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(s_gate, left)) return s_running == 0;
                }
                return true;
            }
        }
    }
}
