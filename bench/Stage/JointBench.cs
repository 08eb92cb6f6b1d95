using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench
{
    /// <summary>
    /// One fixed step of a body-and-hammer rig on the ground, its aim swept round the ring every second so the hammer
    /// keeps striking the ground. Without the joint the same bodies only fall and rest: the difference is the joint's
    /// cost (there is no library alternative to run beside it). One frame of 0.02 s is one physics step.
    /// </summary>
    [MemoryDiagnoser]
    public class HammerRigBench
    {
        [Params(true, false)]
        public bool Joint;

        private World? m_world;

        /// <summary>Aims the hammer along a circle around the body each fixed step, with the game's own formulas.</summary>
        public sealed class Aimer : Script
        {
            public ConfigurableJoint? Joint;
            public Body? Hammer;
            public Transform? Pivot;
            private int m_step;

            protected override void OnFixedStep()
            {
                if (Joint is null || Hammer is null || Pivot is null) return;
                float dt = Clock.FixedDeltaTime;
                float a = m_step++ * dt * 2f * MathF.PI;
                var o = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 2f;
                var r = Quaternion.Inverse(StageMath.LookRotation(Pivot.Forward, -Vector3.Normalize(o)));
                Joint.TargetRotation = StageMath.Lerp(Joint.TargetRotation, r, 5f * dt);
                var v = Hammer.Velocity;
                if (v.Length() > 80f) Hammer.Velocity = v / v.Length() * 80f;
                Joint.TargetPosition = Vector3.Lerp(Joint.TargetPosition, -Vector3.Transform(o, r), MathF.Min(1, 10f * dt));
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

            var bodyObject = new SceneObject("Body");
            bodyObject.Transform.Position = new Vector3(0, 1.5f, 0);
            bodyObject.AddComponent<BoxCollider>().Size = Vector3.One;
            var body = bodyObject.AddComponent<Body>();
            body.Mass = 20;
            // Free to rise and fall only, so the run cannot wander off the ground.
            body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ;

            var hammerObject = new SceneObject("Hammer");
            // Without the joint the hammer lies apart, so the baseline has no overlap the joint would have filtered.
            hammerObject.Transform.Position = Joint ? new Vector3(0, 1f, 0) : new Vector3(3, 1f, 0);
            hammerObject.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            var handle = new SceneObject("Handle");
            handle.Transform.SetParent(hammerObject.Transform, false);
            handle.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            handle.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 0.1f);
            var hammer = hammerObject.AddComponent<Body>();
            hammer.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
            if (Joint)
            {
                var joint = hammerObject.AddComponent<ConfigurableJoint>();
                joint.AutoConfigureConnectedAnchor = false;
                joint.ConnectedBody = body;
                joint.ConnectedAnchor = Vector3.Zero;
                joint.ZMotion = JointMotion.Locked;
                joint.AngularXMotion = JointMotion.Locked;
                joint.AngularYMotion = JointMotion.Locked;
                joint.XDrive = joint.YDrive = new JointDrive(4000, 150, 4000);
                joint.SlerpDrive = new JointDrive(600, 30, 2000);
                var aimer = hammerObject.AddComponent<Aimer>();
                aimer.Joint = joint;
                aimer.Hammer = hammer;
                aimer.Pivot = bodyObject.Transform;
            }
            // Warm-up: buffers reach their high-water marks.
            m_world.Step(0.02f, 500);
        }

        [Benchmark]
        public void Step() => m_world!.Step(0.02f);

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
