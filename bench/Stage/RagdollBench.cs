using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench
{
    /// <summary>
    /// One fixed step of 10 ragdolls of 10 boxes each (9 character joints apiece). "Settled": fallen on the ground and
    /// at rest. "Loose": the same 100 boxes without joints, fallen apart on the ground. "Floating": jointed, without
    /// gravity or ground, tumbling, so the step is mostly the joints. No library alternative exists to run beside it.
    /// </summary>
    [MemoryDiagnoser]
    public class RagdollBench
    {
        [Params("Settled", "Loose", "Floating")]
        public string Case = "Settled";

        private bool Joints => Case != "Loose";

        private World? m_world;

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 1 });
            if (Case == "Floating") global::Stage.Physics.Gravity = Vector3.Zero;
            else
            {
                var ground = new SceneObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            }
            for (int i = 0; i < 10; i++)
                Ragdoll(new Vector3(i * 4f, 2f + i * 0.3f, 0), StageMath.Euler(i * 20f, i * 35f, i * 50f));
            // Warm-up: the dolls land and the buffers reach their high-water marks.
            m_world.Step(0.02f, 500);
        }

        private void Ragdoll(Vector3 origin, Quaternion rotation)
        {
            var pelvis = Part("Pelvis", new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.3f, 0.3f), 3f, null, default, Vector3.UnitY);
            var chest = Part("Chest", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.7f, 0.3f), 4f, pelvis, new Vector3(0, 1.15f, 0), Vector3.UnitY);
            for (int side = -1; side <= 1; side += 2)
            {
                var upperArm = Part("UpperArm", new Vector3(side * 0.5f, 1.7f, 0), new Vector3(0.5f, 0.12f, 0.12f), 1f,
                    chest, new Vector3(side * 0.25f, 1.7f, 0), new Vector3(side, 0, 0));
                Part("LowerArm", new Vector3(side * 1.0f, 1.7f, 0), new Vector3(0.5f, 0.1f, 0.1f), 0.7f,
                    upperArm, new Vector3(side * 0.75f, 1.7f, 0), new Vector3(side, 0, 0));
                var thigh = Part("Thigh", new Vector3(side * 0.15f, 0.625f, 0), new Vector3(0.15f, 0.45f, 0.15f), 2f,
                    pelvis, new Vector3(side * 0.15f, 0.85f, 0), -Vector3.UnitY);
                Part("Shin", new Vector3(side * 0.15f, 0.175f, 0), new Vector3(0.12f, 0.45f, 0.12f), 1.5f,
                    thigh, new Vector3(side * 0.15f, 0.4f, 0), -Vector3.UnitY);
            }

            Body Part(string name, Vector3 at, Vector3 size, float mass, Body? parent, Vector3 pivot, Vector3 axis)
            {
                var o = new SceneObject(name);
                o.Transform.SetPositionAndRotation(origin + Vector3.Transform(at, rotation), rotation);
                o.AddComponent<BoxCollider>().Size = size;
                var body = o.AddComponent<Body>();
                body.Mass = mass;
                if (Case == "Floating")
                {
                    body.AngularDrag = 0;
                    body.AngularVelocity = new Vector3(0.5f, 1f, 0.3f);
                }
                if (parent is not null && Joints)
                {
                    var joint = o.AddComponent<CharacterJoint>();
                    joint.Axis = axis;
                    joint.SwingAxis = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitZ;
                    joint.Anchor = pivot - at;
                    joint.LowTwistLimit = new JointLimit(-20);
                    joint.HighTwistLimit = new JointLimit(20);
                    joint.Swing1Limit = new JointLimit(60);
                    joint.Swing2Limit = new JointLimit(30);
                    joint.ConnectedBody = parent;
                }
                return body;
            }
        }

        [Benchmark]
        public void Step() => m_world!.Step(0.02f);

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
