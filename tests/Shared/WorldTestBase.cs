using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Stage;

namespace Tests.Shared
{
    /// <summary>
    /// A fresh world (seed 1), a temporary data folder and a log capture per test; everything process-wide is reset
    /// before and after, through the resets the process-wide types registered (<see cref="TestResets"/>).
    /// </summary>
    public abstract class WorldTestBase : IDisposable
    {
        /// <param name="dataFolder">The folder under the temp path that holds each test's data folder.</param>
        protected WorldTestBase(string dataFolder)
        {
            // Work a test of another kind left going ends before the reset, as this kind's own does in Dispose.
            BackgroundWork.WaitIdle(s_workGuard);
            TestResets.ResetAll();
            DataDir = TempFolders.Under(dataFolder);
            AppInfo.PersistentDataPath = DataDir;
            World = World.Create(new WorldOptions { Seed = 1 });
            Log = StageLog.Capture();
        }

        protected World World { get; }

        protected LogCapture Log { get; }

        protected string DataDir { get; }

        /// <summary>Steps frames of a fixed length (0.02 s: one fixed step each).</summary>
        protected void Frames(int count, float seconds = 0.02f) => World.Step(seconds, count);

        /// <summary>
        /// Steps frames until <paramref name="condition"/> holds; false when it still does not after a generous
        /// wall-clock guard (a hang, not a timing check). Before each frame the work of other threads (online calls, web
        /// transfers and routes, bundle reads) is waited for until it has handed over to the main thread, as the host's
        /// --deterministic run does: the game's own time-outs run on the frames' time, which these frames would move on
        /// far faster than a loaded machine lets a reply come, and a frame then sees the same hand-overs on any machine.
        /// With <paramref name="waitForWork"/> false the frames go on while that work runs, for a test that holds some
        /// on purpose (a reply kept back until the test lets it go).
        /// </summary>
        protected bool FramesUntil(Func<bool> condition, double guardSeconds = 15, bool waitForWork = true)
        {
            var watch = Stopwatch.StartNew();
            var guard = TimeSpan.FromSeconds(guardSeconds);
            while (!condition())
            {
                if (watch.Elapsed > guard) return false;
                if (waitForWork)
                {
                    if (!BackgroundWork.WaitIdle(guard - watch.Elapsed)) return false;
                }
                else Thread.Sleep(1);
                World.Step(0.02f);
            }
            return true;
        }

        /// <summary>
        /// Waits until no work of other threads is counted (<see cref="BackgroundWork"/>): each piece has handed its
        /// result over to the main thread, or ended. No deadline of its own: the work ends on its own time-outs (a
        /// transfer's, a route's), and a true hang is the test run's to catch.
        /// </summary>
        public static void WaitForHandOvers()
        {
            while (!BackgroundWork.WaitIdle(s_longestWait))
            {
            }
        }

        /// <summary>The longest wait one call of <see cref="BackgroundWork.WaitIdle"/> takes (a monitor's wait is bounded so).</summary>
        private static readonly TimeSpan s_longestWait = TimeSpan.FromMilliseconds(int.MaxValue);

        /// <summary>
        /// Steps frames of 0.02 s until <paramref name="condition"/> holds; false when it still does not after
        /// <paramref name="gameSeconds"/> of game time. A bound of the game's own time, so it holds on any machine.
        /// </summary>
        protected bool FramesWithin(Func<bool> condition, double gameSeconds)
        {
            int frames = (int)Math.Ceiling(gameSeconds / 0.02 - 1e-6);
            for (int i = 0; !condition(); i++)
            {
                if (i >= frames) return false;
                World.Step(0.02f);
            }
            return true;
        }

        /// <summary>How long the end of a test waits for the work it left on other threads (a hang, not a timing check).</summary>
        private static readonly TimeSpan s_workGuard = TimeSpan.FromMinutes(1);

        public virtual void Dispose()
        {
            // The work other threads still do for this test (a reply on its way, a sign-in landing) ends against this
            // test's state. Reset first, it would read the next one's: write its files into the next test's data folder,
            // or into the user's own between the two, and start the next test signed in or with another's store.
            bool idle = BackgroundWork.WaitIdle(s_workGuard);
            string open = idle ? string.Empty : string.Join(", ", BackgroundWork.Open());
            Log.Dispose();
            World.Dispose();
            TestResets.ResetAll();
            try
            {
                if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
            if (!idle) throw new InvalidOperationException("The test's work on other threads was still going a minute after it ended: " + open);
        }
    }
}
