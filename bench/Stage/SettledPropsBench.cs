using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// What a settled prop costs a frame: the physics bench's level (300 static boxes, 30 bodies of which one is thrown
    /// up every step) with 0, 50, 200 or 1,000 props (boxes, balls and lying capsules, a sixth of them boxes on boxes) settled
    /// on a floor of their own beside it. One operation is a world frame of 0.02 s (one fixed step). Beside it, a bare
    /// loop that reads every prop's position once: the least a frame that visits the props could do.
    /// Goal: (frame at N props - frame at 0) / N at most 0.05 us, 0 B.
    /// </summary>
    [MemoryDiagnoser]
    public class SettledPropsBench
    {
        private World m_world = null!;
        private Body[] m_kicked = null!;
        private Body[] m_props = null!;
        private int m_step;

        [Params(0, 50, 200, 1000)]
        public int Props { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 7 });
            m_kicked = SettledProps.Level();
            m_props = SettledProps.Add(Props, new Vector3(0, 0, 20));
            // Long enough for every prop to come to rest (and, where bodies sleep, to fall asleep).
            for (int i = 0; i < 250; i++) Frame();
        }

        private void Frame()
        {
            m_step++;
            var b = m_kicked[m_step % m_kicked.Length];
            b.AddForce(new Vector3(((m_step / m_kicked.Length) & 1) == 0 ? 3 : -3, 6, 0), ForceMode.VelocityChange);
            m_world.Step(0.02f);
        }

        [Benchmark(Description = "world frame of 0.02 s with the settled props")]
        public void WorldFrame() => Frame();

        [Benchmark(Description = "bare loop reading each prop's position")]
        public float BareLoop()
        {
            float sum = 0;
            var props = m_props;
            for (int i = 0; i < props.Length; i++) sum += props[i].Transform.Position.Y;
            return sum;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            int asleep = 0;
            foreach (var p in m_props) asleep += p.IsSleeping ? 1 : 0;
            var stats = global::Stage.Physics.Stats;
            System.Console.WriteLine($"{Props} props, {asleep} asleep; {stats}");
            m_world.Dispose();
        }
    }

    /// <summary>The scenes of the settled-prop benchmarks, built in the current world.</summary>
    internal static class SettledProps
    {
        /// <summary>The physics bench's level: floor tiles, tilted ledges, posts and 30 bodies held in the play plane.</summary>
        public static Body[] Level()
        {
            for (int i = 0; i < 100; i++) Box($"Floor{i}", new Vector3(i * 2f, -0.5f, 0), new Vector3(2f, 1, 4));
            for (int i = 0; i < 150; i++)
            {
                float x = i * 1.3f + 3;
                float y = 2 + (i % 7) * 1.5f;
                Box($"Ledge{i}", new Vector3(x, y, 0), new Vector3(1.2f + (i % 3) * 0.4f, 0.3f, 3), StageMath.Euler(0, 0, (i % 5 - 2) * 6));
            }
            for (int i = 0; i < 50; i++) Box($"Wall{i}", new Vector3(i * 4f + 1, 1, 1.8f), new Vector3(0.4f, 2, 0.4f));
            var bodies = new Body[30];
            for (int i = 0; i < 30; i++)
            {
                var o = new SceneObject($"Dyn{i}");
                o.Transform.Position = new Vector3(i * 6f + 1.5f, 0.6f, 0);
                Shape(o, i);
                var b = o.AddComponent<Body>();
                b.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
                bodies[i] = b;
            }
            return bodies;
        }

        /// <summary>
        /// <paramref name="count"/> props laid at rest on a floor of their own at <paramref name="origin"/> (its top), 40
        /// places to a row, 1.5 apart; every sixth prop is a box on the box three before it.
        /// </summary>
        public static Body[] Add(int count, Vector3 origin)
        {
            var props = new Body[count];
            if (count == 0) return props;
            var places = new Vector3[count];
            int place = 0;
            for (int i = 0; i < count; i++)
            {
                if (i % 6 == 3)
                {
                    places[i] = places[i - 3] + new Vector3(0, 0.801f, 0);
                    continue;
                }
                // Boxes and balls are 0.8 across, the capsules lie with a radius of 0.3.
                float rest = i % 3 == 2 ? 0.3f : 0.4f;
                places[i] = origin + new Vector3(place % 40 * 1.5f, rest + 0.001f, place / 40 * 1.5f);
                place++;
            }
            int rows = (place + 39) / 40;
            Box("PropFloor", origin + new Vector3(30, -0.5f, rows * 0.75f), new Vector3(64, 1, rows * 1.5f + 4));
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject($"Prop{i}");
                o.Transform.Position = places[i];
                Shape(o, i);
                props[i] = o.AddComponent<Body>();
            }
            return props;
        }

        private static void Shape(SceneObject o, int i)
        {
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.8f); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.3f;
                    c.Height = 1.2f;
                    c.Direction = 0;
                    break;
            }
        }

        private static void Box(string name, Vector3 p, Vector3 size, Quaternion? q = null)
        {
            var o = new SceneObject(name);
            o.Transform.SetPositionAndRotation(p, q ?? Quaternion.Identity);
            o.AddComponent<BoxCollider>().Size = size;
        }
    }
}
