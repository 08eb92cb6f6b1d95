using System.Collections.Generic;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class CharacterControllerTests : GameplayTest
    {
        private static BoxCollider BodyBox(CharacterController character)
            => character.Transform.Find("Body")!.SceneObject.GetComponent<BoxCollider>()!;

        [Theory]
        // top of the ground below the box's centre → grounded
        [InlineData(0.26f, true)] // just under the cast box's start: it is half the body box's height (0.5)
        [InlineData(0.47f, true)]
        [InlineData(0.48f, false)] // beyond 0.25 + 0.225
        public void ABodyBoxOneUnitHighCastsHalfItsHeightOver0225(float depth, bool grounded)
        {
            var character = Spawn(new Vector3(0, 50, 0));
            var box = BodyBox(character);
            box.Size = new Vector3(0.4f, 1f, 0.4f);
            box.Center = Vector3.Zero;
            var centre = box.Transform.Position;
            Ground(centre - new Vector3(0, depth, 0));

            Assert.Equal(grounded, character.CheckIsGrounded(out var normal));
            Assert.Equal(grounded, character.IsGrounded);
            Assert.Equal(grounded ? Vector3.UnitY : Vector3.Zero, normal);
        }

        /// <summary>
        /// At rest the start aim holds the hammer's goal under flat ground, so the character stands on its hammer about
        /// 0.56 above it: the template's box sees ground from the capsule's foot to 0.7 below it, and no further.
        /// </summary>
        [Theory]
        [InlineData(0f, true)]
        [InlineData(0.56f, true)]
        [InlineData(0.69f, true)]
        [InlineData(0.72f, false)]
        [InlineData(1.5f, false)]
        public void TheTemplateSeesGroundUpTo07BelowTheCapsuleSFoot(float height, bool grounded)
        {
            var foot = new Vector3(0, 10, 0);
            Ground(foot - new Vector3(0, height, 0));
            var character = Spawn(foot);
            Assert.Equal(grounded, character.CheckIsGrounded(out _));
        }

        [Theory]
        [InlineData(Layers.Default, true)]
        [InlineData(4, false)] // "Water": the character stands on it, but it is no ground
        public void TheCharacterStandingStillIsGroundedOnTheDefaultLayerOnly(int layer, bool grounded)
        {
            Ground(Vector3.Zero, layer: layer);
            var character = Spawn(Vector3.Zero);
            Frames(10);

            Assert.InRange(character.Transform.Position.Y, 0.95f, 1.05f);
            Assert.Equal(grounded, character.CheckIsGrounded(out _));
        }

        [Fact]
        public void AJumpOnASlopePushesAlongItsNormal()
        {
            Ground(Vector3.Zero, degrees: 30f);
            var character = Spawn(new Vector3(0, 0.3f, 0));
            Frames(25);
            Assert.True(character.CheckIsGrounded(out var normal));
            var slopeNormal = StageMath.Rotate(StageMath.Euler(0, 0, 30f), Vector3.UnitY);
            Assert.True(Vector3.Distance(normal, slopeNormal) < 1e-3f, $"normal {normal}");

            character.Jump();
            Frames(1);

            var velocity = character.GetComponent<Body>()!.Velocity;
            Assert.True(velocity.Length() > 10f, $"velocity {velocity}");
            Assert.InRange(StageMath.Angle(velocity, slopeNormal), 0f, 3f);
        }

        [Fact]
        public void JumpInTheAirDoesNothing()
        {
            var jumper = Spawn(new Vector3(0, 50, 0));
            var twin = Spawn(new Vector3(100, 50, 0));
            Frames(1);

            jumper.Jump();
            Frames(1);

            // The same, up to the rounding that the two places bring into the hammer's joints.
            Assert.True(StageMath.Approximately(twin.GetComponent<Body>()!.Velocity, jumper.GetComponent<Body>()!.Velocity, 1e-6f));
        }

        [Fact]
        public void GroundedChangesAreRaisedByThePollsOnly()
        {
            Ground(Vector3.Zero);
            var character = Spawn(new Vector3(0, 1f, 0));
            var raised = new List<bool>();
            character.groundedChanged += raised.Add;

            Frames(50); // lands within half a second, then stands
            Assert.Equal(new[] { true }, raised);

            // The test run by a jump in the air finds no ground and raises nothing; neither do the polls after it.
            character.TeleportTo(new Vector3(0, 100, 0));
            character.Jump();
            Assert.False(character.IsGrounded);
            Frames(20);
            Assert.Equal(new[] { true }, raised);
        }

        [Fact]
        public void PollingWaitsRealTimeRestartsOnEnableAndSurvivesAThrowingListener()
        {
            Ground(Vector3.Zero);
            var character = Spawn(new Vector3(0, 1f, 0));
            var raised = new List<bool>();
            character.groundedChanged += _ => throw new System.InvalidOperationException("listener");
            character.groundedChanged += raised.Add;
            Clock.TimeScale = 0f;
            Frames(5);
            Assert.Empty(raised); // nothing moves at time scale 0: still in the air
            Clock.TimeScale = 1f;
            Frames(50);
            Assert.Equal(new[] { true }, raised);
            Assert.True(Log.Contains("listener"));

            character.Enabled = false;
            character.TeleportTo(new Vector3(0, 100, 0));
            Frames(10);
            Assert.Equal(new[] { true }, raised);
            character.Enabled = true; // the first test of the new routine runs at once
            Assert.Equal(new[] { true, false }, raised);
            Frames(10);
            Assert.Equal(new[] { true, false }, raised);
        }

        [Theory]
        [InlineData("MainCamera(Clone)", true)] // the level's camera, a copy, found as the main camera
        [InlineData("MainCamera", false)] // an object by that name, tagged or not
        public void TeleportToPlacesTheCharacterAndTheCameraOverIt(string cameraName, bool tagged)
        {
            var character = Spawn(Vector3.Zero);
            var camera = new SceneObject(cameraName) { Tag = tagged ? Tags.MainCamera : Tags.Untagged };
            camera.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 2, -20);

            character.TeleportTo(new Vector3(3, 4, 0));

            Assert.Equal(new Vector3(3, 4, 0), character.Transform.Position);
            Assert.Equal(new Vector3(3, 4, -12), camera.Transform.Position);
        }

        [Fact]
        public void TheControllerSwitchesTheHammerComponentAndLogsAMissingHammer()
        {
            var character = Spawn(new Vector3(0, 50, 0));
            var hammer = character.hammer!;
            character.DeactivateController();
            Assert.False(hammer.Enabled);
            character.ActivateController();
            Assert.True(hammer.Enabled);

            StageObject.DestroyImmediate(hammer.SceneObject);
            character.ActivateController();

            Assert.True(Log.Contains("Null hammer at " + Scenes.ActiveSceneName));
        }

        [Fact]
        public void ABodyWithoutABoxIsNoBodyWithOneError()
        {
            var character = Spawn(Vector3.Zero);
            StageObject.DestroyImmediate(BodyBox(character));

            Assert.False(character.CheckIsGrounded(out var normal));
            Assert.False(character.CheckIsGrounded(out _));
            character.Jump();

            Assert.Equal(Vector3.UnitY, normal);
            Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains("'Body'") && e.Message.Contains("box collider"));
        }

        [Fact]
        public void TheHammerNeverTouchesItsOwnCharacter()
        {
            var character = Spawn(new Vector3(0, 50, 0));
            var head = character.hammer!.HammerCollider!;

            Assert.True(Physics.GetIgnoreCollision(head, character.GetComponent<CapsuleCollider>()!));
            Assert.True(Physics.GetIgnoreCollision(head, BodyBox(character)));
        }

        [Fact]
        public void TheVelocityLimiterCapsTheSpeedKeepingTheDirection()
        {
            var character = Spawn(new Vector3(0, 50, 0));
            // Nothing but the limiter acts on the body.
            var body = character.GetComponent<Body>()!;
            body.UseGravity = false;
            StageObject.DestroyImmediate(character.hammer!.SceneObject);
            body.Velocity = new Vector3(60, 80, 0);

            Frames(1);

            var limit = character.GetComponent<VelocityLimiter>()!.MaxVelocity;
            Assert.Equal(limit, body.Velocity.Length(), 3);
            Assert.InRange(StageMath.Angle(body.Velocity, new Vector3(3, 4, 0)), 0f, 0.01f);
        }
    }
}
