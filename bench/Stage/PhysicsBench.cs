using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// A level-sized world: 300 static boxes (floor tiles, platforms, walls) and 30 dynamic bodies (boxes, balls,
    /// capsules) resting and sliding on them. One physics step, and one whole frame of the world around it. Beside
    /// them, the all-pairs bounds test a space without a broad phase would run every step.
    /// </summary>
    [MemoryDiagnoser]
    public class PhysicsBench
    {
        private World m_world = null!;
        private PhysicsSpace m_space = null!;
        private Bounds[] m_bounds = null!;
        private Body[] m_bodies = null!;
        private int m_step;

        /// <summary>"kicked": one body thrown up every step; "resting": everything lies still on the floor.</summary>
        [Params("kicked", "resting")]
        public string Motion { get; set; } = "kicked";

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 7 });
            m_bodies = SettledProps.Level();
            m_space = m_world.PhysicsSpace;
            // Settle, then keep a few bodies moving every step, as a level's characters and props would be.
            for (int i = 0; i < 300; i++) StepOnce();
            m_bounds = new Bounds[300 + 30];
            int k = 0;
            foreach (var c in m_space.Colliders) m_bounds[k++] = c.Bounds;
        }

        private void Push()
        {
            if (Motion == "resting") return;
            m_step++;
            var b = m_bodies[m_step % m_bodies.Length];
            b.AddForce(new Vector3(((m_step / m_bodies.Length) & 1) == 0 ? 3 : -3, 6, 0), ForceMode.VelocityChange);
        }

        private void StepOnce()
        {
            Push();
            m_space.FixedStep(0.02f);
        }

        [Benchmark(Description = "physics step (300 static, 30 dynamic)")]
        public void PhysicsStep() => StepOnce();

        [Benchmark(Description = "world frame of 0.02 s (one fixed step)")]
        public void WorldFrame()
        {
            Push();
            m_world.Step(0.02f);
        }

        /// <summary>A character's grounded test: a thin box cast down from a body, through the static tree.</summary>
        [Benchmark(Description = "grounded box cast (300 static)")]
        public bool GroundedBoxCast()
        {
            var p = m_bodies[m_step++ % m_bodies.Length].Position;
            return global::Stage.Physics.BoxCast(p, new Vector3(0.35f, 0.05f, 0.35f), -Vector3.UnitY, out _, Quaternion.Identity, 0.6f);
        }

        [Benchmark(Description = "all-pairs bounds test, no broad phase")]
        public int AllPairsBounds()
        {
            int hits = 0;
            var b = m_bounds;
            for (int i = 0; i < b.Length; i++)
                for (int j = i + 1; j < b.Length; j++)
                    if (b[i].Intersects(in b[j])) hits++;
            return hits;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            System.Console.WriteLine(m_space.Stats.ToString());
            System.Console.WriteLine($"high-water: {m_space.Stats.MaxCandidates} candidates, {m_space.Stats.MaxPairs} pairs, {m_space.Stats.MaxContactPoints} points");
            m_world.Dispose();
        }
    }
}
