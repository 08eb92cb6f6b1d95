using System;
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
            WaitForHandOvers();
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
        /// Steps frames of <paramref name="frameSeconds"/> (0.02 s: one fixed step each) until <paramref name="condition"/>
        /// holds; false when it still does not after <paramref name="gameSeconds"/> of game time. Before each frame the
        /// work of other threads (online calls, web transfers and routes, bundle reads) is waited for until it has handed
        /// over to the main thread (<see cref="WaitForHandOvers"/>), as the host's --deterministic run does: the game's own
        /// time-outs run on the frames' time, which these frames would move on far faster than a loaded machine lets a
        /// reply come, and a frame then sees the same hand-overs on any machine, so the bound holds on any machine too.
        /// With <paramref name="waitForWork"/> false the frames go on while that work runs, for a test that holds some
        /// on purpose (a reply kept back until the test lets it go): its condition must then be one the frames bring
        /// about themselves, or the work must have handed over before the call, since the frames would outrun it.
        /// </summary>
        protected bool FramesUntil(Func<bool> condition, double gameSeconds = 15, bool waitForWork = true, float frameSeconds = 0.02f)
            => StepsUntil(condition, gameSeconds, frameSeconds, () =>
            {
                if (waitForWork) WaitForHandOvers();
                World.Step(frameSeconds);
            });

        /// <summary>
        /// Runs <paramref name="step"/>, one frame of <paramref name="frameSeconds"/>, until <paramref name="condition"/>
        /// holds; false when it still does not after the frames of <paramref name="gameSeconds"/>: every wait on frames
        /// counts them so.
        /// </summary>
        public static bool StepsUntil(Func<bool> condition, double gameSeconds, float frameSeconds, Action step)
        {
            int frames = (int)Math.Ceiling(gameSeconds / frameSeconds - 1e-6);
            for (int i = 0; !condition(); i++)
            {
                if (i >= frames) return false;
                step();
            }
            return true;
        }

        /// <summary>
        /// Waits until no work of other threads is counted (<see cref="BackgroundWork"/>): each piece has handed its
        /// result over to the main thread, or ended. No deadline of its own: the work ends on its own time-outs (a
        /// transfer's, a route's), and a true hang is the test run's to catch.
        /// </summary>
        public static void WaitForHandOvers() => BackgroundWork.WaitIdle(Timeout.InfiniteTimeSpan);

        /// <summary>
        /// Waits, stepping no frame, until <paramref name="condition"/> holds, which the work of other threads brings
        /// about (a request reaching a local server, a route's handler called); false when that work has all handed over
        /// without it (a request that ended on its way, on its own time-out at the latest).
        /// </summary>
        public static bool WorkBringsAbout(Func<bool> condition)
        {
            while (!condition())
            {
                if (BackgroundWork.Count == 0) return condition();
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>
        /// Steps frames of 0.02 s until <paramref name="condition"/> holds; false when it still does not after
        /// <paramref name="gameSeconds"/> of game time. A bound of the game's own time, so it holds on any machine.
        /// </summary>
        protected bool FramesWithin(Func<bool> condition, double gameSeconds) => FramesUntil(condition, gameSeconds, waitForWork: false);

        public virtual void Dispose()
        {
            // The work other threads still do for this test (a reply on its way, a sign-in landing) ends against this
            // test's state. Reset first, it would read the next one's: write its files into the next test's data folder,
            // or into the user's own between the two, and start the next test signed in or with another's store.
            WaitForHandOvers();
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
        }
    }
}
