using System;
using System.Collections.Generic;
using System.Linq;
using Thread = System.Threading.Thread;
using Ostrel.Async;
using Timer = Ostrel.Async.Timer;
using Stage;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class TimerTests : GameTest
    {
        private readonly List<string> m_calls = new();

        private Action Note(string name) => () => m_calls.Add(name);

        [Fact]
        public void PostedActionsRunAtTheNextPassInOrder()
        {
            Timer.Run(Note("a"));
            Timer.Run(() =>
            {
                m_calls.Add("b");
                Timer.Run(Note("posted during the pass"));
            });
            Assert.Empty(m_calls);
            Frame();
            Assert.Equal(new[] { "a", "b" }, m_calls);
            Frame();
            Assert.Equal(new[] { "a", "b", "posted during the pass" }, m_calls);
        }

        [Fact]
        public void DispatcherIsOnePersistentObject()
        {
            Timer.Run(Note("a"));
            Timer.Run(Note("b"));
            var obj = World.FindObject("TimerDispatcher");
            Assert.NotNull(obj);
            Assert.True(obj!.SurvivesSceneChange);
            Assert.Single(World.FindAll<TimerDispatcher>());
            World.ReplaceScene("Other");
            Frame();
            Assert.Equal(new[] { "a", "b" }, m_calls);
        }

        [Fact]
        public void ZeroDelayArmedDuringThePassRunsInThatPass()
        {
            Timer.Run(() => Timer.Delayed(0, () =>
            {
                m_calls.Add("zero");
                Timer.Delayed(0, Note("zero from a timer"));
            }));
            Frame();
            Assert.Equal(new[] { "zero", "zero from a timer" }, m_calls);
        }

        [Fact]
        public void EntryDueAtThePassClockRunsInThatPass()
        {
            Timer.Delayed(0.04f, Note("due"));
            Frame();
            Assert.Empty(m_calls);
            Frame();
            Assert.Equal(0.04f, Clock.UnscaledTime);
            Assert.Equal(new[] { "due" }, m_calls);
        }

        [Fact]
        public void EqualDueTimesRunInOnePassInHeapOrder()
        {
            foreach (var name in new[] { "a", "b", "c", "d" }) Timer.Delayed(0.5f, Note(name));
            Frames(24);
            Assert.Empty(m_calls);
            Frame();
            Assert.Equal(new[] { "a", "c", "b", "d" }, m_calls);
        }

        [Fact]
        public void FailuresAreLoggedAndThePassGoesOn()
        {
            Timer.Run(() => throw new InvalidOperationException("posted"));
            Timer.Run(null!);
            Timer.Run(Note("after posted"));
            Timer.Delayed(0, () => throw new InvalidOperationException("delayed"));
            Timer.Delayed(0, Note("after delayed"));
            Frame();
            Assert.Equal(new[] { "after posted", "after delayed" }, m_calls);
            var errors = Log.OfKind(LogKind.Exception).Select(e => e.Exception).ToList();
            Assert.Equal(3, errors.Count);
            Assert.Equal("posted", errors[0]!.Message);
            Assert.IsType<NullReferenceException>(errors[1]);
            Assert.Equal("delayed", errors[2]!.Message);
        }

        [Fact]
        public void PeriodicTimerRunsOnTheUnscaledClock()
        {
            Clock.TimeScale = 0;
            int fired = 0;
            Timer.RunPeriodic(1, () => fired++);
            Frames(249, 0.02f);
            Assert.Equal(4, fired);
            Frame();
            Assert.Equal(5, fired);
        }

        [Fact]
        public void PeriodicTimerDisposedInItsCallbackStops()
        {
            int fired = 0;
            Timer? timer = null;
            timer = Timer.RunPeriodic(0.1f, () =>
            {
                fired++;
                timer!.Dispose();
            });
            Frames(50);
            Assert.Equal(1, fired);
            Assert.Equal(0, TimerDispatcher.DelayedCount);
        }

        [Fact]
        public void PeriodicTimerThatThrowsStops()
        {
            int fired = 0;
            Timer.RunPeriodic(0.1f, () =>
            {
                fired++;
                throw new InvalidOperationException("tick");
            });
            Frames(50);
            Assert.Equal(1, fired);
            Assert.Single(Log.OfKind(LogKind.Exception));
            Assert.Equal(0, TimerDispatcher.DelayedCount);
        }

        [Fact]
        public void ZeroPeriodFiresOncePerPass()
        {
            int fired = 0;
            var timer = Timer.RunPeriodic(0, () => fired++);
            Frame();
            Assert.Equal(1, fired);
            Frames(3);
            Assert.Equal(4, fired);
            Frame(0);
            Assert.Equal(5, fired);
            timer.Dispose();
            Frames(3);
            Assert.Equal(5, fired);
        }

        [Fact]
        public void DisposeBeforeDueSilencesTheTimer()
        {
            var timer = Timer.Delayed(0.1f, Note("never"));
            timer.Dispose();
            Frames(10);
            Assert.Empty(m_calls);
        }

        [Fact]
        public void InfiniteDurationNeverComesDueAndHoldsNothingBack()
        {
            Timer.Delayed(float.PositiveInfinity, Note("never"));
            Timer.Delayed(0.1f, Note("later"));
            Frames(10);
            Assert.Equal(new[] { "later" }, m_calls);
        }

        [Theory]
        [InlineData(-1f, true, "duration")]
        [InlineData(-1f, false, "duration")]
        [InlineData(float.NaN, true, "duration")]
        [InlineData(float.NegativeInfinity, true, "duration")]
        [InlineData(1f, false, "callback")]
        public void BadArgumentsAreRejectedAtOnce(float duration, bool withCallback, string param)
        {
            Action? callback = withCallback ? () => { } : null;
            foreach (var make in new Func<Timer>[] { () => Timer.Delayed(duration, callback!), () => Timer.RunPeriodic(duration, callback!) })
            {
                var e = Assert.ThrowsAny<ArgumentException>(make);
                Assert.Equal(param, e.ParamName);
                Assert.IsType(param == "duration" ? typeof(ArgumentOutOfRangeException) : typeof(ArgumentNullException), e);
            }
            Assert.Equal(0, TimerDispatcher.DelayedCount);
        }

        [Fact]
        public void ZeroDurationIsAccepted()
        {
            Timer.Delayed(0, Note("zero"));
            Frame();
            Assert.Equal(new[] { "zero" }, m_calls);
        }

        [Fact]
        public void ASecondDispatcherIsDestroyed()
        {
            int runs = 0;
            Timer.Run(() => runs++);
            var second = new SceneObject("Scene's own dispatcher");
            var extra = second.AddComponent<TimerDispatcher>();
            Assert.True(extra.IsDestroying);
            Frame();
            Assert.Equal(1, runs);
            Assert.True(extra.IsDestroyed);
            Assert.False(second.IsDestroyed);
            Timer.Run(() => runs++);
            Frame();
            Assert.Equal(2, runs);
        }

        [Fact]
        public void RunIsSafeFromOtherThreads()
        {
            int runs = 0;
            Timer.Run(() => { });
            Frame();
            var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
            {
                for (int i = 0; i < 1000; i++) Timer.Run(() => runs++);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            Assert.Equal(0, runs);
            Frame();
            Assert.Equal(8000, runs);
        }

        [Fact]
        public void FirstPostFromAnotherThreadHandsTheObjectOver()
        {
            int runs = 0;
            var worker = new Thread(() => Timer.Run(() => runs++));
            worker.Start();
            worker.Join();
            Assert.Empty(World.FindAll<TimerDispatcher>());
            Frame();
            Assert.Single(World.FindAll<TimerDispatcher>());
            Assert.Equal(1, runs);
        }
    }
}
