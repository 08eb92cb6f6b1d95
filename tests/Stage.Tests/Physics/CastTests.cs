/*
 * Checks ray and box casts against the collision world: which collider is hit, at what distance
 * and with what normal. The tests place colliders through Make, cast through Stage.Physics and
 * compare with distances worked out from the shapes. Some cast with no step in between, as a cast
 * must see the present state of colliders; others step frames first so that there is an older
 * state to go stale. Ray distances run from the origin to the surface, box cast distances tell how
 * far the box travels before it touches.
 */
using System.Linq;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    public class CastTests : WorldTest
    {
        /// <summary>
        /// A layer index, not a mask: ~(1 &lt;&lt; Water) selects each layer but this one.
        /// </summary>
        private const int Water = 4;

        /// <summary>
        /// Three shapes stand in a row along z, and each cast rules out one more of them. Their
        /// front faces are at 5 - 0.5 = 4.5, 7 - 0.5 = 6.5 and, for the capsule lying along x, 10 -
        /// 0.5 = 9.5.
        /// </summary>
        [Fact]
        public void ARayFindsTheNearestHitOnItsMaskAndCanSkipTriggers()
        {
            var near = Make.Box("Near", new Vector3(0, 0, 5), Vector3.One);
            near.SceneObject.Layer = Water;
            var trigger = Make.Sphere("Trigger", new Vector3(0, 0, 7), 0.5f);
            trigger.IsTrigger = true;
            var far = Make.Capsule("Far", new Vector3(0, 0, 10), 0.5f, 3, 0);

            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
            Assert.Same(near, hit.Collider);
            Assert.Equal(4.5f, hit.Distance, 4);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);

            // Leaves out the box on the Water layer. Without a TriggerQuery argument the trigger
            // counts as a hit.
            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << Water)));
            Assert.Same(trigger, hit.Collider);
            Assert.Equal(6.5f, hit.Distance, 4);

            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << Water), TriggerQuery.Ignore));
            Assert.Same(far, hit.Collider);
            Assert.Equal(9.5f, hit.Distance, 4);

            // The capsule's surface at 9.5 lies beyond the maximum distance of 9.
            Assert.False(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9, ~(1 << Water), TriggerQuery.Ignore));
            // An empty mask hits nothing.
            Assert.False(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 0));
        }

        /// <summary>
        /// The wall is moved through its transform after a step and cast at before the next one.
        /// The second move shows that this works repeatedly, and for box casts as well.
        /// </summary>
        [Fact]
        public void CastsSeeAStaticColliderWhereItWasMovedSinceTheLastStep()
        {
            var wall = Make.Box("Wall", new Vector3(5, 0, 0), Vector3.One);
            Make.Box("Other", new Vector3(-5, 0, 0), Vector3.One);
            // Takes the colliders in at their first places, so that the move below makes that
            // knowledge out of date.
            Frames(1);
            wall.Transform.Position = new Vector3(5, 5, 0);
            Assert.True(Stage.Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitX, out var hit, 20));
            Assert.Same(wall, hit.Collider);
            Assert.Equal(4.5f, hit.Distance, 4);
            // The place the wall has left must be empty too; a hit here would come from its old
            // pose.
            Assert.False(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 20));
            wall.Transform.Position = new Vector3(5, -5, 0);
            Assert.True(Stage.Physics.BoxCast(new Vector3(0, -5, 0), new Vector3(0.25f), Vector3.UnitX, out hit));
            Assert.Same(wall, hit.Collider);
            // The wall's face is at x = 4.5 and the cast box reaches 0.25 ahead of its centre, so
            // it travels 4.25.
            Assert.Equal(4.25f, hit.Distance, 3);
        }

        /// <summary>
        /// A NaN position could spread through a shared search structure or the simulation, so the
        /// test checks that the neighbours still collide and can still be found by casts.
        /// </summary>
        [Fact]
        public void AStaticColliderThatIsNotFiniteTakesPartInNothingAndSpoilsNothing()
        {
            Make.Ground();
            // Posts stand at x = -8, -5, -2, 1, 4 and 7, with z = 4 keeping them clear of the
            // ball.
            for (int i = 0; i < 6; i++) Make.Box($"Post{i}", new Vector3(3 * i - 8, 1, 4), Vector3.One);
            var bad = Make.Box("Bad", new Vector3(float.NaN, 1, 0), Vector3.One);
            var ball = Make.Dynamic(Make.Sphere("Ball", new Vector3(0, 3, 0), 0.5f));
            Frames(100);
            // The ball has come to rest on the ground with its centre one radius, 0.5, above it.
            Assert.InRange(ball.Position.Y, 0.49f, 0.51f);
            Assert.True(Stage.Physics.Raycast(new Vector3(-8, 5, 4), -Vector3.UnitY, out var hit, 10));
            Assert.Equal("Post0", hit.Collider!.SceneObject.Name);
            Assert.True(Stage.Physics.BoxCast(new Vector3(-14, 1, 4), new Vector3(0.25f), Vector3.UnitX, out hit));
            Assert.Equal("Post0", hit.Collider!.SceneObject.Name);
            // A single entry names the collider after 100 frames, so the report is not repeated at
            // each step.
            Assert.Single(Log.Entries, e => e.Message.Contains("'Bad'"));

            // Once placed at a finite pose it takes part again from the next step.
            bad.Transform.Position = new Vector3(10, 1, 0);
            Frames(1);
            Assert.True(Stage.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 20));
            Assert.Same(bad, hit.Collider);
        }

        /// <summary>
        /// The ray starts at the centre of the shape. It must report neither a hit at distance zero
        /// nor the far side of that shape, but the wall behind it.
        /// </summary>
        [Theory]
        [InlineData("box")]
        [InlineData("sphere")]
        [InlineData("capsule")]
        public void ARayStartingInsideAColliderPassesThroughIt(string shape)
        {
            Collider inside = shape switch
            {
                "box" => Make.Box("In", Vector3.Zero, new Vector3(2)),
                "sphere" => Make.Sphere("In", Vector3.Zero, 1),
                _ => Make.Capsule("In", Vector3.Zero, 1, 4),
            };
            var wall = Make.Box("Wall", new Vector3(5, 0, 0), Vector3.One);
            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
            Assert.Same(wall, hit.Collider);
            Assert.NotSame(inside, hit.Collider);
        }

        /// <summary>
        /// Turned by 45 degrees, the unit box reaches 0.7071 along x and y. The point (0.5, 0.5) is
        /// inside those bounds, yet 0.5 + 0.5 = 1 exceeds 0.7071, so it is outside the box.
        /// </summary>
        [Fact]
        public void ARayHitsARotatedBoxOnItsTrueFaceNotItsBounds()
        {
            var box = Make.Box("Diamond", Vector3.Zero, Vector3.One, StageMath.Euler(0, 0, 45));
            // Through a corner of the bounds that the turned box does not fill.
            Assert.False(Stage.Physics.Raycast(new Vector3(0.5f, 0.5f, -5), Vector3.UnitZ, out _));
            Assert.True(Stage.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
            Assert.Same(box, hit.Collider);
            // The ray meets the corner at x = -0.7071.
            Assert.Equal(5 - 0.7071f, hit.Distance, 3);
            // Two faces meet at that corner, so the normal of either one is accepted.
            Assert.True(StageMath.Approximately(Vector3.Normalize(new Vector3(-1, -1, 0)), hit.Normal, 1e-3f)
                || StageMath.Approximately(Vector3.Normalize(new Vector3(-1, 1, 0)), hit.Normal, 1e-3f));
        }

        [Theory]
        [InlineData("box", 1.5f)]
        [InlineData("turned box", 1.5f)]
        [InlineData("sphere", 1.5f)]
        [InlineData("capsule", 1.5f)]
        public void ABoxCastMeetsEachShapeExactly(string shape, float distance)
        {
            // The cast box (half extents 0.5) travels down from y = 3; the shape's top is at y = 1.
            Collider target = shape switch
            {
                "box" => Make.Box("T", new Vector3(0.3f, 0.5f, 0), Vector3.One),
                "turned box" => Make.Box("T", new Vector3(0, 1 - 0.7071f, 0), Vector3.One, StageMath.Euler(0, 0, 45)),
                "sphere" => Make.Sphere("T", new Vector3(0.2f, 0.5f, 0), 0.5f),
                _ => Make.Capsule("T", new Vector3(0, 0.5f, 0), 0.5f, 4, 0),
            };
            // The cast box's underside starts at 3 - 0.5 = 2.5 and meets the top at 1, so the
            // distance is 1.5 for each shape.
            Assert.True(Stage.Physics.BoxCast(new Vector3(0, 3, 0), new Vector3(0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, 10));
            Assert.Same(target, hit.Collider);
            Assert.Equal(distance, hit.Distance, 2);
            // The turned box is met on its upper edge, where a face normal tilted by 45 degrees (Y
            // = 0.7071) is also right.
            Assert.True(hit.Normal.Y > 0.99f || shape == "turned box" && hit.Normal.Y > 0.7f, $"{hit.Normal}");
            Assert.Equal(1f, hit.Point.Y, 2);
        }

        /// <summary>
        /// The box's nearest corner is at x = 0.5, z = 0.4, which is 0.4 from the ball's centre on
        /// both axes: sqrt(0.32) = 0.57, more than the radius of 0.5.
        /// </summary>
        [Fact]
        public void ABoxCastMissesASphereItPassesBesideThoughTheBoundsMeet()
        {
            Make.Sphere("Ball", new Vector3(0.9f, 0, 0), 0.5f);
            // The cast's corner sweeps through the ball's bounds corner, not through the ball.
            Assert.False(Stage.Physics.BoxCast(new Vector3(0, 3, 0.9f), new Vector3(0.5f), -Vector3.UnitY, out _, Quaternion.Identity, 10));
            // With z = 0 the box's side is 0.4 from the ball's centre, within the radius, so the
            // same cast now hits.
            Assert.True(Stage.Physics.BoxCast(new Vector3(0, 3, 0), new Vector3(0.5f), -Vector3.UnitY, out _, Quaternion.Identity, 10));
        }

        /// <summary>
        /// A ground check as a character would make it: a flat box is cast down from the middle of
        /// the character's own collider. Its underside starts at 0.5 - 0.25 = 0.25 above the
        /// ground.
        /// </summary>
        [Fact]
        public void TheGroundedCastSkipsTheBoxItStartsInAndHonoursMaskAndTriggers()
        {
            var ground = Make.Ground();
            var own = Make.Box("Body", new Vector3(0, 0.5f, 0), Vector3.One);
            var zone = Make.Box("Zone", new Vector3(0, 0, 0), new Vector3(3, 0.2f, 3));
            zone.IsTrigger = true;
            var center = own.Transform.Position;
            var half = new Vector3(0.5f, 0.25f, 0.5f);
            float distance = 0.5f;
            int mask = Layers.GetMask("Default");

            Assert.True(Stage.Physics.BoxCast(center, half, -Vector3.UnitY, out var hit, Quaternion.Identity, distance, mask, TriggerQuery.Ignore));
            Assert.Same(ground, hit.Collider);
            Assert.Equal(0.25f, hit.Distance, 3);
            Assert.Equal(Vector3.UnitY, hit.Normal);

            Assert.True(Stage.Physics.BoxCast(center, half, -Vector3.UnitY, out hit, Quaternion.Identity, distance, mask, TriggerQuery.Collide));
            // The zone's top is at 0.1, above the ground, so it is met first once triggers count.
            Assert.Same(zone, hit.Collider);

            // With the ground off the mask nothing is left: the body is skipped because the cast
            // starts inside it, and the zone is an ignored trigger.
            ground.SceneObject.Layer = Water;
            Assert.False(Stage.Physics.BoxCast(center, half, -Vector3.UnitY, out _, Quaternion.Identity, distance, mask, TriggerQuery.Ignore));
            // A shorter cast does not reach the ground at all.
            ground.SceneObject.Layer = 0;
            // 0.2 is less than the gap of 0.25.
            Assert.False(Stage.Physics.BoxCast(center, half, -Vector3.UnitY, out _, Quaternion.Identity, 0.2f, mask, TriggerQuery.Ignore));
        }

        /// <summary>
        /// The level box touches the slope with an edge, but the normal must be that of the slope's
        /// face: the up vector turned by the slope's rotation.
        /// </summary>
        [Theory]
        [InlineData(20f)]
        [InlineData(-35f)]
        public void ABoxCastOntoASlopeReportsTheSlopeNormal(float degrees)
        {
            var q = StageMath.Euler(0, 0, degrees);
            var slope = Make.Box("Slope", Vector3.Zero, new Vector3(20, 1, 4), q);
            Assert.True(Stage.Physics.BoxCast(new Vector3(0.3f, 3, 0), new Vector3(0.5f, 0.25f, 0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, 10));
            Assert.Same(slope, hit.Collider);
            Assert.True(StageMath.Approximately(Vector3.Transform(Vector3.UnitY, q), hit.Normal, 1e-3f), $"{hit.Normal}");
        }

        /// <summary>
        /// Each change is followed by a cast with no step in between: creation, disabling, and
        /// moving a body by its Position.
        /// </summary>
        [Fact]
        public void CastsSeeCollidersMadeDisabledOrMovedSinceTheLastStep()
        {
            var wall = Make.Box("Wall", new Vector3(5, 0, 0), Vector3.One);
            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
            wall.Enabled = false;
            Assert.False(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
            wall.Enabled = true;
            var body = Make.Dynamic(Make.Box("Mover", new Vector3(3, 10, 0), Vector3.One));
            body.UseGravity = false;
            Frames(1);
            // Brings the body down in front of the wall: its face at x = 2.5 is nearer than the
            // wall's at 4.5, so a hit on the wall would mean the old pose was used.
            body.Position = new Vector3(3, 0, 0);
            Assert.True(Stage.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
            Assert.Equal("Mover", hit.Collider!.Name);
        }
    }
}
