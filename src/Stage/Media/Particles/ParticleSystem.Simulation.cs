/*
 * Moves, ages and emits the particles of a system, and lets callers read or replace them. Live
 * particles fill the first m_count slots of m_particles without gaps, and the order of the
 * survivors is kept. Age integrates motion and squeezes out the expired. Advance cuts elapsed time
 * into spans that stay within one cycle, EmitSpan turns each span into numbers from the rate and
 * the bursts, and Spawn samples the shape and appends. The delay, cycle time, rate fraction and
 * fired-burst bits carry over between calls, so emission doesn't depend on frames lining up with
 * it.
 */
using System;
using System.Numerics;

namespace Stage
{
    public sealed partial class ParticleSystem
    {
        // Lifetimes summed from float frame times land a hair above 0; this much slack lets them end on their frame.
        private const float LifetimeSlack = 1e-5f;

        // Bit i: the current cycle's burst i has fired all of its repeats (bursts of more than 32 entries always re-check).
        private uint m_burstFired;

        /// <summary>Copies up to <paramref name="buffer"/>.Length live particles; returns how many.</summary>
        public int GetParticles(Particle[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            return GetParticles(buffer.AsSpan());
        }

        public int GetParticles(Span<Particle> buffer)
        {
            int n = Math.Min(buffer.Length, m_count);
            m_particles.AsSpan(0, n).CopyTo(buffer);
            return n;
        }

        /// <summary>
        /// Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/> (at most
        /// <see cref="MaxParticles"/>); those written with no lifetime left are gone.
        /// </summary>
        public void SetParticles(Particle[] buffer, int count)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            // A negative count is taken as 0, which removes every live particle; one past the end
            // is cut to the buffer's length.
            SetParticles(buffer.AsSpan(0, Math.Clamp(count, 0, buffer.Length)));
        }

