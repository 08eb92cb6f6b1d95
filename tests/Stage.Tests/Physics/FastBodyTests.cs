/*
 * Flies bodies at 80 units per second into thin walls, triggers and a turning bar, then checks
 * uneven stacks, a blow on a heavy box, the step statistics and a Body2D. Tests build a scene with
 * Make, set velocities, advance with Frames and then read positions or the event log. One frame
 * runs one step of 0.02 s, so the fast bodies cover 1.6 units per step, more than the thickness of
 * what they meet. Log entries read as listener, event and other object.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    public class FastBodyTests : WorldTest
    {
        [Theory]
        [InlineData("sphere")]
        [InlineData("box")]
        [InlineData("capsule")]
        public void ASmallBodyAt80UnitsPerSecondIsStoppedByAThinWall(string shape)
        {
            // The wall is 1 thick around x = 5, so its near face is at 4.5. A body reaching 0.15
            // ahead of its centre stops near 4.35, inside the window of 4.2 to 4.5 checked below.
            var wall = Make.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 6, 6));
            Collider c = shape switch
            {
                "sphere" => Make.Sphere("Fast", Vector3.Zero, 0.15f),
                "box" => Make.Box("Fast", Vector3.Zero, new Vector3(0.3f)),
                _ => Make.Capsule("Fast", Vector3.Zero, 0.15f, 0.3f),
            };
            var body = Make.Dynamic(c, 0.2f);
            body.UseGravity = false;
            var log = Make.Listen(c.SceneObject, new System.Collections.Generic.List<string>());
            // Unhindered, the centre would be at 1.6, 3.2 and 4.8 after three steps, so the third
            // would end already 0.3 beyond the near face.
            body.Velocity = new Vector3(80, 0, 0);
            Frames(30);
            Assert.True(body.Position.X < 4.5f, $"{shape} went through to {body.Position}");
            Assert.True(body.Position.X > 4.2f, $"{shape} stopped early at {body.Position}");
            Assert.Contains(log.Log!, e => e == "Fast:Begin:Wall");
            Assert.NotNull(wall);
        }

        [Theory]
        [InlineData("box trigger", "sphere")]
        [InlineData("box trigger", "box")]
        [InlineData("sphere trigger", "sphere")]
        [InlineData("capsule trigger", "capsule")]
        public void AFastBodyCrossingATriggerBetweenTwoStepsStillEntersAndExits(string trigger, string shape)
        {
            // At 80 units per second the body moves 1.6 per step: it never overlaps the thin trigger at a step.
            Collider zone = trigger switch
            {
                "box trigger" => Make.Box("Coin", new Vector3(0.6f, 0, 0), new Vector3(0.3f, 1, 1)),
                "sphere trigger" => Make.Sphere("Coin", new Vector3(0.6f, 0, 0), 0.3f),
                _ => Make.Capsule("Coin", new Vector3(0.6f, 0, 0), 0.15f, 1f),
            };
            zone.IsTrigger = true;
            var log = new System.Collections.Generic.List<string>();
            Make.Listen(zone.SceneObject, log);
            Collider c = shape switch
            {
                "sphere" => Make.Sphere("Hammer", new Vector3(-0.5f, 0, 0), 0.15f),
                "box" => Make.Box("Hammer", new Vector3(-0.5f, 0, 0), new Vector3(0.3f)),
                _ => Make.Capsule("Hammer", new Vector3(-0.5f, 0, 0), 0.15f, 0.6f),
            };
            var body = Make.Dynamic(c, 0.2f);
            body.UseGravity = false;
            // One step carries the centre from -0.5 to 1.1. For the sphere pair the leading edge
            // starts at -0.35, short of the zone, and the trailing edge ends at 0.95, past the
            // zone's far side at 0.9. The crossing shows only along the path.
            body.Velocity = new Vector3(80, 0, 0);
            Frames(3);
            // Comparing the whole list fixes the order and also fails on a repeated enter or exit
            // within the three steps.
            Assert.Equal(new[] { "Coin:Enter:Hammer", "Coin:Exit:Hammer" }, log.ToArray());
        }

        /// <summary>
        /// Turns a body about its own z axis by writing its rotation every fixed step; 12 degrees
        /// per 0.02 s is 600 degrees per second. Bar must be assigned before the first step,
        /// because it is used without a null check.
        /// </summary>
        private sealed class Spinner : Script
        {
            public Body? Bar;
            public float DegreesPerStep = 12;

            protected override void OnFixedStep() => Bar!.Rotation = Bar.Rotation * StageMath.Euler(0, 0, DegreesPerStep);
        }

        [Fact]
        public void AFastBodyIsStoppedByAThinRotatingBar()
        {
            var bar = Make.Box("Bar", new Vector3(4, 0, 0), new Vector3(0.1f, 4, 1));
            var barBody = Make.Dynamic(bar);
            barBody.IsKinematic = true;
            bar.SceneObject.AddComponent<Spinner>().Bar = barBody;
            // The ball flies 1.2 above the bar's centre, where the turning top leans toward it.
            // The bar is 2 long on either side of its centre, so it still reaches that height
            // until it has turned about 53 degrees.
            var ball = Make.Sphere("Fast", new Vector3(0, 1.2f, 0), 0.15f);
            var body = Make.Dynamic(ball, 0.2f);
            body.UseGravity = false;
            body.Velocity = new Vector3(80, 0, 0);
            bool hit = false;
            var log = Make.Listen(ball.SceneObject, new System.Collections.Generic.List<string>());
            for (int i = 0; i < 10; i++)
            {
                Frames(1);
                hit |= log.Log!.Contains("Fast:Begin:Bar");
            }
            Assert.True(hit, "the bar was touched");
            Assert.True(body.Position.X < 4.5f, $"went through to {body.Position}");
        }

        [Theory]
        [InlineData(1f, 20f)]
        [InlineData(20f, 1f)]
        public void StacksWithAMassRatioOfOneToTwentyStand(float lower, float upper)
        {
            Make.Ground();
            var a = Make.Dynamic(Make.Box("Lower", new Vector3(0, 0.5f, 0), Vector3.One), lower);
            var b = Make.Dynamic(Make.Box("Upper", new Vector3(0.1f, 1.5f, 0), Vector3.One), upper);
            // Top takes the same mass as Lower, so the two cases stack 1, 20, 1 and 20, 1, 20.
            var c = Make.Dynamic(Make.Box("Top", new Vector3(-0.1f, 2.5f, 0), Vector3.One), lower);
            Frames(300);
            // Exact rest heights are 0.5, 1.5 and 2.5. The room below them grows from 0.03 to 0.04
            // to 0.06, since the sinking at each contact adds up toward the top.
            Assert.InRange(a.Position.Y, 0.47f, 0.51f);
            Assert.InRange(b.Position.Y, 1.46f, 1.51f);
            Assert.InRange(c.Position.Y, 2.44f, 2.51f);
            Assert.True(MathF.Abs(b.Position.X - 0.1f) < 0.05f && MathF.Abs(c.Position.X + 0.1f) < 0.05f);
            Assert.True(a.Velocity.Length() + b.Velocity.Length() + c.Velocity.Length() < 0.1f);
        }

        [Fact]
        public void ALightHammerSwungFastAgainstAHeavyBodyLeavesBothWhole()
        {
            Make.Ground();
            var heavy = Make.Dynamic(Make.Box("Heavy", new Vector3(0, 0.5f, 0), Vector3.One), 20);
            var hammer = Make.Dynamic(Make.Sphere("Hammer", new Vector3(-3, 0.5f, 0), 0.2f), 1);
            hammer.UseGravity = false;
            hammer.Velocity = new Vector3(80, 0, 0);
            Frames(5);
            // Touching surfaces put the centres 0.5 + 0.2 = 0.7 apart, so 0.65 allows 0.05 of
            // overlap.
            Assert.True(hammer.Position.X < heavy.Position.X - 0.65f, $"hammer inside the body: {hammer.Position} against {heavy.Position}");
            Frames(100);
            // Momentum 80 over a mass of 21 at most: the heavy box slides a little and stays on the ground.
            Assert.InRange(heavy.Position.Y, 0.47f, 0.52f);
            Assert.True(heavy.Position.X > 0.05f && heavy.Position.X < 3f, $"{heavy.Position}");
        }

        [Fact]
        public void TheStepReportsItsStageTimingsAndBufferHighWaterMarks()
        {
            Make.Ground();
            for (int i = 0; i < 3; i++) Make.Dynamic(Make.Box($"B{i}", new Vector3(i * 2, 0.5f, 0), Vector3.One));
            Frames(5);
            // The name is written in full because a bare Physics would mean the enclosing test
            // namespace.
            var stats = Stage.Physics.Stats;
            Assert.Equal(5, stats.Steps);
            Assert.True(stats.TotalMicroseconds > 0);
            Assert.True(stats.SolverMicroseconds >= 0 && stats.BroadPhaseMicroseconds >= 0 && stats.NarrowPhaseMicroseconds >= 0);
            Assert.Equal(1, stats.StaticProxies);
            Assert.Equal(3, stats.MovingProxies);
            // The boxes stand 2 apart with gaps of 1, so they pair with the ground and not with
            // one another: 3 pairs, at 4 corners apiece 12 contact points.
            Assert.Equal(3, stats.Pairs);
            Assert.Equal(12, stats.ContactPoints);
            Assert.True(stats.MaxPairs >= 3 && stats.MaxContactPoints >= 12);
            Assert.Contains("broad", stats.ToString());
        }

        [Fact]
        public void A2dBodyHoldsItsValues()
        {
            var o = new SceneObject("Flat");
            var b = o.AddComponent<Body2D>();
            b.Velocity = new Vector2(3, 4);
            b.AngularVelocity = 90;
            b.Position = new Vector2(1, 2);
            Frames(5);
            // Stepping does not integrate this body: at (3, 4) five steps would otherwise have
            // moved it by (0.3, 0.4).
            Assert.Equal(new Vector2(3, 4), b.Velocity);
            Assert.Equal(90, b.AngularVelocity);
            Assert.Equal(new Vector2(1, 2), b.Position);
            b.Rotation = 30;
            Assert.Equal(30, b.Rotation, 3);
        }
    }
}
