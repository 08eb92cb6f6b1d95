using System;
using System.Collections.Generic;
using System.Threading;
using Xunit;

namespace Stage.Tests.Reactive
{
    public class ReactiveTests : WorldTest
    {
        private sealed record Started(int Id);

        private sealed record Stopped;

        public override void Dispose()
        {
            MessageBroker.ResetForTests();
            base.Dispose();
        }

        [Fact]
        public void TheBrokerDeliversByTypeAndASubscriptionEndsWithItsObject()
        {
            var got = new List<string>();
            var owner = new SceneObject("listener");
            MessageBroker.Default.Receive<Started>().Subscribe(new ActionObserver<Started>(m => got.Add($"started {m.Id}"))).AddTo(owner);
            MessageBroker.Default.Receive<Stopped>().Subscribe(new ActionObserver<Stopped>(_ => got.Add("stopped")));

            MessageBroker.Default.Publish(new Started(1));
            MessageBroker.Default.Publish(new Stopped());
            MessageBroker.Default.Publish("nobody listens to strings");
            Assert.Equal(new[] { "started 1", "stopped" }, got);

            StageObject.Destroy(owner);
            Frames(1);
            MessageBroker.Default.Publish(new Started(2));
            Assert.Equal(2, got.Count);
        }

        [Fact]
        public void OneShotTimerFiresOnceOnTheMainThreadAfterItsDelay()
        {
            var fired = new List<(float, int)>();
            bool completed = false;
            // Subscribed from a worker: armed at the next drain point, fired on the main thread.
            var worker = new Thread(() => FrameTimer.Once(0.1f).Subscribe(new ActionObserver<long>(
                _ => fired.Add((Clock.UnscaledTime, Environment.CurrentManagedThreadId)), () => completed = true)));
            worker.Start();
            worker.Join();
            var cancelled = FrameTimer.Once(0.05f).Subscribe(new ActionObserver<long>(_ => fired.Add((-1, 0))));
            cancelled.Dispose();

            Clock.TimeScale = 0; // real time by default: a cut-scene does not hold it
            Frames(4);
            Assert.Empty(fired);
            Frames(2);
            Assert.Single(fired);
            Assert.Equal(0.12f, fired[0].Item1, 3); // armed at the first frame's drain point (t = 0.02)
            Assert.Equal(Environment.CurrentManagedThreadId, fired[0].Item2);
            Assert.True(completed);
            Frames(10);
            Assert.Single(fired);
            Assert.Throws<ArgumentOutOfRangeException>(() => FrameTimer.Once(-1));
        }

        [Fact]
        public void ARealTimeTimerFiresAfterRealSecondsWhateverTheStep()
        {
            // The machine's clock runs on without frames.
            double machine = FrameTimer.RealSeconds;
            while (FrameTimer.RealSeconds <= machine) Thread.Yield();

            // The real clock on a hand the test moves, so the machine's pace cannot move it.
            double real = 100;
            FrameTimer.RealClockForTests = () => real;
            var fired = new List<string>();
            FrameTimer.Once(0.2f, TimerClock.Real).Subscribe(new ActionObserver<long>(_ => fired.Add("real")));
            FrameTimer.Once(0.2f).Subscribe(new ActionObserver<long>(_ => fired.Add("unscaled")));
            // A minute of frames in no time: only the world's clock has passed.
            World.Step(60f);
            Assert.Equal(new[] { "unscaled" }, fired);
            // Frames of no time at all while real time goes on.
            real = 100.19;
            World.Step(0f);
            Assert.Equal(new[] { "unscaled" }, fired);
            real = 100.2;
            World.Step(0f);
            Assert.Equal(new[] { "unscaled", "real" }, fired);
        }
    }
}
