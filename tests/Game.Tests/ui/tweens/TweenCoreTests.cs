/*
 * Exercises the tween kinds and the scheduling around them at two levels. Some tests drive a tween
 * by hand through `TweenBase.Control`, starting it and then stepping it with a chosen time, so no
 * scene object or frame loop takes part. The others hand tweens to a `SceneObject` and advance
 * whole frames with `Frames`, which adds the runner, its queue and the performer to what is
 * tested. Callbacks write into one shared log, and many checks compare that whole list, so they
 * pin the order of events and the absence of extra ones as well as their presence.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Tweens;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Tweens
{
    public class TweenCoreTests : TweenTest
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so the log starts empty; a test
        /// clears it midway when just the later events matter.
        /// </summary>
        private readonly List<string> m_log = new();

        /// <summary>
        /// Assigns the three callbacks and returns the same tween, so a call can be nested in the
        /// arguments of a factory. Entries read `name:event`, which lets one list show the order
        /// across several tweens.
        /// </summary>
        private TweenBase Tracked(string name, TweenBase tween)
        {
            tween.externStart = () => m_log.Add($"{name}:start");
            tween.externComplete = () => m_log.Add($"{name}:complete");
            tween.externCancel = () => m_log.Add($"{name}:cancel");
            return tween;
        }

        /// <summary>
        /// Advances one tween directly, without a runner. At the default of a quarter second, a
        /// one-second tween needs four steps.
        /// </summary>
        private static void Step(TweenBase tween, float dt = 0.25f) => TweenBase.Control(tween).Step(dt);

        private static void Start(TweenBase tween) => TweenBase.Control(tween).Start();

        /// <summary>
        /// Starting a sequence starts no child. The first step starts `a`, which is idle and
        /// completes in that same step, but `b` has to wait for the next one. The sequence
        /// completes in the step that completes its last child.
        /// </summary>
        [Fact]
        public void SequenceStartsEachChildInTheStepAfterItsPredecessorStopped()
        {
            var seq = Tracked("seq", Tween.sequence(Tracked("a", new TweenIdle()), Tracked("b", new TweenIdle())));
            Start(seq);
            Assert.Equal(new[] { "seq:start" }, m_log);
            Step(seq);
            Assert.Equal(new[] { "seq:start", "a:start", "a:complete" }, m_log);
            Step(seq);
            Assert.Equal(new[] { "seq:start", "a:start", "a:complete", "b:start", "b:complete", "seq:complete" }, m_log);
            Assert.False(seq.isRunning);

            // With no child to wait for, a start and a single step are enough to complete.
            var empty = Tracked("empty", new TweenSequence());
            Start(empty);
            Step(empty);
            Assert.Equal("empty:complete", m_log[^1]);
        }

        /// <summary>
        /// The callback gets the number of the pass about to begin, counted from 1, so three passes
        /// report 2 and 3 and the first goes unreported. Each pass takes one step per idle child,
        /// hence 3 x 2 = 6 steps.
        /// </summary>
        [Fact]
        public void RepeatsCallBackWithThePassThatBegins()
        {
            var repeats = new List<int>();
            var seq = Tween.sequence(new TweenIdle(), new TweenIdle());
            seq.repeatCount = 3;
            seq.externRepeat = repeats.Add;
            Start(seq);
            int steps = 0;
            // The cap of 20 turns a sequence that does not end into a failed assertion instead of
            // a hanging test run.
            while (seq.isRunning && steps < 20)
            {
                Step(seq);
                steps++;
            }
            Assert.Equal(new[] { 2, 3 }, repeats);
            Assert.Equal(6, steps);
            // A refused count leaves the earlier value of 3 in place.
            Assert.Throws<ArgumentOutOfRangeException>("repeatCount", () => seq.repeatCount = 0);
            Assert.Equal(3, seq.repeatCount);

            var endless = Tween.sequence(new TweenIdle(), new TweenIdle());
            endless.isInfinite = true;
            repeats.Clear();
            endless.externRepeat = repeats.Add;
            Start(endless);
            // Six steps finish three passes. The 4 is already in the list by then, so the callback
            // is raised in the step that ends a pass, not in the one that starts the next pass's
            // first child.
            for (int i = 0; i < 6; i++) Step(endless);
            Assert.True(endless.isRunning);
            Assert.Equal(new[] { 2, 3, 4 }, repeats);
        }

        /// <summary>
        /// `Complete` finishes the child in play and then starts and completes each later child in
        /// order, so callbacks that others rely on are not skipped.
        /// </summary>
        [Fact]
        public void CompletingASequencePlaysTheRestOfThePassCancellingStopsTheChildInPlay()
        {
            var seq = Tween.sequence(
                Tracked("a", new TweenIdle()), Tracked("b", Tween.delay(5)), Tracked("c", new TweenIdle()), Tracked("d", new TweenIdle()));
            // The second pass is not played by `Complete`: the expected log ends at `d:complete`,
            // with no new `a:start`.
            seq.repeatCount = 2;
            Start(seq);
            Step(seq);
            // The first step has finished `a` and this one has started `b`, whose five seconds
            // keep it in play when the log is cleared.
            Step(seq);
            m_log.Clear();
            seq.Complete();
            Assert.Equal(new[] { "b:complete", "c:start", "c:complete", "d:start", "d:complete" }, m_log);

            var second = Tween.sequence(Tracked("x", Tween.delay(5)), Tracked("y", new TweenIdle()));
            Start(second);
            Step(second);
            m_log.Clear();
            // `y` had not started yet, so it gets no cancel callback, and `x` is not reported as
            // complete.
            second.Cancel();
            Assert.Equal(new[] { "x:cancel" }, m_log);
        }

        /// <summary>
        /// The first step of 0.25 s already outlasts the 0.2 s child, but the parallel runs on
        /// until the 0.5 s child ends in the second step. The last value written is exactly 1.
        /// </summary>
        [Fact]
        public void ParallelFinishesWithItsLongestChild()
        {
            var values = new List<float>();
            var par = Tracked("p", Tween.parallel(Tween.fromTo(0, 1, 0.2f), Tween.fromTo(0, 1, 0.5f, null, values.Add)));
            Start(par);
            Step(par, 0.25f);
            Assert.True(par.isRunning);
            Step(par, 0.25f);
            Assert.False(par.isRunning);
            Assert.Equal(1f, values[^1]);
        }

        /// <summary>
        /// A running tween rejects both a new duration and a second start. The null checks below
        /// compare parameter names, so that the error tells which argument was missing.
        /// </summary>
        [Fact]
        public void RunningTweensRefuseChanges()
        {
            var t = Tween.fromTo(0, 1, 1);
            Start(t);
            Assert.Equal("Must not modify running tween", Assert.Throws<InvalidOperationException>(() => t.duration = 2).Message);
            Assert.Equal("Must not start running tween", Assert.Throws<InvalidOperationException>(() => Start(t)).Message);
            Assert.Equal("tween", Assert.Throws<ArgumentNullException>(() => new TweenParallel().Add(null!)).ParamName);
            Assert.Equal("tweenA", Assert.Throws<ArgumentNullException>(() => Tween.sequence(null!, new TweenIdle())).ParamName);
            Assert.Equal("tweenB", Assert.Throws<ArgumentNullException>(() => Tween.parallel(new TweenIdle(), null!)).ParamName);
            // The cast passes null as the array itself, which must be reported as `tweens` and not
            // as one of the two single arguments.
            Assert.Equal("tweens", Assert.Throws<ArgumentNullException>(() => Tween.sequence((TweenBase[])null!)).ParamName);
        }

        /// <summary>
        /// The start callback and the start value 0 both arrive before `StartTween` returns, so no
        /// frame shows the object in its old state. The start itself does not advance time: the
        /// first quarter-second frame gives 2.5, and the fourth reaches 10 and completes.
        /// </summary>
        [Fact]
        public void ImmediateStartsInsideTheCallAndStepsWithTheNextPass()
        {
            var obj = new SceneObject("widget");
            var values = new List<float>();
            var t = Tracked("t", Tween.fromTo(0, 10, 1, null, values.Add));
            obj.StartTween(t);
            Assert.Equal(new[] { "t:start" }, m_log);
            Assert.Equal(new[] { 0f }, values);
            Frames(4);
            Assert.Equal(new[] { 0f, 2.5f, 5f, 7.5f, 10f }, values);
            Assert.Equal("t:complete", m_log[^1]);
        }

        /// <summary>
        /// Enqueueing starts nothing within the call. The next pass both starts and steps the first
        /// tween, so an idle one is over in a single frame, and the two together take three frames.
        /// </summary>
        [Fact]
        public void QueuedTweensRunOneAtATime()
        {
            var obj = new SceneObject("widget");
            var first = Tracked("first", new TweenIdle());
            var second = Tracked("second", new TweenIdle());
            obj.StartTween(first, TweenStartMode.Enqueued);
            obj.StartTween(second, TweenStartMode.Enqueued);
            Assert.Empty(m_log);
            Frames(1);
            Assert.Equal(new[] { "first:start", "first:complete" }, m_log);
            Frames(1); // the finished first tween still holds the lane for this pass
            Assert.Equal(2, m_log.Count);
            Frames(1);
            Assert.Equal(new[] { "first:start", "first:complete", "second:start", "second:complete" }, m_log);
        }

        /// <summary>
        /// After one frame `q1` is in play while `q2` and `q3` still wait. The waiting ones are
        /// dropped without a cancel callback, since they had not started, and the queued tween is
        /// cancelled ahead of the immediate one.
        /// </summary>
        [Fact]
        public void CancelTweensCancelsTheOneInPlayAndDropsTheWaiting()
        {
            var obj = new SceneObject("widget");
            obj.StartTween(Tracked("q1", Tween.delay(5)), TweenStartMode.Enqueued);
            obj.StartTween(Tracked("q2", Tween.delay(5)), TweenStartMode.Enqueued);
            obj.StartTween(Tracked("q3", Tween.delay(5)), TweenStartMode.Enqueued);
            obj.StartTween(Tracked("p", Tween.delay(5)));
            Frames(1);
            m_log.Clear();
            obj.CancelTweens();
            Assert.Equal(new[] { "q1:cancel", "p:cancel" }, m_log);
            // Further frames show that the dropped tweens are not started later from what is left
            // of the queue.
            Frames(3);
            Assert.Equal(2, m_log.Count);
        }

        /// <summary>
        /// The tween with the throwing callback is started first, so `other` would stay running if
        /// the exception cut the cancelling short. The caller still gets the original exception.
        /// </summary>
        [Fact]
        public void AThrowingCancelCallbackReachesTheCallerAfterEveryTweenIsCancelled()
        {
            var obj = new SceneObject("widget");
            obj.StartTween(Tween.delay(5, onCancel: () => throw new InvalidOperationException("bad cancel")));
            var other = Tracked("other", Tween.delay(5));
            obj.StartTween(other);
            Assert.Equal("bad cancel", Assert.Throws<InvalidOperationException>(obj.CancelTweens).Message);
            Assert.False(other.isRunning);
            Assert.Equal("other:cancel", m_log[^1]);
        }

        [Fact]
        public void CompleteTweensInsideATweenIsRefused()
        {
            var obj = new SceneObject("widget");
            Exception? caught = null;
            var t = Tween.idle(onComplete: () =>
            {
                // Caught inside the callback because an exception that escapes a tween during a
                // frame goes to the log and would not reach the test.
                try
                {
                    obj.CompleteTweens();
                }
                catch (InvalidOperationException e)
                {
                    caught = e;
                }
            });
            obj.StartTween(t);
            Frames(1);
            Assert.Equal("Trying to complete tweens inside tween", caught?.Message);
        }

        /// <summary>
        /// The four cases cross the lane of the cancelled tween with the lane of its follow-up. The
        /// callback adds `follow` while `CancelTweens` is still at work, and the newcomer must not
        /// be swept away with the tweens that were there when the call began.
        /// </summary>
        [Theory]
        [InlineData(false, TweenStartMode.Immediate)]
        [InlineData(false, TweenStartMode.Enqueued)]
        [InlineData(true, TweenStartMode.Immediate)]
        [InlineData(true, TweenStartMode.Enqueued)]
        public void ATweenStartedByACancelCallbackSurvivesTheCancel(bool fromQueuedTween, TweenStartMode followMode)
        {
            var obj = new SceneObject("widget");
            var follow = Tracked("follow", Tween.delay(5));
            var first = Tween.delay(5, onCancel: () => obj.StartTween(follow, followMode));
            obj.StartTween(first, fromQueuedTween ? TweenStartMode.Enqueued : TweenStartMode.Immediate);
            Frames(1);
            obj.CancelTweens();
            // An enqueued follow-up starts in a pass, not in the call, so this frame is needed
            // before its start can be seen in both modes.
            Frames(1);
            Assert.False(first.isRunning);
            Assert.True(follow.isRunning);
            Assert.Equal(new[] { "follow:start" }, m_log);
        }

        /// <summary>
        /// The overload with `ref` accepts a null field, and otherwise cancels the tween held there
        /// before it starts the next. With the order reversed, the old tween's cancel callback
        /// could undo what the new one had just set.
        /// </summary>
        [Fact]
        public void ReplacingTheTweenInAFieldCancelsTheOldFirst()
        {
            var obj = new SceneObject("widget");
            TweenBase? current = null;
            obj.StartTween(ref current, Tracked("old", Tween.delay(5)));
            obj.StartTween(ref current, Tracked("new", Tween.delay(5)));
            Assert.Equal(new[] { "old:start", "old:cancel", "new:start" }, m_log);
        }

        [Fact]
        public void AThrowingTweenIsLoggedAndCancelledAndTheOthersGoOn()
        {
            var broken = new SceneObject("broken");
            var healthy = new SceneObject("healthy");
            var values = new List<float>();
            broken.StartTween(Tracked("bad", Tween.fromTo(0, 1, 1, null, v =>
            {
                // The start value 0 passes, so `StartTween` succeeds and the exception comes from
                // the first step within a frame.
                if (v > 0) throw new InvalidOperationException("bad step");
            })));
            broken.StartTween(Tracked("sibling", Tween.delay(5)));
            healthy.StartTween(Tween.fromTo(0, 1, 1, null, values.Add));
            Frames(2);
            Assert.Contains("bad:cancel", m_log);
            Assert.DoesNotContain("sibling:cancel", m_log);
            // The start plus two frames make three values, so the other object missed no step. One
            // logged exception over two frames shows that the broken tween was not stepped again.
            Assert.Equal(3, values.Count);
            Assert.Single(Log.OfKind(LogKind.Exception));
            broken.CompleteTweens(); // not left marked as updating
            Assert.Contains("sibling:complete", m_log);
        }

        [Fact]
        public void TweensStandStillAtTimeScaleZero()
        {
            var obj = new SceneObject("widget");
            var values = new List<float>();
            obj.StartTween(Tween.fromTo(0, 1, 1, null, values.Add));
            Frames(1);
            Clock.TimeScale = 0;
            Frames(8);
            // `values[1]` is the value after the one normal frame, 0.25. Comparing values and not
            // their number allows for steps of zero length, which may still write.
            Assert.Equal(values[1], values[^1]);
        }

        [Fact]
        public void DisposingARunnerCancelsItsTweensAndStopsStepping()
        {
            var obj = new SceneObject("widget");
            var t = Tracked("t", Tween.delay(5));
            obj.StartTween(t);
            // The cancel callback is checked after the next frame, and the runner count after two
            // more, so the test does not demand that either happens inside `Destroy`.
            StageObject.Destroy(obj);
            Frames(1);
            Assert.Equal(new[] { "t:start", "t:cancel" }, m_log);
            Frames(2);
            Assert.Equal(0, TweenPerformer.RunnerCount);
        }

        /// <summary>
        /// The completing tween destroys its owner in the middle of the runner's own step, when the
        /// runner is still working through its tweens. The queued tween starts in this same frame
        /// and is then cancelled ahead of `fade`.
        /// </summary>
        [Fact]
        public void AnObjectDestroyedAtOnceByItsOwnTweenStillLeavesThePerformer()
        {
            var obj = new SceneObject("popup");
            obj.StartTween(Tween.idle(onComplete: () => StageObject.DestroyImmediate(obj)));
            var fade = Tracked("fade", Tween.delay(5));
            obj.StartTween(fade);
            obj.StartTween(Tracked("waiting", Tween.delay(5)), TweenStartMode.Enqueued);
            Frames(1);
            // Its other tweens are cancelled with their callbacks once the runner's step returns, and not stepped on.
            Assert.True(obj.IsDestroyed);
            Assert.False(fade.isRunning);
            Assert.Equal(new[] { "fade:start", "waiting:start", "waiting:cancel", "fade:cancel" }, m_log);
            Assert.Empty(Log.OfKind(LogKind.Error));
            Assert.Empty(Log.OfKind(LogKind.Exception));
            Frames(1);
            Assert.Equal(0, TweenPerformer.RunnerCount);
            // The count is still four, so no tween was cancelled twice or stepped again after its
            // runner had gone.
            Assert.Equal(4, m_log.Count);
        }

        /// <summary>
        /// The callback restarts the tween while its runner is stepping. If the new run were also
        /// stepped in that pass, it would need three more frames instead of four, and there would
        /// be more than 11 starts.
        /// </summary>
        [Fact]
        public void ATweenRestartedFromItsOwnCompleteCallbackRunsOnceAPass()
        {
            var obj = new SceneObject("pulse");
            int starts = 0;
            TweenBase pulse = Tween.delay(1);
            pulse.externStart = () => starts++;
            pulse.externComplete = () => obj.StartTween(pulse);
            obj.StartTween(pulse);
            Frames(40); // 10 s of quarter-second frames: one start, then one per second
            Assert.Equal(11, starts);
            Assert.True(pulse.isRunning);
        }

        [Fact]
        public void ATweenIsSteppedOnceAPassHoweverItWasRestarted()
        {
            var obj = new SceneObject("widget");
            var values = new List<float>();
            TweenBase? current = null;
            var t = Tween.fromTo(0, 10, 1, null, values.Add);
            obj.StartTween(ref current, t);
            obj.StartTween(ref current, t); // the cached tween again, in the same frame
            // The overload without a field does not cancel first, so it refuses a tween that is in
            // play.
            Assert.Equal("Must not start running tween", Assert.Throws<InvalidOperationException>(() => obj.StartTween(t)).Message);
            values.Clear();
            Frames(2);
            // Cancelling and restarting can leave two entries for one tween. Were both stepped,
            // each frame would advance half a second and the values would read 5 and 10.
            Assert.Equal(new[] { 2.5f, 5f }, values);

            // Moved to another object's runner: the entry left behind is stale, neither stepped nor stopped.
            t.Cancel();
            var other = new SceneObject("other");
            other.StartTween(t);
            // The tween now belongs to the other runner, so cancelling here must leave it running.
            obj.CancelTweens();
            Assert.True(t.isRunning);
            t.Cancel();
            obj.StartTween(t); // and back: now the other object's entry is stale
            values.Clear();
            Frames(2);
            Assert.Equal(new[] { 2.5f, 5f }, values);
        }

        [Fact]
        public void KindsReachTheirEndStates()
        {
            var t = new SceneObject("moved").Transform;
            var move = Tween.moveFromTo(t, Vector3.Zero, new Vector3(4, 0, 0), 1);
            // This easing overshoots its target before settling, so the loop keeps the largest
            // scale seen: it must pass 2 on the way and still end at 2.
            var scale = Tween.scaleTo(t, new Vector3(2, 2, 2), 1, Easings.BackEaseOut);
            var rotate = Tween.rotateFromTo(t, Quaternion.Identity, StageMath.Euler(0, 0, 270), 1);
            var colours = new List<Color>();
            var colour = Tween.fromTo(Color.Black, Color.White, 1, null, colours.Add);
            Start(move);
            Start(scale);
            Start(rotate);
            Start(colour);
            float maxScale = 0;
            for (int i = 0; i < 10; i++)
            {
                Step(scale, 0.1f);
                maxScale = MathF.Max(maxScale, t.LocalScale.X);
            }
            Assert.True(maxScale > 2f);
            Assert.Equal(2f, t.LocalScale.X, 4);

            Step(rotate, 0.5f);
            // 270 degrees one way is 90 the other: halfway is -45 about z.
            Assert.Equal(315f, t.LocalEulerAngles.Z, 1);
            rotate.Complete();
            // Compared by angle because two quaternions of opposite sign describe the same
            // rotation.
            Assert.True(StageMath.Angle(StageMath.Euler(0, 0, 270), t.LocalRotation) < 0.1f);

            Step(move, 0.5f);
            Assert.Equal(2f, t.LocalPosition.X, 4);
            // Cancelling leaves the position where the last step put it, at 2, and jumps neither
            // to the start nor to the end.
            move.Cancel();
            Assert.Equal(2f, t.LocalPosition.X, 4);

            // No step has run yet, and completing still writes the end colour.
            colour.Complete();
            Assert.Equal(Color.White, colours[^1]);

            var zero = new List<float>();
            // With zero duration the start writes 3 and the first step, however short, goes
            // straight to 7 and finishes.
            var instant = Tween.fromTo(3, 7, 0, null, zero.Add);
            Start(instant);
            Step(instant, 0.001f);
            Assert.Equal(new[] { 3f, 7f }, zero);
            Assert.False(instant.isRunning);
        }

        [Fact]
        public void DelayInvokeAndTheirErrors()
        {
            // Steps of 0.2 s reach 0.4 s and then 0.6 s, so the delay ends in the first step that
            // passes 0.5 s, not at the exact moment.
            var d = Tween.delay(0.5f);
            Start(d);
            Step(d, 0.2f);
            Step(d, 0.2f);
            Assert.True(d.isRunning);
            Step(d, 0.2f);
            Assert.False(d.isRunning);

            // Both tweens share one counter. Completing runs the action although no step was
            // taken, cancelling does not, and so the total is one.
            int runs = 0;
            var completed = Tween.invoke(() => runs++);
            Start(completed);
            completed.Complete();
            var cancelled = Tween.invoke(() => runs++);
            Start(cancelled);
            cancelled.Cancel();
            Assert.Equal(1, runs);

            Assert.Equal("Delay must be greated or equals zero (Parameter 'delay')",
                Assert.Throws<ArgumentOutOfRangeException>(() => Tween.delay(-1)).Message);
            Assert.StartsWith("Duration must be greater or equals zero",
                Assert.Throws<ArgumentOutOfRangeException>(() => Tween.fromTo(0, 1, -1)).Message);
            Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => Tween.invoke(null!)).ParamName);
            var e = new TweenEasing();
            // Null is accepted and replaced by a usable easing, which here returns what a linear
            // one would.
            e.easing = null!;
            Assert.Equal(0.5f, e.easing(0.5f, 0, 1, 1));
        }
    }
}
