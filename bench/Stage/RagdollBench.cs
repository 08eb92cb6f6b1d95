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
            var doll = new global::Stage.Tests.Physics.Joints.Ragdoll(origin, rotation, Joints);
            if (Case != "Floating") return;
            foreach (var body in doll.Bodies)
            {
                body.AngularDrag = 0;
                body.AngularVelocity = new Vector3(0.5f, 1f, 0.3f);
            }
        }

        [Benchmark]
        public void Step() => m_world!.Step(0.02f);

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
