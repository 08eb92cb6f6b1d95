/*
 * Supplies three leaf tweens as hooks over TweenBase: one that ends at once, one that waits and
 * one that calls an action. DoStep answers true once the tween is finished, so the delay answers
 * false until its summed frame time reaches the set length. Cancelling undoes nothing here, as the
 * DoCancel bodies are empty.
 */
using System;

namespace Ostrel.Tweens
{
    /// <summary>Finishes in its first step.</summary>
    public sealed class TweenIdle : TweenBase
    {
        protected override void DoStart() { }
        protected override bool DoStep(float deltaTime) => true;
        protected override void DoForceComplete() { }
        protected override void DoCancel() { }
    }

    /// <summary>Waits a number of seconds of frame time.</summary>
    public sealed class TweenDelay : TweenBase
    {
        private float m_delay = 1f;
        private float m_elapsed;

        public float delay
        {
            get => m_delay;
            set
            {
                CheckModifyRunningTween();
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(delay), "Delay must be greated or equals zero");
                m_delay = value;
            }
        }

        /// <summary>
        /// Zeroed at each start, so a replayed instance waits its whole delay again.
        /// </summary>
        protected override void DoStart() => m_elapsed = 0;

        protected override bool DoStep(float deltaTime)
        {
            // Added before the test, so a delay of 0 ends in the first step, and 0.5 with steps of
            // 0.25 ends in the second.
            m_elapsed += deltaTime;
            return m_delay <= m_elapsed;
        }

        protected override void DoForceComplete() { }
        protected override void DoCancel() { }
    }

    /// <summary>Runs an action once, when stepped or completed; never when cancelled before its first step.</summary>
    public sealed class TweenInvoke : TweenBase
    {
        private readonly Action m_action;

        public TweenInvoke(Action action) => m_action = action ?? throw new ArgumentNullException(nameof(action));

        protected override void DoStart() { }

        protected override bool DoStep(float deltaTime)
        {
            m_action();
            return true;
        }

        protected override void DoForceComplete() => m_action();
        protected override void DoCancel() { }
    }
}
