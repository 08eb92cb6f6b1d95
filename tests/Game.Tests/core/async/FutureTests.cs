/*
 * Pins down the future itself, the completer that posts to it, and the reporting of failures
 * nobody listens to. Completing a running future calls its continuations on the spot, while a
 * finished future and a completer both wait for the next pass, which the tests run with Frame. A
 * failure without a continuation goes to the UnobservedError handlers, or to the log when there
 * are none. Tests that expect an empty log or an empty list therefore have to register a
 * continuation first.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;
using Thread = System.Threading.Thread;

namespace Game.Tests.Core.Async
{
    public class FutureTests : GameTest
    {
        /// <summary>
        /// xUnit makes a new instance for each test, so the list starts empty every time.
        /// </summary>
        private readonly List<Exception> m_unobserved = new();

        /// <summary>
        /// Called by the tests that want failures in the list; without a handler they go to the log
        /// instead.
        /// </summary>
        private void Observe() => Future.UnobservedError += m_unobserved.Add;

        /// <summary>
        /// The state is set before the first continuation runs, which is why the second one reads
        /// Value from inside Complete.
        /// </summary>
        [Fact]
        public void ContinuationsOfARunningFutureRunInsideCompleteInOrder()
        {
            var f = new Future();
            var calls = new List<string>();
            f.RegisterContinuation(_ => calls.Add("first"));
            f.RegisterContinuation(x => calls.Add("second " + x.state));
            f.Complete();
            Assert.Equal(new[] { "first", "second Value" }, calls);
        }

        /// <summary>
        /// The continuation is not called from RegisterContinuation, so a caller can finish its own
        /// setup before the error arrives.
        /// </summary>
        [Fact]
        public void ContinuationOfAFinishedFutureRunsAtTheNextPass()
        {
            var f = new Future();
            f.CompleteError(new InvalidOperationException("x"));
            Exception? seen = null;
            f.RegisterContinuation(x => seen = x.error);
            Assert.Null(seen);
            Frame();
            Assert.Equal("x", seen!.Message);
        }

        [Fact]
        public void FirstCompletionWinsSilently()
        {
            var failed = new Future();
            // An empty continuation is enough to make the failure observed; without it the error
            // would be logged and the last check would fail.
            failed.RegisterContinuation(_ => { });
            // A null error is replaced by a NullReferenceException, so a failed future has an
            // error to show.
            failed.CompleteError(null);
            failed.Complete();
            Assert.Equal(FutureState.Error, failed.state);
            Assert.IsType<NullReferenceException>(failed.error);
            var ok = new Future();
            ok.Complete();
            ok.CompleteError(new InvalidOperationException());
            Assert.Equal(FutureState.Value, ok.state);
            Assert.Null(ok.error);
            Assert.Empty(Log.Entries);
        }

        /// <summary>
        /// The report is made inside CompleteError, to every handler and not to the log. A
        /// continuation that comes later still gets the error at the next pass, but causes no
        /// second report.
        /// </summary>
        [Fact]
        public void UnobservedFailureIsReportedOnceToEachHandler()
        {
            var second = new List<Exception>();
            Observe();
            Future.UnobservedError += second.Add;
            var f = new Future();
            var e = new InvalidOperationException("lost");
            f.CompleteError(e);
            Assert.Equal(new[] { e }, m_unobserved);
            Assert.Equal(new[] { e }, second);
            Exception? late = null;
            f.RegisterContinuation(x => late = x.error);
            Frame();
            Assert.Same(e, late);
            Assert.Single(m_unobserved);
            Assert.Empty(Log.OfKind(LogKind.Exception));
        }

        [Fact]
        public void AFailureWithSeveralContinuationsIsObserved()
        {
            Observe();
            var seen = new List<string>();
            var f = new Future();
            var typed = new Future<int>();
            for (int i = 0; i < 3; i++)
            {
                // The continuations run after the loop has ended. Without a copy per round they
                // would all read the final i, which is 3.
                int n = i;
                f.RegisterContinuation(x => seen.Add("plain " + n + " " + x.error!.Message));
                typed.RegisterContinuation(x => seen.Add("typed " + n + " " + x.error!.Message));
            }
            f.CompleteError(new InvalidOperationException("seen"));
            typed.CompleteError(new InvalidOperationException("seen"));
            Assert.Equal(new[] { "plain 0 seen", "plain 1 seen", "plain 2 seen", "typed 0 seen", "typed 1 seen", "typed 2 seen" }, seen);
            Assert.Empty(m_unobserved);
            Assert.Empty(Log.OfKind(LogKind.Exception));
        }

        /// <summary>
        /// No frame is run here: the log entry is written during CompleteError.
        /// </summary>
        [Fact]
        public void UnobservedFailureWithoutHandlerGoesToTheLog()
        {
            var e = new InvalidOperationException("lost");
            new Future().CompleteError(e);
            Assert.Same(e, Log.OfKind(LogKind.Exception).Single().Exception);
        }

        /// <summary>
        /// The continuation does not look at the error; being registered is what counts as
        /// observing it.
        /// </summary>
        [Fact]
        public void FailureWithAContinuationIsNotReported()
        {
            Observe();
            var f = new Future();
            f.RegisterContinuation(_ => { });
            f.CompleteError(new InvalidOperationException());
            Assert.Empty(m_unobserved);
            Assert.Empty(Log.Entries);
        }

        /// <summary>
        /// With its handler removed, the event has no listener left and the failure takes the way
        /// to the log again.
        /// </summary>
        [Fact]
        public void HandlerRemovedStopsReceiving()
        {
            UnobservedFutureError handler = m_unobserved.Add;
            Future.UnobservedError += handler;
            Future.UnobservedError -= handler;
            new Future().CompleteError(new InvalidOperationException());
            Assert.Empty(m_unobserved);
            Assert.Single(Log.OfKind(LogKind.Exception));
        }

        /// <summary>
        /// The exception leaves Complete and skips the second continuation. The pass that called
        /// Complete catches and logs it, then goes on with its next action.
        /// </summary>
        [Fact]
        public void ThrowingContinuationStopsTheLaterOnesAndThePassLogsIt()
        {
            var f = new Future();
            var calls = new List<string>();
            f.RegisterContinuation(_ => throw new InvalidOperationException("boom"));
            f.RegisterContinuation(_ => calls.Add("later"));
            Timer.Run(f.Complete);
            Timer.Run(() => calls.Add("next action"));
            Frame();
            Assert.Equal(new[] { "next action" }, calls);
            Assert.Equal("boom", Log.OfKind(LogKind.Exception).Single().Exception!.Message);
        }

        /// <summary>
        /// A running source hands over its outcome inside its own completion, a finished one at the
        /// next pass. The exception object is shared, not wrapped.
        /// </summary>
        [Fact]
        public void TransitCopiesTheOutcome()
        {
            var source = new Future();
            var target = new Future();
            source.RegisterTransitTo(target);
            var e = new InvalidOperationException();
            source.CompleteError(e);
            Assert.Same(e, target.error);

            var late = new Future();
            source.RegisterTransitTo(late);
            Assert.False(late.isCompleted);
            Frame();
            Assert.Same(e, late.error);
        }

        /// <summary>
        /// Complete posts the completion, so the future is still running until the frame. A second
        /// call before that is silent; calls after it leave a warning and the outcome stays Value.
        /// </summary>
        [Fact]
        public void CompleterCompletesAtTheNextPass()
        {
            var c = new Completer();
            c.Complete();
            c.Complete();
            Assert.False(c.isCompleted);
            Assert.False(c.future.isCompleted);
            Frame();
            Assert.True(c.isCompleted);
            Assert.Empty(Log.Entries);
            c.Complete();
            Assert.Equal("Calling Complete must not be done more than once.", Log.OfKind(LogKind.Warning).Single().Message);
            c.CompleteException(new InvalidOperationException());
            Assert.Equal("Calling CompleteError must not be done more than once.", Log.OfKind(LogKind.Warning).Last().Message);
            Frame();
            Assert.Equal(FutureState.Value, c.future.state);
        }

        /// <summary>
        /// Completions posted before the same pass are applied in the order of the calls, so the
        /// error wins over the later success. With no handler and no continuation it is logged
        /// once.
        /// </summary>
        [Fact]
        public void FirstPostedCompletionWins()
        {
            var c = new Completer();
            var e = new InvalidOperationException();
            c.CompleteException(e);
            c.Complete();
            Frame();
            Assert.Same(e, c.future.error);
            Assert.Single(Log.OfKind(LogKind.Exception));
            c.Complete();
            Assert.Equal("Calling Complete must not be done more than once.", Log.OfKind(LogKind.Warning).Single().Message);

            var n = new Completer();
            n.CompleteException(null);
            Frame();
            Assert.IsType<NullReferenceException>(n.future.error);
        }

        [Fact]
        public void CompletersMayBeCompletedFromOtherThreads()
        {
            Timer.Run(() => { });
            var plain = new Completer();
            var typed = new Completer<int>();
            var worker = new Thread(() =>
            {
                plain.Complete();
                typed.Complete(42);
            });
            worker.Start();
            // Join makes sure both calls were made before the check below, which shows that the
            // worker completed nothing itself: that happens in the frame run by the test thread.
            worker.Join();
            Assert.False(plain.isCompleted);
            Frame();
            Assert.True(plain.isCompleted);
            Assert.Equal(42, typed.future.value);
        }

        /// <summary>
        /// The future is finished on return, but a continuation still waits for the next pass, as
        /// for other finished futures.
        /// </summary>
        [Fact]
        public void ValueIsFinishedAndItsContinuationWaitsATick()
        {
            var f = Future.Value();
            Assert.Equal(FutureState.Value, f.state);
            bool ran = false;
            f.RegisterContinuation(_ => ran = true);
            Assert.False(ran);
            Frame();
            Assert.True(ran);
        }

        /// <summary>
        /// The delay leaves the caller time to register a continuation. None is registered here, so
        /// the failure is reported in the frame.
        /// </summary>
        [Fact]
        public void ErrorFailsOneTickLater()
        {
            Observe();
            var f = Future.Error(null);
            Assert.False(f.isCompleted);
            Frame();
            Assert.IsType<NullReferenceException>(f.error);
            Assert.IsType<NullReferenceException>(m_unobserved.Single());
        }

        /// <summary>
        /// The action runs inside the call, but its exception does not leave it: the caller gets a
        /// running future that fails at the next pass.
        /// </summary>
        [Fact]
        public void SyncRunsAtOnceAndFailsOneTickLater()
        {
            Observe();
            bool ran = false;
            Assert.Equal(FutureState.Value, Future.Sync(() => { ran = true; }).state);
            Assert.True(ran);
            var e = new InvalidOperationException();
            var failed = Future.Sync(() => throw e);
            Assert.False(failed.isCompleted);
            Frame();
            Assert.Same(e, failed.error);
            Assert.Same(e, m_unobserved.Single());
        }

        [Fact]
        public void SyncOfAFunctionGivesItsFuture()
        {
            var inner = new Future();
            // The function's own future is returned, with no second one wrapped around it.
            Assert.Same(inner, Future.Sync(() => inner));
            var none = Future.Sync(() => (Future)null!);
            // A lambda that just throws fits several delegate types, so the type is spelled out to
            // pick the overload for futures.
            var thrown = Future.Sync(new Func<Future>(() => throw new InvalidOperationException()));
            // Registered before the frame, so that neither failure counts as unobserved.
            none.RegisterContinuation(_ => { });
            thrown.RegisterContinuation(_ => { });
            Assert.False(none.isCompleted || thrown.isCompleted);
            Frame();
            Assert.IsType<NullReferenceException>(none.error);
            Assert.IsType<InvalidOperationException>(thrown.error);
        }
    }
}
