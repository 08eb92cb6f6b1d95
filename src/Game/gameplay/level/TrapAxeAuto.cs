using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// An axe swinging about its local z: it waits <see cref="delay"/> seconds, swings from <see cref="angleStart"/> to
    /// <see cref="angleFinish"/> in <see cref="timer"/> seconds along <see cref="anima"/>, waits, swings back, and so on
    /// (from the finish angle first when <see cref="revert"/> is set).
    /// </summary>
    public sealed class TrapAxeAuto : Script
    {
        public AnimationCurve? anima;

        /// <summary>The rest Euler angles: the swing keeps their x and y.</summary>
        [NotSerialized] public Vector3 curPot;

        public float delay = 3f;
        [NotSerialized] public float _delay;
        public float timer = 2f;
        [NotSerialized] public float _timerMax;
        [NotSerialized] public float _timer;
        [NotSerialized] public bool attack;
        public float angleStart;
        public float angleFinish;
        public bool revert;

        private bool m_broken;

        protected override void OnStart()
        {
            curPot = Transform.LocalEulerAngles;
            _timerMax = _timer = timer;
            _delay = delay;
            m_broken = !TrapCycle.Check(this, anima, timer, nameof(timer));
        }

        protected override void OnUpdate()
        {
            if (m_broken) return;
            float dt = Clock.DeltaTime;
            if (_delay >= 0f)
            {
                _delay -= dt;
                if (_delay < 0f) attack = true;
            }
            if (!attack || _timer < 0f) return;
            _timer -= dt;
            float k = anima!.Evaluate(1f - _timer / _timerMax);
            float z = revert ? StageMath.Lerp(angleFinish, angleStart, k) : StageMath.Lerp(angleStart, angleFinish, k);
            Transform.LocalEulerAngles = new Vector3(curPot.X, curPot.Y, z);
            if (_timer > 0f) return;
            attack = false;
            _timer = timer;
            _delay = delay;
            revert = !revert;
        }
    }
}
