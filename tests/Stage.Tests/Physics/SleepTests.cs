/*
 * Checks when bodies fall asleep, what wakes them, and that sleeping leaves other motion
 * unchanged. Most tests build a small scene, call FallAsleep to step until the given bodies sleep,
 * disturb the scene, and then look at IsSleeping, positions or logged callbacks. Path instead runs
 * one fixed scene and returns a hash per step, so that runs with and without sleeping can be
 * compared. One frame is a step of 0.02 s, which the step limits and distances rely on.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>Bodies at rest fall asleep by island and wake, whole, for everything that could move them.</summary>
    public class SleepTests : WorldTest
    {
        /// <summary>
        /// The ways of disturbing the sleeping pair. A new member needs an InlineData row and an
        /// arm in the first switch, and one in the second switch if it should also move a box.
        /// </summary>
        public enum Wake
        {
            TouchedByAwakeBody,
            Force,
            Impulse,
            Torque,
            Velocity,
            AngularVelocity,
            Position,
            TransformWritten,
            Constraints,
            WakeUpCalled,
            GravityChanged,
            BaseDestroyed,
            FloorDisabled,
            FloorMoved,
            FloorIgnored,
            LayerSwitchedOff,
        }

        /// <summary>
        /// A box on a box on the floor: both fall asleep together, and each cause wakes the island (or, where the lower
        /// box goes, what rested on it) in the next step, and the boxes then move as that cause moves them.
        /// </summary>
        [Theory]
        [InlineData(Wake.TouchedByAwakeBody)]
        [InlineData(Wake.Force)]
        [InlineData(Wake.Impulse)]
        [InlineData(Wake.Torque)]
        [InlineData(Wake.Velocity)]
        [InlineData(Wake.AngularVelocity)]
        [InlineData(Wake.Position)]
        [InlineData(Wake.TransformWritten)]
        [InlineData(Wake.Constraints)]
        [InlineData(Wake.WakeUpCalled)]
        [InlineData(Wake.GravityChanged)]
        [InlineData(Wake.BaseDestroyed)]
        [InlineData(Wake.FloorDisabled)]
        [InlineData(Wake.FloorMoved)]
        [InlineData(Wake.FloorIgnored)]
        [InlineData(Wake.LayerSwitchedOff)]
        public void ASleepingIslandWakesWhole(Wake cause)
        {
            var floor = Make.Ground();
            var lower = Make.Dynamic(Make.Box("Lower", new Vector3(0, 0.5f, 0), Vector3.One));
            // Starts 0.001 above the lower box, so the two settle into contact rather than
            // starting in overlap.
            var upper = Make.Dynamic(Make.Box("Upper", new Vector3(0, 1.501f, 0), Vector3.One));
            // Keeps the upper box from tipping, leaving it free to turn about y for the torque and
            // spin causes. It also makes the later change to None a real change.
            upper.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            // Set before the boxes sleep, so that in this case moving the floor to layer 8 is the
            // only event left that can wake them.
            if (cause == Wake.LayerSwitchedOff) Stage.Physics.IgnoreLayerCollision(0, 8);
            FallAsleep(lower, upper);
            var rest = upper.Position;
            Assert.True(Stage.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit), "a cast sees a sleeping box");
            Assert.Same(upper.SceneObject, hit.Collider!.SceneObject);

            switch (cause)
            {
                // The ball's underside is 1.2 above the upper box. At 5 units/s that takes 0.24 s,
                // or 12 steps, and gravity shortens it, so the touch falls within the 12 frames
                // allowed below.
                case Wake.TouchedByAwakeBody: Make.Dynamic(Make.Sphere("Ball", new Vector3(0, 3.5f, 0), 0.3f)).Velocity = new Vector3(0, -5, 0); break;
                // With mass 1, a force of 200 over one step of 0.02 s gives 4 units/s, the same
                // push as the impulse in the next case.
                case Wake.Force: upper.AddForce(new Vector3(200, 0, 0)); break;
                case Wake.Impulse: upper.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse); break;
                case Wake.Torque: upper.AddTorque(new Vector3(0, 30, 0), ForceMode.Impulse); break;
                case Wake.Velocity: upper.Velocity = new Vector3(3, 0, 0); break;
                case Wake.AngularVelocity: upper.AngularVelocity = new Vector3(0, 6, 0); break;
                case Wake.Position: upper.Position = rest + new Vector3(0, 1, 0); break;
                case Wake.TransformWritten: upper.Transform.Position = rest + new Vector3(0, 1, 0); break;
                case Wake.Constraints: upper.Constraints = BodyConstraints.None; break;
                case Wake.WakeUpCalled: upper.WakeUp(); break;
                case Wake.GravityChanged: Stage.Physics.Gravity = new Vector3(21, 0, 0); break;
                case Wake.BaseDestroyed: StageObject.Destroy(lower.SceneObject); break;
                case Wake.FloorDisabled: floor.Enabled = false; break;
                case Wake.FloorMoved: floor.Transform.Position += new Vector3(0, -2, 0); break;
                case Wake.FloorIgnored: Stage.Physics.IgnoreCollision(floor, lower.GetComponent<BoxCollider>()!); break;
                case Wake.LayerSwitchedOff: floor.SceneObject.Layer = 8; break;
            }
            // The or-chain belongs to the pattern after "is", so an awake body is demanded here
            // only for the listed causes. The others, such as a moved floor or a written
            // transform, have until after the frames below.
            Assert.False(upper.IsSleeping && cause is Wake.Force or Wake.Impulse or Wake.Torque or Wake.Velocity or Wake.AngularVelocity
                or Wake.Position or Wake.Constraints or Wake.WakeUpCalled or Wake.GravityChanged, "a setting wakes the body at once");
            Frames(cause == Wake.TouchedByAwakeBody ? 12 : 1);
            Assert.False(upper.IsSleeping, "the upper box still sleeps");
            // After BaseDestroyed the lower box no longer exists, so only the upper one can be
            // asked.
            if (cause != Wake.BaseDestroyed) Assert.False(lower.IsSleeping, "the lower box still sleeps");

            Frames(20);
            var moved = upper.Position - rest;
            // Waking alone would not show that the cause took effect, so the motion over the
            // following 20 frames is checked too. Causes without an arm here are tested for waking
            // only.
            switch (cause)
            {
                case Wake.Force or Wake.Impulse or Wake.Velocity or Wake.GravityChanged: Assert.True(moved.X > 0.1f, $"pushed {moved}"); break;
                case Wake.Torque or Wake.AngularVelocity: Assert.True(StageMath.Angle(Quaternion.Identity, upper.Rotation) > 5f, "turned"); break;
                // The box was lifted from about 1.5 to 2.5. Below 2.2 it must have begun to fall,
                // and above 1.4 it has not sunk into the lower box.
                case Wake.Position or Wake.TransformWritten: Assert.InRange(upper.Position.Y, 1.4f, 2.2f); break;
                // With its support gone the upper box drops by about 1 to the floor, so half of
                // that is proof enough.
                case Wake.BaseDestroyed: Assert.True(moved.Y < -0.5f, $"fell {moved}"); break;
                case Wake.FloorDisabled or Wake.FloorMoved or Wake.FloorIgnored or Wake.LayerSwitchedOff:
                    // A box resting on the old floor has its centre at 0.5; below -0.5 it has
                    // dropped clean through that level.
                    Assert.True(lower.Position.Y < -0.5f, $"the lower box stayed at {lower.Position}");
                    break;
            }
        }

        /// <summary>Ten boxes dropped in a column come to rest and sleep within two seconds, and stand as they were.</summary>
        [Fact]
        public void AStackOfTenFallsAsleepWithinTwoSecondsAndStands()
        {
            Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            var boxes = new List<Body>();
            for (int i = 0; i < 10; i++) boxes.Add(Make.Dynamic(Make.Box($"Box{i}", new Vector3(0, 0.5f + 1.001f * i, 0), Vector3.One)));
            int steps = 0;
            while (!boxes.TrueForAll(b => b.IsSleeping))
            {
                Frames(1);
                // A hundred steps of 0.02 s are the two seconds allowed. The count also ends the
                // loop if the stack never settles.
                Assert.True(++steps <= 100, "the stack is still awake after 2 s");
            }
            // Ten more seconds, in which a slow creep or a needless waking would show.
            Frames(500);
            for (int i = 0; i < 10; i++)
            {
                Assert.True(boxes[i].IsSleeping, $"box {i} woke");
                var p = boxes[i].Position;
                Assert.True(MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z) < 0.01f, $"box {i} at {p}");
                // Box i has i + 1 contacts beneath it, each allowed 0.01 of overlap, and started
                // 0.001 * i above its ideal height. Box 9 may therefore lie between 9.4 and 9.509.
                Assert.InRange(p.Y, 0.5f + i - 0.01f * (i + 1), 0.5f + i + 0.001f * i);
            }
            Assert.Equal(10, Stage.Physics.Stats.SleepingBodies);
        }

        /// <summary>
        /// A ball bouncing and rolling about and a pendulum swinging, away from a pile that falls asleep: their every pose
        /// is the same to the bit with sleeping on and off.
        /// </summary>
        [Fact]
        public void SleepingNeverChangesAMovingBodysPath()
        {
            var on = Path(sleeping: true, out int asleep);
            // The pile has six boxes, so all of them must have slept; otherwise the comparison
            // would not exercise sleeping.
            Assert.True(asleep >= 6, $"only {asleep} bodies of the pile slept");
            // The second run needs a fresh world, or the first run's bodies would still be in the
            // scene and alter the paths.
            World.Create(new WorldOptions { Seed = 1 });
            var off = Path(sleeping: false, out asleep);
            Assert.Equal(0, asleep);
            Assert.Equal(off, on);
        }

        /// <summary>
        /// Builds the scene in the current world, runs 400 steps (8 s) and returns one hash per
        /// step. The out value is the number of pile boxes asleep at the end.
        /// </summary>
        private static List<ulong> Path(bool sleeping, out int asleep)
        {
            Stage.Physics.AllowSleeping = sleeping;
            Make.Ground();
            var pile = new List<Body>();
            // Three columns 1.2 apart, two boxes high. The division i / 3 is in integers and gives
            // the row: box 4 is at x = 11.2 and y = 1.51.
            for (int i = 0; i < 6; i++) pile.Add(Make.Dynamic(Make.Box($"Pile{i}", new Vector3(10 + (i % 3) * 1.2f, 0.5f + i / 3 * 1.01f, 0), Vector3.One)));
            var ball = Make.Dynamic(Make.Sphere("Ball", new Vector3(-6, 3, 0), 0.4f));
            ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = 0.8f, Friction = 0.2f };
            ball.Velocity = new Vector3(1.5f, 0, 0.5f);
            var bob = Make.Dynamic(Make.Sphere("Bob", new Vector3(-8, 4, -6), 0.2f));
            bob.AngularDrag = 0;
            var hinge = bob.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = new Vector3(0, 0, 1);
            // Puts the pivot 2 units to the left of the bob at the same height, so the pendulum
            // starts level and swings down. Its lowest centre is at y = 2, clear of the ground,
            // and without angular drag it keeps going.
            hinge.Anchor = new Vector3(-2, 0, 0);
            var path = new List<ulong>();
            for (int s = 0; s < 400; s++)
            {
                World.Current.Step(0.02f);
                // Both must stay awake for the whole run: a sleeping body stands still, and its
                // path would no longer be that of a moving one.
                Assert.False(ball.IsSleeping || bob.IsSleeping, $"a moving body slept in step {s}");
                // Starts anew from HashStart, so an entry depends on that step's two poses alone,
                // and the first entry that differs marks the step where the runs part.
                path.Add(Joints.HammerSwing.Mix(Joints.HammerSwing.Mix(Joints.HammerSwing.HashStart, ball.Position, ball.Rotation),
                    bob.Position, bob.Rotation));
            }
            asleep = pile.FindAll(b => b.IsSleeping).Count;
            return path;
        }

        /// <summary>A box on a still kinematic platform sleeps; the platform's move wakes it, and it rides along.</summary>
        [Fact]
        public void AKinematicMoveWakesWhatRestsOnIt()
        {
            // Centre -0.25 and half thickness 0.25 put the platform's top at 0, so the box at 0.5
            // starts exactly on it.
            var platform = Make.Box("Platform", new Vector3(0, -0.25f, 0), new Vector3(6, 0.5f, 6)).SceneObject.AddComponent<Body>();
            platform.IsKinematic = true;
            var box = Make.Dynamic(Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One));
            FallAsleep(box);
            Assert.False(platform.IsSleeping, "a kinematic body sleeps only when told to");
            for (int i = 1; i <= 30; i++)
            {
                // Rises 0.02 per step, which is 1 unit/s, and ends 0.6 higher after 30 steps.
                platform.MovePosition(new Vector3(0, -0.25f + i * 0.02f, 0));
                Frames(1);
                Assert.False(box.IsSleeping, $"asleep on a moving platform in step {i}");
            }
            // The box must have gained the platform's 0.6, give or take 0.03 for contact overlap
            // and lag.
            Assert.InRange(box.Position.Y, 0.5f + 0.6f - 0.03f, 0.5f + 0.6f + 0.03f);
        }

        /// <summary>Two boxes joined by a joint sleep as one island; waking either wakes the other.</summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void JointPartnersSleepAndWakeTogether(bool wakeConnected)
        {
            Make.Ground();
            var a = Make.Dynamic(Make.Box("A", new Vector3(0, 0.5f, 0), Vector3.One));
            // The boxes' facing sides are 2 units apart, so they never touch while at rest and
            // only the joint can tie them into one island.
            var b = Make.Dynamic(Make.Box("B", new Vector3(3, 0.5f, 0), Vector3.One));
            var joint = a.SceneObject.AddComponent<SpringJoint>();
            joint.ConnectedBody = b;
            joint.Spring = 50;
            // Confirms that the value starts at 0, which makes the later 1.5 an actual change of
            // setting.
            Assert.Equal(0f, joint.MinDistance);
            FallAsleep(a, b);
            (wakeConnected ? b : a).AddForce(new Vector3(0, 300, 0));
            Frames(1);
            Assert.False(a.IsSleeping || b.IsSleeping, "one of the joined boxes still sleeps");
            FallAsleep(a, b);
            joint.MinDistance = 1.5f;
            // Checked without a frame in between: the setter itself has to wake both bodies.
            Assert.False(a.IsSleeping || b.IsSleeping, "a joint's new setting leaves its bodies asleep");
        }

        /// <summary>
        /// <see cref="Body.Sleep"/> stops a falling body where it is, until an awake body touches it; a sleeping pair
        /// reports nothing (no stay, no end) and a woken one goes on staying without beginning again.
        /// </summary>
        [Fact]
        public void SleepStopsABodyAndAWokenTouchStaysWithoutBeginningAgain()
        {
            Make.Ground();
            var log = new List<string>();
            var box = Make.Dynamic(Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One));
            Make.Listen(box.SceneObject, log);
            FallAsleep(box);
            Assert.Contains("Box:Begin:Ground", log);
            // Drops the Begin and any Stay entries from settling, so that the checks below see
            // only what comes afterwards.
            log.Clear();
            Frames(50);
            Assert.Empty(log);
            box.WakeUp();
            Frames(1);
            // The whole log is compared, so a second Begin or an End from the time asleep would
            // fail as well.
            Assert.Equal(new[] { "Box:Stay:Ground" }, log);

            var ball = Make.Dynamic(Make.Sphere("Ball", new Vector3(0, 4, 0), 0.3f));
            Frames(10);
            // Put to sleep in mid-air after ten frames of falling, with nothing underneath to hold
            // it.
            ball.Sleep();
            Assert.True(ball.IsSleeping);
            var held = ball.Position;
            Frames(30);
            Assert.Equal(held, ball.Position);
            // Starts 1.5 above the held ball, and the two radii of 0.3 leave a gap of about 0.9 to
            // fall through within the 40 frames. The 0.1 sideways makes it strike off centre.
            Make.Dynamic(Make.Sphere("Dropped", held + new Vector3(0.1f, 1.5f, 0), 0.3f));
            Frames(40);
            Assert.False(ball.IsSleeping);
            Assert.True(ball.Position.Y < held.Y - 0.5f, "the touched ball did not fall");
        }

        /// <summary>
        /// Steps until all the given bodies sleep at the same moment, and fails after 200 steps.
        /// The test comes before the step, so bodies already asleep cost no frame.
        /// </summary>
        private void FallAsleep(params Body[] bodies)
        {
            for (int step = 0; !Array.TrueForAll(bodies, b => b.IsSleeping); step++)
            {
                Assert.True(step < 200, "not asleep after 4 s");
                Frames(1);
            }
        }
    }
}
