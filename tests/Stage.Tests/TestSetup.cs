using System;
using System.Runtime.CompilerServices;
using Stage;
using Tests.Shared;
using Xunit;

// Nearly every test drives the one process-wide world, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Stage.Tests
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

    /// <summary>A fresh world and a temporary data folder per test; everything process-wide is reset after.</summary>
    public abstract class WorldTest : WorldTestBase
    {
        protected WorldTest()
            : base("stage-tests")
        {
        }
    }
}
