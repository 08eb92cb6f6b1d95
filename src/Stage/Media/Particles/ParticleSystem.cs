using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A headless particle emitter. It keeps real particles (position, velocity, lifetime, size, colour) and simulates
    /// them every frame on the scaled clock, or the unscaled one when <see cref="UseUnscaledTime"/> is set: emission
    /// over time and in bursts within a (looping) duration, start values constant or random between two, a point,
    /// sphere or cone shape, gravity, local or world space. Scripts may read the particles and write them back.
    /// </summary>
    /// <remarks>
    /// States: stopped (nothing live, nothing emitting), playing (emitting, or only letting live particles finish after
    /// <see cref="Stop"/>, the end of a non-looping duration, or an <see cref="Emit"/> on a stopped system), paused
    /// (everything frozen). A playing system that stops emitting becomes stopped when its last particle dies.
    /// </remarks>
    public sealed partial class ParticleSystem : Script, IDataCallbacks
    {
        private enum State
        {
            Stopped,
            Playing,
            Paused,
        }

        /// <summary>The acceleration scaled by <see cref="GravityModifier"/>: the physics world's gravity, so a change of it reaches particles too.</summary>
        public static Vector3 Gravity => Physics.Gravity;

        public int MaxParticles = 1000;
        public float Duration = 5f;
        public bool Looping = true;
        public bool PlayOnAwake = true;
        public float StartDelay;
        public ParticleValue StartLifetime = 5f;
        public ParticleValue StartSpeed = 5f;
        public ParticleValue StartSize = 1f;
        public ParticleValue StartRotation;
        public ParticleColor StartColor = Color.White;
        public float GravityModifier;
        public ParticleSpace SimulationSpace = ParticleSpace.Local;
        public bool UseUnscaledTime;
        public float SimulationSpeed = 1f;

        /// <summary>Particles per second while emitting.</summary>
        public float RateOverTime = 10f;

        public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
        public ParticleShape Shape = ParticleShape.Cone;
        public float ShapeRadius = 1f;

        /// <summary>Degrees, 0..90, for the cone.</summary>
        public float ShapeAngle = 25f;

        private Particle[] m_particles = Array.Empty<Particle>();
        private int m_count;
        private State m_state;
        private bool m_emitting;
        private float m_time;
        private float m_delayLeft;
        private float m_rateCarry;

        private static readonly List<ParticleSystem> s_family = new();

        void IDataCallbacks.OnAfterLoad() => Bursts ??= Array.Empty<ParticleBurst>();

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>Playing: emitting, or letting its live particles finish.</summary>
        public bool IsPlaying => m_state == State.Playing;

        /// <summary>Stopped: nothing live and nothing emitting.</summary>
        public bool IsStopped => m_state == State.Stopped;

        public bool IsPaused => m_state == State.Paused;

        public bool IsEmitting => m_state != State.Stopped && m_emitting;

        public int ParticleCount => m_count;

        /// <summary>Seconds into the current cycle of the duration.</summary>
        public float Time => m_time;

        /// <summary>Starts emitting (or resumes from a pause); this system's child systems as well unless told not to.</summary>
        public void Play(bool withChildren = true)
        {
            if (!withChildren)
            {
                PlaySelf();
                return;
            }
            foreach (var ps in Family()) ps.PlaySelf();
        }

        public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
        {
            if (!withChildren)
            {
                StopSelf(behavior);
                return;
            }
            foreach (var ps in Family()) ps.StopSelf(behavior);
        }

        public void Pause(bool withChildren = true)
        {
            if (!withChildren)
            {
                if (m_state == State.Playing) m_state = State.Paused;
                return;
            }
            foreach (var ps in Family()) ps.Pause(false);
        }

        /// <summary>Removes every live particle; emitting goes on.</summary>
        public void Clear(bool withChildren = true)
        {
            if (!withChildren)
            {
                m_count = 0;
                SettleIfDone();
                return;
            }
            foreach (var ps in Family()) ps.Clear(false);
        }

        /// <summary>
        /// Emits <paramref name="count"/> particles at once from the shape, beyond the rate and the bursts, as far as
        /// <see cref="MaxParticles"/> allows. A stopped system starts playing for them without emitting further.
        /// </summary>
        public void Emit(int count)
        {
            if (count <= 0) return;
            if (m_state == State.Stopped)
            {
                m_state = State.Playing;
                m_emitting = false;
            }
            Spawn(count);
            SettleIfDone();
        }

        private void PlaySelf()
        {
            if (m_state == State.Paused)
            {
                m_state = State.Playing;
                return;
            }
            if (m_state == State.Playing && m_emitting) return;
            m_state = State.Playing;
            m_emitting = true;
            m_time = 0;
            m_rateCarry = 0;
            m_delayLeft = MathF.Max(0, StartDelay);
            m_burstFired = 0;
        }

        private void StopSelf(ParticleStopBehavior behavior)
        {
            m_emitting = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) m_count = 0;
            if (m_state == State.Paused) m_state = State.Playing;
            SettleIfDone();
        }

        private void SettleIfDone()
        {
            if (m_state == State.Playing && !m_emitting && m_count == 0) m_state = State.Stopped;
        }

        private List<ParticleSystem> Family()
        {
            // Called from play, stop and pause, never per frame; the list is reused.
            s_family.Clear();
            if (!IsAttached)
            {
                s_family.Add(this);
                return s_family;
            }
            SceneObject.GetComponentsInChildren(s_family, includeInactive: true);
            if (!s_family.Contains(this)) s_family.Insert(0, this);
            return s_family;
        }



        /// <summary>Particles made room for when the system is enabled, so its first emissions grow nothing on a frame.</summary>
        public const int ReservedParticles = 64;

        protected override void OnEnabled()
        {
            EnsureCapacity(Math.Min(Math.Max(0, MaxParticles), ReservedParticles));
            if (PlayOnAwake && m_state == State.Stopped) PlaySelf();
        }

        protected override void OnUpdate()
        {
            if (m_state != State.Playing) return;
            float dt = (UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * MathF.Max(0, SimulationSpeed);
            if (dt <= 0) return;
            Age(dt);
            if (m_emitting) Advance(dt);
            SettleIfDone();
        }
    }
}
