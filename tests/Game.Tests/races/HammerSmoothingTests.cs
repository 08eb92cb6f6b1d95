using System;
using System.Numerics;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The remote hammer's smoothing, over streams built by hand and a clock the test sets.</summary>
    public class HammerSmoothingTests : GameTest
    {
        private double m_serverTime = 10.0;
        private int m_roundTrip;

        private RelayHammerPositionControl Control(RelayPositionModel model) => new(model)
        {
            ServerTime = () => m_serverTime,
            RoundTripTime = () => m_roundTrip,
            SerializationRate = () => 10,
        };

        private static RelayPositionModel Model(InterpolateOptions interpolate = InterpolateOptions.EstimatedSpeed,
            ExtrapolateOptions extrapolate = ExtrapolateOptions.Disabled) => new()
        {
            SynchronizeEnabled = true,
            InterpolateOption = interpolate,
            ExtrapolateOption = extrapolate,
        };

        /// <summary>What the owner's control writes, as another client's stream to read.</summary>
        private static (RelayStream Read, int Count) Sent(RelayPositionModel model, Vector3 position, Vector3 speed = default, float turn = 0f)
        {
            var owner = new RelayHammerPositionControl(model) { ServerTime = () => 0 };
            owner.SetSynchronizedValues(speed, turn);
            var write = new RelayStream();
            write.BeginWrite();
            owner.OnSerializeView(position, write);
            var read = new RelayStream();
            read.BeginRead(new RelayReader(write.Written.ToArray()), write.Count);
            return (read, write.Count);
        }

        private static void Receive(RelayHammerPositionControl control, RelayPositionModel model, Vector3 position, Vector3 speed = default, float turn = 0f)
            => control.OnSerializeView(Vector3.Zero, Sent(model, position, speed, turn).Read);

        [Fact]
        public void AnUpdateIsOneVectorWithTheDefaultsAndThreeValuesWhenSpeedsAreSynchronised()
        {
            var defaults = new RelayPositionModel { SynchronizeEnabled = true };
            Assert.Equal((InterpolateOptions.EstimatedSpeed, ExtrapolateOptions.Disabled, 3.0f, 1, true),
                (defaults.InterpolateOption, defaults.ExtrapolateOption, defaults.TeleportIfDistanceGreaterThan, defaults.ExtrapolateNumberOfStoredPositions, defaults.TeleportEnabled));
            Assert.Equal(1, Sent(defaults, Vector3.One).Count);
            Assert.Equal(3, Sent(Model(InterpolateOptions.SynchronizeValues), Vector3.One).Count);
            Assert.Equal(3, Sent(Model(extrapolate: ExtrapolateOptions.SynchronizeValues), Vector3.One).Count);

            var off = new RelayPositionModel();
            var write = new RelayStream();
            write.BeginWrite();
            new RelayHammerPositionControl(off).OnSerializeView(Vector3.One, write);
            Assert.Equal(0, write.Count); // synchronisation off: nothing

            var model = Model(InterpolateOptions.SynchronizeValues);
            var control = Control(model);
            Receive(control, model, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 7f);
            Assert.Equal(new Vector3(1, 2, 3), control.GetNetworkPosition());
        }

        /// <summary>From the origin, after one update at (1, 0, 0) and one 0.02 s step, then after a second update at (2, 0, 0).</summary>
        [Theory]
        [InlineData(InterpolateOptions.Disabled, 1f, 0f, 0f, 0f)]
        [InlineData(InterpolateOptions.FixedSpeed, 1f, 0f, 0.02f, 0.04f)]
        [InlineData(InterpolateOptions.EstimatedSpeed, 1f, 0f, 0f, 0.2f)] // speed 0 on the first, then 1 unit x 10 updates a second
        [InlineData(InterpolateOptions.SynchronizeValues, 1f, 0f, 1f, 2f)] // no speed: snaps
        [InlineData(InterpolateOptions.SynchronizeValues, 1f, 0.5f, 0.01f, 0.02f)]
        [InlineData(InterpolateOptions.SynchronizeValues, 1f, 0.009f, 1f, 2f)] // below 0.01: snaps
        [InlineData(InterpolateOptions.Lerp, 1f, 0f, 0.02f, 0.0596f)]
        [InlineData(InterpolateOptions.Lerp, 100f, 0f, 1f, 2f)] // clamped: never past the target
        public void EachInterpolationModeStepsTowardTheNetworkPosition(InterpolateOptions mode, float lerpSpeed, float syncSpeed, float first, float second)
        {
            var model = Model(mode);
            model.InterpolateLerpSpeed = lerpSpeed;
            var control = Control(model);
            Frame();
            Receive(control, model, new Vector3(1, 0, 0), new Vector3(syncSpeed, 0, 0));
            var at = control.UpdatePosition(Vector3.Zero);
            Assert.Equal(first, at.X, 4);
            Receive(control, model, new Vector3(2, 0, 0), new Vector3(syncSpeed, 0, 0));
            Assert.Equal(second, control.UpdatePosition(at).X, 4);
            Assert.Equal(0f, at.Y);
        }

        [Theory]
        [InlineData(3.0f, false)]
        [InlineData(3.001f, true)]
        public void TheCopyJumpsOnlyWhenStrictlyFartherThanTheLimit(float distance, bool jumps)
        {
            var model = Model(InterpolateOptions.Disabled);
            var control = Control(model);
            Receive(control, model, new Vector3(distance, 0, 0));
            Assert.Equal(jumps ? new Vector3(distance, 0, 0) : Vector3.Zero, control.UpdatePosition(Vector3.Zero));

            model.TeleportEnabled = false;
            Assert.Equal(Vector3.Zero, control.UpdatePosition(Vector3.Zero));
        }

        /// <summary>Updates at (1, 0, 0) then (2, 0, 0) read at server time 10; extrapolated at 10.5 with a 100 ms round trip.</summary>
        [Theory]
        [InlineData(ExtrapolateOptions.Disabled, true, 0f, 0f)]
        [InlineData(ExtrapolateOptions.EstimateSpeedAndTurn, true, 6f, 0f)] // one unit an update x 10 a second x 0.6 s
        [InlineData(ExtrapolateOptions.EstimateSpeedAndTurn, false, 5f, 0f)]
        [InlineData(ExtrapolateOptions.FixedSpeed, true, 1.2f, 0f)] // 2 units a second along the last move
        [InlineData(ExtrapolateOptions.SynchronizeValues, true, 0.3527f, -0.4854f)] // (0.6, 0, 0) turned 54 degrees about y
        public void TheExtrapolationModesReachAheadByTheTimeSinceTheLastUpdate(ExtrapolateOptions mode, bool roundTrip, float x, float z)
        {
            var model = Model(InterpolateOptions.Disabled, mode);
            model.ExtrapolateSpeed = 2f;
            model.ExtrapolateIncludingRoundTripTime = roundTrip;
            var control = Control(model);
            Receive(control, model, new Vector3(1, 0, 0), new Vector3(1, 0, 0), 90f);
            Receive(control, model, new Vector3(2, 0, 0), new Vector3(1, 0, 0), 90f);
            m_serverTime = 10.5;
            m_roundTrip = 100;

            var offset = control.GetExtrapolatedPositionOffset();
            Assert.Equal(x, offset.X, 3);
            Assert.Equal(z, offset.Z, 3);
            Assert.Equal(0f, offset.Y, 3);
        }

        [Fact]
        public void TheControlKeepsAtMostTheStoredNumberOfOlderPositions()
        {
            var model = Model(extrapolate: ExtrapolateOptions.FixedSpeed);
            model.ExtrapolateNumberOfStoredPositions = 3;
            var control = Control(model);
            Assert.Equal(Vector3.Zero, control.GetExtrapolatedPositionOffset()); // nothing stored: no move to follow
            for (int i = 1; i <= 5; i++) Receive(control, model, new Vector3(i, 0, 0));
            Assert.Equal(3, control.StoredPositions);
            m_serverTime = 11.0;
            m_roundTrip = 0;
            Assert.Equal(new Vector3(1, 0, 0), control.GetExtrapolatedPositionOffset()); // unit (5 - 2) x 1 x 1 s
        }
    }
}
