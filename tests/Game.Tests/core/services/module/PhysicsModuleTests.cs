/*
 * Tests the physics helpers by building small scenes, stepping the world and reading bodies or
 * recorded contacts. Covered are the ballistic preview and throw, the 2D velocity limiter, the
 * contact sensor and the pooled body. Results of physics and input appear only after World.Step,
 * so the number and place of the steps are part of each test. Gravity is a static setting, and the
 * ballistic tests turn it off before building their objects.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using UniMossoModules.UniCore.Runtime.ObjectPool;
using UniMossoModules.UniCore.Runtime.Physics;
using Xunit;

namespace Game.Tests.Core.Services.Module
{
    public sealed class PhysicsModuleTests : GameTest
    {


        [Fact]
        public void ThePreviewRunsFromTheObjectAlongTheAim()
        {
            // Without gravity the preview is a straight line, so the last point can be worked out
            // by hand.
            Stage.Physics.Gravity = Vector3.Zero;
            var launcher = new SceneObject("launcher");
            launcher.AddComponent<Body>().UseGravity = false;
            var motion = launcher.AddComponent<BallisticsMotion>();
            motion.UpdateTrajectory(20, new Vector3(1, 1, 0));
            Assert.Equal(20, motion.Trajectory.Count);
            Assert.Equal(Vector3.Zero, motion.Trajectory[0]);
            float step = Clock.FixedDeltaTime;
            // The aim is normalised, so each axis gets 10 / √2, about 7.071. Point 0 is the start,
            // which leaves 19 intervals of a tenth of a fixed step. With a fixed step of 0.02 that
            // is 0.038 seconds and about 0.269 on each axis.
            float expected = 10f / MathF.Sqrt(2f) * 0.1f * 19 * step;
            Assert.Equal(expected, motion.Trajectory[19].X, 4);
            Assert.Equal(expected, motion.Trajectory[19].Y, 4);
            Assert.Equal(0.1f * 19 * step, motion.Data.Time, 5);
        }

        [Fact]
        public void AReleaseThrowsOnlyAfterAPress()
        {
            Stage.Physics.Gravity = Vector3.Zero;
            var cameraObject = new SceneObject("camera") { Tag = Tags.MainCamera };
            cameraObject.AddComponent<Camera>();
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            var launcher = new SceneObject("launcher");
            var body = launcher.AddComponent<Body>();
            launcher.AddComponent<BallisticsMotion>();
            World.Step(0.02f);

            // The pointer is up from the beginning, so there is no change from pressed to released
            // that could trigger a throw.
            InputFeed.Pointer(new Vector2(700, 1300), false);
            World.Step(0.02f, 2);
            Assert.Equal(Vector3.Zero, body.Velocity); // released without aiming: nothing

            // The press needs a step of its own before the release; setting both before one step
            // would leave only the released state to be seen.
            InputFeed.Pointer(new Vector2(700, 1300), true);
            World.Step(0.02f);
            InputFeed.Pointer(new Vector2(700, 1300), false);
            World.Step(0.02f);
            World.Step(0.02f); // the impulse lands in the next fixed step
            Assert.True(body.Velocity.X > 0 && body.Velocity.Y > 0, $"velocity {body.Velocity}");
        }

        [Fact]
        public void TheLimiterClampsDownThenUp()
        {
            var obj = new SceneObject("mover");
            var body = obj.AddComponent<Body2D>();
            // Inactive while the limiter is configured, so it never runs with half of its limits
            // set.
            obj.SetActive(false);
            var limiter = obj.AddComponent<PhysicsBody2DVelocityLimiter>();
            limiter.MaxVelocity = 2;
            // The minimum is above the maximum so that the order shows. The speed of (30, 40) is
            // 50, is cut to 2 and then raised to 5; the opposite order would end at 2. The
            // direction is kept, so X stays 0.6 of the length.
            limiter.MinVelocity = 5;
            limiter.UseMaxValocity = true;
            limiter.UseMinValocity = true;
            obj.SetActive(true);
            body.Velocity = new Vector2(30, 40);
            World.Step(0.02f);
            World.Step(0.02f);
            Assert.Equal(5f, body.Velocity.Length(), 4);
            Assert.Equal(0.6f, body.Velocity.X / body.Velocity.Length(), 4);
            // A body at rest has no direction to scale along, so the minimum must not apply to it.
            body.Velocity = Vector2.Zero;
            World.Step(0.02f);
            Assert.Equal(Vector2.Zero, body.Velocity);
        }

        /// <summary>
        /// Makes a box with a collider; only a dynamic one also gets a Body and so can fall. The
        /// position is set before the physics components are added.
        /// </summary>
        private static SceneObject Box(string name, Vector3 position, bool dynamic, int layer = 0)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.Transform.Position = position;
            obj.AddComponent<BoxCollider>();
            if (dynamic) obj.AddComponent<Body>();
            return obj;
        }

        [Fact]
        public void TheSensorRecordsContactsOfItsMaskAndFlagsWhatRemains()
        {
            var ground = Box("ground", Vector3.Zero, dynamic: false);
            // Wide enough to lie under all three boxes, at x = -3, 0 and 3.
            ground.Transform.LocalScale = new Vector3(20, 1, 1);
            var sensor = ground.AddComponent<SensorObject>();
            // Bit 0 admits layer 0 only. The stranger on layer 8 lands on the ground too but is
            // never recorded.
            sensor.SetCollisionMask(1 << 0);
            var flags = new List<bool>();
            sensor.CollisionConnectionChanged.Subscribe(new ActionObserver<bool>(flags.Add));

            var a = Box("a", new Vector3(-3, 1.5f, 0), dynamic: true);
            var b = Box("b", new Vector3(3, 1.5f, 0), dynamic: true);
            var stranger = Box("stranger", new Vector3(0, 1.5f, 0), dynamic: true, layer: 8);
            World.Step(0.02f, 30);

            Assert.Equal(2, sensor.CollisionData.Count);
            Assert.NotNull(sensor.LastCollisionObject);

            StageObject.Destroy(a);
            // The destruction and the end of the contact are handled while stepping, so the flag
            // can't be read straight after Destroy.
            World.Step(0.02f, 2);
            Assert.True(sensor.CollisionConnectionChanged.Value);
            StageObject.Destroy(b);
            World.Step(0.02f, 2);
            Assert.False(sensor.CollisionConnectionChanged.Value);
            StageObject.Destroy(stranger); // never recorded, but its end still sets the flag
            World.Step(0.02f, 2);
            Assert.Empty(sensor.CollisionData);
            // The true comes from a leaving while b remains. Two later endings, b's and the
            // stranger's, both find nothing left, yet only one false follows, so a repeated value
            // is not notified.
            Assert.Equal(new[] { false, true, false }, flags);

            sensor.Reset();
            Assert.Null(sensor.LastCollisionObject);

            bool ended = false;
            sensor.CollisionConnectionChanged.Subscribe(new ActionObserver<bool>(_ => { }, () => ended = true));
            StageObject.DestroyImmediate(ground);
            Assert.True(ended);
            Assert.False(sensor.CollisionConnectionChanged.Value); // still readable once the sensor is gone
        }

        [Fact]
        public void APooledBodyStopsOnDespawn()
        {
            var obj = new SceneObject("pooled");
            var body = obj.AddComponent<Body>();
            var pooled = obj.AddComponent<PooledPhysicsBody>();
            // Both kinds of motion are set because a pooled body keeps its state; whatever
            // OnDespawn left would carry over to the next spawn.
            body.Velocity = new Vector3(3, 0, 0);
            body.AngularVelocity = new Vector3(0, 0, 2);
            pooled.OnDespawn();
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
    }
}
