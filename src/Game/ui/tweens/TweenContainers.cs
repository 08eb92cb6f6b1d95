/*
 * Groups tweens so that a runner can drive them as one: a container is itself a tween, and it
 * starts and steps its children. A child is taken as done when isRunning is false after its turn,
 * so one cancelled from outside also counts as finished. TweenSequence keeps a cursor and a pass
 * count that DoStart resets, while TweenParallel keeps no state beyond its list. Containers can
 * nest, as children are plain tweens.
 */
using System;
using System.Collections.Generic;

namespace Ostrel.Tweens
{
    public abstract class TweenContainer : TweenBase
    {
        protected readonly List<ITweenControl> m_tweens = new();

        /// <summary>Appends a child; the same tween may be added more than once and to several containers.</summary>
        public void Add(TweenBase tween)
        {
            CheckModifyRunningTween();
            ArgumentNullException.ThrowIfNull(tween);
            m_tweens.Add(tween);
        }
    }

    /// <summary>Plays its children one after another, for a number of passes (or endlessly).</summary>
    public sealed class TweenSequence : TweenContainer
    {
        private TweenRepeat? m_externRepeat;
        private int m_repeatCount = 1;
        private bool m_isInfinite;
        private int m_currentIndex;
        /// <summary>
        /// Null means the child at m_currentIndex has not been started in this pass.
        /// </summary>
        private ITweenControl? m_currentTween;
        private int m_currentIteration;

        public TweenRepeat? externRepeat
        {
            get => m_externRepeat;
            set
            {
                CheckModifyRunningTween();
                m_externRepeat = value;
            }
        }

        public int repeatCount
        {
            get => m_repeatCount;
            set
            {
                CheckModifyRunningTween();
                if (value <= 0) throw new ArgumentOutOfRangeException(nameof(repeatCount), "RepeatCount must be greater than zero");
                m_repeatCount = value;
            }
        }

        public bool isInfinite
        {
            get => m_isInfinite;
            set
            {
                CheckModifyRunningTween();
                m_isInfinite = value;
            }
        }

        protected override void DoStart()
        {
            // No child starts here; the first one starts in the first DoStep.
            m_currentIndex = 0;
            m_currentTween = null;
            m_currentIteration = 1;
        }

        protected override bool DoStep(float deltaTime)
        {
            if (m_tweens.Count == 0) return true;
            var current = m_tweens[m_currentIndex];
            if (!ReferenceEquals(current, m_currentTween))
            {
                m_currentTween = current;
                current.Start();
            }
            current.Step(deltaTime);
            if (current.isRunning) return false;

            // Cleared so that the next turn starts its child even if it is the same object, as in
            // a one-child sequence that repeats. At most one child advances per step and leftover
            // time is dropped: two children of 0.1 s need two steps of 0.5 s.
            m_currentTween = null;
            if (m_currentIndex < m_tweens.Count - 1)
            {
                m_currentIndex++;
                return false;
            }
            // An endless sequence counts its passes on too, so its repeat callback sees 2, 3, 4 ...
            int finished = m_currentIteration;
            m_currentIteration++;
            // With repeatCount 3, passes 1 and 2 go on and pass 3 ends the sequence.
            if (!m_isInfinite && finished >= m_repeatCount) return true;
            // Rewound before the callback, so a Complete called from it plays the new pass from
            // its first child.
            m_currentIndex = 0;
            m_externRepeat?.Invoke(m_currentIteration);
            return false;
        }

        protected override void DoForceComplete()
        {
            if (m_tweens.Count == 0) return;
            int index = m_currentIndex;
            if (ReferenceEquals(m_currentTween, m_tweens[index]))
            {
                m_currentTween = null;
                m_tweens[index].Complete();
                index++;
            }
            // Children not reached yet are started and completed too, so their end values and
            // callbacks still happen; further passes are not played.
            for (; index < m_tweens.Count; index++)
            {
                var child = m_tweens[index];
                child.Start();
                child.Complete();
            }
        }

        protected override void DoCancel()
        {
            // Children not yet started ignore Cancel, and finished ones keep their results.
            for (int i = m_currentIndex; i < m_tweens.Count; i++) m_tweens[i].Cancel();
            m_currentTween = null;
        }
    }

    /// <summary>Starts all its children together and finishes when none of them runs any more.</summary>
    public sealed class TweenParallel : TweenContainer
    {
        protected override void DoStart()
        {
            for (int i = 0; i < m_tweens.Count; i++) m_tweens[i].Start();
        }

        protected override bool DoStep(float deltaTime)
        {
            bool anyRunning = false;
            for (int i = 0; i < m_tweens.Count; i++)
            {
                var child = m_tweens[i];
                if (!child.isRunning) continue;
                child.Step(deltaTime);
                // Read after the step, so the container finishes in the same step as its last
                // child.
                anyRunning |= child.isRunning;
            }
            return !anyRunning;
        }

        protected override void DoForceComplete()
        {
            for (int i = 0; i < m_tweens.Count; i++) m_tweens[i].Complete();
        }

        protected override void DoCancel()
        {
            for (int i = 0; i < m_tweens.Count; i++) m_tweens[i].Cancel();
        }
    }
}