        public void SetParticles(ReadOnlySpan<Particle> buffer)
        {
            // The limit applies before expired entries are dropped: with room for 5 and two
            // expired among the first 5, 3 are kept and the sixth is not read.
            int n = Math.Min(buffer.Length, Math.Max(0, MaxParticles));
            EnsureCapacity(n);
            int kept = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i].RemainingLifetime > LifetimeSlack) m_particles[kept++] = buffer[i];
            }
            m_count = kept;
            SettleIfDone();
        }

        private void Age(float dt)
        {
            var gravity = Gravity * GravityModifier;
            // Local particles hold positions and velocities in the transform's space, so world
            // gravity is turned into that space before it is added.
            if (SimulationSpace == ParticleSpace.Local && IsAttached && gravity != Vector3.Zero)
                gravity = Transform.InverseTransformDirection(gravity);
            var step = gravity * dt;
            int kept = 0;
            for (int i = 0; i < m_count; i++)
            {
                ref var p = ref m_particles[i];
                float left = p.RemainingLifetime - dt;
                if (left <= LifetimeSlack) continue;
                // Velocity changes first and the new velocity moves the particle, so the result
                // depends slightly on the frame length.
                var v = p.Velocity + step;
                var moved = new Particle
                {
                    Position = p.Position + v * dt,
                    Velocity = v,
                    RemainingLifetime = left,
                    StartLifetime = p.StartLifetime,
                    StartSize = p.StartSize,
                    StartColor = p.StartColor,
                    Rotation = p.Rotation,
                };
                // kept never passes i, so this overwrites only slots already read; moved is
                // complete before its slot is written.
                m_particles[kept++] = moved;
            }
            m_count = kept;
        }

        /// <summary>Moves the emission clock by <paramref name="dt"/>, emitting by rate and bursts over that span.</summary>
        private void Advance(float dt)
        {
            if (m_delayLeft > 0)
            {
                m_delayLeft -= dt;
                if (m_delayLeft > 0) return;
                // Only the time past the delay emits: 0.1 left and a frame of 0.25 give 0.15 of
                // emission.
                dt = -m_delayLeft;
                m_delayLeft = 0;
                // The first frame of the cycle still fires what sits at time 0.
            }
            float duration = MathF.Max(0.05f, Duration);
            float t0 = m_time;
            float t1 = t0 + dt;
            while (true)
            {
                // A span stops at the cycle's end. With a looping duration of 5, time 4.9 and a
                // frame of 0.3, the spans are 4.9 to 5 and 0 to 0.2.
                float end = MathF.Min(t1, duration);
                EmitSpan(t0, end, end - t0);
                if (t1 < duration)
                {
                    m_time = t1;
                    return;
                }
                if (!Looping)
                {
                    m_time = duration;
                    m_emitting = false;
                    return;
                }
                // Wrap into the next cycle; a huge frame runs at most a few cycles rather than spinning.
                t1 -= duration;
                t0 = 0;
                m_burstFired = 0;
                // Whole cycles skipped here emit nothing; only the remainder within a cycle is
                // still run.
                if (t1 > duration * 4) t1 %= duration;
            }
        }

        private void EmitSpan(float from, float to, float span)
        {
            if (span > 0 && RateOverTime > 0)
            {
                // The fraction carries over: a rate of 10 over frames of 0.016 adds 0.16 each, so
                // the seventh reaches 1.12, spawns one and keeps 0.12. Particles refused for lack
                // of room are not owed later.
                m_rateCarry += RateOverTime * span;
                int n = (int)m_rateCarry;
                m_rateCarry -= n;
                if (n > 0) Spawn(n);
            }
            var bursts = Bursts;
            if (bursts is null) return;
            var random = World.Current.Random;
            for (int b = 0; b < bursts.Length; b++)
            {
                if (b < 32 && (m_burstFired & (1u << b)) != 0) continue;
                var burst = bursts[b];
                int cycles = Math.Max(1, burst.Cycles);
                // The floor keeps repeat times rising, which lets the loop below stop at the first
                // one not yet due.
                float interval = MathF.Max(0.0001f, burst.Interval);
                bool allDone = true;
                for (int k = 0; k < cycles; k++)
                {
                    float at = burst.Time + k * interval;
                    if (at >= to)
                    {
                        allDone = false;
                        break;
                    }
                    // Spans include their start but not their end, so a repeat on a boundary fires
                    // once, in the later span. Repeats before the start belong to earlier spans.
                    if (at >= from) Spawn((int)MathF.Round(burst.Count.Pick(random)));
                }
                if (allDone && b < 32) m_burstFired |= 1u << b;
            }
        }

        private void EnsureCapacity(int needed)
        {
            if (m_particles.Length >= needed) return;
            // Doubles, from at least 16, but stops at MaxParticles unless more is needed: 16 slots
            // needing 20 become 32, or 20 when the maximum is 20.
            int cap = Math.Max(needed, Math.Min(Math.Max(16, m_particles.Length * 2), Math.Max(needed, MaxParticles)));
            Array.Resize(ref m_particles, cap);
        }

        private void Spawn(int count)
        {
            // Negative when MaxParticles was lowered below the live count; nothing spawns then,
            // and the live ones stay.
            int room = Math.Max(0, MaxParticles) - m_count;
            count = Math.Min(count, room);
            if (count <= 0) return;
            EnsureCapacity(m_count + count);
            var random = World.Current.Random;
            bool world = SimulationSpace == ParticleSpace.World && IsAttached;
            for (int i = 0; i < count; i++)
            {
                SampleShape(random, out var pos, out var dir);
                if (world)
                {
                    pos = Transform.TransformPoint(pos);
                    dir = Transform.TransformDirection(dir);
                }
                float life = MathF.Max(0, StartLifetime.Pick(random));
                m_particles[m_count++] = new Particle
                {
                    Position = pos,
                    Velocity = dir * StartSpeed.Pick(random),
                    RemainingLifetime = life,
                    StartLifetime = life,
                    StartSize = StartSize.Pick(random),
                    StartColor = StartColor.Pick(random),
                    Rotation = StartRotation.Pick(random),
                };
                // A particle born without lifetime gives its slot back, after its random picks
                // have been drawn.
                if (life <= LifetimeSlack) m_count--;
            }
        }

        private void SampleShape(RandomSource random, out Vector3 position, out Vector3 direction)
        {
            switch (Shape)
            {
                case ParticleShape.Sphere:
                {
                    var p = random.InsideUnitSphere();
                    position = p * MathF.Max(0, ShapeRadius);
                    // A sample almost at the centre has no usable direction, and normalizing zero
                    // would give NaN.
                    direction = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : StageMath.Forward;
                    return;
                }
                case ParticleShape.Cone:
                {
                    var c = random.InsideUnitCircle();
                    float radius = MathF.Max(0, ShapeRadius);
                    position = new Vector3(c.X * radius, c.Y * radius, 0);
                    // The tangent grows without bound toward 90 degrees, hence the limit of 89. At
                    // 45 it is 1, so a sample at (1, 0) leans 45 degrees from forward and one at
                    // the centre goes straight.
                    float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * StageMath.Deg2Rad);
                    direction = Vector3.Normalize(new Vector3(c.X * spread, c.Y * spread, 1));
                    return;
                }
                default:
                    position = Vector3.Zero;
                    direction = StageMath.Forward;
                    return;
            }
        }
    }
}
