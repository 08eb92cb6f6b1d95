/*
 * Runs hinge chains, single hinges, springs, a character joint and a ragdoll for many steps and
 * checks that they stay joined, keep to their limits and settle. Chain builds the four-link
 * scenes; Energy and WorstGap turn the bodies and joints into one number that a test can follow
 * while it steps with Frames. Tests place bodies before adding joints, because a joint takes its
 * reference pose, and by default its connected anchor, from where the bodies are. Expected values
 * rest on a gravity of 21 unless a test sets it to zero.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Stage.Tests.Physics;
using Xunit;

namespace Stage.Tests.Physics.Joints
{
    public class ChainAndRagdollTests : WorldTest
    {
        /// <summary>
        /// Sums the energy of motion, of turning and of height. Height counts as -m g.p, so mass 1
        /// at y = 10 under a gravity of 21 downward holds 210. Springs are not counted, and the
        /// bodies need an inertia that can be inverted.
        /// </summary>
        private static double Energy(IReadOnlyList<Body> bodies)
        {
            double e = 0;
            var g = Stage.Physics.Gravity;
            foreach (var b in bodies)
            {
                var inertia = b.InvInertiaLocal.Inverse();
                // The inertia is stated in the body's own axes, so the angular velocity is turned
                // into them first; mixing the two frames would make the energy change with the
                // pose.
                var wl = Vector3.Transform(b.AngularVelocity, Quaternion.Inverse(b.Rotation));
                e += 0.5f * b.Mass * b.Velocity.LengthSquared() + 0.5f * Vector3.Dot(wl, inertia.Transform(wl))
                    - b.Mass * Vector3.Dot(g, b.WorldCenterOfMass);
            }
            return e;
        }

        /// <summary>
        /// Returns the largest distance between a joint's two anchor points in the world. Zero
        /// means closed, and an empty sequence also gives zero.
        /// </summary>
        private static float WorstGap(IEnumerable<Joint> joints)
        {
            float worst = 0;
            foreach (var j in joints) worst = MathF.Max(worst, Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor));
            return worst;
        }

        /// <summary>Four bars of 1 x 0.2 hung end to end from a hinge at (0, 10, 0), turning about z.</summary>
        private static (List<Body> links, List<HingeJoint> hinges) Chain(float startDegrees, float angularDrag, float lastMass = 1f)
        {
            var links = new List<Body>();
            var hinges = new List<HingeJoint>();
            // Direction from the hinge down the chain: 0 degrees gives (0, -1, 0), straight down,
            // and 90 gives (1, 0, 0), level. The rotation below turns a box's local -y onto the
            // same direction, so boxes and chain line up.
            var dir = new Vector3(MathF.Sin(startDegrees * MathF.PI / 180f), -MathF.Cos(startDegrees * MathF.PI / 180f), 0);
            var rot = StageMath.Euler(0, 0, startDegrees);
            var top = new Vector3(0, 10, 0);
            Body? previous = null;
            for (int i = 0; i < 4; i++)
            {
                // Centres lie 0.5, 1.5, 2.5 and 3.5 along the chain, so the top of one link meets
                // the bottom of the one before.
                var box = Make.Box($"Link{i}", top + dir * (i + 0.5f), new Vector3(0.2f, 1f, 0.2f), rot);
                var body = Make.Dynamic(box, i == 3 ? lastMass : 1f);
                body.AngularDrag = angularDrag;
                var hinge = box.SceneObject.AddComponent<HingeJoint>();
                hinge.Axis = new Vector3(0, 0, 1);
                hinge.Anchor = new Vector3(0, 0.5f, 0);
                // The first link has no predecessor, and null ties it to the world at (0, 10, 0).
                // The others hang from the link made just before.
                hinge.ConnectedBody = previous;
                links.Add(body);
                hinges.Add(hinge);
                previous = body;
            }
            return (links, hinges);
        }

        [Fact]
        public void AFourLinkHingeChainSwingsNeverGainsEnergyAndComesToRest()
        {
            var (links, hinges) = Chain(70f, 0.6f);
            double start = Energy(links);
            double last = start, rise = 0, lowest = start;
            float worstGap = 0;
            foreach (var b in links) b.Drag = 1f;
            for (int i = 0; i < 1500; i++)
            {
                Frames(1);
                double e = Energy(links);
                // Measures the climb above the lowest energy seen so far, not above the start: 10,
                // 8, 8.1 gives a rise of 0.1 although the energy never passed 10.
                rise = Math.Max(rise, e - lowest);
                lowest = Math.Min(lowest, e);
                last = e;
                worstGap = MathF.Max(worstGap, WorstGap(hinges));
                foreach (var b in links) Assert.True(MathF.Abs(b.Transform.Position.Z) < 1e-3f);
            }
            // The chain hangs straight down again, still, in its plane, with every hinge closed.
            // The step's own integration lets the energy wobble a little as it swings; it never climbs back.
            Assert.True(rise < 0.01 * (start - Energy(links)), $"energy rose by {rise} above its lowest");
            Assert.True(last < start - 10f);
            for (int i = 0; i < 4; i++)
            {
                Assert.True(Vector3.Distance(links[i].Transform.Position, new Vector3(0, 9.5f - i, 0)) < 0.02f, $"{links[i].Transform.Position} {links[i].Velocity}");
                Assert.True(links[i].Velocity.Length() < 0.01f);
            }
            Assert.True(worstGap < 0.05f, $"worst gap while swinging {worstGap}");
            Assert.True(WorstGap(hinges) < 0.01f);
        }

        [Theory]
        [InlineData(20f)]
        [InlineData(0.05f)]
        public void AChainWithOneLinkTwentyTimesTheOthersHoldsTogether(float lastMass)
        {
            // Starts level, with the last link at 20 times or a twentieth of the others' mass. The
            // gap may reach 0.1 in the swing but must be under 0.01 after 1500 steps, which are 30
            // s.
            var (links, hinges) = Chain(90f, 0.6f, lastMass);
            float worst = 0;
            for (int i = 0; i < 1500; i++)
            {
                Frames(1);
                worst = MathF.Max(worst, WorstGap(hinges));
            }
            Assert.True(worst < 0.1f, $"worst gap while swinging {worst}");
            Assert.True(WorstGap(hinges) < 0.01f, $"gap {WorstGap(hinges)}");
        }

        [Fact]
        public void AChainWithoutDragKeepsSwingingAndNeverGainsEnergy()
        {
            var (links, hinges) = Chain(90f, 0f);
            double start = Energy(links), highest = start;
            for (int i = 0; i < 1500; i++)
            {
                Frames(1);
                highest = Math.Max(highest, Energy(links));
            }
            Assert.True(highest <= start + 0.05, $"energy {start} rose to {highest}");
            // The product is 168, what four unit masses lose between level and hanging: 4 x 21 x
            // 10 = 840 against 21 x (9.5 + 8.5 + 7.5 + 6.5) = 672. A chain at rest would sit on
            // that floor.
            Assert.True(Energy(links) > start - 0.5 * 4 * 21 * 4, "it is still swinging, not stopped by the solver");
            Assert.True(WorstGap(hinges) < 0.05f);
        }

        [Fact]
        public void HingeLimitsMotorAndSpringActAboutTheAxis()
        {
            Stage.Physics.Gravity = Vector3.Zero;
            var door = Make.Dynamic(Make.Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f)), 5f);
            var hinge = door.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = new Vector3(0, 1, 0);
            // The anchor is the door's left edge, at (0, 1, 0) in the world, so the door swings
            // about its side and not its centre.
            hinge.Anchor = new Vector3(-0.5f, 0, 0);
            hinge.UseLimits = true;
            hinge.Limits = new JointLimits(-30, 45);
            hinge.UseMotor = true;
            hinge.Motor = new JointMotor(90, 200);
            // Half a second at 90 degrees per second covers at most about 45 degrees, so the speed
            // is read just before the upper limit stops the door.
            Frames(25);
            Assert.InRange(hinge.Velocity, 85f, 95f);
            Frames(50);
            Assert.InRange(hinge.Angle, 43f, 46f);
            hinge.Motor = new JointMotor(-400, 500);
            Frames(50);
            Assert.InRange(hinge.Angle, -31f, -28f);

            hinge.UseMotor = false;
            // The spring's target of 120 degrees lies outside the old range of -30 to 45, so the
            // limits have to go before it can be reached.
            hinge.UseLimits = false;
            hinge.UseSpring = true;
            hinge.Spring = new JointSpring(200, 30, 120);
            Frames(250);
            Assert.InRange(hinge.Angle, 118f, 122f);
            // Only the turn about y: the hinge edge stays on the axis, the door upright.
            Assert.True(WorstGap(new[] { hinge }) < 0.01f);
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, door.Rotation), Vector3.UnitY) > 0.9999f);
        }

        [Fact]
        public void AHingeConnectedAtRunTimeHoldsUnderGravity()
        {
            var anchor = Make.Dynamic(Make.Box("Anchor", new Vector3(0, 5, 0), Vector3.One), 10f);
            anchor.IsKinematic = true;
            var arm = Make.Dynamic(Make.Box("Arm", new Vector3(1.5f, 5, 0), new Vector3(2, 0.2f, 0.2f)), 1f);
            var hinge = arm.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = new Vector3(0, 0, 1);
            hinge.Anchor = new Vector3(-1, 0, 0);
            // Without a connected body the hinge holds to the world: the arm swings down about its left end.
            Frames(10);
            Assert.True(arm.Transform.Position.Y < 4.9f, $"{arm.Transform.Position}");
            Assert.True(WorstGap(new[] { hinge }) < 0.01f);
            // The arm has already swung, and the connected anchor is taken from the poses at this
            // moment. Raising the anchor body by 1 then lifts the hinge point with it.
            hinge.ConnectedBody = anchor;
            anchor.MovePosition(new Vector3(0, 6, 0));
            arm.AngularDrag = 3;
            Frames(300);
            Assert.True(WorstGap(new[] { hinge }) < 0.01f);
            // Hanging straight down from the new anchor point.
            Assert.True(arm.Transform.Position.Y < hinge.WorldConnectedAnchor.Y - 0.9f);
        }

        [Fact]
        public void ASpringJointsMinimumDistanceWrittenAtRunTimeLatchesTheCap()
        {
            // A button cap on a stiff spring to the world, free to move up and down only.
            var cap = Make.Dynamic(Make.Box("Cap", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1)), 1f);
            cap.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ;
            var spring = cap.SceneObject.AddComponent<SpringJoint>();
            spring.Spring = 2000;
            spring.Damper = 40;
            spring.Tolerance = 0.005f;
            Frames(50);
            // Sagging by weight over stiffness beyond the tolerance: 21 / 2000 + 0.005.
            Assert.InRange(cap.Transform.Position.Y, 0.98f, 0.995f);

            // Already sagging below its anchor, the cap is driven further down, toward 1 - 0.2 =
            // 0.8, and not up to 1.2.
            spring.MinDistance = 0.2f;
            Frames(50);
            Assert.InRange(cap.Transform.Position.Y, 0.78f, 0.81f);
            Assert.InRange(spring.CurrentDistance, 0.19f, 0.22f);

            spring.MinDistance = 0;
            Frames(50);
            Assert.InRange(cap.Transform.Position.Y, 0.98f, 0.995f);

            spring.MaxDistance = 0.5f;
            // An impulse of 200 on a mass of 1 adds 200 units per second, or 4 units per step if
            // nothing held the cap.
            cap.AddForce(new Vector3(0, -200, 0), ForceMode.Impulse);
            // Thrown far past the range; the spring has it back within four steps (a quarter of its period each way).
            Frames(2);
            Assert.True(cap.Transform.Position.Y < 0.6f);
            Frames(100);
            // Free between 0 and 0.5: it rests at the far end, plus the sag.
            Assert.InRange(cap.Transform.Position.Y, 0.48f, 0.5f);
        }

        [Fact]
        public void ASpringToAnotherBodyCarriesItsWeightWithinTheMaximumDistance()
        {
            var hook = Make.Dynamic(Make.Box("Hook", new Vector3(0, 6, 0), new Vector3(0.2f, 0.2f, 0.2f)), 1f);
            hook.IsKinematic = true;
            var weight = Make.Dynamic(Make.Box("Weight", new Vector3(0, 5.5f, 0), new Vector3(0.4f, 0.4f, 0.4f)), 2f);
            weight.Constraints = BodyConstraints.FreezeRotation;
            var spring = weight.SceneObject.AddComponent<SpringJoint>();
            // With this off, the anchor written below stands and is the hook's centre. Left on, it
            // would be taken from the poses, half a unit lower, and the expected height would be
            // wrong.
            spring.AutoConfigureConnectedAnchor = false;
            spring.ConnectedBody = hook;
            spring.ConnectedAnchor = Vector3.Zero;
            spring.Spring = 4000;
            spring.Damper = 100;
            spring.MaxDistance = 1f;
            spring.Tolerance = 0;
            Frames(100);
            // Hanging 1 below the hook plus the sag of 2 x 21 / 4000.
            Assert.InRange(weight.Transform.Position.Y, 4.985f, 4.995f);
            for (int i = 1; i <= 50; i++)
            {
                // The hook climbs 0.04 per step, 2 in all, and the weight must end exactly that
                // much higher, with the same sag.
                hook.MovePosition(new Vector3(0, 6 + i * 0.04f, 0));
                Frames(1);
            }
            Frames(100);
            Assert.InRange(weight.Transform.Position.Y, 6.985f, 6.995f);
        }

        [Fact]
        public void ACharacterJointKeepsTwistAndSwingWithinItsLimits()
        {
            Stage.Physics.Gravity = Vector3.Zero;
            var limb = Make.Dynamic(Make.Box("Limb", new Vector3(0, 4, 0), new Vector3(0.3f, 1, 0.3f)), 1f);
            var joint = limb.SceneObject.AddComponent<CharacterJoint>();
            // Twist runs about y, the limb's long axis, and the first swing about x, which leaves
            // z for the second swing.
            joint.Axis = new Vector3(0, 1, 0);
            joint.SwingAxis = new Vector3(1, 0, 0);
            joint.Anchor = new Vector3(0, 0.5f, 0);
            joint.LowTwistLimit = new JointLimit(-10);
            joint.HighTwistLimit = new JointLimit(30);
            joint.Swing1Limit = new JointLimit(20);
            joint.Swing2Limit = new JointLimit(50);

            // Applies the torque afresh before each of 80 steps, so the limb is still being
            // pressed against its limit when the angle is read.
            void Push(Vector3 torque)
            {
                for (int i = 0; i < 80; i++)
                {
                    limb.AddTorque(torque);
                    Frames(1);
                }
            }

            // Signed degrees by which the limb has carried the probe round the axis. The probe has
            // to be perpendicular to the axis, as in the calls below.
            float AngleAbout(Vector3 axis, Vector3 probe)
                => StageMath.SignedAngle(probe, Vector3.Transform(probe, limb.Rotation), axis);

            Push(new Vector3(0, 3, 0));
            Assert.InRange(AngleAbout(Vector3.UnitY, Vector3.UnitX), 28f, 31f);
            Push(new Vector3(0, -3, 0));
            Assert.InRange(AngleAbout(Vector3.UnitY, Vector3.UnitX), -11f, -8f);
            // Clears the spin left by the last push, so that it does not carry over into the next
            // measurement.
            limb.AngularVelocity = Vector3.Zero;
            Push(new Vector3(3, 0, 0));
            Assert.InRange(AngleAbout(Vector3.UnitX, Vector3.UnitY), 18f, 21f);
            limb.AngularVelocity = Vector3.Zero;
            Push(new Vector3(0, 0, -3));
            // The push is negative about z, so the size of the angle is compared with the limit of
            // 50.
            float swing2 = MathF.Abs(AngleAbout(Vector3.UnitZ, Vector3.UnitY));
            Assert.True(swing2 < 51f && swing2 > 40f, $"{swing2}");
            Assert.True(WorstGap(new[] { joint }) < 0.01f);
        }
    
        [Theory]
        [InlineData(25f, 10f)]
        [InlineData(70f, 30f)]
        [InlineData(180f, 90f)]
        public void ARagdollOfTenBodiesFallsAndSettlesOnTheGround(float tiltZ, float tiltX)
        {
            Make.Ground();
            var doll = new Ragdoll(new Vector3(0, 3, 0), StageMath.Euler(tiltX, 0, tiltZ));
            doll.Bodies[1].AngularVelocity = new Vector3(2, 5, 3);
            Frames(750);

            foreach (var b in doll.Bodies)
            {
                Assert.True(b.Velocity.Length() < 0.1f && b.AngularVelocity.Length() < 0.2f, $"{b.SceneObject.Name} still moving: {b.Velocity} {b.AngularVelocity}");
                Assert.True(b.Transform.Position.Y > 0 && b.Transform.Position.Y < 1.5f, $"{b.SceneObject.Name} at {b.Transform.Position}");
            }
            Assert.True(WorstGap(doll.Joints) < 0.01f, $"gap {WorstGap(doll.Joints)}");
            // The speed check alone would let a body at 0.09 units per second drift 0.18 in the
            // next 100 steps; comparing positions holds the creep under 0.01.
            var before = new List<Vector3>();
            foreach (var b in doll.Bodies) before.Add(b.Transform.Position);
            Frames(100);
            for (int i = 0; i < doll.Bodies.Count; i++)
                Assert.True(Vector3.Distance(before[i], doll.Bodies[i].Transform.Position) < 0.01f, $"{doll.Bodies[i].SceneObject.Name} crept");
        }
    }
}
