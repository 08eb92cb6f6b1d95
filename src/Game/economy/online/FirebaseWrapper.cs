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
        /// The check, its status kept as it ends: mapped within the check's completion
        /// (<see cref="TaskMainThread.MapWithin"/>), not awaited, so that it hands over within the check.
        /// </summary>
        private static Task<DependencyStatus?> Check() => HostedServices.CheckDependenciesAsync().MapWithin(status =>
        {
            lock (s_gate) s_status = status;
            return status;
        });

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
