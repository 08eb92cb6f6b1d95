using System.Numerics;
using Ostrel.Audio;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Impact particles and a sound where the object hits something while moving fast; then, with <see cref="delay"/>,
    /// it rests <see cref="timerDelay"/> seconds before the next effect.
    /// </summary>
    public sealed class CollisionEffect : Script
    {
        public ParticleSystem? particle;
        public int numParticleCount = 10;

        /// <summary>The squared speed of the object's own body above which a hit shows.</summary>
        public float speedCharacter = 5f;

        public AudioEvent? audioEvent;
        public bool delay = true;
        public float timerDelay = 0.5f;
        [NotSerialized] public float timer;
        [NotSerialized] public bool activeEffect = true;

        private bool m_warnedNoSound;

        protected override void OnStart() => timer = timerDelay;

        protected override void OnContactBegin(Contact contact)
        {
            var point = contact.PointCount > 0 ? contact.GetPoint(0).Point : Transform.Position;
            Impact(point, contact.RelativeVelocity);
        }

        /// <summary>A hit at <paramref name="point"/>: shows the effect when ready and the object's own body is fast enough.</summary>
        internal void Impact(Vector3 point, Vector3 relativeVelocity)
        {
            if (!activeEffect) return;
            var body = GetComponent<Body>();
            if (body is null || body.Velocity.LengthSquared() <= speedCharacter) return;
            if (particle)
            {
                particle!.Transform.SetPositionAndRotation(point, StageMath.LookRotation(relativeVelocity));
                particle.Emit(numParticleCount);
            }
            if (audioEvent is not null) Audio.Audio.GetPlayer(audioEvent).Play();
            else if (!m_warnedNoSound)
            {
                m_warnedNoSound = true;
                StageLog.Warning($"The collision effect on '{SceneObject.Name}' has no audio event; it shows its particles without a sound.", this);
            }
            if (delay) activeEffect = false;
        }

        protected override void OnUpdate()
        {
            if (activeEffect) return;
            timer -= Clock.DeltaTime;
            if (timer > 0f) return;
            activeEffect = true;
            timer = timerDelay;
        }
    }
}
