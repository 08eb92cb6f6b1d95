using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A spear thrusting along its local -x: after a one-time <see cref="startDelay"/>, it waits <see cref="delay"/>
    /// seconds, then for <see cref="timer"/> seconds stands out by <see cref="anima"/>'s value (one whole thrust out and
    /// back), and so on.
    /// </summary>
    public sealed class TrapSpearAuto : Script
    {
        public AnimationCurve? anima;

        /// <summary>The rest local position.</summary>
        [NotSerialized] public Vector3 curPos;

        public float startDelay = 3f;
        public float delay = 3f;
        public float timer = 2f;
        [NotSerialized] public float _delay;
        [NotSerialized] public float _timer;
        [NotSerialized] public bool attack;

        private bool m_broken;

        protected override void OnStart()
        {
            curPos = Transform.LocalPosition;
            _delay = delay;
            _timer = timer;
            m_broken = !TrapCycle.Check(this, anima, timer, nameof(timer));
        }

        protected override void OnUpdate()
        {
            if (m_broken) return;
            float dt = Clock.DeltaTime;
            if (startDelay > 0f)
            {
                startDelay -= dt;
                return;
            }
            if (_delay >= 0f)
            {
                _delay -= dt;
                if (_delay < 0f) attack = true;
            }
            if (!attack || _timer < 0f) return;
            _timer -= dt;
            Transform.LocalPosition = new Vector3(curPos.X - anima!.Evaluate(1f - _timer / timer), curPos.Y, curPos.Z);
            if (_timer > 0f) return;
            attack = false;
            _delay = delay;
            _timer = timer;
        }
    }
}
