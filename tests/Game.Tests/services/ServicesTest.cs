using System;
using System.IO;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Stage;
using TamrelFramework;

namespace Game.Tests
{
    /// <summary>
    /// A fresh Stage world and temporary data folder per test, the engine log captured, and the framework services'
    /// process-wide state reset before and after.
    /// </summary>
    public abstract class ServicesTest : IDisposable
    {
        protected ServicesTest()
        {
            ResetStatics();
            AppInfo.ResetForTests();
            WallClock.Reset();
            DataDir = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = DataDir;
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        protected string DataDir { get; }

        /// <summary>Steps frames of a fixed length (0.02 s: one fixed step each).</summary>
        protected void Frames(int count, float seconds = 0.02f) => World.Step(seconds, count);

        private static void ResetStatics()
        {
            Locator.ResetForTests();
            Engine.ResetForTests();
            EngineLoopManager.ResetForTests();
            LogManager.ResetForTests();
            TimerDispatcher.ResetForTests();
            Future.ResetForTests();
        }

        public virtual void Dispose()
        {
            Log.Dispose();
            World.Dispose();
            ResetStatics();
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
