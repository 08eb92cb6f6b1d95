/*
 * Times the steering of 1,000 particles towards a target in three ways: the full component pass,
 * the emitter's read and write without steering, and the steering arithmetic over plain arrays.
 * Setup fills a real emitter for the first two and seeded random arrays of similar layout for the
 * third. The copy benchmark shows how much of the full pass goes on moving particles in and out of
 * the emitter, and the bare loop is the baseline for the ratios.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.UI;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One late-update pass of the header's coin steering over 1,000 live particles (read from the emitter, steered,
    /// written back), beside the emitter's read and write alone and the same steering written as a bare loop over
    /// struct arrays without an emitter.
    /// </summary>
    [MemoryDiagnoser]
    public class CurrencyParticlesBench
    {
        private const int N = 1000;

        private World m_world = null!;
        private MoveParticlesToTarget m_mover = null!;
        private Vector3[] m_pos = null!;
        private Vector3[] m_vel = null!;
        private float[] m_life = null!;
        /// <summary>
        /// Sized to the emitter's MaxParticles, so one read fits every live particle.
        /// </summary>
        private readonly Particle[] m_copy = new Particle[N];

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var target = new SceneObject("target");
            var coins = new SceneObject("coins");
            // Kept inactive until the emitter and the mover are fully configured, so neither
            // becomes active with default settings.
            coins.SetActive(false);
            coins.Transform.Position = new Vector3(0, 1000, 0);
            var system = coins.AddComponent<ParticleSystem>();
            system.MaxParticles = N;
            system.PlayOnAwake = false;
            // Far longer than the single 0.016 s step in setup, so no particle dies of age before
            // measuring.
            system.StartLifetime = 1000;
            system.SimulationSpace = ParticleSpace.World;
            system.Shape = ParticleShape.Sphere;
            system.ShapeRadius = 200;
            m_mover = coins.AddComponent<MoveParticlesToTarget>();
            m_mover.Configure(system, target.Transform, 1500, 9000);
            coins.SetActive(true);
            system.Emit(N);
            m_world.Step(0.016f);
            // Stops the run if the emitter holds any other count, since the results would then not
            // be for 1,000 particles.
            if (system.ParticleCount != N) throw new InvalidOperationException("expected " + N + " live particles");

            var random = new Random(1);
            m_pos = new Vector3[N];
            m_vel = new Vector3[N];
            m_life = new float[N];
            for (int i = 0; i < N; i++)
            {
                // Matches the emitter's place and radius: x from -200 to 200 and y from 800 to
                // 1,200, around (0, 1000, 0). The fixed seed gives every run the same data.
                m_pos[i] = new Vector3(random.NextSingle() * 400 - 200, 800 + random.NextSingle() * 400, 0);
                m_vel[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0) * 300;
                m_life[i] = 1000;
            }
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Description = "MoveParticlesToTarget pass, 1,000 live particles")]
        public void Steer() => m_mover.Pass();

        [Benchmark(Description = "the emitter's read and write alone, 1,000 particles")]
        public void CopyOnly()
        {
            var system = m_mover.system!;
            int n = system.GetParticles(m_copy);
            // Writes back exactly what was read, so the particles are unchanged from one
            // invocation to the next.
            system.SetParticles(m_copy, n);
        }

        [Benchmark(Baseline = true, Description = "bare loop over struct arrays, 1,000 particles")]
        public int BareLoop()
        {
            var target = Vector3.Zero;
            var d = new Vector3(0, 1000, 0) - target;
            // The largest change of speed in one 0.016 s frame at an acceleration of 9,000, which
            // is 144.
            float step = 0.016f * 9000;
            int arrived = 0;
            for (int i = 0; i < N; i++)
            {
                var v = m_vel[i];
                var toTarget = target - m_pos[i];
                float length = toTarget.Length();
                // The zero check avoids a division that would put NaN into the velocity when a
                // particle sits on the target.
                var w = length > 0 ? toTarget / length : Vector3.Zero;
                var correction = w * 1500 - v;
                float c = correction.Length();
                // Moves the velocity by a fixed 144 towards 1,500 along the line to the target. A
                // particle at rest at (0, 1000, 0) needs a correction of (0, -1500, 0) and gets
                // (0, -144, 0).
                m_vel[i] = v + (c > 0 ? correction / c : Vector3.Zero) * step;
                // True once a particle has passed the plane through the target facing the start.
                // Positions are not advanced here and y stays at 800 or more, so the branch is
                // tested but not taken, and the loop returns 0.
                if (Vector3.Dot(d, m_pos[i] - target) <= 0)
                {
                    m_life[i] = 0;
                    arrived++;
                }
            }
            return arrived;
        }
    }
}
