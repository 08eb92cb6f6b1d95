/*
 * Tests a static Engine front whose signals, queued actions and routines are driven by one hub
 * component in the scene. Reading a signal or starting a routine makes the hub if there is none,
 * while reading Instance only looks. Frames then drives the hub, and the slots made by Record
 * write to m_log, so one list shows the order across callbacks. Some tests clear that log after
 * set-up frames to compare just what follows.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Ostrel.Platform;
using Ostrel.Signals;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class EngineTests : GameTest
    {
        private readonly List<string> m_log = new();

        /// <summary>
        /// Logs the name alone for a signal without arguments, else the name and first argument, as
        /// in "focus:False".
        /// </summary>
        private Slot Record(string name) => args => m_log.Add(args.Length == 0 ? name : name + ":" + args[0]);

        [Fact]
        public void TheFirstReadMakesOneHiddenPersistentHub()
        {
            Assert.Null(Engine.Instance);
            // The reads are made for their side effect; the three accesses must end up with one
            // hub.
            _ = Engine.update;
            _ = Engine.applicationQuit;
            Engine.RunOnGameThread(() => { });
            var hubs = World.FindAll<Engine>(includeInactive: true);
            var hub = Assert.Single(hubs);
            Assert.Same(hub, Engine.Instance);
            Assert.Equal("Engine", hub.SceneObject.Name);
            Assert.True(hub.SceneObject.Hidden);
            Assert.True(hub.SceneObject.SurvivesSceneChange);
            World.ReplaceScene("Next");
            Frames(1);
            Assert.Same(hub, Engine.Instance);
            Assert.False(hub.IsDestroyed);
        }

        [Fact]
        public void ADestroyedHubIsMadeAgainAndSubscriptionsSurvive()
        {
            Slot slot = Record("update");
            Engine.update.Connect(slot);
            Frames(1);
            var first = Engine.Instance!;
            StageObject.Destroy(first.SceneObject);
            Frames(1);
            // A frame alone does not bring the hub back; reading Engine.update below does. The
            // slot is still connected, so signals outlive the hub, and two frames giving two
            // entries show it was not connected twice.
            Assert.Null(Engine.Instance);
            m_log.Clear();

            Assert.True(Engine.update.HasSlot(slot));
            var second = Engine.Instance!;
            Assert.NotSame(first, second);
            Frames(2);
            Assert.Equal(new[] { "update", "update" }, m_log);
            Assert.Single(World.FindAll<Engine>(includeInactive: true));
        }

        [Fact]
        public void ADisabledHubIsForgotten()
        {
            _ = Engine.update;
            var hub = Engine.Instance!;
            hub.Enabled = false;
            // Disabling is enough to let go of the hub, with no frame in between.
            Assert.Null(Engine.Instance);
            _ = Engine.update;
            Assert.NotSame(hub, Engine.Instance);
        }

        [Fact]
        public void ActionsFromWorkerThreadsRunBeforeTheUpdateSignalInSubmissionOrder()
        {
            Engine.update.Connect(Record("update"));
            Frames(1);
            m_log.Clear();
            int mainThread = Environment.CurrentManagedThreadId;
            var threads = new List<int>();
            var workers = new List<Thread>();
            // Holds both workers until they are started, so that their submissions can overlap.
            using var go = new ManualResetEventSlim();
            foreach (var name in new[] { "x", "y" })
            {
                var worker = new Thread(() =>
                {
                    go.Wait();
                    for (int i = 0; i < 50; i++)
                    {
                        // Each action needs its own copy; the loop variable is shared and would
                        // read 50 once the loop has ended.
                        int n = i;
                        Engine.RunOnGameThread(() =>
                        {
                            m_log.Add(name + n);
                            threads.Add(Environment.CurrentManagedThreadId);
                        });
                    }
                });
                worker.Start();
                workers.Add(worker);
            }
            go.Set();
            foreach (var worker in workers) worker.Join();
            // Queued after both Joins, so it must come last, at index 100 after 2 x 50 worker
            // entries. Even from the game thread it waits for the frame.
            Engine.RunOnGameThread(() => m_log.Add("main"));
            Assert.Empty(m_log);
            Frames(1);

            Assert.Equal(102, m_log.Count);
            Assert.Equal("main", m_log[100]);
            Assert.Equal("update", m_log[101]);
            foreach (var name in new[] { "x", "y" })
            {
                // How x and y interleave is up to the scheduler, so just each worker's own order
                // is checked.
                var own = m_log.FindAll(e => e.StartsWith(name, StringComparison.Ordinal));
                Assert.Equal(50, own.Count);
                for (int i = 0; i < 50; i++) Assert.Equal(name + i, own[i]);
            }
            Assert.All(threads, t => Assert.Equal(mainThread, t));
            m_log.Clear();
            Frames(1);
            Assert.Equal(new[] { "update" }, m_log);
        }

        [Fact]
        public void AWorkerHandOverBeforeAnyHubMakesOneAtTheDrainPoint()
        {
            var worker = new Thread(() => Engine.RunOnGameThread(() => m_log.Add("handed")));
            worker.Start();
            worker.Join();
            // The worker only queues; the hub is made in the next frame, which also runs the
            // action.
            Assert.Null(Engine.Instance);
            Frames(1);
            Assert.NotNull(Engine.Instance);
            Assert.Equal(new[] { "handed" }, m_log);
        }

        [Fact]
        public void AThrowingHandOverActionIsLoggedAndTheRestOfTheBatchRuns()
        {
            var errors = new List<Exception>();
            World.UnhandledException += errors.Add;
            Engine.update.Connect(Record("update"));
            Engine.RunOnGameThread(() => m_log.Add("1"));
            Engine.RunOnGameThread(() => throw new InvalidOperationException("handed over"));
            Engine.RunOnGameThread(() => m_log.Add("3"));
            Frames(1);
            // The exception ends only its own action: the third action and the update signal still
            // run in this frame, and the failure reaches both the log and
            // World.UnhandledException.
            Assert.Equal(new[] { "1", "3", "update" }, m_log);
            Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Message.Contains("handed over", StringComparison.Ordinal));
            Assert.Single(errors);
        }

        [Fact]
        public void RunOnGameThreadAndStartRoutineRefuseNull()
        {
            Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => Engine.RunOnGameThread(null!)).ParamName);
            Assert.Throws<ArgumentNullException>(() => Engine.StartRoutine(null!));
        }

        [Fact]
        public void FrameAndLifecycleCallbacksBecomeSignals()
        {
            Engine.update.Connect(Record("update"));
            Engine.lateUpdate.Connect(Record("late"));
            Engine.fixedUpdate.Connect(Record("fixed"));
            Engine.legacyGuiRender.Connect(Record("gui"));
            Engine.applicationFocus.Connect(Record("focus"));
            Engine.applicationPause.Connect(Record("pause"));
            Engine.applicationQuit.Connect(Record("quit"));
            Frames(1);
            Assert.Equal(new[] { "fixed", "update", "late", "gui" }, m_log);
            m_log.Clear();
            World.PostFocus(false);
            World.PostPause(true);
            // Focus and pause were posted and arrive in this frame, ahead of update. With 0f no
            // fixed step runs, so "fixed" is missing.
            Frames(1, 0f);
            Assert.Equal(new[] { "focus:False", "pause:True", "update", "late", "gui" }, m_log);
            m_log.Clear();
            // Quit is signalled within the call, without a frame.
            World.Quit();
            Assert.Equal(new[] { "quit" }, m_log);
        }

        [Fact]
        public void RoutinesRunOnTheHub()
        {
            var routine = Engine.StartRoutine(Steps());
            Assert.Same(Engine.Instance, routine.Owner);
            // StartRoutine runs up to the first yield at once; the null yield resumes in the next
            // frame.
            Assert.Equal(new[] { "step 1" }, m_log);
            Frames(1);
            Assert.Equal(new[] { "step 1", "step 2" }, m_log);
            Assert.True(routine.IsDone);
        }

        private IEnumerator Steps()
        {
            m_log.Add("step 1");
            yield return null;
            m_log.Add("step 2");
        }
    }
}
