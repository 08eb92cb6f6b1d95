/*
 * Pins down what the combinators on futures deliver and in which timer pass they deliver it. A
 * test builds sources by hand, attaches combinators, completes the sources and then either looks
 * at the result at once or counts the frames until it ends. Work attached to a running source runs
 * inside the call that completes it, while a finished source and a plain action's own result each
 * cost a further pass. Tick counts are therefore part of the contract: code that chains futures
 * sees its steps shift by a frame when one changes. Failures are compared by reference, so a
 * combinator that wraps an exception breaks these tests.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class CombinatorTests : AsyncTest
    {
        /// <summary>
        /// The action runs inside src.Complete, as ran is true before any frame has passed; it is
        /// the result that waits for the next pass.
        /// </summary>
        [Fact]
        public void ThenActionSucceedsOneTickAfterTheSource()
        {
            var src = Running();
            bool ran = false;
            var r = src.Then(() => { ran = true; });
            src.Complete();
            Assert.True(ran);
            Assert.Equal(1, Ticks(r));

            // The typed form completes in the same pass instead.
            var typed = Running<int>();
            var tr = typed.Then(() => { });
            typed.Complete(1);
            Assert.Equal(0, Ticks(tr));
        }

        /// <summary>
        /// A finished source calls its continuation at the next pass, so the action runs in frame
        /// 1. The result of a plain action takes one more pass, which makes two ticks.
        /// </summary>
        [Fact]
        public void ThenActionOnAFinishedFutureTakesTwoTicks()
        {
            int ranAt = -1;
            var r = Future.Value().Then(() => { ranAt = Clock.FrameCount; });
            Assert.Equal(-1, ranAt);
            Assert.Equal(2, Ticks(r));
            Assert.Equal(1, ranAt);
        }

        /// <summary>
        /// With no function to run there is nothing to wait for: all three forms hand on the same
        /// exception object inside CompleteError, before any frame.
        /// </summary>
        [Fact]
        public void ThenFailsInTheSamePassWithoutCalling()
        {
            var src = Running();
            bool called = false;
            var a = src.Then(() => { called = true; });
            var b = src.Then(() => { called = true; return Future.Value(); });
            var c = src.Then(() => { called = true; return Future.Value(1); });
            src.CompleteError(s_error);
            Assert.False(called);
            Assert.Same(s_error, a.error);
            Assert.Same(s_error, b.error);
            Assert.Same(s_error, c.error);
        }

        [Fact]
        public void ThenFunctionFollowsItsFuture()
        {
            var src = Running();
            var inner = Running();
            var typedInner = Running<string>();
            Future r = src.Then(() => inner);
            Future<string> typed = src.Then(() => typedInner);
            // The cast gives the lambda a Future result and so picks the overload that follows a
            // future. A null in that place does not throw out of Complete; it fails the result one
            // tick later.
            Future none = src.Then(() => (Future)null!);
            src.Complete();
            // The results are already linked to the inner futures at this point, so completing
            // those finishes the results without a frame.
            inner.Complete();
            typedInner.Complete("x");
            Assert.True(r.isCompleted);
            Assert.Equal("x", typed.value);
            Assert.Equal(1, Ticks(none));
            Assert.IsType<NullReferenceException>(none.error);
        }

        /// <summary>
        /// A type of its own, so that IsType can tell the exception ThrowIf raises from s_error.
        /// </summary>
        private sealed class CustomException : Exception
        {
        }

        [Fact]
        public void ThrowIf()
        {
            var src = Running();
            int calls = 0;
            var yes = src.ThrowIf<CustomException>(() => { calls++; return true; });
            var no = src.ThrowIf<CustomException>(() => { calls++; return false; });
            var thrown = src.ThrowIf<CustomException>(() => throw s_error);
            // All three tests run inside this call: a true answer fails the result with the given
            // exception type, a false one lets it succeed, and an exception thrown by the test
            // itself becomes the error.
            src.Complete();
            Assert.Equal(2, calls);
            // Counting the ticks also runs the frame that the two checks below rely on.
            Assert.Equal(1, Ticks(yes));
            Assert.IsType<CustomException>(yes.error);
            Assert.Equal(FutureState.Value, no.state);
            Assert.Same(s_error, thrown.error);

            // A failed source skips the test, so calls stays at 2 and the source's own error goes
            // through.
            var bad = Running();
            var r = bad.ThrowIf<CustomException>(() => { calls++; return true; });
            bad.CompleteError(s_error);
            Assert.Same(s_error, r.error);
            Assert.Equal(2, calls);
        }

        /// <summary>
        /// Success passes straight through in the same pass, with neither the handler nor the test
        /// called. A failure runs the handler inside CompleteError, and the result then turns into
        /// a success one tick later.
        /// </summary>
        [Fact]
        public void CatchActionOnSuccessAndFailure()
        {
            var ok = Running();
            bool called = false;
            var r = ok.Catch(e => { called = true; }, e => called = true);
            ok.Complete();
            Assert.Equal(0, Ticks(r));
            Assert.False(called);

            var bad = Running();
            Exception? got = null;
            var r2 = bad.Catch(e => { got = e; });
            bad.CompleteError(s_error);
            Assert.Same(s_error, got);
            Assert.Equal(1, Ticks(r2));
            Assert.Equal(FutureState.Value, r2.state);
        }

        /// <summary>
        /// The kind is checked before the test function, so the test for ArgumentException is not
        /// asked about an InvalidOperationException. A base type such as SystemException matches as
        /// well. A kind that does not match or a test that answers false passes the error on in the
        /// same pass.
        /// </summary>
        [Fact]
        public void CatchOfAKind()
        {
            var bad = Running();
            bool tested = false;
            var other = bad.Catch<ArgumentException>();
            var otherWithTest = bad.Catch<ArgumentException>(e => { }, e => tested = true);
            var same = bad.Catch<InvalidOperationException>();
            var derived = bad.Catch<SystemException>(e => { });
            var refused = bad.Catch<InvalidOperationException>(e => { }, e => false);
            bad.CompleteError(s_error);
            Assert.False(tested);
            Assert.Same(s_error, other.error);
            Assert.Same(s_error, otherWithTest.error);
            Assert.Same(s_error, refused.error);
            // A handled failure needs a tick even without a handler, unlike the three refused ones
            // above, which have already failed.
            Assert.False(same.isCompleted);
            Assert.Equal(1, Ticks(same));
            Assert.Equal(FutureState.Value, same.state);
            Assert.Equal(FutureState.Value, derived.state);
        }

        /// <summary>
        /// The result takes its outcome from the future the handler returns, not from the failed
        /// source, and ends inside handled.Complete. Catch and CatchAsync behave alike here.
        /// </summary>
        [Fact]
        public void CatchWithAFutureFollowsIt()
        {
            var bad = Running();
            var handled = Running();
            Future r = bad.Catch<InvalidOperationException>(e => handled);
            Future r2 = bad.CatchAsync<InvalidOperationException>(e => handled);
            bad.CompleteError(s_error);
            Assert.False(r.isCompleted);
            handled.Complete();
            Assert.True(r.isCompleted && r2.isCompleted);

            var none = Running();
            // A handler that returns null counts as a failure of its own: the original s_error is
            // replaced by a NullReferenceException after one tick.
            var r3 = none.Catch<InvalidOperationException>(e => (Future)null!);
            none.CompleteError(s_error);
            Assert.Equal(1, Ticks(r3));
            Assert.IsType<NullReferenceException>(r3.error);
        }

        [Fact]
        public void CatchWithATypedFuture()
        {
            var ok = Running();
            var r = ok.Catch(e => Future.Value(1));
            ok.Complete();
            Assert.Equal(0, Ticks(r));

            var bad = Running();
            // The test answers false, so the handler is not used and s_error stays the outcome.
            var refused = bad.Catch(e => Future.Value(1), e => false);
            var handlerOk = Running<int>();
            var handlerBad = Running<int>();
            var matchOk = bad.Catch(e => handlerOk);
            var matchBad = bad.Catch(e => handlerBad);
            bad.CompleteError(s_error);
            Assert.Same(s_error, refused.error);
            // The handler's failure replaces the source's error and arrives within this call.
            handlerBad.CompleteError(new ArgumentException());
            Assert.IsType<ArgumentException>(matchBad.error);
            handlerOk.Complete(2);
            // A handler that succeeds is slower than one that fails: the result needs one more
            // tick after handlerOk has completed.
            Assert.Equal(1, Ticks(matchOk));
        }

        /// <summary>
        /// An exception from the test does two things: it becomes the error of the result, and it
        /// leaves CompleteError towards the caller. Continuations registered after the Catch are
        /// then skipped, so the order of the two registrations matters in this test.
        /// </summary>
        [Fact]
        public void ThrowingTestFailsTheResultAndLeavesTheCompletion()
        {
            var bad = Running();
            var testError = new ArgumentException("test");
            var r = bad.Catch(e => { }, e => throw testError);
            bool later = false;
            bad.RegisterContinuation(_ => later = true);
            Assert.Same(testError, Assert.Throws<ArgumentException>(() => bad.CompleteError(s_error)));
            Assert.Same(testError, r.error);
            Assert.False(later);
        }

        /// <summary>
        /// The action runs on failure as well as on success, and the original error is kept. An
        /// error raised by the action, or by the future it returns, takes the place of a success.
        /// </summary>
        [Fact]
        public void WhenComplete()
        {
            var bad = Running();
            bool ran = false;
            var r = bad.WhenComplete(() => { ran = true; });
            bad.CompleteError(s_error);
            Assert.True(ran);
            Assert.Equal(1, Ticks(r));
            Assert.Same(s_error, r.error);

            var ok = Running();
            var actionError = new ArgumentException();
            var r2 = ok.WhenComplete(() => throw actionError);
            var g = Running();
            var r3 = ok.WhenComplete(() => g);
            ok.Complete();
            Assert.Equal(1, Ticks(r2));
            Assert.Same(actionError, r2.error);
            // The tick counted above has passed, yet r3 still waits, because it ends with g and
            // not with the source.
            Assert.False(r3.isCompleted);
            g.CompleteError(actionError);
            Assert.Same(actionError, r3.error);
        }

        /// <summary>
        /// Covers a source that beats its time-out and one that loses to it. Whichever comes first
        /// settles the result, and what comes later must neither change it nor be reported.
        /// </summary>
        [Fact]
        public void TimeoutRaces()
        {
            var early = Running();
            var late = Running();
            int timeouts = 0;
            var r1 = early.Timeout(1, () => { timeouts++; });
            var r2 = late.Timeout(1, () => { timeouts++; });
            Timer.Delayed(0.5f, early.Complete);
            Timer.Delayed(2, () => late.CompleteError(s_error));
            // These frames reach the 0.5 s timer but not the time-out of one second; the next
            // twenty-five reach that.
            Frames(25);
            Assert.True(r1.isCompleted);
            Assert.Equal(0, timeouts);
            Frames(25);
            Assert.Equal(1, timeouts);
            // The time-out action has run in this pass, but its result follows one frame later, as
            // with other plain actions.
            Assert.False(r2.isCompleted);
            Frame();
            Assert.Equal(FutureState.Value, r2.state);
            // Long enough for the failure at two seconds. It meets a settled result, so the state
            // stays Value, and it does not count as unobserved.
            Frames(60);
            Assert.Equal(FutureState.Value, r2.state);
            Assert.Equal(1, timeouts);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void TimeoutEdges()
        {
            // A negative duration raises at the call itself, not through the returned future.
            Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Running().Timeout(-1, () => { })).ParamName);
            bool timedOut = false;
            // The finished source and the zero time-out both fall due at the next pass, and the
            // source wins.
            var r = Future.Value().Timeout(0, () => { timedOut = true; });
            Frame();
            Assert.True(r.isCompleted);
            Assert.False(timedOut);
            var fallback = Running();
            // The fallback function has been called by the end of the frame, so completing the
            // future it gave finishes r2 at once.
            var r2 = Running().Timeout(0, () => fallback);
            Frame();
            Assert.False(r2.isCompleted);
            fallback.Complete();
            Assert.True(r2.isCompleted);
        }

        [Fact]
        public void ASourceFinishingWhileTheFallbackRunsIsDropped()
        {
            // The time-out fired and its fallback still runs when the source ends: the fallback's outcome stands.
            var src = Running();
            var fallback = Running();
            var r = src.Timeout(0.1f, () => fallback);
            var typedSrc = Running<int>();
            var typedFallback = Running<int>();
            var typed = typedSrc.Timeout(0.1f, () => typedFallback);
            // Ten frames are enough for the 0.1 s to run out, which hands both results over to
            // their fallbacks.
            Frames(10);
            Assert.False(r.isCompleted || typed.isCompleted);
            // Both late outcomes are ignored, the error as well as the value 5. The typed result
            // ends with 9 from its fallback, and s_error is not reported as unobserved.
            src.CompleteError(s_error);
            typedSrc.Complete(5);
            Frames(3);
            Assert.False(r.isCompleted || typed.isCompleted);
            fallback.Complete();
            typedFallback.Complete(9);
            Assert.Equal(FutureState.Value, r.state);
            Assert.Equal(9, typed.value);
            Assert.Empty(Unobserved);
        }

        /// <summary>
        /// The computation runs once, when the delay is over: not after 3 frames, but by frame 8.
        /// From then on the result is tied to inner and fails inside its CompleteError.
        /// </summary>
        [Fact]
        public void DelayedFollowsTheFutureItsComputationGives()
        {
            int calls = 0;
            var inner = Running();
            var r = Future.Delayed(0.1f, () => { calls++; return inner; });
            Frames(3);
            Assert.Equal(0, calls);
            Frames(5);
            Assert.Equal(1, calls);
            Frames(3);
            Assert.False(r.isCompleted);
            inner.CompleteError(s_error);
            Assert.Same(s_error, r.error);
        }

        [Fact]
        public void DoWhileCallsOncePerPass()
        {
            var frames = new List<int>();
            int n = 0;
            // The first call waits for the next pass, which is why frames is still empty below.
            // The answers are true, true, false for n of 1, 2 and 3, so the loop ends in frame 3
            // and makes no fourth call.
            var r = Future.DoWhile(() => { frames.Add(Clock.FrameCount); return ++n < 3; });
            Assert.Empty(frames);
            Frames(3);
            Assert.Equal(new[] { 1, 2, 3 }, frames);
            Assert.True(r.isCompleted);
            Frames(2);
            Assert.Equal(3, frames.Count);

            // An exception from the condition ends the loop and fails the result in that same
            // frame.
            var failing = Future.DoWhile(() => throw s_error);
            Frame();
            Assert.Same(s_error, failing.error);
        }

        /// <summary>
        /// An exception thrown by a continuation of the result must not turn the finished loop into
        /// a failed one; it goes to the log and both states stay Value. The DoWhile ends in the
        /// first frame and the ForEach in a later one, which gives the order of the messages.
        /// </summary>
        [Fact]
        public void LoopsLogAnErrorEscapingTheirResultsContinuations()
        {
            var loop = Future.DoWhile(() => false);
            loop.RegisterContinuation(_ => throw new ArgumentException("after loop"));
            var each = Future.ForEach(new[] { 1 }, _ => Future.Value());
            each.RegisterContinuation(_ => throw new ArgumentException("after each"));
            Frames(4);
            Assert.Equal(FutureState.Value, loop.state);
            Assert.Equal(FutureState.Value, each.state);
            Assert.Equal(new[] { "after loop", "after each" }, Log.OfKind(LogKind.Exception).Select(e => e.Exception!.Message));
        }

        /// <summary>
        /// The first item waits for a pass, but each later one is asked for inside the Complete of
        /// the future before it. The failure of the second future ends the walk, so item 2 is not
        /// visited even after more frames.
        /// </summary>
        [Fact]
        public void ForEachChainsItemsInOrder()
        {
            var futures = new[] { Running(), Running(), Running() };
            var calls = new List<int>();
            var r = Future.ForEach(new[] { 0, 1, 2 }, i => { calls.Add(i); return futures[i]; });
            Assert.Empty(calls);
            Frame();
            Assert.Equal(new[] { 0 }, calls);
            futures[0].Complete();
            Assert.Equal(new[] { 0, 1 }, calls);
            futures[1].CompleteError(s_error);
            Assert.Same(s_error, r.error);
            Frames(3);
            Assert.Equal(new[] { 0, 1 }, calls);
        }

        /// <summary>
        /// Finished futures continue at the next pass: item 1 runs in frame 1, item 2 in frame 2,
        /// and the end is found in frame 3. An empty sequence needs just the one tick to find its
        /// end.
        /// </summary>
        [Fact]
        public void ForEachOverFinishedFuturesTakesATickPerItem()
        {
            var calls = new List<int>();
            var r = Future.ForEach(new[] { 1, 2 }, i => { calls.Add(Clock.FrameCount); return Future.Value(); });
            Assert.Equal(3, Ticks(r));
            Assert.Equal(new[] { 1, 2 }, calls);
            Assert.Equal(1, Ticks(Future.ForEach(Array.Empty<int>(), _ => Future.Value())));

            // The function throws in the first pass and the result fails in the second.
            var thrown = Future.ForEach(new[] { 1 }, _ => throw s_error);
            Assert.Equal(2, Ticks(thrown));
            Assert.Same(s_error, thrown.error);
        }

        /// <summary>
        /// A sequence counting up from 0 that can throw at a chosen index or end after a chosen
        /// number of items. With the defaults it does neither within a test's reach, since the
        /// index starts above -1.
        /// </summary>
        private sealed class Faulty : IEnumerable<int>
        {
            public int FailAt = -1;
            public int Items = int.MaxValue;
            public bool Disposed;

            public IEnumerator<int> GetEnumerator()
            {
                try
                {
                    for (int i = 0; ; i++)
                    {
                        if (i == FailAt) throw new InvalidOperationException("enumeration");
                        if (i >= Items) yield break;
                        yield return i;
                    }
                }
                finally
                {
                    // An iterator's finally block runs when the walk throws, reaches its end, or
                    // is disposed after it has started.
                    Disposed = true;
                }
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }

        /// <summary>
        /// Failing on the first item shows in the first pass. With failAt 1, item 0 takes the first
        /// pass, the next one is asked for in the second, and the result fails in the third. The
        /// exception ends in the result and not in the log.
        /// </summary>
        [Theory]
        [InlineData(0, 1)]
        [InlineData(1, 3)]
        public void ForEachEnumeratorFailureFailsTheResult(int failAt, int ticks)
        {
            var r = Future.ForEach(new Faulty { FailAt = failAt }, _ => Future.Value());
            Assert.Equal(ticks, Ticks(r));
            Assert.Equal("enumeration", r.error!.Message);
            Assert.Empty(Log.Entries);
        }

        /// <summary>
        /// The result waits for all inputs even after one has failed. Which error is kept depends
        /// on the order of completion and not of the inputs: b fails first, so its error wins over
        /// that of a.
        /// </summary>
        [Fact]
        public void AllWaitsForEveryInputAndKeepsTheFirstObservedError()
        {
            var a = Running();
            var b = Running();
            var r = Future.All(a, b);
            var second = new ArgumentException("second");
            b.CompleteError(second);
            Assert.False(r.isCompleted);
            a.CompleteError(s_error);
            Assert.Same(second, r.error);

            // Inputs that are all finished still cost a tick, because their continuations wait for
            // the next pass.
            var done = Future.All(new List<Future> { Future.Value(), Future.Value() });
            Assert.False(done.isCompleted);
            Assert.Equal(1, Ticks(done));
        }

        [Fact]
        public void AllOfValuesKeepsInputOrder()
        {
            var futures = new[] { Running<int>(), Running<int>(), Running<int>() };
            var r = Future.All(futures);
            // Completing from last to first gives 20, 10, 0 in time; the result places each value
            // by the index of its input.
            for (int i = 2; i >= 0; i--) futures[i].Complete(i * 10);
            Assert.Equal(new[] { 0, 10, 20 }, r.value);
            var listed = Future.All(new List<Future<string>> { Future.Value("a") });
            Assert.Equal(1, Ticks(listed));
            Assert.Equal(new[] { "a" }, listed.value);
        }

        /// <summary>
        /// With no input to trigger it, the result has to complete by itself, and does so at the
        /// next pass instead of being finished on return.
        /// </summary>
        [Fact]
        public void AllOverNothingSucceedsOneTickLater()
        {
            var r = Future.All(Array.Empty<Future>());
            var typed = Future.All(new List<Future<int>>());
            Assert.False(r.isCompleted || typed.isCompleted);
            Frame();
            Assert.Equal(FutureState.Value, r.state);
            Assert.Empty(typed.value);
        }

        /// <summary>
        /// All reads the whole sequence during the call, so an enumeration error is thrown to the
        /// caller. ForEach differs: it reads later and puts such an error into its result.
        /// </summary>
        [Fact]
        public void AllEnumerationErrorLeavesTheCall()
        {
            var faulty = new Faulty { FailAt = 0 };
            Assert.Throws<InvalidOperationException>(() => Future.All(faulty.Select(_ => Future.Value())));
            Assert.True(faulty.Disposed);
        }

        /// <summary>
        /// The first completion decides, be it a value or an error: b fails first, and the value of
        /// a that follows is ignored.
        /// </summary>
        [Fact]
        public void AnyTakesTheFirstToComplete()
        {
            var a = Running<int>();
            var b = Running<int>();
            var r = Future.Any(new[] { a, b });
            b.CompleteError(s_error);
            a.Complete(1);
            Assert.Same(s_error, r.error);

            var c = Running<int>();
            var r2 = Future.Any(new List<Future<int>> { c, Running<int>() });
            c.Complete(3);
            Assert.Equal(3, r2.value);
        }

        /// <summary>
        /// No input could ever complete the result, so an empty sequence is refused at the call,
        /// whereas All accepts one.
        /// </summary>
        [Fact]
        public void AnyOverNothingRaisesAtTheCall()
        {
            var empty = new Faulty { Items = 0 };
            var e = Assert.Throws<ArgumentException>(() => Future.Any(empty.Select(_ => Future.Value(1))));
            Assert.Equal("futures", e.ParamName);
            Assert.True(empty.Disposed);
        }

        /// <summary>
        /// The computation starts at the next pass and not inside Run, hence frame 1, and its
        /// result follows in frame 2. If it gives a running future, the result waits for that one.
        /// </summary>
        [Fact]
        public void RunTakesTwoTicksForAPlainComputation()
        {
            int ranAt = -1;
            var r = Future.Run(() => { ranAt = Clock.FrameCount; });
            var typed = Future.Run(() => 4);
            var inner = Running<int>();
            var follows = Future.Run(() => inner);
            Assert.Equal(2, Ticks(r));
            Assert.Equal(1, ranAt);
            Assert.Equal(4, typed.value);
            Assert.False(follows.isCompleted);
            inner.Complete(5);
            Assert.Equal(5, follows.value);
            // A finished future costs the same: one pass to run the computation, one for the
            // continuation of its future.
            Future plain = Future.Run(() => Future.Value());
            Assert.Equal(2, Ticks(plain));
        }

        [Fact]
        public void Delayed()
        {
            Future? fromPass = null;
            // A zero delay asked for inside a pass is still served by that pass, so one frame is
            // enough.
            Timer.Run(() => fromPass = Future.Delayed(0));
            Frame();
            Assert.Equal(FutureState.Value, fromPass!.state);

            var d = Future.Delayed(0.1f);
            var act = Future.Delayed(0.1f, () => { });
            var val = Future.Delayed(0.1f, () => 7);
            var fut = Future.Delayed(0.1f, () => Future.Value(8));
            // Running d to its end brings the other three to the edge: the forms with a
            // computation end one frame after the plain delay of the same length.
            Assert.True(Ticks(d, 10) > 0);
            Assert.False(act.isCompleted || val.isCompleted || fut.isCompleted);
            Frame();
            Assert.True(act.isCompleted);
            Assert.Equal(7, val.value);
            Assert.Equal(8, fut.value);
            Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Future.Delayed(-1)).ParamName);
        }

        [Fact]
        public void InfititeNeverCompletes()
        {
            var f = Future.Infitite();
            Frames(5);
            Assert.False(f.isCompleted);
        }

        /// <summary>
        /// Each future but the last has a continuation, so its failure counts as observed. The
        /// error goes through both Then calls, the Catch of another kind and WhenComplete, and is
        /// reported just for the end, where nobody listens.
        /// </summary>
        [Fact]
        public void AnUnhandledFailureIsReportedOnceAtTheEndOfTheChain()
        {
            var src = Running();
            var end = src.Then(() => { }).Then(() => Future.Value()).Catch<ArgumentException>().WhenComplete(() => { });
            src.CompleteError(s_error);
            Frames(3);
            Assert.Same(s_error, end.error);
            Assert.Same(s_error, Unobserved.Single());
        }

        /// <summary>
        /// Largely a check by the compiler: the declared types, used in place of var, stop the
        /// build if a lambda binds to an overload with another result. The states and values then
        /// show that the chosen overloads also work.
        /// </summary>
        [Fact]
        public void LambdasPickTheIntendedOverloads()
        {
            var f = Future.Value();
            var t = Future.Value(1);
            Future a = f.Then(() => { });
            Future b = f.Then(() => Future.Value());
            Future<int> c = f.Then(() => Future.Value(1));
            Future d = f.Timeout(1, () => { });
            Future e = f.Timeout(1, () => Future.Value());
            Future g = f.Catch<ArgumentException>(x => Future.Value());
            Future h = f.Catch<ArgumentException>(x => { });
            Future<int> i = t.Then(v => { });
            Future j = t.Then(v => Future.Value());
            Future<string> k = t.Then(v => Future.Value("s"));
            Future<int> l = t.Catch(x => 0);
            Future<int> m = t.Timeout(1, () => 0);
            Future<int> n = t.Timeout(1, () => Future.Value(0));
            Future<int> o = Future.Sync(() => 1);
            Future<int> p = Future.Run(() => Future.Value(1));
            Future<int> q = Future.Delayed(0, () => 1);
            Future r = Future.Sync(() => { });
            Frames(4);
            var all = new[] { a, b, d, e, g, h, j, r };
            // Joins the positions of the futures that did not succeed, so a failing run names
            // them.
            Assert.Equal("", string.Join(",", Enumerable.Range(0, all.Length).Where(x => all[x].state != FutureState.Value)));
            // The catch and time-out functions would give 0; a value of 1 shows that the source's
            // own outcome came through.
            Assert.All(new[] { i, l, m, n, o, p, q }, x => Assert.Equal(1, x.value));
            Assert.Equal("s", k.value);
            Assert.Equal(1, c.value);
        }
    }
}
