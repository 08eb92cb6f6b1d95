/*
 * Pins down the order of a frame and of quitting: drained posts, start, fixed steps, update,
 * routines, late update, GUI, frame end and the deferred destroys. Scripts write their callbacks
 * into a list, and the tests compare that list entry by entry. Recorder's OnCall hook lets a test
 * act from inside a given callback, for example to quit, destroy or throw there. Other tests cover
 * the clocks, posts and log entries from worker threads, and what quitting still has to finish
 * before the save.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Xunit;

namespace Stage.Tests.Kernel
{
    public partial class FrameTests : WorldTest
    {
        /// <summary>
        /// The shared record of callbacks, in the order they happened. xUnit makes a new instance
        /// of the class for each test, so it starts empty.
        /// </summary>
        private readonly List<string> m_calls = new();

        /// <summary>
        /// Label and Calls are set after AddComponent has returned, so a callback made during that
        /// call does not reach m_calls.
        /// </summary>
        private Recorder Add(SceneObject obj, string label)
        {
            var r = obj.AddComponent<Recorder>();
            r.Label = label;
            r.Calls = m_calls;
            return r;
        }

        /// <summary>
        /// Writes down the phases under plain names, with a routine that marks the two points where
        /// routines resume.
        /// </summary>
        private sealed class Phases : Script
        {
            public List<string> Calls = new();
            protected override void OnStart()
            {
                Calls.Add("start");
                StartRoutine(Steps());
            }

            /// <summary>
            /// Alternates between the two waits, so a full round gives "routine" between update and
            /// late update, and "frame-end" after the GUI. In the frame that starts it, it gets no
            /// further than the first yield.
            /// </summary>
            private IEnumerator Steps()
            {
                while (true)
                {
                    yield return null;
                    Calls.Add("routine");
                    yield return WaitForFrameEnd.Instance;
                    Calls.Add("frame-end");
                }
            }

            protected override void OnFixedStep() => Calls.Add("fixed");
            protected override void OnUpdate() => Calls.Add("update");
            protected override void OnLateUpdate() => Calls.Add("late");
            protected override void OnGui() => Calls.Add("gui");
            protected override void OnDestroyed() => Calls.Add("destroyed");
        }

        [Fact]
        public void AFrameRunsItsPhasesInTheDocumentedOrder()
        {
            var p = new SceneObject().AddComponent<Phases>();
            World.Post(() => p.Calls.Add("drain"));
            Frames(1);
            Frames(1);
            // Called between frames, this only marks the object; the destruction itself waits for
            // the end of the next frame.
            StageObject.Destroy(p.SceneObject);
            p.Calls.Clear();
            World.Post(() => p.Calls.Add("drain"));
            Frames(1);
            // Marked between frames: the next frame gives it no frame callbacks, only its destruction at the end.
            Assert.Equal(new[] { "drain", "destroyed" }, p.Calls);

            var q = new SceneObject().AddComponent<Phases>();
            World.Post(() => q.Calls.Add("drain"));
            Frames(1);
            Frames(1);
            // The first row is the starting frame: the drain comes before the start, and the
            // routine has nothing to resume yet. The second has no drain entry because the post
            // ran once.
            Assert.Equal(new[]
            {
                "drain", "start", "fixed", "update", "late", "gui",
                "fixed", "update", "routine", "late", "gui", "frame-end",
            }, q.Calls);
        }

        /// <summary>
        /// Steps are the scaled frame time divided by 0.02: 0.1 s gives 5, and at half speed 0.05 s
        /// gives 2 with 0.01 s left over. A stopped clock gives none.
        /// </summary>
        [Theory]
        [InlineData(1f, 5, 0.02f)]
        [InlineData(0.5f, 2, 0.02f)]
        [InlineData(0f, 0, 0f)]
        public void FixedStepsFollowTheScaledClock(float scale, int expectedSteps, float fixedDelta)
        {
            var r = Add(new SceneObject(), "r");
            // Gets the start out of the way in a frame too short for a fixed step.
            Frames(1, 0.001f); // start
            Clock.TimeScale = scale;
            var deltas = new List<float>();
            r.OnCall = (_, what) =>
            {
                // Inside a fixed step DeltaTime is the step's length, not the frame's, which is
                // why it is read here and again after the frame.
                if (what == "fixed") deltas.Add(Clock.DeltaTime);
            };
            Frames(1, 0.1f);
            Assert.Equal(expectedSteps, deltas.Count);
            // At scale 0 the list is empty and there is nothing to compare.
            Assert.All(deltas, d => Assert.Equal(fixedDelta == 0 ? 0.02f : fixedDelta, d));
            Assert.Equal(0.1f, Clock.UnscaledDeltaTime, 5);
            Assert.Equal(0.1f * scale, Clock.DeltaTime, 5);
        }

        [Fact]
        public void FramesShorterThanTheFixedStepCarryTheRemainderOver()
        {
            var r = Add(new SceneObject(), "r");
            // A frame of length zero starts the script without putting any time into the clocks,
            // so the sums below begin at 0.
            Frames(1, 0f); // start
            var stepFrames = new List<int>();
            var stepTimes = new List<float>();
            var updateTimes = new List<float>();
            r.OnCall = (_, what) =>
            {
                if (what == "update") updateTimes.Add(Clock.Time);
                // Fixed steps are noted with their frame as well as their time, so the test can
                // tell in which frame each one ran.
                if (what != "fixed") return;
                stepFrames.Add(Clock.FrameCount);
                stepTimes.Add(Clock.Time);
            };
            int first = Clock.FrameCount;
            // 1/60 s frames against 0.02 s steps: none in the first, then one a frame as the remainder builds up.
            Frames(6, 1f / 60);
            // Frame 1 has 0.0167 s, too little for a step. Frame 2 has 0.0333 s, which gives one
            // step and leaves 0.0133 s. The remainder shrinks by 0.0033 s a frame until frame 6
            // uses up the last of it: 6/60 s is 5 steps.
            Assert.Equal(new[] { 2, 3, 4, 5, 6 }, stepFrames.ConvertAll(f => f - first));
            // Inside a step the clock reads the fixed-step time, a step further each step.
            for (int i = 0; i < stepTimes.Count; i++) Assert.Equal(0.02f * (i + 1), stepTimes[i], 5);
            Assert.Equal(0.1f, Clock.FixedTime, 5);
            // Between the steps it reads the frame's time, which runs ahead of the last step.
            for (int i = 0; i < updateTimes.Count; i++) Assert.Equal((i + 1) / 60f, updateTimes[i], 5);
            Assert.Equal(0.1f, Clock.Time, 5);
        }

        [Fact]
        public void AQuitAskedForInsideAFrameRunsOnceTheFrameHasEnded()
        {
            var a = Add(new SceneObject("a"), "a");
            Add(new SceneObject("b"), "b");
            var doomed = Add(new SceneObject("doomed"), "d");
            // Runs after the teardown and the last drain, so "save" marks the very end of
            // quitting.
            World.QuitCallbacksDone += () => m_calls.Add("save");
            Frames(1);
            a.OnCall = (_, what) =>
            {
                if (what != "update") return;
                World.Quit();
                // Destroyed in a's update, before its own turn: it has had its fixed step but gets
                // no update, late update or GUI.
                StageObject.Destroy(doomed.SceneObject);
                World.Post(() => m_calls.Add("posted"));
                // Quit only notes the request while a frame is running, so HasQuit must still be
                // false here and "quit asked" is recorded.
                m_calls.Add(World.HasQuit ? "quit already" : "quit asked");
            };
            m_calls.Clear();
            Frames(1);
            Assert.True(World.HasQuit);
            Assert.Equal(new[]
            {
                "a:fixed", "b:fixed", "d:fixed", "a:update", "quit asked", "b:update", "a:late", "b:late", "a:gui", "b:gui",
                "d:disabled", "d:destroyed", // the frame's deferred destroys, before the quit
                "a:quit", "b:quit", "a:disabled", "b:disabled", "a:destroyed", "b:destroyed",
                "posted", // the drain at quit
                "save",
            }, m_calls);
        }

        [Fact]
        public void ClocksAdvanceAndSmoothTheDelta()
        {
            Frames(10, 0.02f);
            Assert.Equal(10, Clock.FrameCount);
            Assert.Equal(0.2f, Clock.UnscaledTime, 4);
            Assert.Equal(0.02f, Clock.SmoothDeltaTime, 5);
            Clock.TimeScale = 0;
            // With the scale at 0 the scaled time stands still at 0.2, while the unscaled time
            // takes the whole 0.5 s and reaches 0.7.
            Frames(1, 0.5f);
            Assert.Equal(0f, Clock.SmoothDeltaTime);
            Assert.Equal(0.2f, Clock.Time, 4);
            Assert.Equal(0.7f, Clock.UnscaledTime, 4);
            Clock.TimeScale = 1;
            // A frame of a full second is cut to MaximumDeltaTime, so one long stall does not move
            // the scaled clock by its whole length.
            Frames(1, 1f);
            Assert.Equal(Clock.MaximumDeltaTime, Clock.DeltaTime, 5);
        }

        [Fact]
        public void ADestroyedComponentGetsNoLaterCallbacksThatFrame()
        {
            var a = Add(new SceneObject("a"), "a");
            var b = Add(new SceneObject("b"), "b");
            Frames(1);
            a.OnCall = (_, what) =>
            {
                // At this point b has had its fixed step and waits for its update. The mark alone
                // must keep it out of the remaining phases, and its destruction comes after a's
                // GUI.
                if (what == "update") StageObject.Destroy(b.SceneObject);
            };
            m_calls.Clear();
            Frames(1);
            Assert.Equal(new[] { "a:fixed", "b:fixed", "a:update", "a:late", "a:gui", "b:disabled", "b:destroyed" }, m_calls);
        }

        [Fact]
        public void AThrowingUpdateDoesNotStopTheOthers()
        {
            var errors = new List<Exception>();
            World.UnhandledException += errors.Add;
            var a = Add(new SceneObject("a"), "a");
            var b = Add(new SceneObject("b"), "b");
            a.OnCall = (_, what) =>
            {
                if (what == "update") throw new InvalidOperationException("boom");
            };
            Frames(2);
            Assert.Equal(2, m_calls.FindAll(c => c == "b:update").Count);
            // Two errors in two frames: the throwing script is not switched off and gets its next
            // update as usual.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Equal("boom", e.Message));
            // The exceptions are logged as well as passed to the event.
            Assert.Equal(2, new List<LogEntry>(Log.OfKind(LogKind.Exception)).Count);
        }

        [Fact]
        public void ActionsPostedFromWorkersArriveInOrderAtTheDrainPoint()
        {
            var seen = new List<int>();
            var expected = new List<int>();
            var t = new Thread(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    // A for loop has a single variable shared by the closures it makes. Without
                    // this copy, actions run after the loop would all add 100.
                    int n = i;
                    World.Post(() => seen.Add(n));
                }
            });
            t.Start();
            // Once the worker has finished, every action is queued, so the empty list checked
            // below shows that Post runs nothing by itself.
            t.Join();
            for (int i = 0; i < 100; i++) expected.Add(i);
            Assert.Empty(seen);
            Frames(1);
            Assert.Equal(expected, seen);
        }

        [Fact]
        public void FocusAndPauseReachLiveScripts()
        {
            var r = Add(new SceneObject(), "r");
            var off = Add(new SceneObject(), "off");
            // A disabled script must not hear of pause or focus, so "off" may not appear in either
            // list.
            off.Enabled = false;
            m_calls.Clear();
            World.PostPause(true);
            World.PostFocus(false);
            Frames(1);
            // The two entries come first in the frame, ahead of the start and the other phases,
            // and in the order they were posted.
            Assert.Equal(new[] { "r:pause(True)", "r:focus(False)" }, m_calls.GetRange(0, 2));

            Add(new SceneObject(), "s");
            Add(new SceneObject(), "t");
            m_calls.Clear();
            World.PostFocus(true);
            World.PostPause(false);
            Frames(1);
            // One event reaches all the live scripts before the next event begins. The filter
            // keeps the entries with an argument in brackets and leaves out the frame's own
            // phases.
            Assert.Equal(new[] { "r:focus(True)", "s:focus(True)", "t:focus(True)", "r:pause(False)", "s:pause(False)", "t:pause(False)" },
                m_calls.FindAll(c => c.Contains('(')));
        }

        [Fact]
        public void AnObjectDestroyedDuringTheTeardownAtQuitIsDestroyedBeforeTheSave()
        {
            var a = Add(new SceneObject("a"), "a");
            World.QuitCallbacksDone += () => m_calls.Add("save");
            Frames(1);
            SceneObject? late = null;
            a.OnCall = (_, what) =>
            {
                if (what != "destroyed") return;
                // Creates an object when the teardown is already under way and marks it at once.
                // No further frame will come, so quitting itself has to carry out this deferred
                // destroy.
                late = new SceneObject("late");
                Add(late, "late");
                StageObject.Destroy(late);
            };
            m_calls.Clear();
            // Outside a frame Quit does its work before it returns, so the callback has set the
            // variable by the next line.
            World.Quit();
            Assert.True(late!.IsDestroyed);
            Assert.Equal(new[] { "a:quit", "a:disabled", "a:destroyed", "late:disabled", "late:destroyed", "save" }, m_calls);
        }

        [Fact]
        public void QuitRunsQuitCallbacksThenDisablesEverythingThenDestroysIt()
        {
            var kept = new SceneObject("kept");
            // The kept object was made first and is first to hear of the quit, yet it is disabled
            // and destroyed after the objects of the scene.
            kept.KeepAcrossScenes();
            Add(kept, "k");
            Add(new SceneObject("s"), "s");
            Add(new SceneObject("t"), "t");
            World.QuitCallbacksDone += () => m_calls.Add("save");
            Frames(1);
            m_calls.Clear();
            World.Quit();
            Assert.True(World.HasQuit);
            // The rounds do not mix: no object is disabled before all have had their quit
            // callback, and none is destroyed before all are disabled. A script can therefore
            // still reach the others while it quits.
            Assert.Equal(new[]
            {
                "k:quit", "s:quit", "t:quit",
                "s:disabled", "t:disabled", "k:disabled",
                "s:destroyed", "t:destroyed", "k:destroyed",
                "save",
            }, m_calls);
            Frames(1); // nothing runs any more
            // The ten entries are three rounds of three and the save; a frame run after quitting
            // adds none.
            Assert.Equal(10, m_calls.Count);
        }

        [Fact]
        public void KeysSetDuringTheTeardownAtQuitAreSaved()
        {
            var r = Add(new SceneObject("s"), "s");
            r.OnCall = (_, what) =>
            {
                // Written in the last callback a script gets, so it is kept only if the save comes
                // after the destroys.
                if (what == "destroyed") Preferences.SetInt("late", 7);
            };
            Frames(1);
            World.Quit();
            // Reads the stored values again, so that the 7 has to come from what quitting saved
            // and not from memory.
            Preferences.Reload();
            Assert.Equal(7, Preferences.GetInt("late", 0));
        }

        [Fact]
        public void WorkerLogEntriesStillArriveAtQuitAndTeardown()
        {
            var t = new Thread(() => StageLog.Error("from a worker, late"));
            t.Start();
            t.Join();
            // No frame runs between the worker's entry and this call, so quitting has to bring the
            // entry in itself.
            World.Quit();
            Assert.True(Log.Contains("from a worker, late"));

            using var world = Stage.World.Create(new WorldOptions { Seed = 2 });
            var t2 = new Thread(() => StageLog.Error("before teardown"));
            t2.Start();
            t2.Join();
            // Disposed by hand so the log can be checked afterwards. The using disposes it a
            // second time at the end of the method, so a repeated Dispose must do no harm.
            world.Dispose();
            Assert.True(Log.Contains("before teardown"));
        }

        private sealed class Waiter : Script
        {
            public int Ticks;

            /// <summary>
            /// The iterator itself does not fail: the exception comes from the condition, when the
            /// wait is evaluated.
            /// </summary>
            public IEnumerator Throwing()
            {
                yield return new WaitUntil(() => throw new InvalidOperationException("bad wait"));
            }

            /// <summary>
            /// Counts before it yields, so the first tick needs no frame.
            /// </summary>
            public IEnumerator Counting()
            {
                while (true)
                {
                    Ticks++;
                    yield return null;
                }
            }
        }
    }
}
