using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Stage;

namespace Tests.Shared
{
    /// <summary>
    /// A fresh world (seed 1), a temporary data folder and a log capture per test; everything process-wide is reset
    /// before and after. Assemblies with statics of their own reset them in <see cref="ResetExtraStatics"/>.
    /// </summary>
    public abstract class WorldTestBase : IDisposable
    {
        /// <param name="dataFolder">The folder under the temp path that holds each test's data folder.</param>
        protected WorldTestBase(string dataFolder)
        {
            ResetExtraStatics();
            AppInfo.ResetForTests();
            WallClock.Reset();
            DataDir = TempFolders.Under(dataFolder);
            AppInfo.PersistentDataPath = DataDir;
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        protected string DataDir { get; }

        /// <summary>
        /// Resets process-wide state beyond Stage's own, before the world is made and after it is gone. Runs from the
        /// constructor, so an override must not touch the derived instance's fields.
        /// </summary>
        protected virtual void ResetExtraStatics()
        {
        }

        /// <summary>Steps frames of a fixed length (0.02 s: one fixed step each).</summary>
        protected void Frames(int count, float seconds = 0.02f) => World.Step(seconds, count);

        /// <summary>
        /// Steps frames until <paramref name="condition"/> holds; false when it still does not after a generous
        /// wall-clock guard (a hang, not a timing check).
        /// </summary>
        protected bool FramesUntil(Func<bool> condition, double guardSeconds = 15)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                World.Step(0.02f);
                Thread.Sleep(1);
            }
            return true;
        }

        public virtual void Dispose()
        {
            Log.Dispose();
            World.Dispose();
            ResetExtraStatics();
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
