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

        /// <summary>
        /// Steps <paramref name="world"/> until <paramref name="condition"/> holds; false when it still does not after
        /// <paramref name="gameSeconds"/> of the world's time. Before each frame the work of other threads hands over
        /// (<see cref="WorldTestBase.WaitForHandOvers"/>), so the frames never outrun a reply, however slow the machine.
        /// </summary>
        internal static bool StepUntil(World world, Func<bool> condition, double gameSeconds)
            => StepsUntil(condition, gameSeconds, 0.02f, () =>
            {
                WaitForHandOvers();
                world.Step(0.02f);
            });
    }
}
