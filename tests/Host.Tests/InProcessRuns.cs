using System;
using System.Threading;
using Stage;

namespace Host.Tests
{
    /// <summary>The end of every test here: the host ran in this process, and the next test runs it again.</summary>
    internal static class InProcessRuns
    {
        /// <summary>
        /// Lets the online work a run left going end (an answer still on its way when the frames ran out, slower on a
        /// busy machine), however long it takes (each call ends on its own limit), then resets the process-wide state.
        /// Reset first, that work would read the next test's settings: make its data folder, or one in the user's own,
        /// and keep that folder for the next run. <paramref name="waiting"/> runs as the wait begins, before the reset.
        /// </summary>
        public static void End(Action? waiting = null)
        {
            waiting?.Invoke();
            BackgroundWork.WaitIdle(Timeout.InfiniteTimeSpan);
            TestResets.ResetAll();
        }
    }
}
