using System;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

// The facade's state is process-wide, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Online.Tests
{
    internal static class TestSetup
    {
#pragma warning disable CA2255 // a test assembly is where a module initializer belongs
        [ModuleInitializer]
        internal static void Init()
        {
            StageLog.ConsoleEnabled = Environment.GetEnvironmentVariable("STAGE_TEST_LOG") == "1";
        }
#pragma warning restore CA2255
    }

    /// <summary>A fresh world and data folder per test, with the online facade reset before and after.</summary>
    public abstract class OnlineTest : WorldTestBase
    {
        protected OnlineTest()
            : base("online-tests")
        {
        }

        protected static async Task<string> CodeOf(Task call)
            => (await Assert.ThrowsAsync<HostedServiceException>(() => call)).Code;
    }
}
