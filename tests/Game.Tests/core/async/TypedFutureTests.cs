/*
 * Checks which outcome a typed future hands to the futures derived from it, and whether that
 * happens inside the completing call or a tick later. Typically a test takes an open source from
 * Running, derives results, completes the source and reads the results. Reading before any Frame
 * call checks the same pass. Ticks advances frames and returns how many its future needed, so 0
 * means already complete, and later assertions see the moved clock.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class TypedFutureTests : AsyncTest
    {
        /// <summary>
        /// Both callbacks run inside Complete in the order added: got becomes 5, then 6. The
        /// reverse order would end at 5.
        /// </summary>
        [Fact]
        public void ThenActionRunsAndPassesTheValueInTheSamePass()
        {
            var src = Running<int>();
            int got = 0;
            var r = src.Then(v => { got = v; });
            var r0 = src.Then(() => { got++; });
            src.Complete(5);
            Assert.Equal(6, got);
            Assert.Equal(0, Ticks(r));
            Assert.Equal(5, r.value);
            Assert.Equal(5, r0.value);
        }

        /// <summary>
        /// Callbacks on a finished future are posted to the same queue as Timer.Run, so nothing
        /// runs before Frame and the order is that of the calls, whichever future they belong to.
        /// </summary>
        [Fact]
        public void ContinuationsAddedToAFinishedFutureKeepTheirPlaceAmongOtherPostedWork()
        {
            var done = Future.Value(5);
            var plain = Future.Value();
            var log = new List<string>();
            done.Then(v => log.Add("then " + v));
            Timer.Run(() => log.Add("posted"));
            plain.Then(() => log.Add("plain"));
            done.Then(() => log.Add("second"));
            Assert.Empty(log);
            Frame();
            Assert.Equal(new[] { "then 5", "posted", "plain", "second" }, log);
        }

        [Fact]
        public void ThenActionFailuresAreInTheSamePass()
        {
            var failing = Running<int>();
            bool called = false;
            var r = failing.Then(_ => { called = true; });
            failing.CompleteError(s_error);
            Assert.False(called);
            Assert.Same(s_error, r.error);

            var src = Running<int>();
            var thrown = new InvalidOperationException("action");
            // The explicit Action picks the overload, since a lambda that only throws also fits a
            // delegate that returns a future.
            var r2 = src.Then(new Action(() => throw thrown));
            src.Complete(1);
            Assert.Same(thrown, r2.error);
            Assert.Equal(default, r2.value);
        }

        /// <summary>
        /// r already holds its value when its first continuation throws, so the exception ends the
        /// run of r's continuations and is logged, but neither changes r nor leaves src.Complete.
        /// </summary>
        [Fact]
        public void ErrorEscapingTheResultsContinuationsIsLogged()
        {
            var src = Running<int>();
            var r = src.Then(_ => { });
            bool later = false;
            r.RegisterContinuation(_ => throw new InvalidOperationException("downstream"));
            r.RegisterContinuation(_ => later = true);
            src.Complete(3);
            Assert.Equal(FutureState.Value, r.state);
            Assert.False(later);
            Assert.Equal("downstream", Log.OfKind(LogKind.Exception).Single().Exception!.Message);
        }

        /// <summary>
        /// The result settles with the future the function returns, not with the source: r and
        /// noArg stay open after src.Complete(7) and take "done" inside inner.Complete.
        /// </summary>
        [Fact]
        public void ThenFunctionsFollowTheirFuture()
        {
            var src = Running<int>();
            var inner = Running<string>();
            int seen = 0;
            Future<string> r = src.Then(v => { seen = v; return inner; });
            Future plain = src.Then(() => Future.Value());
            Future withValue = src.Then(v => Future.Value());
            Future<string> noArg = src.Then(() => inner);
            src.Complete(7);
            Assert.Equal(7, seen);
            Assert.False(r.isCompleted);
            inner.Complete("done");
            Assert.Equal("done", r.value);
            Assert.Equal("done", noArg.value);
            Assert.False(plain.isCompleted);
            // Following an already finished future costs a tick. Ticks advances that frame, so
            // withValue is complete below without a frame of its own.
            Assert.Equal(1, Ticks(plain));
            Assert.True(withValue.isCompleted);
        }

        [Fact]
        public void ThenFunctionGivingNoFutureFailsOneTickLater()
        {
            var src = Running<int>();
            // The cast picks the overload for an untyped future. A null return becomes a
            // NullReferenceException a tick later, not a finished future.
            var r = src.Then(_ => (Future)null!);
            var typed = src.Then<string>(_ => null!);
            src.Complete(1);
            Assert.Equal(1, Ticks(r));
            Assert.IsType<NullReferenceException>(r.error);
            Assert.IsType<NullReferenceException>(typed.error);
        }

        /// <summary>
        /// Without an error neither lambda is asked. With one, the handler runs inside
        /// CompleteError, so called is true before Ticks, but its value arrives a tick later.
        /// </summary>
        [Fact]
        public void CatchWithAValue()
        {
            var ok = Running<int>();
            bool called = false;
            var r = ok.Catch(e => { called = true; return -1; }, e => called = true);
            ok.Complete(4);
            Assert.Equal(0, Ticks(r));
            Assert.Equal(4, r.value);
            Assert.False(called);

            var bad = Running<int>();
            var r2 = bad.Catch(e => { called = true; return -1; });
            bad.CompleteError(s_error);
            Assert.True(called);
            Assert.Equal(1, Ticks(r2));
            Assert.Equal(-1, r2.value);
        }

        [Fact]
        public void CatchWithAFutureFollowsIt()
        {
            var bad = Running<int>();
            var handled = Running<int>();
            var r = bad.Catch(e => handled);
            // The typed form applies because s_error is an InvalidOperationException. Both results
            // wait for handled and take 9 in the pass that completes it.
            var r2 = bad.CatchAsync<InvalidOperationException>(e => handled);
            bad.CompleteError(s_error);
            Assert.False(r.isCompleted);
            handled.Complete(9);
            Assert.Equal(9, r.value);
            Assert.Equal(9, r2.value);
        }

        /// <summary>
        /// An action has no replacement value to give, so the result is an untyped future even on
        /// success. A handled error ends as a success, one tick later.
        /// </summary>
        [Fact]
        public void CatchWithAnActionLosesTheValue()
        {
            var ok = Running<int>();
            Future r = ok.Catch((Exception e) => { });
            ok.Complete(1);
            Assert.Equal(0, Ticks(r));

            var bad = Running<int>();
            Exception? got = null;
            Future r2 = bad.Catch<InvalidOperationException>(e => { got = e; });
            bad.CompleteError(s_error);
            Assert.Same(s_error, got);
            Assert.Equal(1, Ticks(r2));
            Assert.Equal(FutureState.Value, r2.state);
        }

        /// <summary>
        /// The exception type is compared before the test is asked, so tested stays false for
        /// ArgumentException. An uncaught error passes on in the same pass; a base type such as
        /// SystemException does catch it, a tick later.
        /// </summary>
        [Fact]
        public void CatchOfAnotherKindOrRefusedByTestPassesTheErrorOn()
        {
            var bad = Running<int>();
            bool tested = false;
            var other = bad.Catch<ArgumentException>(e => 1, e => tested = true);
            var refused = bad.Catch(e => 1, e => false);
            var refusedAction = bad.Catch((Exception e) => { }, e => false);
            var derived = bad.Catch<SystemException>(e => 2);
            bad.CompleteError(s_error);
            Assert.False(tested);
            Assert.Same(s_error, other.error);
            Assert.Same(s_error, refused.error);
            Assert.Same(s_error, refusedAction.error);
            Assert.Equal(1, Ticks(derived));
            Assert.Equal(2, derived.value);
        }

        /// <summary>
        /// The test runs inside CompleteError, so its exception reaches that method's caller, skips
        /// the later continuation and leaves r open; three frames rule out a late completion.
        /// </summary>
        [Fact]
        public void ThrowingTestLeavesTheCompletionAndTheResultRunning()
        {
            var bad = Running<int>();
            var r = bad.Catch(e => 1, e => throw new InvalidOperationException("test"));
            bool later = false;
            bad.RegisterContinuation(_ => later = true);
            var thrown = Assert.Throws<InvalidOperationException>(() => bad.CompleteError(s_error));
            Assert.Equal("test", thrown.Message);
            Assert.False(later);
            Frames(3);
            Assert.False(r.isCompleted);
        }

        /// <summary>
        /// Fifty frames make a second here: 25 reach the completion at 0.5 s, and 50 more pass the
        /// 1 s limit to show the timeout callback stays uncalled.
        /// </summary>
        [Fact]
        public void TimeoutSourceFirst()
        {
            var src = Running<int>();
            bool timedOut = false;
            var r = src.Timeout(1, () => { timedOut = true; return -1; });
            Timer.Delayed(0.5f, () => src.Complete(3));
            Frames(25);
            Assert.Equal(3, r.value);
            Frames(50);
            Assert.False(timedOut);
        }

        /// <summary>
        /// The callback runs on frame 50 and its value arrives on frame 51. The last 60 frames pass
        /// frame 100, where the source fails; r keeps -1 and the late error counts as observed.
        /// </summary>
        [Fact]
        public void TimeoutTimerFirstDropsTheLateOutcome()
        {
            var src = Running<int>();
            int timedOutAt = -1;
            var r = src.Timeout(1, () => { timedOutAt = Clock.FrameCount; return -1; });
            Timer.Delayed(2, () => src.CompleteError(s_error));
            Frames(50);
            Assert.Equal(50, timedOutAt);
            Assert.False(r.isCompleted);
            Frame();
            Assert.Equal(-1, r.value);
            Frames(60);
            Assert.Equal(-1, r.value);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void TimeoutFollowsTheFutureOnTimeoutGives()
        {
            var src = Running<int>();
            var fallback = Running<int>();
            var r = src.Timeout(0, () => fallback);
            // Lets the zero limit expire; from here r follows fallback.
            Frame();
            Assert.False(r.isCompleted);
            fallback.Complete(8);
            Assert.Equal(8, r.value);
        }

        /// <summary>
        /// Source and limit fall due in the same frame; the tie goes to the source.
        /// </summary>
        [Fact]
        public void TimeoutZeroOnAFinishedSourceLetsTheSourceWin()
        {
            var r = Future.Value(5).Timeout(0, () => -1);
            Frame();
            Assert.Equal(5, r.value);
        }

        [Fact]
        public void NegativeTimeoutRaisesAndRegistersNothing()
        {
            var src = Running<int>();
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => src.Timeout(-1, () => 0));
            Assert.Equal("duration", e.ParamName);
            // Failing the source shows that nothing was attached: a leftover continuation would
            // make the error observed and leave Unobserved empty.
            src.CompleteError(s_error);
            Assert.Same(s_error, Unobserved.Single());
        }

        /// <summary>
        /// The action runs inside the completing call and the result follows a tick later. It
        /// repeats the source's outcome, but an exception from the action replaces a successful
        /// value.
        /// </summary>
        [Fact]
        public void WhenCompleteWithAnAction()
        {
            var bad = Running<int>();
            bool ran = false;
            var r = bad.WhenComplete(() => ran = true);
            bad.CompleteError(s_error);
            Assert.True(ran);
            Assert.Equal(1, Ticks(r));
            Assert.Same(s_error, r.error);

            var ok = Running<int>();
            var thrown = new InvalidOperationException("action");
            var r2 = ok.WhenComplete(() => throw thrown);
            ok.Complete(1);
            Assert.Equal(1, Ticks(r2));
            Assert.Same(thrown, r2.error);
        }

        /// <summary>
        /// g decides only when r completes; the value 6 is the source's. Two frames pass first so
        /// that a plain tick of delay cannot be mistaken for waiting.
        /// </summary>
        [Fact]
        public void WhenCompleteWaitsForTheFunctionsFuture()
        {
            var ok = Running<int>();
            var g = Running();
            var r = ok.WhenComplete(() => g);
            ok.Complete(6);
            Frames(2);
            Assert.False(r.isCompleted);
            g.Complete();
            Assert.Equal(6, r.value);
        }

        [Fact]
        public void ConversionSucceedsOneTickLaterAndFailsInTheSamePass()
        {
            var ok = Running<int>();
            // The assignment converts to a second future with its own completion; it is not
            // another reference to ok.
            Future plainOk = ok;
            ok.Complete(1);
            Assert.Equal(1, Ticks(plainOk));

            var bad = Running<int>();
            Future plainBad = bad;
            bad.CompleteError(s_error);
            Assert.Same(s_error, plainBad.error);
        }

        /// <summary>
        /// Complete posts its outcome, so until the frame the future is open and a second call is
        /// dropped silently. After completion each further call logs a warning and changes nothing.
        /// </summary>
        [Fact]
        public void TypedCompleterFirstWins()
        {
            var c = new Completer<int>();
            c.Complete(1);
            c.Complete(2);
            Assert.False(c.isCompleted);
            Frame();
            Assert.Equal(1, c.future.value);
            Assert.Empty(Log.Entries);
            c.Complete(3);
            c.CompleteException(s_error);
            Assert.Equal(new[] { "Calling Complete must not be done more than once.", "Calling CompleteError must not be done more than once." },
                Log.OfKind(LogKind.Warning).Select(e => e.Message));
            Frame();
            Assert.Equal(1, c.future.value);
        }

        /// <summary>
        /// Successes are readable at once; the three failures stay open until the next frame and,
        /// with no handler attached, land in Unobserved. A null error and a null future both become
        /// a NullReferenceException.
        /// </summary>
        [Fact]
        public void TypedStatics()
        {
            var v = Future.Value("x");
            Assert.Equal(FutureState.Value, v.state);
            Assert.Equal("x", v.value);
            var e = Future.Error<int>(null);
            var s = Future.Sync(new Func<int>(() => throw s_error));
            var ok = Future.Sync(() => 3);
            var inner = Running<int>();
            Assert.Same(inner, Future.Sync(() => inner));
            var none = Future.Sync<int>(() => (Future<int>)null!);
            Assert.Equal(3, ok.value);
            Assert.False(e.isCompleted || s.isCompleted || none.isCompleted);
            Frame();
            Assert.IsType<NullReferenceException>(e.error);
            Assert.Same(s_error, s.error);
            Assert.IsType<NullReferenceException>(none.error);
            Assert.Equal(3, Unobserved.Count);
        }

        /// <summary>
        /// Covers actions and functions giving untyped or typed futures, each with and without the
        /// argument. Storing them as Future converts the typed results, so the same error object
        /// must survive that too.
        /// </summary>
        [Fact]
        public void AnErrorPassesThroughEveryTypedThenWithoutCallingIt()
        {
            var src = Running<int>();
            int calls = 0;
            var results = new Future[]
            {
                src.Then(() => { calls++; }),
                src.Then(_ => { calls++; }),
                src.Then(() => { calls++; return Future.Value(); }),
                src.Then(_ => { calls++; return Future.Value(); }),
                src.Then(() => { calls++; return Future.Value("x"); }),
                src.Then(_ => { calls++; return Future.Value("x"); }),
            };
            src.CompleteError(s_error);
            Frame();
            Assert.Equal(0, calls);
            Assert.All(results, r => Assert.Same(s_error, r.error));
        }

        /// <summary>
        /// All does not fail early: the error of mixed[1] is held until mixed[2], the last input,
        /// completes. The result then settles in that same pass.
        /// </summary>
        [Fact]
        public void AllOfValuesWaitsForItsLastInputAndKeepsAnInputsError()
        {
            var ok = new[] { Running<int>(), Running<int>() };
            var all = Future.All(ok);
            ok[0].Complete(1);
            Frames(2);
            Assert.False(all.isCompleted);
            ok[1].Complete(2);
            Assert.Equal(new[] { 1, 2 }, all.value);

            var mixed = new[] { Running<int>(), Running<int>(), Running<int>() };
            var failed = Future.All(mixed);
            mixed[1].CompleteError(s_error);
            mixed[0].Complete(1);
            Assert.False(failed.isCompleted);
            mixed[2].Complete(3);
            Assert.Same(s_error, failed.error);
        }

        [Fact]
        public void SyncOfAThrowingFunctionFailsWithItsError()
        {
            // The delegate type selects the overload for functions returning a future; the throw
            // becomes the result's error and does not reach Sync's caller.
            var thrown = Future.Sync<int>(new Func<Future<int>>(() => throw s_error));
            Frame();
            Assert.Same(s_error, thrown.error);
            Assert.Same(s_error, Unobserved.Single());
        }

        [Fact]
        public void CatchAsyncPassesASuccessThrough()
        {
            var src = Running<int>();
            bool called = false;
            var typed = src.CatchAsync<InvalidOperationException>(_ => { called = true; return Future.Value(-1); });
            var plain = Running();
            var untyped = plain.CatchAsync<InvalidOperationException>(_ => { called = true; return Future.Value(); });
            src.Complete(4);
            plain.Complete();
            Frame();
            Assert.False(called);
            Assert.Equal(4, typed.value);
            Assert.Equal(FutureState.Value, untyped.state);
        }

        /// <summary>
        /// With a running source such a result takes 0 ticks; a finished one posts the callback,
        /// which costs one.
        /// </summary>
        [Fact]
        public void OperationsOnAFinishedSourceWaitATick()
        {
            var r = Future.Value(2).Then(_ => { });
            Assert.False(r.isCompleted);
            Assert.Equal(1, Ticks(r));
        }
    }
}
