/*
 * Checks ConfigurableJoint, with HingeJoint and FixedJoint where they share its behaviour: drives,
 * limits, anchor capture, collision filtering and remapping of references. The first tests steer a
 * HammerRig: Drive attaches an AimDriver to the head, the test gives it a fixed AimPoint or a Path
 * by step number, and Frames lets the head follow, with LastOffset as the offset it is measured
 * against. The other tests build one or two boxes with Make and join them directly. Poses matter
 * when a joint is connected, since the anchors and the reference rotation come from them.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Stage.Tests.Physics;
using Xunit;

namespace Stage.Tests.Physics.Joints
{
    public class ConfigurableJointTests : WorldTest
    {
        /// <summary>
        /// Puts the driver on the hammer head and hands it the rig before any step runs. The caller
        /// still has to set AimPoint or Path on the returned driver.
        /// </summary>
        private static AimDriver Drive(HammerRig rig)
        {
            var driver = rig.Head.SceneObject.AddComponent<AimDriver>();
            driver.Rig = rig;
            return driver;
        }

        [Theory]
        [InlineData(0f, 1.5f)]
        [InlineData(45f, 1.5f)]
        [InlineData(90f, 1.5f)]
        [InlineData(135f, 2f)]
        [InlineData(180f, 1f)]
        [InlineData(225f, 1.5f)]
        [InlineData(270f, 1.5f)]
        [InlineData(315f, 0.5f)]
        [InlineData(30f, 6f)] // beyond reach: the head stops at the largest reach
        [InlineData(200f, 0.1f)] // inside the least reach: raised to it
        public void TheHammerHeadComesToRestAtThePivotPlusTheOffset(float degrees, float distance)
        {
            var rig = new HammerRig(new Vector3(0, 5, 0));
            var driver = Drive(rig);
            float a = degrees * MathF.PI / 180f;
            // Angles run anticlockwise from +x: 90 degrees at 1.5 aims 1.5 straight above the
            // pivot.
            driver.AimPoint = rig.Pivot + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * distance;

            Frames(200);

            var o = rig.LastOffset;
            // The aim may lie outside the ring the head can reach, so the expected length is
            // clamped: a distance of 6 becomes MaxRadius and 0.1 becomes MinRadius. The head is
            // then held to the clamped offset and not to the aim point.
            float reach = Math.Clamp(distance, HammerRig.MinRadius, HammerRig.MaxRadius);
            Assert.Equal(reach, o.Length(), 3);
            var head = rig.HeadPosition;
            Assert.True(Vector3.Distance(head, rig.Pivot + o) < 0.03f, $"head {head}, wanted {rig.Pivot + o}");
            // The handle points back at the pivot: the hammer's up is -unit(O).
            var up = Vector3.Transform(Vector3.UnitY, rig.Head.Transform.Rotation);
            Assert.True(Vector3.Dot(up, -Vector3.Normalize(o)) > 0.999f, $"up {up}");
            Assert.True(rig.Hammer.Velocity.Length() < 0.05f);
        }

        [Fact]
        public void TheDriveFollowsATargetMovedEveryStepSmoothly()
        {
            var rig = new HammerRig(new Vector3(0, 5, 0));
            var driver = Drive(rig);
            // Half a turn per second around the ring at radius 1.5, after a second of settling at angle 0.
            driver.Path = step =>
            {
                // Time stays at 0 through step 50, which leaves the head a second to settle, then
                // grows by 0.02 per step: step 100 gives t = 1 and an angle of pi.
                float t = MathF.Max(0, (step - 50) * 0.02f);
                float a = MathF.PI * t;
                return rig.Pivot + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.5f;
            };
            Frames(50);
            var last = rig.HeadPosition;
            float lastAngle = MathF.Atan2(last.Y - rig.Pivot.Y, last.X - rig.Pivot.X);
            float maxJump = 0, maxLag = 0, unwound = 0;
            for (int i = 0; i < 150; i++)
            {
                Frames(1);
                var head = rig.HeadPosition;
                maxJump = MathF.Max(maxJump, Vector3.Distance(head, last));
                var rel = head - rig.Pivot;
                float angle = MathF.Atan2(rel.Y, rel.X);
                float delta = angle - lastAngle;
                // Atan2 jumps by a full turn at the -x axis. Going from 3.1 to -3.1 gives -6.2,
                // which becomes a forward turn of about 0.08; without this the check below would
                // take it for turning back.
                if (delta > MathF.PI) delta -= 2 * MathF.PI;
                if (delta < -MathF.PI) delta += 2 * MathF.PI;
                // Never turns back and never jumps ahead.
                Assert.True(delta > -1e-3f, $"step {i}: turned back by {delta}");
                unwound += delta;
                // The first 51 steps are left out, so the lag from starting at rest does not
                // count.
                if (i > 50) maxLag = MathF.Max(maxLag, Vector3.Distance(head, rig.Pivot + rig.LastOffset));
                last = head;
                lastAngle = angle;
            }
            // 1.5 units x pi rad/s x 0.02 s = 0.094 per step on the ring.
            Assert.True(maxJump < 0.2f, $"largest step {maxJump}");
            Assert.True(maxLag < 1.2f, $"largest lag {maxLag}");
            // The target turns about 3 pi, or 9.4 rad, in these 150 steps; the bound asks for
            // clear progress and not for full pursuit.
            Assert.True(unwound > 2.2f, $"turned {unwound} rad");
        }

        /// <summary>Flicks the body toward the swing's start when the hammer meets the ground after a wide swing.</summary>
        public sealed class Flick : Script
        {
            public Body? Target;
            public Vector3 Impulse;
            public int Flicks;
            /// <summary>
            /// Gate set by the test once the hammer has settled, so that earlier ground contacts do
            /// nothing, and cleared by the first contact that counts.
            /// </summary>
            public bool Armed;

            protected override void OnContactBegin(Contact contact)
            {
                if (!Armed || Target is null || contact.Other.SceneObject.Name != "Ground") return;
                // Disarmed before the push, so a hammer that bounces and lands again adds no
                // second impulse; the test expects exactly one.
                Armed = false;
                Flicks++;
                Target.AddForce(Impulse, ForceMode.Impulse);
            }
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AFastSwingEndingOnTheGroundFlicksTheBodyForward(bool flick)
        {
            Make.Ground();
            var rig = new HammerRig(new Vector3(0, 1.5f, 0), freezeBody: false, drop: 0.5f);
            var driver = Drive(rig);
            var handler = rig.Head.SceneObject.AddComponent<Flick>();
            // The script listens on the head, where the contact happens, but pushes the rig's
            // body.
            handler.Target = rig.Body;
            // Start up and to the right (80 degrees), sweep 160 degrees in 0.2 s to the ground behind (240 degrees).
            const float start = 80f, sweep = 160f;
            driver.Path = step =>
            {
                // Runs from 0 at step 60 to 1 at step 70 and is clamped outside: step 65 gives
                // 0.5, an angle of 160 degrees.
                float t = Math.Clamp((step - 60) / 10f, 0, 1);
                float a = (start + sweep * t) * MathF.PI / 180f;
                return rig.Pivot + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 2f;
            };
            Frames(60);
            float x0 = rig.Body.Transform.Position.X;
            float s = start * MathF.PI / 180f;
            // Points along the swing's start at 80 degrees: about (35, 197), mostly upward with a
            // smaller part forward. The forward part is what the distance moved along x depends
            // on.
            handler.Impulse = new Vector3(MathF.Cos(s), MathF.Sin(s), 0) * 200f;
            handler.Armed = flick;
            Frames(60);

            float moved = rig.Body.Transform.Position.X - x0;
            if (flick)
            {
                Assert.Equal(1, handler.Flicks);
                Assert.True(moved > 0.3f, $"moved {moved}");
            }
            else Assert.True(moved < 0.3f, $"moved {moved} without a flick"); // the swing alone vaults it backward
            // The hammer is still held to the body.
            Assert.True(Vector3.Distance(rig.HeadPosition, rig.Pivot) < HammerRig.MaxRadius + 0.5f);
        }

        [Theory]
        [InlineData(1f, 20f)]
        [InlineData(20f, 1f)]
        public void ABallJointSpunAt80UnitsPerSecondSettlesOnItsAnchor(float ownerMass, float connectedMass)
        {
            Make.Ground();
            var heavy = Make.Dynamic(Make.Box("Base", new Vector3(0, 0.5f, 0), Vector3.One), connectedMass);
            var light = Make.Dynamic(Make.Box("Arm", new Vector3(1.5f, 0.5f, 0), new Vector3(0.4f, 0.4f, 0.4f)), ownerMass);
            var joint = light.SceneObject.AddComponent<ConfigurableJoint>();
            // The anchor lies 1.5 to the left of the arm, at (0, 0.5, 0), which is the centre of
            // the base.
            joint.Anchor = new Vector3(-1.5f, 0, 0);
            joint.ConnectedBody = heavy;
            joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
            // At a radius of 1.5 this is about 53 rad/s, or 61 degrees of turn in a single step,
            // so the joint has to correct for a strongly curved path.
            light.Velocity = new Vector3(0, 80, 0);

            // While it spins (and, for the heavy arm, flies off with the light base in tow) the gap stays small.
            float worst = 0;
            for (int i = 0; i < 50; i++)
            {
                Frames(1);
                worst = MathF.Max(worst, Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor));
            }
            // Twenty seconds for the pair to lose its speed before the tight gap of 0.01 is asked
            // for.
            Frames(1000);

            float gap = Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor);
            Assert.True(gap < 0.01f, $"settled gap {gap} (worst while spinning {worst})");
            Assert.True(worst < 0.05f, $"worst gap while spinning {worst}");
            Assert.True(light.Velocity.Length() < 0.1f && heavy.Velocity.Length() < 0.1f);
        }

        [Fact]
        public void JointFrameLimitsHoldTwistSwingAndDistance()
        {
            var owner = Make.Dynamic(Make.Box("Owner", new Vector3(0, 5, 0), Vector3.One), 1f);
            owner.UseGravity = false;
            var joint = owner.SceneObject.AddComponent<ConfigurableJoint>();
            // The joint's x along world z; y along world y.
            joint.Axis = new Vector3(0, 0, 1);
            joint.SecondaryAxis = new Vector3(0, 1, 0);
            joint.AngularXMotion = JointMotion.Limited;
            joint.LowAngularXLimit = new JointLimit(-20);
            joint.HighAngularXLimit = new JointLimit(40);
            joint.AngularYMotion = JointMotion.Locked;
            joint.AngularZMotion = JointMotion.Locked;
            // Linear: x (world z) locked, y and z (world y and -x) within 0.5 of the anchor.
            joint.XMotion = JointMotion.Locked;
            joint.YMotion = joint.ZMotion = JointMotion.Limited;
            // One limit serves both free directions, so the anchor may move 0.5 from its start in
            // the plane of world x and y.
            joint.LinearLimit = new JointLimit(0.5f);

            // Spin both ways about world z and push along world x: twist stops at the limits, the anchor at 0.5.
            for (int i = 0; i < 100; i++)
            {
                // Torque and force are applied again before every step, so the box is leaning on
                // both limits when it is measured.
                owner.AddTorque(new Vector3(0, 0, 30));
                owner.AddForce(new Vector3(30, 0, 0));
                Frames(1);
            }
            // Shows the twist as the signed turn of the box's x axis about world z, which is the
            // joint's x axis.
            float twist = StageMath.SignedAngle(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, owner.Transform.Rotation), Vector3.UnitZ);
            Assert.InRange(twist, 38f, 41f);
            Assert.InRange(owner.Transform.Position.X, 0.48f, 0.51f);
            for (int i = 0; i < 100; i++)
            {
                owner.AddTorque(new Vector3(0, 0, -30));
                Frames(1);
            }
            twist = StageMath.SignedAngle(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, owner.Transform.Rotation), Vector3.UnitZ);
            Assert.InRange(twist, -21f, -18f);
            // World y was free within 0.5, but nothing pushed along it, so it must not have moved;
            // z is locked and held more tightly.
            Assert.Equal(5f, owner.Transform.Position.Y, 2);
            Assert.Equal(0f, owner.Transform.Position.Z, 3);
        }

        [Fact]
        public void TheConnectedAnchorIsConfiguredFromThePosesAtCapture()
        {
            var a = Make.Dynamic(Make.Box("A", new Vector3(1, 2, 0), Vector3.One));
            var b = Make.Dynamic(Make.Box("B", new Vector3(4, 2, 0), Vector3.One));
            // B is turned before it is connected, since the connected anchor is expressed in the
            // frame B has at that moment.
            b.Transform.Rotation = StageMath.Euler(0, 0, 90);
            var joint = a.SceneObject.AddComponent<ConfigurableJoint>();
            joint.Anchor = new Vector3(1, 0, 0);
            Assert.Equal(new Vector3(2, 2, 0), joint.ConnectedAnchor); // the world, before a body is connected
            // The anchor is at (2, 2, 0) in the world, which is (-2, 0, 0) from B's centre.
            // Turning that back by 90 degrees about z gives (0, 2, 0) in B's own frame.
            joint.ConnectedBody = b;
            // (2, 2, 0) seen from B, turned 90 degrees about z: -2 along B's y.
            Assert.True(StageMath.Approximately(joint.ConnectedAnchor, new Vector3(0, 2, 0)), $"{joint.ConnectedAnchor}");
            // From here a change of Anchor leaves the connected anchor as it was, which the
            // repeated comparison shows.
            joint.AutoConfigureConnectedAnchor = false;
            joint.Anchor = new Vector3(0.5f, 0, 0);
            Assert.True(StageMath.Approximately(joint.ConnectedAnchor, new Vector3(0, 2, 0)));
        }

        [Fact]
        public void SettingTheAnchorMovesTheConnectedAnchorAndKeepsTheCapturedRotation()
        {
            var a = Make.Dynamic(Make.Box("A", new Vector3(1, 2, 0), Vector3.One));
            var b = Make.Dynamic(Make.Box("B", new Vector3(4, 2, 0), Vector3.One));
            a.UseGravity = b.UseGravity = false;
            var hinge = a.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitZ;
            hinge.ConnectedBody = b;
            // Turned after the joint was connected, so the hinge reads 30 degrees against the
            // rotation captured then.
            a.Rotation = StageMath.Euler(0, 0, 30);
            Assert.Equal(30f, hinge.Angle, 2);

            // Moving the anchor works out the connected anchor again from the present poses but
            // keeps the reference rotation. If that were captured again too, the angle would drop
            // to 0.
            hinge.Anchor = new Vector3(0.5f, 0, 0);
            Assert.Equal(30f, hinge.Angle, 2);
            // The new anchor goes through A's turned pose into the world and from there into B's
            // frame, which is where the joint keeps its connected anchor.
            var expected = b.Transform.InverseTransformPoint(a.Transform.TransformPoint(new Vector3(0.5f, 0, 0)));
            Assert.True(StageMath.Approximately(hinge.ConnectedAnchor, expected), $"{hinge.ConnectedAnchor}");
        }

        [Fact]
        public void JointedBodiesCollideOnlyWhenTheJointEnablesIt()
        {
            var a = Make.Dynamic(Make.Box("A", new Vector3(0, 5, 0), Vector3.One));
            var b = Make.Dynamic(Make.Box("B", new Vector3(0.5f, 5, 0), Vector3.One));
            a.UseGravity = b.UseGravity = false;
            var joint = a.SceneObject.AddComponent<ConfigurableJoint>();
            // The unit boxes overlap by half with their centres 0.5 apart. While the joint keeps
            // them from colliding, nothing pushes them and the distance holds.
            joint.ConnectedBody = b;

            Frames(20);
            Assert.Equal(0.5f, b.Transform.Position.X - a.Transform.Position.X, 3);

            joint.EnableCollision = true;
            Frames(40);
            // Once they collide, contact drives the centres toward 1, the sum of their half
            // widths; 0.95 leaves room for a little overlap.
            Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.95f);

            // A second joint that keeps collision off wins; destroying it lets them meet again.
            a.Velocity = new Vector3(2, 0, 0);
            var second = a.SceneObject.AddComponent<FixedJoint>();
            second.ConnectedBody = b;
            // One step runs with both joints in place before the second is destroyed.
            Frames(1);
            StageObject.Destroy(second);
            // Ten units per second for 30 steps is 6 units of travel, enough to carry A past B if
            // the pair were still being ignored.
            a.Velocity = new Vector3(10, 0, 0);
            b.Velocity = Vector3.Zero;
            Frames(30);
            Assert.True(b.Transform.Position.X > a.Transform.Position.X + 0.9f);
        }

        [Fact]
        public void AFixedJointKeepsItsPoseThroughAFallAndABounce()
        {
            Make.Ground();
            var a = Make.Dynamic(Make.Box("A", new Vector3(0, 4, 0), Vector3.One), 20f);
            var b = Make.Dynamic(Make.Box("B", new Vector3(1.2f, 4.6f, 0), new Vector3(0.5f, 0.5f, 0.5f)), 1f);
            b.Transform.Rotation = StageMath.Euler(0, 0, 30);
            var joint = b.SceneObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = a;
            // B's rotation as seen from A. It stays the same however the pair tumbles together, so
            // the later angle measures slip in the joint alone.
            var relative = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
            a.AngularVelocity = new Vector3(0, 3, 5);

            Frames(300);

            Assert.True(Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor) < 0.01f);
            var now = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
            Assert.True(StageMath.Angle(relative, now) < 1f, $"{StageMath.Angle(relative, now)} degrees");
            // Confirms that the pair really came down from y = 4, since a joint that never moved
            // would pass the checks above.
            Assert.True(a.Transform.Position.Y < 1.5f);
        }

        [Fact]
        public void AJointToTheWorldHoldsTheBodyAndWritingTargetsMovesIt()
        {
            var body = Make.Dynamic(Make.Box("B", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f)));
            var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
            // No body is connected, so these drives hold the box to the world. They give way under
            // weight: for a mass of 1 the sag is 21 / 5000, about 0.004, inside the 0.01 allowed.
            joint.XDrive = joint.YDrive = joint.ZDrive = new JointDrive(5000, 100);
            joint.SlerpDrive = new JointDrive(500, 20);
            Frames(50);
            Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(0, 3, 0)) < 0.01f);

            var q = StageMath.Euler(0, 0, 60);
            // The target is the inverse of the turn the body should make.
            joint.TargetRotation = Quaternion.Inverse(q);
            // The wanted shift of (1, 0, 0) is seen from the turned body and negated: turning it
            // back by 60 degrees gives (0.5, -0.87, 0), so the target is (-0.5, 0.87, 0).
            joint.TargetPosition = -Vector3.Transform(new Vector3(1, 0, 0), Quaternion.Inverse(q));
            Frames(100);
            Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(1, 3, 0)) < 0.01f, $"{body.Transform.Position}");
            Assert.True(StageMath.Angle(body.Transform.Rotation, q) < 0.5f);
            // A NaN coordinate and a negative first drive value are refused on assignment, before
            // a step could use them.
            Assert.Throws<ArgumentOutOfRangeException>(() => joint.TargetPosition = new Vector3(float.NaN, 0, 0));
            Assert.Throws<ArgumentOutOfRangeException>(() => joint.XDrive = new JointDrive(-1, 0));
        }
    
        [Fact]
        public void RemappingReferencesRepointsTheConnectedBodyAndItsCollisionFilter()
        {
            var a = Make.Dynamic(Make.Box("A", new Vector3(0, 5, 0), Vector3.One));
            var original = Make.Dynamic(Make.Box("Original", new Vector3(0.5f, 5, 0), Vector3.One));
            var copy = Make.Dynamic(Make.Box("Copy", new Vector3(0.5f, 5, 0), Vector3.One));
            var outside = Make.Dynamic(Make.Box("Outside", new Vector3(9, 5, 0), Vector3.One));
            var joint = a.SceneObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = original;
            var space = World.PhysicsSpace;
            // Connecting a body enters the pair in the space's ignore list, because the joint
            // keeps collision off unless told otherwise.
            Assert.True(space.AreBodiesIgnored(a, original));

            // The callback receives the referenced body and returns the one to use instead, here
            // swapping Original for Copy.
            joint.RemapReferences(b => ReferenceEquals(b, original) ? copy : b);
            Assert.Same(copy, joint.ConnectedBody);
            Assert.True(space.AreBodiesIgnored(a, copy));
            // The old pair has to be released as well as the new one added, or A would go on
            // passing through Original with no joint between them.
            Assert.False(space.AreBodiesIgnored(a, original));

            // A body outside the copied tree maps to itself: nothing changes.
            joint.ConnectedBody = outside;
            joint.RemapReferences(b => ReferenceEquals(b, original) ? copy : b);
            Assert.Same(outside, joint.ConnectedBody);
        }
    }
}
