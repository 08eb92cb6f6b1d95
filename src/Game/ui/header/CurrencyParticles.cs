using System;
using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// What the two coin components share: fields set on the template, the particle buffer, and the steering pass that
    /// turns every live particle toward the target and retires those that reached or passed the target's plane.
    /// </summary>
    public abstract class CurrencyParticlesBase : Script
    {
        [Serialize] protected ParticleSystem? m_particleSystem = null;
        [Serialize] protected Transform? m_target = null;
        [Serialize] protected float m_speed = 1f;
        [Serialize] protected float m_speedAcceleration = 0f;
        [Serialize] protected WiredEvent m_onParticleDestroyed = new();
        protected Particle[] m_particles = Array.Empty<Particle>();

        public ParticleSystem? system => m_particleSystem;

        /// <summary>The node the particles fly to.</summary>
        public Transform? target
        {
            get => m_target;
            set => m_target = value;
        }

        public WiredEvent onParticleDestroyed => m_onParticleDestroyed ??= new WiredEvent();

        /// <summary>Sets what a template sets, for steerers built in code; takes effect at the next enable.</summary>
        internal void Configure(ParticleSystem system, Transform target, float speed, float speedAcceleration)
        {
            m_particleSystem = system;
            m_target = target;
            m_speed = speed;
            m_speedAcceleration = speedAcceleration;
        }

        protected override void OnEnabled()
        {
            // Without an emitter there is nothing to steer; the buffer is sized once, at the emitter's maximum.
            if (!m_particleSystem)
            {
                Enabled = false;
                return;
            }
            int max = Math.Max(0, m_particleSystem!.MaxParticles);
            if (m_particles.Length != max) m_particles = new Particle[max];
        }

        /// <summary>
        /// Steers the <paramref name="count"/> particles read into the buffer and writes them back; true when every one
        /// of them reached the target's plane in this pass.
        /// </summary>
        protected bool Steer(int count)
        {
            var targetPosition = m_target!.Position;
            var particles = m_particles.AsSpan(0, count);
            int arrived = SteerAll(particles, targetPosition, Transform.Position - targetPosition, m_speed,
                Clock.UnscaledDeltaTime * m_speedAcceleration);
            m_particleSystem!.SetParticles(particles);
            for (int i = 0; i < arrived; i++) onParticleDestroyed.Invoke();
            return arrived == count;
        }

        /// <summary>
        /// Turns each particle's velocity toward the target by <paramref name="step"/>; a particle on or beyond the
        /// plane through the target across <paramref name="d"/> has arrived and gets no lifetime left.
        /// </summary>
        private static int SteerAll(Span<Particle> particles, Vector3 targetPosition, Vector3 d, float speed, float step)
        {
            int arrived = 0;
            for (int i = 0; i < particles.Length; i++)
            {
                ref var p = ref particles[i];
                var position = p.Position;
                var v = p.Velocity;
                var correction = UnitOrZero(targetPosition - position) * speed - v;
                p.Velocity = v + UnitOrZero(correction) * step;
                if (Vector3.Dot(d, position - targetPosition) <= 0)
                {
                    p.RemainingLifetime = 0;
                    arrived++;
                }
            }
            return arrived;
        }

        // A zero vector has no direction: normalising it would give NaN, and a NaN velocity flies for ever.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private static Vector3 UnitOrZero(Vector3 v)
        {
            float lengthSquared = v.LengthSquared();
            return lengthSquared > 0 ? v * (1f / MathF.Sqrt(lengthSquared)) : Vector3.Zero;
        }
    }

    /// <summary>
    /// Steers a playing emitter's particles to the target; raises its stop event and stops the emitter once none are
    /// left. An emitter that stopped by itself when its last particle died (a burst emitted by hand does) has ended its
    /// burst too: the stop event is raised for it once.
    /// </summary>
    public sealed class CurrencyAnimator : CurrencyParticlesBase
    {
        [Serialize] private WiredEvent m_onStop = new();
        private bool m_steering;

        public int particlesCount => m_particleSystem ? m_particleSystem!.ParticleCount : 0;

        public WiredEvent onStop => m_onStop ??= new WiredEvent();

        protected override void OnLateUpdate() => Pass();

        /// <summary>One late-update pass.</summary>
        internal void Pass()
        {
            if (!m_target || !m_particleSystem) return;
            if (!m_particleSystem!.IsPlaying)
            {
                if (m_steering) End();
                return;
            }
            int count = m_particleSystem.GetParticles(m_particles.AsSpan());
            if (count == 0)
            {
                End();
                m_particleSystem.Stop();
                return;
            }
            m_steering = true;
            Steer(count);
        }

        private void End()
        {
            m_steering = false;
            onStop.Invoke();
        }
    }

    /// <summary>
    /// Emits the counts handed to it at its next late update, then steers the particles to the target; stops the
    /// emitter when none are left or all of them arrived.
    /// </summary>
    public sealed class MoveParticlesToTarget : CurrencyParticlesBase
    {
        private int m_pending;

        /// <summary>Adds to the count emitted at the next late update (while the emitter's object may still be inactive).</summary>
        public void Emit(int count) => m_pending += count;

        internal int pending => m_pending;

        protected override void OnLateUpdate() => Pass();

        /// <summary>One late-update pass.</summary>
        internal void Pass()
        {
            if (!m_particleSystem) return;
            if (m_pending > 0)
            {
                m_particleSystem!.Emit(m_pending);
                m_pending = 0;
            }
            if (!m_target || m_particleSystem!.IsStopped) return;
            int count = m_particleSystem.GetParticles(m_particles.AsSpan());
            if (count == 0 || Steer(count)) m_particleSystem.Stop();
        }
    }
}
