using System;
using System.Threading.Tasks;

namespace Stage.Online
{
    public enum DependencyStatus
    {
        Available = 0,
        Missing = 1,
        Failed = 2,
    }

    public enum HostedInitResult
    {
        Success = 0,
        MissingDependency = 1,
    }

    /// <summary>The hosted services could not be used yet: a missing dependency, or a use before they were set up.</summary>
    public sealed class HostedInitException : Exception
    {
        public HostedInitException(HostedInitResult result, string message)
            : base(message)
        {
            Result = result;
        }

        public HostedInitResult Result { get; }
    }

    /// <summary>The check that the hosted services can run on this device.</summary>
    public static class HostedServices
    {
        private static volatile Func<DependencyStatus?>? s_checkForTests;

        /// <summary>
        /// The dependency status after one hop to the thread pool: always available here. Tests may answer another
        /// status, none, or a fault.
        /// </summary>
        public static Task<DependencyStatus?> CheckDependenciesAsync()
        {
            var check = s_checkForTests;
            return BackgroundWork.Track(Task.Run(() => check is null ? DependencyStatus.Available : check()), "dependency check");
        }

        internal static Func<DependencyStatus?>? DependencyCheckForTests
        {
            get => s_checkForTests;
            set => s_checkForTests = value;
        }

        static HostedServices() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_checkForTests = null;
    }
}
