/*
 * Runs small scenes through the engine and compares the motion of bodies with figures worked out
 * from mass, force and time. Tests build bodies with Make or SceneObject, advance the world with
 * the inherited Frames, and read pose and velocity back from the same Body. The expected values
 * rely on one frame being one fixed step of 0.02 s, so 50 frames make a second. Forces and
 * settings are applied between frames, and their effect is read after a later one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    public partial class DynamicsTests : WorldTest
    {
        [Fact]
        public void ABoxRestsOnTheGroundWithoutJitter()
        {
            Make.Ground();
            var box = Make.Box("Box", new Vector3(0, 1.5f, 0), Vector3.One);
            var body = Make.Dynamic(box);
            // Three seconds cover the fall of 1 unit and the settling, so the loop below measures
            // only a box that should be at rest.
            Frames(150);
            var rest = body.Position;
            float maxMove = 0, maxSpeed = 0;
            for (int i = 0; i < 100; i++)
            {
                Frames(1);
                // Distance is taken from the first rest pose, not from the previous frame, so a
                // slow creep adds up and is caught as well as a shake.
                maxMove = MathF.Max(maxMove, Vector3.Distance(rest, body.Position));
                maxSpeed = MathF.Max(maxSpeed, body.Velocity.Length());
            }
            // The box's half height is 0.5; the range lets it sink 0.01 into the ground or hover
            // 0.005 above it.
            Assert.InRange(rest.Y, 0.49f, 0.505f);
            Assert.True(maxMove < 1e-3f, $"moved {maxMove}");
            Assert.True(maxSpeed < 0.02f, $"speed {maxSpeed}");
            Assert.True(StageMath.Angle(Quaternion.Identity, body.Rotation) < 0.1f);
        }

        [Fact]
        public void AStackOfFiveBoxesStandsForTenSeconds()
        {
            Make.Ground();
            var bodies = new List<Body>();
            // Each box starts 0.001 above the one below, so none overlap at the start, and odd
            // boxes sit 0.02 to the side, so the stack is not perfectly aligned.
            for (int i = 0; i < 5; i++)
                bodies.Add(Make.Dynamic(Make.Box($"Box{i}", new Vector3(0.02f * (i % 2), 0.5f + i * 1.001f, 0), Vector3.One)));
            Frames(500);
            for (int i = 0; i < 5; i++)
            {
                var p = bodies[i].Position;
                // Box i should rest at 0.5 + i. For the top box, i = 4, the range is 4.47 to 4.52,
                // which has to absorb the sinking of all the contacts below it.
                Assert.InRange(p.Y, 0.47f + i, 0.52f + i);
                Assert.True(MathF.Abs(p.X - 0.02f * (i % 2)) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} drifted to {p}");
                Assert.True(bodies[i].Velocity.Length() < 0.05f);
            }
        }

        [Fact]
        public void ABallBouncesLowerEachTime()
        {
            var ground = Make.Ground();
            // Maximum takes the larger bounciness of the two surfaces, so the ground's own value
            // cannot lower the ball's 0.7.
            var bouncy = new PhysicsMaterial { Bounciness = 0.7f, BounceCombine = CombineMode.Maximum };
            var ball = Make.Sphere("Ball", new Vector3(0, 5, 0), 0.5f);
            ball.Material = bouncy;
            var body = Make.Dynamic(ball);
            var apexes = new List<float>();
            float prevVy = 0;
            for (int i = 0; i < 400; i++)
            {
                Frames(1);
                float vy = body.Velocity.Y;
                // An apex is the frame where the vertical velocity turns from up to down. The
                // initial fall does not count because prevVy starts at 0, and the height limit
                // drops small hops near the rest height of 0.5.
                if (prevVy > 0 && vy <= 0 && body.Position.Y > 0.75f) apexes.Add(body.Position.Y);
                prevVy = vy;
            }
            Assert.True(apexes.Count >= 3, $"{apexes.Count} bounces");
            for (int i = 1; i < apexes.Count; i++) Assert.True(apexes[i] < apexes[i - 1], $"apex {i}: {apexes[i]} after {apexes[i - 1]}");
            // The first bounce keeps about e squared of the drop (4.5 above the rest height).
            Assert.InRange(apexes[0] - 0.5f, 4.5f * 0.4f, 4.5f * 0.6f);
            Assert.NotNull(ground);
        }

        /// <summary>
        /// Run for both kinds of body because a pose write takes a different path in each: a
        /// dynamic body moves at once, a kinematic one during the next step.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void APoseThatIsNotFiniteIsRefusedAndATransformWrittenSoDoesNotSpoilTheBody(bool kinematic)
        {
            Make.Ground();
            var body = Make.Dynamic(Make.Box("Box", new Vector3(0, 3, 0), Vector3.One));
            body.IsKinematic = kinematic;
            Frames(2);
            var before = body.Position;
            foreach (var p in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, float.PositiveInfinity, 0) })
            {
                Assert.Throws<ArgumentOutOfRangeException>(() => body.Position = p);
                Assert.Throws<ArgumentOutOfRangeException>(() => body.MovePosition(p));
            }
            // The default quaternion is all zeros: its parts are finite, but it has no length and
            // so describes no rotation. It must be refused along with the NaN and infinite ones.
            foreach (var q in new[] { default, new Quaternion(float.NaN, 0, 0, 1), new Quaternion(0, 0, 0, float.NegativeInfinity) })
            {
                Assert.Throws<ArgumentOutOfRangeException>(() => body.Rotation = q);
                Assert.Throws<ArgumentOutOfRangeException>(() => body.MoveRotation(q));
            }
            // A refused write must leave no trace, so the position still equals the one read
            // before the loops.
            Assert.Equal(before, body.Position);

            // Written past the body, on its transform: the step puts it back and it goes on.
            body.Transform.Position = new Vector3(float.NaN, 1, 0);
            Frames(1);
            // The bad rotation gets its own frame after the bad position, so the body has to
            // recover from each separately.
            body.Transform.Rotation = default;
            Frames(1);
            Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Rotation.W), $"{body.Position} {body.Rotation}");
            // Both cases end as a dynamic body. It must still fall from about 3 and settle at 0.5,
            // which a body with a spoiled pose or velocity would not do.
            body.IsKinematic = false;
            Frames(100);
            Assert.InRange(body.Position.Y, 0.49f, 0.51f);
            // Single demands exactly one matching entry, although two bad values were written to
            // the transform.
            Assert.Single(Log.Entries, e => e.Message.Contains("not finite"));
        }

        /// <summary>
        /// Heights 0.05 apart make the ball reach the ground at different fractions of a step. A
        /// bounce that depended on how deep the ball sinks before the contact is solved would pass
        /// at some heights and fail at others.
        /// </summary>
        [Theory]
        [InlineData(0.7f, 5f)]
        [InlineData(0.7f, 5.05f)]
        [InlineData(0.7f, 5.1f)]
        [InlineData(0.7f, 5.15f)]
        [InlineData(0.5f, 3.17f)]
        [InlineData(1f, 5f)]
        [InlineData(1f, 5.05f)]
        [InlineData(1f, 3.23f)]
        public void ABounceKeepsESquaredOfTheHeightWhereverInAStepTheBallLands(float bounciness, float dropFrom)
        {
            Make.Ground();
            var ball = Make.Sphere("Ball", new Vector3(0, dropFrom, 0), 0.5f);
            ball.Material = new PhysicsMaterial { Bounciness = bounciness, BounceCombine = CombineMode.Maximum };
            var body = Make.Dynamic(ball);
            var apexes = new List<float>();
            float prevVy = 0;
            for (int i = 0; i < 300; i++)
            {
                Frames(1);
                float vy = body.Velocity.Y;
                // Apexes are stored as height above the rest position, and those under 0.1 are
                // dropped. For bounciness 0.5 from 3.17 the drop is 2.67 and the rises are about
                // 0.67, 0.17 and 0.04, so just the two that the count below requires remain.
                if (prevVy > 0 && vy <= 0 && body.Position.Y > 0.6f) apexes.Add(body.Position.Y - 0.5f);
                prevVy = vy;
            }
            float drop = dropFrom - 0.5f, e2 = bounciness * bounciness;
            Assert.True(apexes.Count >= 2, $"{apexes.Count} bounces");
            // For 0.7 from 5 the drop is 4.5 and the first ratio must lie between 0.46 and 0.52, a
            // rise of about 2.07 to 2.34.
            Assert.InRange(apexes[0] / drop, e2 - 0.03f, e2 + 0.03f);
            for (int i = 1; i < apexes.Count; i++)
            {
                Assert.True(apexes[i] <= apexes[i - 1] + 1e-3f, $"apex {i}: {apexes[i]} after {apexes[i - 1]}");
                // A bouncing ball that loses energy is compared with its previous apex. At
                // bounciness 1 the comparison is with the first drop, so small losses or gains
                // cannot build up unnoticed from bounce to bounce.
                if (bounciness < 1) Assert.InRange(apexes[i] / apexes[i - 1], e2 - 0.05f, e2 + 0.05f);
                else Assert.InRange(apexes[i] / drop, 0.97f, 1.001f);
            }
        }

        [Theory]
        [InlineData(ForceMode.Acceleration, ForceMode.Force)]
        [InlineData(ForceMode.VelocityChange, ForceMode.Impulse)]
        public void AForceAtAPointPerUnitOfMassTurnsABodyWhateverItsMass(ForceMode perMass, ForceMode plain)
        {
            Body Rod(string name, float mass)
            {
                var o = new SceneObject(name);
                // Placing by mass puts the rods at z = 10 and z = 200, too far apart to touch.
                o.Transform.Position = new Vector3(0, 0, 10 * mass);
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 0.2f);
                var b = o.AddComponent<Body>();
                b.Mass = mass;
                b.UseGravity = false;
                b.AngularDrag = 0;
                return b;
            }
            var light = Rod("Light", 1);
            var heavy = Rod("Heavy", 20);
            Frames(1);
            var push = new Vector3(0, 3, 0);
            // At mass 1 a plain force and a per-mass one have the same effect, so the light rod
            // serves as the reference for the heavy one. Pushing at the end, 1 unit from the
            // centre, makes both turn as well as move.
            light.AddForceAtPosition(push, light.Position + new Vector3(1, 0, 0), plain);
            heavy.AddForceAtPosition(push, heavy.Position + new Vector3(1, 0, 0), perMass);
            Frames(1);
            Assert.True(light.AngularVelocity.Z > 0.1f, $"{light.AngularVelocity}");
            Assert.Equal(light.Velocity.Y, heavy.Velocity.Y, 4);
            // Equal spin at 20 times the mass holds only if the turning part of the push is scaled
            // by mass too, not just the linear part.
            Assert.Equal(light.AngularVelocity.Z, heavy.AngularVelocity.Z, 3);
        }

        /// <summary>
        /// Expected speeds for a push of 10 on mass 2: Force gives 10 / 2 * 0.02 = 0.1,
        /// Acceleration 10 * 0.02 = 0.2, Impulse 10 / 2 = 5 and VelocityChange 10.
        /// </summary>
        [Theory]
        [InlineData(ForceMode.Force, 0.1f)]
        [InlineData(ForceMode.Acceleration, 0.2f)]
        [InlineData(ForceMode.Impulse, 5f)]
        [InlineData(ForceMode.VelocityChange, 10f)]
        public void EachForceModeChangesTheVelocityByItsRule(ForceMode mode, float expected)
        {
            var body = Make.Dynamic(Make.Sphere("Ball", Vector3.Zero, 0.5f), mass: 2f);
            body.UseGravity = false;
            body.AngularDrag = 0;
            Frames(1);
            body.AddForce(new Vector3(10, 0, 0), mode);
            Frames(1);
            Assert.Equal(expected, body.Velocity.X, 4);
            Frames(1);
            Assert.Equal(expected, body.Velocity.X, 4); // applied once
        }

        [Fact]
        public void DragSetAtRunTimeSlowsTheBody()
        {
            var body = Make.Dynamic(Make.Sphere("Ball", Vector3.Zero, 0.5f));
            body.UseGravity = false;
            body.Velocity = new Vector3(10, 0, 0);
            Frames(1);
            Assert.Equal(10f, body.Velocity.X, 4);
            body.Drag = 5;
            Frames(1);
            // Drag is the linear factor 1 - drag * dt, here 0.9, giving 9. An exponential decay
            // would give about 9.05 and fail at four decimals.
            Assert.Equal(10f * (1 - 5 * 0.02f), body.Velocity.X, 4);
        }

        [Fact]
        public void ConstraintsHoldTheirAxes()
        {
            // Pins the numeric value, which the cast from 126 further down relies on to freeze
            // every axis.
            Assert.Equal(126, (int)BodyConstraints.FreezeAll);
            var body = Make.Dynamic(Make.Box("Box", new Vector3(1, 2, 3), Vector3.One));
            body.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
            body.Velocity = new Vector3(1, 0, 5);
            body.AngularVelocity = new Vector3(3, 3, 3);
            Frames(10);
            Assert.Equal(3f, body.Position.Z, 5);
            // The free axes must still move: ten steps at speed 1 carry x from 1 to about 1.2,
            // while gravity lowers y.
            Assert.True(body.Position.X > 1.1f && body.Position.Y < 2f);
            // A turn about z leaves the z axis where it is, so any tilt of this vector reveals
            // rotation about x or y.
            var up = Vector3.Transform(Vector3.UnitZ, body.Rotation);
            Assert.True(StageMath.Approximately(Vector3.UnitZ, up, 1e-4f), "only turned about z");
            Assert.Equal(0f, body.AngularVelocity.X);

            // Switched at run time: frozen everywhere, it stops where it is, even under gravity.
            body.Constraints = (BodyConstraints)126;
            var at = body.Position;
            var rot = body.Rotation;
            Frames(10);
            Assert.Equal(at, body.Position);
            Assert.True(StageMath.Angle(rot, body.Rotation) < 1e-3f);
        }

        [Fact]
        public void KinematicAndDynamicSwitchBothWaysAtRunTime()
        {
            var body = Make.Dynamic(Make.Box("Box", new Vector3(0, 10, 0), Vector3.One));
            body.IsKinematic = true;
            Frames(10);
            Assert.Equal(10f, body.Position.Y);
            // A kinematic body ignores forces; had this one counted, a single step would have
            // raised the box by 2.
            body.AddForce(Vector3.UnitY * 100, ForceMode.VelocityChange);
            Frames(1);
            Assert.Equal(10f, body.Position.Y);

            body.IsKinematic = false;
            Frames(10);
            Assert.True(body.Position.Y < 9.9f);
            // Falling here also proves that the push of 100 was dropped and not saved up until the
            // body became dynamic.
            Assert.True(body.Velocity.Y < -1);

            body.IsKinematic = true;
            var at = body.Position;
            Frames(10);
            Assert.Equal(at, body.Position);
            // Turning kinematic clears the speed gained in the fall; it is not kept for later.
            Assert.Equal(Vector3.Zero, body.Velocity);
        }

        private sealed class Conveyor : Script
        {
            public Body? Platform;
            public float Speed = 2f;

            /// <summary>
            /// Adds 2 * 0.02 = 0.04 per fixed step. The callback runs before physics, so the step
            /// that follows already carries out the move. Platform must be assigned before the
            /// first fixed step, or this throws.
            /// </summary>
            protected override void OnFixedStep() => Platform!.Position += new Vector3(Speed * Clock.FixedDeltaTime, 0, 0);
        }

        [Fact]
        public void AKinematicPlatformCarriesADynamicBox()
        {
            var platform = Make.Box("Platform", new Vector3(0, 0, 0), new Vector3(6, 1, 4));
            var pb = Make.Dynamic(platform);
            pb.IsKinematic = true;
            var box = Make.Dynamic(Make.Box("Box", new Vector3(0, 1.0f, 0), Vector3.One));
            // The box starts touching the platform's top at 0.5; half a second lets the contact
            // settle before the start position is read.
            Frames(25);
            float start = box.Position.X;
            platform.SceneObject.AddComponent<Conveyor>().Platform = pb;
            Frames(50);
            Assert.Equal(2f, pb.Position.X, 3);
            // The platform travels 50 * 0.04 = 2. The box may trail by up to 0.2, since only
            // friction brings it up to speed.
            Assert.InRange(box.Position.X - start, 1.8f, 2.05f);
            Assert.InRange(box.Velocity.X, 1.8f, 2.2f);
            Assert.InRange(box.Position.Y, 0.98f, 1.01f);
        }

        [Fact]
        public void PoseWritesTeleportADynamicBodyAndMoveAKinematicOneWithinTheNextStep()
        {
            var dyn = Make.Dynamic(Make.Box("Dyn", new Vector3(0, 0, 0), Vector3.One));
            dyn.UseGravity = false;
            dyn.Velocity = new Vector3(1, 0, 0);
            dyn.Position = new Vector3(0, 5, 0);
            Assert.Equal(new Vector3(0, 5, 0), dyn.Transform.Position);
            Frames(1);
            // The teleport keeps the velocity, so the step goes on from the new place: 0 + 1 *
            // 0.02 along x.
            Assert.Equal(new Vector3(0.02f, 5, 0), dyn.Position);
            Assert.Equal(1f, dyn.Velocity.X);

            var kin = Make.Dynamic(Make.Box("Kin", new Vector3(10, 0, 0), Vector3.One));
            kin.IsKinematic = true;
            Frames(1);
            kin.Position = new Vector3(11, 0, 0);
            kin.Rotation = StageMath.Euler(0, 0, 90);
            // For a kinematic body the write is a target: the body reports it at once, while the
            // transform stays at the old pose until the step runs.
            Assert.Equal(new Vector3(11, 0, 0), kin.Position);
            Assert.Equal(new Vector3(10, 0, 0), kin.Transform.Position);
            Frames(1);
            Assert.Equal(new Vector3(11, 0, 0), kin.Transform.Position);
            // Velocity is the distance to the target over the step: 1 / 0.02 = 50, and a quarter
            // turn gives about 78.5 radians per second.
            Assert.Equal(50f, kin.Velocity.X, 3);
            Assert.Equal(MathF.PI / 2 / 0.02f, kin.AngularVelocity.Z, 1);
            Frames(1);
            // With no new target the derived velocity falls back to zero in the next step, so the
            // body does not drift on.
            Assert.Equal(Vector3.Zero, kin.Velocity);

            // A kinematic body moved by its transform pushes what is in the way within that step.
            var pushed = Make.Dynamic(Make.Box("Pushed", new Vector3(12.2f, 0, 0), Vector3.One));
            pushed.UseGravity = false;
            Frames(1);
            // The gap between the boxes is 0.2 and the move is 0.5, so the kinematic box ends 0.3
            // inside the other's starting place and has to drive it away.
            kin.Transform.Position = new Vector3(11.5f, 0, 0);
            kin.Transform.Rotation = Quaternion.Identity;
            Frames(1);
            Assert.True(pushed.Velocity.X > 5, $"{pushed.Velocity}");
        }

        [Fact]
        public void ADynamicBodyUnderAMovingTransformIsCarriedAndATransformWriteIsSeen()
        {
            var carrier = new SceneObject("Carrier");
            var box = Make.Box("Box", new Vector3(0, 0, 0), Vector3.One);
            var body = Make.Dynamic(box);
            body.UseGravity = false;
            box.Transform.SetParent(carrier.Transform, true);
            Frames(1);
            carrier.Transform.Position = new Vector3(3, 0, 0);
            Frames(1);
            Assert.Equal(3f, body.Position.X, 4);
            // A local position still at 0 shows that the body took over the carried pose. Had the
            // step written the old world pose back, the local x would be -3.
            Assert.Equal(0f, box.Transform.LocalPosition.X, 4);
            // A direct write to the child's transform, with the carrier still at x = 3, must reach
            // the body as well; without gravity the height stays at 7.
            box.Transform.Position = new Vector3(0, 7, 0);
            Frames(1);
            Assert.Equal(7f, body.Position.Y, 4);
        }
    }
}
