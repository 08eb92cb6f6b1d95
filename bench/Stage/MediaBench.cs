using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// One frame of a world of 100 particle systems (each emitting 50 a second from the default cone, particles living
    /// 2 s, so about 100 live apiece) and 100 looping audio sources, against the same work written by hand over plain
    /// arrays: ageing, moving and ending particles, emitting by rate with the same cone sampling, and advancing each
    /// source's playhead. The difference is what the engine's components, frame loop and clocks cost around that work.
    /// </summary>
    [MemoryDiagnoser]
    public class MediaBench
    {
        private const int Systems = 100;
        private const float Rate = 50f, Lifetime = 2f, Speed = 5f, Radius = 1f, ConeDegrees = 25f, ClipSeconds = 1f;

        private World m_world = null!;
        private readonly HandSystem[] m_hand = new HandSystem[Systems];
        private readonly double[] m_playheads = new double[Systems];
        private readonly RandomSource m_random = new(1);

        /// <summary>One system of the hand-written loop.</summary>
        private sealed class HandSystem
        {
            public Particle[] particles = new Particle[256];
            public int count;
            public float rateCarry;
        }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            for (int i = 0; i < Systems; i++)
            {
                var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
                ps.RateOverTime = Rate;
                ps.StartLifetime = Lifetime;
                ps.GravityModifier = 1f;
                var source = new SceneObject("sound").AddComponent<AudioSource>();
                source.Clip = new AudioClip("loop", 44100, 1, (int)(44100 * ClipSeconds));
                source.Loop = true;
                m_hand[i] = new HandSystem();
            }
            // Both reach their steady counts before the measurement.
            for (int i = 0; i < 300; i++)
            {
                m_world.Step(0.016f);
                HandFrame();
            }
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true, Description = "Stage: world frame, 100 particle systems + 100 audio sources")]
        public void StageFrame() => m_world.Step(0.016f);

        [Benchmark(Description = "the same work by hand over arrays")]
        public void HandFrame()
        {
            const float dt = 0.016f;
            var step = global::Stage.Physics.Gravity * dt;
            float spread = MathF.Tan(ConeDegrees * StageMath.Deg2Rad);
            for (int s = 0; s < Systems; s++)
            {
                var system = m_hand[s];
                var particles = system.particles;
                int kept = 0;
                for (int i = 0; i < system.count; i++)
                {
                    ref var p = ref particles[i];
                    float left = p.RemainingLifetime - dt;
                    if (left <= 1e-5f) continue;
                    var v = p.Velocity + step;
                    particles[kept++] = new Particle
                    {
                        Position = p.Position + v * dt,
                        Velocity = v,
                        RemainingLifetime = left,
                        StartLifetime = p.StartLifetime,
                        StartSize = p.StartSize,
                        StartColor = p.StartColor,
                        Rotation = p.Rotation,
                    };
                }
                system.count = kept;
                system.rateCarry += Rate * dt;
                int n = (int)system.rateCarry;
                system.rateCarry -= n;
                for (int k = 0; k < n && system.count < particles.Length; k++)
                {
                    var c = m_random.InsideUnitCircle();
                    var direction = Vector3.Normalize(new Vector3(c.X * spread, c.Y * spread, 1));
                    particles[system.count++] = new Particle
                    {
                        Position = new Vector3(c.X * Radius, c.Y * Radius, 0),
                        Velocity = direction * Speed,
                        RemainingLifetime = Lifetime,
                        StartLifetime = Lifetime,
                        StartSize = 1f,
                        StartColor = Color.White,
                    };
                }
                double head = m_playheads[s] + dt;
                m_playheads[s] = head >= ClipSeconds ? head % ClipSeconds : head;
            }
        }
    }
}
