using System;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Stage;
using Xunit;
using Timer = Ostrel.Async.Timer;

namespace Game.Tests.Advertising
{
    public class StateMachineTests : GameTest
    {
        private enum Light { Red, Green }

        private enum Push { Go, Stop, Wait, Nested }

        /// <summary>A machine whose table the tests write; its triggers and timers are open to them.</summary>
        private sealed class Lights : StateMachine<Light, Push>
        {
            private Timer? m_timer;

            public Lights()
                : base(LogManager.GetLogger("Lights"), Light.Red)
            {
                On(Push.Go).At(Light.Red, () => Light.Green).At(Light.Green, () => Light.Green);
                Add(Light.Green, Push.Stop, () => Light.Red);
                Add(Light.Red, Push.Nested, () => { Trigger(Push.Go); return Light.Red; });
            }

            public bool Fire(Push push) => Trigger(push);

            public void Register(Light light, Push push) => Add(light, push, () => light);

            public void Arm(float? seconds, Push push) => StartTimer(ref m_timer, seconds is { } s ? TimeSpan.FromSeconds(s) : null, push);

            public void Clear() => ClearTimer(ref m_timer);

            public bool armed => m_timer is not null;
        }

        public StateMachineTests()
        {
            LogManager.factory = new EngineLoggerFactory();
        }

        private string[] Lines(LogKind kind) => Log.OfKind(kind).Where(e => e.Tag == "Lights").Select(e => e.Message).ToArray();

        [Fact]
        public void TriggersFollowTheTable()
        {
            var lights = new Lights();

            // Refused: false, an error line with both names, the state kept.
            Assert.False(lights.CanTrigger(Push.Stop));
            Assert.False(lights.Fire(Push.Stop));
            Assert.Equal(Light.Red, lights.state);
            Assert.Equal(new[] { "Cannot trigger Stop at Red state" }, Lines(LogKind.Error));

            // One On chain over two states; a transition to the same state is taken and logged all the same.
            Assert.True(lights.Fire(Push.Go));
            Assert.True(lights.Fire(Push.Go));
            Assert.Equal(Light.Green, lights.state);
            Assert.True(lights.Fire(Push.Stop));
            Assert.Equal(new[] { "Red->Go->Green", "Green->Go->Green", "Green->Stop->Red" }, Lines(LogKind.Log));

            // A pair twice raises and leaves the table as it was.
            var e = Assert.Throws<InvalidOperationException>(() => lights.Register(Light.Green, Push.Stop));
            Assert.Equal("Green>Stop pair already registered", e.Message);
            lights.Fire(Push.Go);
            lights.Fire(Push.Stop);
            Assert.Equal(Light.Red, lights.state);

            // A handler firing its own machine is an error, and the machine keeps its state and goes on working.
            Assert.Throws<InvalidOperationException>(() => lights.Fire(Push.Nested));
            Assert.Equal(Light.Red, lights.state);
            Assert.True(lights.Fire(Push.Go));
        }

        [Fact]
        public void TimersFireTheirTriggerOnce()
        {
            var lights = new Lights();

            // Armed twice: only the second fires.
            lights.Arm(1f, Push.Stop);
            lights.Arm(2f, Push.Go);
            Frames(60);
            Assert.Equal(Light.Red, lights.state);
            Frames(60);
            Assert.Equal(Light.Green, lights.state);
            Assert.Empty(Lines(LogKind.Error));

            // No duration disarms and arms nothing; clearing an empty field does nothing.
            lights.Arm(1f, Push.Stop);
            lights.Arm(null, Push.Stop);
            Assert.False(lights.armed);
            lights.Clear();
            Frames(100);
            Assert.Equal(Light.Green, lights.state);

            // A timer whose trigger the state no longer takes is refused and logged.
            lights.Fire(Push.Stop);
            lights.Arm(0.5f, Push.Stop);
            Frames(30);
            Assert.Equal(new[] { "Cannot trigger Stop at Red state" }, Lines(LogKind.Error));
        }
    }
}
