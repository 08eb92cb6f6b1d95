using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A flame thrower: every <see cref="delay"/> seconds it burns for <see cref="timer"/> seconds, the flame's height
    /// (its local y scale) read from <see cref="anima"/> from 1 down to 0, its particles playing meanwhile. Placed with
    /// no delay it burns from the first frame in its placed shape.
    /// </summary>
    public sealed class TrapFlameThrowerAuto : Script
    {
        public AnimationCurve? anima;

        /// <summary>The placed local scale.</summary>
        [NotSerialized] public Vector3 curPos;

        public float delay = 3f;
        public float timer = 3f;

        /// <summary>The configured delay and burn time, which the counters go back to.</summary>
        [NotSerialized] public float delayS;
        [NotSerialized] public float timerS;

        [NotSerialized] public bool attack;
        public ParticleSystem? PS;

        private bool m_broken;

        protected override void OnStart()
        {
            curPos = Transform.LocalScale;
            delayS = delay;
            timerS = timer;
            m_broken = !TrapCycle.Check(this, anima, timer, nameof(timer));
            if (m_broken || delay <= 0f) return;
            if (PS) PS!.Stop();
            Transform.LocalScale = new Vector3(curPos.X, 0f, curPos.Z);
        }

        protected override void OnUpdate()
        {
            if (m_broken) return;
            float dt = Clock.DeltaTime;
            if (delay >= 0f)
            {
                delay -= dt;
                if (delay < 0f)
                {
                    attack = true;
                    if (PS) PS!.Play();
                }
            }
            if (!attack || timer < 0f) return;
            timer -= dt;
            Transform.LocalScale = new Vector3(curPos.X, anima!.Evaluate(timer / timerS), curPos.Z);
            if (timer > 0f) return;
            attack = false;
            delay = delayS;
            timer = timerS;
            if (PS) PS!.Stop();
        }
    }
}
