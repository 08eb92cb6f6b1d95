/*
 * Checks in which frame a routine resumes after each kind of wait, and what ends it early. Tests
 * start iterators on a Host script: StartRoutine runs the body to its first yield at once, and
 * Frames then carries it from one wait to the next. Progress shows either in log lines stamped
 * with the frame number or in the numbers that the endless Counter collects.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Stage.Tests.Kernel
{
    public class RoutineTests : WorldTest
    {
        /// <summary>
        /// Needs no callbacks, since it serves only as the owner whose state decides whether its
        /// routines live.
        /// </summary>
        private sealed class Host : Script
        {
        }

        /// <summary>
        /// A wait defined by the test. Setting Done resumes nothing by itself; the routine goes on
        /// when a later frame reads KeepWaiting as false.
        /// </summary>
        private sealed class Flag : IRoutineWait
        {
            public bool Done;
            public bool KeepWaiting => !Done;
        }

        private readonly List<string> m_log = new();

        /// <summary>
        /// Goes through the kinds of wait one after another and stamps each resumption with the
        /// frame number, so a wait that ends a frame early or late changes its entry.
        /// </summary>
        private IEnumerator Waits(Flag flag, Func<bool> condition)
        {
            m_log.Add($"begin@{Clock.FrameCount}");
            yield return null;
            m_log.Add($"next@{Clock.FrameCount}");
            yield return new WaitSeconds(0.1f);
            m_log.Add($"scaled@{Clock.FrameCount}");
            yield return new WaitRealSeconds(0.1f);
            m_log.Add($"real@{Clock.FrameCount}");
            yield return new WaitUntil(condition);
            m_log.Add($"until@{Clock.FrameCount}");
            yield return flag;
            m_log.Add($"custom@{Clock.FrameCount}");
            yield return WaitForFixedStep.Instance;
            m_log.Add($"fixed@{Clock.FrameCount}:{Clock.InFixedStep}");
            yield return Nested();
            m_log.Add($"after-nested@{Clock.FrameCount}");
        }

        /// <summary>
        /// Yielded as a plain iterator, it must run to its end before the outer routine continues.
        /// </summary>
        private IEnumerator Nested()
        {
            m_log.Add($"nested@{Clock.FrameCount}");
            yield return null;
        }

        [Fact]
        public void EachWaitResumesWhenItShould()
        {
            var host = new SceneObject().AddComponent<Host>();
            var flag = new Flag();
            bool ready = false;
            var r = host.StartRoutine(Waits(flag, () => ready));
            Assert.Equal(new[] { "begin@0" }, m_log);

            Frames(1);                       // frame 1: next
            // At half speed a 0.02 s frame adds 0.01 s of scaled time, so the 0.1 s wait begun in
            // frame 1 needs ten frames and ends in frame 11.
            Clock.TimeScale = 0.5f;
            Frames(9);                       // 0.09 s scaled by frame 10: not yet
            Assert.Equal(2, m_log.Count);
            Frames(1);                       // frame 11: 0.1 s scaled reached
            Assert.Equal("scaled@11", m_log[2]);
            Clock.TimeScale = 0f;
            Frames(5, 0.02f);                // real time runs at scale 0
            Assert.Equal("real@16", m_log[3]);
            Frames(3);
            Assert.Equal(4, m_log.Count);
            ready = true;
            Frames(1);
            Assert.Equal("until@20", m_log[4]);
            Frames(2);
            flag.Done = true;
            // Still five entries: the flag is set between frames, and only the next frame looks at
            // it.
            Assert.Equal(5, m_log.Count);
            Frames(1);
            Assert.Equal("custom@23", m_log[5]);
            Frames(2);                       // no fixed steps at time scale 0
            Assert.Equal(6, m_log.Count);
            Clock.TimeScale = 1f;
            Frames(1);
            // The nested routine begins in the same frame in which the fixed step resumes the
            // outer one.
            Assert.Equal(new[] { "fixed@26:True", "nested@26" }, m_log.GetRange(6, 2));
            Frames(1);
            // Nested ends in frame 27 and the outer routine continues in that frame, without
            // losing another one.
            Assert.Equal("after-nested@27", m_log[8]);
            Assert.True(r.IsDone);
        }

        /// <summary>
        /// Adds 0 when started and one number per resumption, so two frames give three entries. It
        /// has no end of its own, so it stops only from outside.
        /// </summary>
        private IEnumerator Counter(List<int> into)
        {
            for (int i = 0; ; i++)
            {
                into.Add(i);
                yield return null;
            }
        }

        [Fact]
        public void ARoutineSurvivesADisableButEndsOnDeactivationOrDestruction()
        {
            var host = new SceneObject().AddComponent<Host>();
            var ticks = new List<int>();
            var r = host.StartRoutine(Counter(ticks));
            host.Enabled = false;
            Frames(2);
            Assert.Equal(3, ticks.Count);
            host.SceneObject.SetActive(false);
            Frames(2);
            Assert.Equal(3, ticks.Count);
            Assert.False(r.IsRunning);

            // Activation does not revive the old routine, but the object must be active for a new
            // one to start.
            host.SceneObject.SetActive(true);
            var again = host.StartRoutine(Counter(ticks));
            StageObject.Destroy(host);
            Frames(1);
            Assert.False(again.IsRunning);
        }

        [Fact]
        public void StoppingAScriptsRoutinesLeavesTheOthersRunning()
        {
            var a = new SceneObject("a").AddComponent<Host>();
            var b = new SceneObject("b").AddComponent<Host>();
            var ticks = new List<int>();
            var ofA = a.StartRoutine(Counter(new List<int>()));
            var ofB = b.StartRoutine(Counter(ticks));
            a.StopAllRoutines();
            // Stopping and deactivating a are both aimed at one owner, so b's counter must still
            // reach 3: one at the start and two from frames.
            a.SceneObject.SetActive(false);
            Frames(2);
            Assert.False(ofA.IsRunning);
            Assert.True(ofB.IsRunning);
            Assert.Equal(3, ticks.Count);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AStepOrFrameEndWaitOfAScriptDestroyedThisFrameIsNotResumed(bool fixedStep)
        {
            var host = new SceneObject().AddComponent<Host>();
            bool resumed = false;
            IEnumerator Steps()
            {
                yield return fixedStep ? WaitForFixedStep.Instance : WaitForFrameEnd.Instance;
                resumed = true;
            }
            host.StartRoutine(Steps());
            // Destroy only queues the removal, so the routine is still waiting when the frame
            // begins and must not be resumed in the course of it.
            StageObject.Destroy(host.SceneObject);
            Frames(1);
            Assert.False(resumed);
        }

        [Fact]
        public void WaitingOnAnotherRoutineAndStopping()
        {
            var host = new SceneObject().AddComponent<Host>();
            var inner = host.StartRoutine(Counter(new List<int>()));
            bool after = false;
            IEnumerator Outer()
            {
                yield return inner;
                after = true;
            }
            host.StartRoutine(Outer());
            Frames(3);
            Assert.False(after);
            // Being stopped counts as finished for whoever waits on the routine, since Counter
            // would otherwise hold Outer for ever.
            host.StopRoutine(inner);
            Frames(1);
            Assert.True(after);
        }

        [Fact]
        public void StartingOnAnInactiveObjectIsRefusedWithAnError()
        {
            var host = new SceneObject().AddComponent<Host>();
            host.SceneObject.SetActive(false);
            // The refusal does not throw: the caller gets a routine that is already done, and one
            // error is logged.
            var r = host.StartRoutine(Counter(new List<int>()));
            Assert.True(r.IsDone);
            Assert.Single(Log.OfKind(LogKind.Error));
        }

        [Fact]
        public void AThrowingRoutineEndsAloneAndIsLogged()
        {
            var host = new SceneObject().AddComponent<Host>();
            // The first yield moves the exception out of StartRoutine and into a frame, where the
            // world has to catch it.
            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("bad step");
            }
            var ticks = new List<int>();
            var bad = host.StartRoutine(Bad());
            var good = host.StartRoutine(Counter(ticks));
            Frames(3);
            Assert.True(bad.IsDone);
            Assert.True(good.IsRunning);
            // One entry from the start and three from frames, so the neighbour missed no turn in
            // the frame of the exception.
            Assert.Equal(4, ticks.Count);
            Assert.Equal("bad step", Assert.Single(Log.OfKind(LogKind.Exception)).Exception!.Message);
        }
    }
}
