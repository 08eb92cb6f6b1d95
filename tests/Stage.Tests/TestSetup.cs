using System;
using System.IO;
using System.Runtime.CompilerServices;
using Stage;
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
    public abstract class WorldTest : IDisposable
    {
        protected WorldTest()
        {
            AppInfo.ResetForTests();
            WallClock.Reset();
            DataDir = Path.Combine(Path.GetTempPath(), "stage-tests", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = DataDir;
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        protected string DataDir { get; }

        /// <summary>Steps frames of a fixed length (0.02 s: one fixed step each).</summary>
        protected void Frames(int count, float seconds = 0.02f) => World.Step(seconds, count);

        public virtual void Dispose()
        {
            Log.Dispose();
            World.Dispose();
            WallClock.Reset();
            AppInfo.ResetForTests();
            try
            {
                if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
