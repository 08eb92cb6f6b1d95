using System;
using System.Diagnostics;
using System.Threading;

namespace Stage.Tests.Platform
{
    /// <summary>A world test that also waits, frame by frame, for work done on other threads.</summary>
    public abstract class PlatformTest : WorldTest
    {
        /// <summary>
        /// Steps frames until <paramref name="done"/> holds; false when it still does not after a generous wall-clock
        /// guard (a hang, not a timing check).
        /// </summary>
        protected bool FramesUntil(Func<bool> done, double guardSeconds = 15)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                World.Step(0.02f);
                Thread.Sleep(1);
            }
            return true;
        }
    }
}
