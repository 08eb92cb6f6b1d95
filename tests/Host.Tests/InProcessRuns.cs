using System;
using Stage;
using Xunit;

namespace Host.Tests
{
    /// <summary>The end of every test here: the host ran in this process, and the next test runs it again.</summary>
    internal static class InProcessRuns
    {
        /// <summary>
        /// Lets the online work a run left going end (an answer still on its way when the frames ran out, slower on a
        /// busy machine), then resets the process-wide state. Reset first, that work would read the next test's
        /// settings: make its data folder, or one in the user's own, and keep that folder for the next run.
        /// </summary>
        public static void End()
        {
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromMinutes(1)), "the online work of a run was still going a minute after it ended");
            TestResets.ResetAll();
        }
    }
}
