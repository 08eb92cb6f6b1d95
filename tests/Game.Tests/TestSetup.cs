using System;
using System.Runtime.CompilerServices;
using Stage;
using Xunit;

// The game keeps much state process-wide, as the engine does; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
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
}
