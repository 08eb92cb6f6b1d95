/*
 * Tries frame times and clock settings at and just beyond their limits, then checks how a world
 * applies its options. A refused value must throw and leave the state as it was. The theories use
 * the world of the base class, whereas the last test creates worlds itself; each creation tears
 * down the current world, so that test has to dispose of the one left at the end.
 */
using System;
using Xunit;

namespace Stage.Tests.Kernel
{
    /// <summary>What a world takes from its options and which clock settings it refuses.</summary>
    public class WorldSettingsTests : WorldTest
    {
        /// <summary>
        /// NaN deserves its own row because it compares false with any bound, so a plain check for
        /// less than zero would let it pass.
        /// </summary>
        [Theory]
        [InlineData(float.NaN)]
        [InlineData(-0.001f)]
        [InlineData(float.PositiveInfinity)]
        [InlineData(float.NegativeInfinity)]
        public void StepRefusesATimeThatIsNoFrame(float seconds)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => World.Step(seconds));
            Assert.Equal("seconds", e.ParamName);
            Assert.StartsWith("A frame lasts a finite, non-negative time.", e.Message, StringComparison.Ordinal);
            Assert.False(World.InFrame);
            // Zero is a valid frame time. The count of 1 afterwards also proves that the refused
            // call was not counted as a frame.
            World.Step(0);
            Assert.Equal(1, Clock.FrameCount);
        }

        /// <summary>
        /// The rows sit on the limits and just outside them, so the limits themselves are shown to
        /// be allowed.
        /// </summary>
        [Theory]
        [InlineData("time scale", 0f, true)]
        [InlineData("time scale", 100f, true)]
        [InlineData("time scale", -0.01f, false)]
        [InlineData("time scale", 100.01f, false)]
        [InlineData("time scale", float.NaN, false)]
        [InlineData("fixed step", 0.0001f, true)]
        [InlineData("fixed step", 1f, true)]
        [InlineData("fixed step", 0.00009f, false)]
        [InlineData("fixed step", 0f, false)]
        [InlineData("fixed step", -0.02f, false)]
        [InlineData("fixed step", float.NaN, false)]
        public void ClockSettingsHoldTheirRanges(string setting, float value, bool taken)
        {
            bool scale = setting == "time scale";
            Action set = scale ? () => Clock.TimeScale = value : () => Clock.FixedDeltaTime = value;
            Func<float> get = scale ? () => Clock.TimeScale : () => Clock.FixedDeltaTime;
            // Read before the attempt, so that a setter which stores the value first and throws
            // afterwards is caught.
            float before = get();
            if (taken)
            {
                set();
                Assert.Equal(value, get());
                return;
            }
            var e = Assert.Throws<ArgumentOutOfRangeException>(set);
            Assert.StartsWith(scale ? "The time scale is in 0..100." : "The fixed step is at least 0.0001 s.", e.Message, StringComparison.Ordinal);
            Assert.Equal(before, get());
        }

        private sealed class FixedCounter : Script
        {
            public int Steps;
            protected override void OnFixedStep() => Steps++;
        }

        [Fact]
        public void ANewWorldTakesItsOptionsAndADisposedOneIsNoLongerCurrent()
        {
            // Compares three draws rather than one, which makes a chance match between different
            // seeds very unlikely.
            static uint[] Draws(World w) => new[] { w.Random.NextUInt(), w.Random.NextUInt(), w.Random.NextUInt() };
            var options = new WorldOptions { Seed = 110, FixedDeltaTime = 0.05f, MaxFixedStepsPerFrame = 3, FirstSceneName = "Opening" };
            var first = World.Create(options);
            try
            {
                // This reads the base class's world, which the creation of the new one has just
                // torn down.
                Assert.True(World.IsTornDown);
                Assert.Same(first, World.Current);
                Assert.Equal(110UL, first.Random.Seed);
                var drawn = Draws(first);
                Assert.Equal("Opening", first.ActiveScene.Name);
                Assert.Equal(0.05f, Clock.FixedDeltaTime);
                var counter = new SceneObject().AddComponent<FixedCounter>();
                first.Step(0);
                first.Step(0.1f);
                // 0.1 s holds two steps of 0.05 s, and the frame of zero length before it added
                // none.
                Assert.Equal(2, counter.Steps);
                first.Step(Clock.MaximumDeltaTime); // six steps due; three run, the rest is dropped
                Assert.Equal(5, counter.Steps);
                first.Step(0.05f);
                // One more step, from 5 to 6, shows that the dropped time is gone; had it been
                // carried over, this frame would have run three again and reached 8.
                Assert.Equal(6, counter.Steps);

                var second = World.Create(new WorldOptions { Seed = 110 });
                Assert.True(first.IsTornDown);
                Assert.Equal(drawn, Draws(second));
                Assert.NotEqual(drawn, Draws(World.Create(new WorldOptions { Seed = 111 })));
            }
            finally
            {
                // Runs after a failed assertion too, so no world made here stays current for later
                // tests.
                World.CurrentOrNull?.Dispose();
            }
            Assert.Null(World.CurrentOrNull);
            Assert.Throws<InvalidOperationException>(() => World.Current);
        }
    }
}
