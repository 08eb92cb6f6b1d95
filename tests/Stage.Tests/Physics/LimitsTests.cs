/*
 * Feeds extreme values to bodies, gravity and casts, and checks that they are clamped or refused.
 * The first test steps a scene of two distant boxes and looks for harm to the second, the next
 * reads clamped properties straight back without stepping, and the last covers the directions
 * given to casts. Gravity is static state of the physics, not of a body, so setting it acts on
 * both boxes.
 */
using System;
using System.Numerics;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>Absurd but finite values held at the setters and in the step, so they never reach other bodies.</summary>
    public class LimitsTests : WorldTest
    {
        /// <summary>
        /// Each string picks a branch of the switch below. A new input needs its own case, since an
        /// unmatched string runs the gravity branch, and a name starting with "gravity" also gets
        /// the wider drift allowance.
        /// </summary>
        [Theory]
        [InlineData("velocity 1e20")]
        [InlineData("impulse 1e20")]
        [InlineData("angular velocity 1e20")]
        [InlineData("kinematic move 1e18")]
        [InlineData("mass 1e-22")]
        [InlineData("mass 1e38")]
        [InlineData("gravity 1e30")]
        public void OneBodysAbsurdValuesNeverReachABodyFifteenUnitsAway(string input)
        {
            // A is sent away from B: whatever B feels, it did not get by being hit.
            Make.Ground();
            var a = Make.Dynamic(Make.Box("A", new Vector3(0, 0.5f, 0), Vector3.One), 1f);
            var b = Make.Dynamic(Make.Box("B", new Vector3(15, 0.5f, 0), Vector3.One), 1f);
            // Taken before the first 20 frames, so any settling onto the ground counts toward the
            // movement allowed below.
            var start = b.Position;
            Frames(20);
            switch (input)
            {
                case "velocity 1e20": a.Velocity = new Vector3(-1e20f, 1e20f, 0); break;
                case "impulse 1e20": a.AddForce(new Vector3(-1e20f, 0, 0), ForceMode.Impulse); break;
                case "angular velocity 1e20": a.AngularVelocity = new Vector3(0, 0, 1e20f); break;
                case "kinematic move 1e18":
                    a.IsKinematic = true;
                    a.MovePosition(new Vector3(-1e18f, 0.5f, 0));
                    break;
                case "mass 1e-22": a.Mass = 1e-22f; break;
                case "mass 1e38": a.Mass = 1e38f; break;
                default: Stage.Physics.Gravity = new Vector3(0, -1e30f, 0); break;
            }
            Frames(200);

            // Stricter than finite coordinates: a float square overflows above about 1.8e19, so a
            // position of 1e20 fails here too.
            Assert.True(float.IsFinite(StageMath.SqrMagnitude(a.Position)), $"A at {a.Position}");
            // Gravity held at its limit presses B into the ground too, and it slides a little; it is neither lost nor flung.
            float allowed = input.StartsWith("gravity", StringComparison.Ordinal) ? 10f : 1f;
            Assert.True(StageMath.Distance(b.Position, start) < allowed, $"B moved to {b.Position}");
            // Height keeps the 1 unit bound even under extreme gravity, where the distance check
            // alone would let B sink or rise by up to 10.
            Assert.True(MathF.Abs(b.Position.Y - start.Y) < 1f, $"B left the ground: {b.Position}");
            Assert.True(StageMath.Magnitude(b.Velocity) <= Body.MaxSpeed && StageMath.Magnitude(a.Velocity) <= Body.MaxSpeed);
        }

        [Fact]
        public void MassSpeedAndGravityAreHeldToTheirRanges()
        {
            var body = Make.Dynamic(Make.Box("A", Vector3.Zero, Vector3.One));
            body.Mass = 1e-22f;
            Assert.Equal(Body.MinMass, body.Mass);
            body.Mass = 1e38f;
            Assert.Equal(Body.MaxMass, body.Mass);
            // Zero is refused with an exception, unlike a tiny positive mass, which is raised to
            // the minimum.
            Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
            // The speed here is 5e5 along (0.6, 0.8, 0). The expected value keeps that direction,
            // so the vector has to be scaled as a whole; clamping each component would bend it.
            body.Velocity = new Vector3(3e5f, 4e5f, 0);
            Assert.True(StageMath.Approximately(new Vector3(0.6f, 0.8f, 0) * Body.MaxSpeed, body.Velocity, 0.1f), body.Velocity.ToString());
            body.MaxAngularVelocity = 1e30f;
            Assert.Equal(Body.MaxSpeed, body.MaxAngularVelocity);
            Stage.Physics.Gravity = new Vector3(0, -1e30f, 0);
            Assert.Equal(new Vector3(0, -Stage.Physics.MaxGravity, 0), Stage.Physics.Gravity);
        }

        [Theory]
        [InlineData(0f, 0f, 0f)]
        [InlineData(float.NaN, 1f, 0f)]
        [InlineData(1f, float.PositiveInfinity, 0f)]
        public void ACastWithoutAFiniteDirectionIsRefused(float x, float y, float z)
        {
            Make.Ground();
            var direction = new Vector3(x, y, z);
            // Zero has no direction, and one NaN or infinite component is enough for refusal,
            // whatever the others hold.
            Assert.Throws<ArgumentException>(() => Stage.Physics.Raycast(new Vector3(0, 5, 0), direction, out _));
            Assert.Throws<ArgumentException>(() => Stage.Physics.BoxCast(new Vector3(0, 5, 0), Vector3.One * 0.5f, direction, out _));
            // A finite direction far too long to square still works.
            Assert.True(Stage.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(0, -1e30f, 0), out var hit));
            // The distance is in world units, from y = 5 down to the ground at y = 0, and not a
            // fraction of the direction's length.
            Assert.Equal(5f, hit.Distance, 3);
        }
    }
}
