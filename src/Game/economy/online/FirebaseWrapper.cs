using System.Threading.Tasks;
using Stage.Online;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The hosted services' dependency check: one shared check per process, its status kept once known.</summary>
    public static class FirebaseWrapper
    {
        private static readonly object s_gate = new();
        private static DependencyStatus? s_status;
        private static Task<DependencyStatus?>? s_check;

        /// <summary>The status once known; none before.</summary>
        public static DependencyStatus? dependencyStatus
        {
            get
            {
                lock (s_gate) return s_status;
            }
        }

        /// <summary>
        /// The known status at once; otherwise the one shared check (started by the first call) that every caller waits for.
        /// A failure of the check fails the task.
        /// </summary>
        public static Task<DependencyStatus?> CheckAndFixDependencies()
        {
            lock (s_gate)
            {
                if (s_status is { } known) return Task.FromResult<DependencyStatus?>(known);
                return s_check ??= Check();
            }
        }

        /// <summary>
        /// The check, its status kept as it ends. A continuation, not an await: an await that takes hold just as the check
        /// ends resumes later on the pool, after the check's counted work has ended, where this runs inside its completion.
        /// </summary>
        private static Task<DependencyStatus?> Check()
        {
            var checkedStatus = new TaskCompletionSource<DependencyStatus?>();
            HostedServices.CheckDependenciesAsync().ContinueWith(check =>
            {
                if (check.IsCanceled) checkedStatus.TrySetCanceled();
                else if (check.IsFaulted) checkedStatus.TrySetException(TaskMainThread.ErrorOf(check));
                else
                {
                    var status = TaskMainThread.ResultOf(check);
                    lock (s_gate) s_status = status;
                    checkedStatus.TrySetResult(status);
                }
            }, System.Threading.CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return checkedStatus.Task;
        }

        static FirebaseWrapper() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_status = null;
                s_check = null;
            }
        }
    }
}
