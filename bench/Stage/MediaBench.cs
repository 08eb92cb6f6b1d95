using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// One frame of a world of particle systems (each holding its steady count of live particles), against the same
    /// integration written as a bare loop over a struct array (what a hand-rolled simulation without the engine costs).
    /// </summary>
    [MemoryDiagnoser]
    public class MediaBench
    {
        private World m_world = null!;
        private Vector3[] m_pos = null!;
        private Vector3[] m_vel = null!;
        private float[] m_life = null!;

        [Params(100)]
        public int Systems;

        private const int PerSystem = 100;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            for (int i = 0; i < Systems; i++)
            {
                var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
                ps.RateOverTime = PerSystem / 2f;
                ps.StartLifetime = 2f;
                ps.GravityModifier = 1f;
                var source = new SceneObject("sound").AddComponent<AudioSource>();
                source.Clip = new AudioClip("loop", 44100, 1, 44100);
                source.Loop = true;
            }
            for (int i = 0; i < 300; i++) m_world.Step(0.016f);
            int n = Systems * PerSystem;
            m_pos = new Vector3[n];
            m_vel = new Vector3[n];
            m_life = new float[n];
            for (int i = 0; i < n; i++) m_life[i] = 1e9f;
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true)]
        public void StageFrame() => m_world.Step(0.016f);

        [Benchmark]
        public void BareLoop()
        {
            const float dt = 0.016f;
            var g = new Vector3(0, -9.81f, 0) * dt;
            for (int i = 0; i < m_pos.Length; i++)
            {
                m_life[i] -= dt;
                m_vel[i] += g;
                m_pos[i] += m_vel[i] * dt;
            }
        }
    }
}
