/*
 * Checks how background work is counted until its results have been handed to the frame loop. Work
 * enters the count through a web route, Track or Begin; WaitIdle tells within a time limit whether
 * the count has run out, and Open names what is still in it. Results arrive in two steps: a
 * continuation queues them with World.Post, and World.Step runs what was queued. The tests
 * therefore wait for the hand-overs first, then step one frame, then look at the result.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class BackgroundWorkTests : PlatformTest
    {
        private const string Origin = "http://routed.invalid";

        [Fact]
        public void AWaitingRouteIsCountedUntilItsReplyIsQueuedThenOneFrameEndsIt()
        {
            using var release = new ManualResetEventSlim();
            WebRequest.Route(Origin, async (_, cancel) =>
            {
                // The wait is moved to a pool thread, so the handler returns a pending task at
                // once and the route stays open until the test sets the event. The token ends the
                // wait if the request is cancelled.
                await Task.Run(() => release.Wait(cancel), cancel).ConfigureAwait(false);
                return WebRouteReply.Text(200, "late");
            });
            var request = WebRequest.Get(Origin + "/slow").Send();

            Assert.False(BackgroundWork.WaitIdle(TimeSpan.FromMilliseconds(50)));
            Assert.Equal(new[] { "web route " + Origin + "/slow" }, BackgroundWork.Open());
            release.Set();
            WaitForHandOvers();
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.Zero));
            // The reply was queued before the count ended: the next frame hands it over.
            Assert.False(request.IsDone);
            World.Step(0.02f);
            Assert.Equal((true, "late"), (request.IsDone, request.Text));
        }

        [Theory]
        [InlineData("value")]
        [InlineData("fault")]
        [InlineData("cancel")]
        public async Task ATrackedTaskEndsAsItsWorkEndedAndIsCountedUntilItsContinuationsPosted(string outcome)
        {
            var work = new TaskCompletionSource<int>();
            var tracked = BackgroundWork.Track(work.Task, "sample");
            // Raised only by the posted callback, so it stays 0 until World.Step runs the queue,
            // even after the continuation has finished.
            int posted = 0;
            // A continuation that runs inside the completion, as the game's hand-overs do.
            _ = tracked.ContinueWith(_ =>
            {
                // The pause widens the gap between the end of the work and the post. If the count
                // ended with the work itself, the wait below could return during these 30 ms, the
                // step would find nothing queued and posted would still be 0.
                Thread.Sleep(30);
                World.Post(() => posted++);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            Assert.Equal(1, BackgroundWork.Count);

            _ = Task.Run(() =>
            {
                if (outcome == "value") work.SetResult(7);
                else if (outcome == "fault") work.SetException(new InvalidOperationException("broke"));
                else work.SetCanceled();
            });
            WaitForHandOvers();
            World.Step(0.02f);
            Assert.Equal(1, posted);
            Assert.Equal(outcome switch { "value" => TaskStatus.RanToCompletion, "fault" => TaskStatus.Faulted, _ => TaskStatus.Canceled }, tracked.Status);
            // Only the value case is awaited, because awaiting a faulted or cancelled task would
            // throw here; the fault is read from the task's exception instead.
            if (outcome == "value") Assert.Equal(7, await tracked);
            if (outcome == "fault") Assert.Equal("broke", tracked.Exception!.InnerException!.Message);
        }

        [Fact]
        public async Task AWaitInsideACompletionWaitsForTheOtherWorkOnly()
        {
            var work = new TaskCompletionSource<int>();
            var other = BackgroundWork.Begin("other");
            bool first = true, second = false;
            var waited = BackgroundWork.Track(work.Task, "awaited").ContinueWith(_ =>
            {
                // Runs inside the completion: the awaited task's own count cannot end before this returns.
                first = BackgroundWork.WaitIdle(TimeSpan.FromMilliseconds(100));
                // This was the only work holding up the wait above, which ran its full 100 ms and
                // gave false. With it ended, a zero wait gives true although the awaited task is
                // still inside its completion.
                other.End();
                second = BackgroundWork.WaitIdle(TimeSpan.Zero);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            work.SetResult(1);
            await waited;
            Assert.Equal((false, true), (first, second));
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.Zero));
        }

        [Fact]
        public void AnItemEndsOnceAndTheWaitNamesWhatIsOpen()
        {
            var first = BackgroundWork.Begin("first");
            var second = BackgroundWork.Begin("second");
            first.End();
            // The repeated End must change nothing: if it lowered the count again, the second item
            // would no longer keep WaitIdle from succeeding.
            first.End();
            Assert.Equal(new[] { "second" }, BackgroundWork.Open());
            Assert.False(BackgroundWork.WaitIdle(TimeSpan.Zero));
            second.End();
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.Zero));
        }
    }
}
