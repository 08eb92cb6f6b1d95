using System;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class CameraFollowTests : GameplayTest
    {
        private static CameraFollow Follow(Vector3 at, Transform target, float speed, CameraFollow.Mode mode = CameraFollow.Mode.Legacy)
        {
            var obj = new SceneObject("Follow");
            obj.Transform.Position = at;
            obj.AddComponent<Camera>();
            var follow = obj.AddComponent<CameraFollow>();
            follow.speed = speed;
            follow.mode = mode;
            follow.offset = new Vector2(1f, 2f);
            follow.SetTarget(target);
            return follow;
        }

        private static Transform Target(Vector3 at)
        {
            var target = new SceneObject("Target");
            target.Transform.Position = at;
            return target.Transform;
        }

        [Fact]
        public void AStepLongerThanTheWayLeftLandsOnTheTarget()
        {
            var target = Target(new Vector3(3, 4, 0));
            var follow = Follow(new Vector3(3.05f, 3.95f, -12), target, 5f); // 5 x 0.02 = 0.1 per frame

            Frames(1);

            Assert.Equal(new Vector3(3, 4, -12), follow.Transform.Position);
        }

        [Theory]
        [InlineData(CameraFollow.Mode.Legacy, 3f, 4f)]
        [InlineData(CameraFollow.Mode.MoveTowards, 4f, 6f)] // plus the offset (1, 2)
        public void EachModeSettlesWhereItShouldAtItsSpeedPerAxis(CameraFollow.Mode mode, float x, float y)
        {
            var target = Target(new Vector3(3, 4, 5));
            var follow = Follow(new Vector3(-7, 0, -12), target, 10f, mode);
            follow.deadZone = -1f; // the step alone: 10 units off is far outside the dead zone

            Frames(5);
            // 0.2 units per frame on each axis, never more.
            Assert.True(Vector3.Distance(new Vector3(-6, 1, -12), follow.Transform.Position) < 1e-5f);
            Frames(100);

            Assert.Equal(new Vector3(x, y, -12), follow.Transform.Position);
        }

        [Fact]
        public void NothingMovesAtTimeScale0AndAResetJumpsKeepingTheDepth()
        {
            var target = Target(new Vector3(3, 4, 5));
            var follow = Follow(new Vector3(-7, 0, -12), target, 10f);
            Clock.TimeScale = 0f;
            Frames(5);
            Assert.Equal(new Vector3(-7, 0, -12), follow.Transform.Position);

            CameraFollow.ResetPosition();

            Assert.Equal(new Vector3(3, 4, -12), follow.Transform.Position);
        }

        [Fact]
        public void ATargetPastTheDeadZoneIsBroughtToItsEdgeInTheSameFrameAndNothingMovesWhileTimeStands()
        {
            var target = Target(new Vector3(0, 0, 0));
            var follow = Follow(new Vector3(0, 0, -12), target, 1f);
            var zone = follow.Camera!.HalfViewAt(12f) * follow.deadZone;
            Assert.True(zone.X > 0.5f && zone.Y > 1f); // a portrait screen: the zone is narrower than it is tall

            // Inside the zone: the step, 0.02 a frame.
            target.Position = new Vector3(0, -1f, 0);
            Frames(1);
            Assert.Equal(-0.02f, follow.Transform.Position.Y, 5);

            // Far below: at the zone's edge at once, the target on it.
            target.Position = new Vector3(0, -50f, 0);
            Frames(1);
            Assert.Equal(-50f + zone.Y, follow.Transform.Position.Y, 3);
            target.Position = new Vector3(30f, -50f, 0);
            Clock.TimeScale = 0f;
            Frames(3);
            Assert.True(Vector3.Distance(new Vector3(0, -50f + zone.Y, -12), follow.Transform.Position) < 1e-3f, $"moved to {follow.Transform.Position}");
        }

        [Fact]
        public void CameraFollowsAFall()
        {
            var character = Spawn(new Vector3(0, 0, 0));
            var template = Resources.Load<SceneObject>("MainCamera")!;
            var camera = StageObject.Instantiate(template, character.Transform, keepWorldPose: false).GetComponent<CameraFollow>()!;
            camera.SetTarget(character.Transform);
            float start = character.Transform.Position.Y;
            // The dead zone in the picture's terms: a quarter of the way from the middle to each edge.
            float band = camera.deadZone / 2f + 1e-3f;
            int frames = 0;
            // Dropped from rest with nothing below: 200 units of fall (it ends a little faster than the camera's 20 units
            // a second), in the picture and inside the dead zone on every frame.
            while (start - character.Transform.Position.Y < 200f)
            {
                Frames(1);
                Assert.True(++frames < 60 * 60, "the character never fell 200 units");
                var seen = camera.Camera!.WorldToViewportPoint(character.Transform.Position);
                Assert.True(seen.X is > 0f and < 1f && seen.Y is > 0f and < 1f, $"frame {frames}: the character is at {seen} of the view");
                // The template starts the camera 2 units above the character: from its first second on, in the zone.
                if (frames > 50) Assert.True(MathF.Abs(seen.Y - 0.5f) <= band, $"frame {frames}: the character is at {seen.Y:0.000} of the view's height, past the dead zone");
            }
        }

        [Fact]
        public void TheLatestCameraToWakeIsTheDefaultUntilItIsDestroyed()
        {
            var first = Follow(Vector3.Zero, Target(Vector3.Zero), 1f);
            var second = Follow(Vector3.Zero, Target(Vector3.Zero), 1f);
            Assert.Same(second, CameraFollow.Default);
            Assert.Same(second.GetComponent<Camera>(), second.Camera);

            StageObject.Destroy(second.SceneObject);
            Frames(1);
            Assert.Null(CameraFollow.Default);
            StageObject.DestroyImmediate(first.SceneObject);
            Assert.Null(CameraFollow.Default);
        }

        [Fact]
        public void TheShippedCameraStartsOverTheCharacterThenFollowsItAt15UnitsASecondOnScreen()
        {
            Ground(Vector3.Zero, width: 1000f);
            var character = Spawn(Vector3.Zero);
            var template = Resources.Load<SceneObject>("MainCamera")!;
            var camera = StageObject.Instantiate(template, character.Transform, keepWorldPose: false).GetComponent<CameraFollow>()!;
            camera.SetTarget(character.Transform);
            Assert.Same(camera, CameraFollow.Default);
            Assert.Equal(character.Transform.Position + new Vector3(0, 2, -12), camera.Transform.Position);
            Assert.True(camera.CompareTag(Tags.MainCamera));

            Frames(1);
            Assert.Null(camera.Transform.Parent);
            // Carried along the ground at 15 units per second for 4 s, the character stays well inside the picture.
            var body = character.GetComponent<Body>()!;
            for (int i = 0; i < 200; i++)
            {
                body.Velocity = new Vector3(15, body.Velocity.Y, 0);
                Frames(1);
                var seen = camera.Camera!.WorldToViewportPoint(character.Transform.Position);
                Assert.InRange(seen.X, 0.2f, 0.8f);
                Assert.InRange(seen.Y, 0.2f, 0.8f);
            }
            Assert.True(character.Transform.Position.X > 50f);
            Assert.Equal(-12f, camera.Transform.Position.Z);

            character.TeleportTo(new Vector3(-3, 4, 0));
            Assert.Equal(new Vector3(-3, 4, -12), camera.Transform.Position);
        }
    }
}
