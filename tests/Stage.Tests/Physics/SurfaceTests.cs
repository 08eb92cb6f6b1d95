/*
 * Checks how boxes, balls and capsules hold, slide, roll and settle on slopes and flat ground.
 * Ramp makes a tilted slab through the origin and OnRamp finds a place on its surface; both must
 * be given the same angle. The tests let the scene run, then judge positions, speeds and angles,
 * with 50 frames making one second.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>Friction and resting on slopes and with round shapes.</summary>
    public class SurfaceTests : WorldTest
    {
        private static BoxCollider Ramp(float degrees) => Make.Box("Ramp", Vector3.Zero, new Vector3(20, 1, 6), StageMath.Euler(0, 0, degrees));

        /// <summary>
        /// Works in the ramp's own frame, where the surface is 0.5 above the centre, and then turns
        /// the point with the ramp. Larger values of "along" are further uphill for a positive
        /// angle.
        /// </summary>
        private static Vector3 OnRamp(float degrees, float along, float height)
        {
            var q = StageMath.Euler(0, 0, degrees);
            return Vector3.Transform(new Vector3(along, 0.5f + height, 0), q);
        }

        [Theory]
        [InlineData(20f, false)]
        [InlineData(40f, true)]
        public void ABoxHoldsOnAGentleSlopeAndSlidesDownASteepOne(float degrees, bool slides)
        {
            Ramp(degrees);
            var box = Make.Dynamic(Make.Box("Box", OnRamp(degrees, 0, 0.5f), Vector3.One, StageMath.Euler(0, 0, degrees)));
            // Half a second to settle, so that the first contact is not counted as sliding.
            Frames(25);
            var start = box.Position;
            Frames(50);
            float moved = Vector3.Distance(start, box.Position);
            // A block holds while the tangent of the slope is below the friction coefficient. It
            // is about 0.36 at 20 degrees and 0.84 at 40, so the default friction has to lie
            // between them.
            if (slides) Assert.True(moved > 1f, $"moved {moved}");
            else Assert.True(moved < 0.01f, $"crept {moved}");
            Assert.True(StageMath.Angle(StageMath.Euler(0, 0, degrees), box.Rotation) < 2f, $"tipped {StageMath.Angle(StageMath.Euler(0, 0, degrees), box.Rotation)} at {box.Position}");
        }

        [Fact]
        public void WithoutFrictionABoxSlidesDownAGentleSlope()
        {
            var ramp = Ramp(20);
            // Minimum makes the pair use the smaller friction of the two, here 0, although the box
            // is given no material.
            var ice = new PhysicsMaterial { Friction = 0, FrictionCombine = CombineMode.Minimum };
            ramp.Material = ice;
            var box = Make.Dynamic(Make.Box("Box", OnRamp(20, 0, 0.5f), Vector3.One, StageMath.Euler(0, 0, 20)));
            Frames(50);
            // Along the slope: a = g sin(20 deg), about 7.2 units/s^2, for one second.
            Assert.InRange(box.Velocity.Length(), 6.0f, 7.5f);
        }

        [Fact]
        public void ABallRollsDownASlope()
        {
            Ramp(15);
            var ball = Make.Dynamic(Make.Sphere("Ball", OnRamp(15, 4, 0.5f), 0.5f));
            Frames(50);
            // The ball starts near x = 3.6 and downhill is towards -x, so it must have covered
            // more than one unit.
            Assert.True(ball.Position.X < 2.5f, $"{ball.Position}");
            // Rolling, not sliding: it spins about z at about its speed over its radius.
            Assert.True(MathF.Abs(ball.AngularVelocity.Z) > 0.8f * ball.Velocity.Length() / 0.5f, $"{ball.AngularVelocity} at {ball.Velocity}");
        }

        [Theory]
        [InlineData(0)]
        [InlineData(2)]
        public void ACapsuleLyingOnTheGroundComesToRest(int direction)
        {
            Make.Ground();
            var body = Make.Dynamic(Make.Capsule("Capsule", new Vector3(0, 1, 0), 0.3f, 2, direction));
            Frames(150);
            var rest = body.Position;
            Frames(50);
            // A lying capsule rests with its centre one radius, 0.3, above the ground. The range
            // leaves 0.02 for overlap and 0.005 above.
            Assert.InRange(rest.Y, 0.28f, 0.305f);
            Assert.True(Vector3.Distance(rest, body.Position) < 2e-3f);
        }

        [Fact]
        public void ABodyHeldInThePlayPlaneSettlesOnATiltedLedge()
        {
            Make.Box("Ledge", new Vector3(0, 0, 0), new Vector3(6, 0.3f, 3), StageMath.Euler(0, 0, 10));
            var body = Make.Dynamic(Make.Box("Box", new Vector3(0.3f, 2, 0), new Vector3(0.8f, 0.8f, 0.8f), StageMath.Euler(0, 0, 30)));
            // Leaves movement in x and y and rotation about z, so the box can tumble only within
            // the plane of the ledge's slope.
            body.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
            Frames(200);
            Assert.Equal(0f, body.Position.Z, 5);
            Assert.True(body.Velocity.Length() < 0.05f, $"{body.Velocity}");
            float angle = body.Transform.EulerAngles.Z;
            // A box lies flat when its angle is the ledge's 10 degrees plus quarter turns: 100 is
            // one turn on, 280 one turn back.
            Assert.True(MathF.Abs(angle - 10) < 1f || MathF.Abs(angle - 100) < 1f || MathF.Abs(angle - 280) < 1f, $"lies flat on the ledge: {angle}");
        }
    }
}
