using System;

namespace Ostrel.Tweens
{
    public enum TweenStartMode
    {
        /// <summary>Start at once on the runner's parallel lane.</summary>
        Immediate = 0,

        /// <summary>Append to the runner's queue lane, which runs one tween at a time in order.</summary>
        Enqueued = 1,
    }

    public delegate void TweenStart();

    public delegate void TweenComplete();

    public delegate void TweenCancel();

    /// <summary>Called when another pass of a sequence begins, with that pass's number.</summary>
    public delegate void TweenRepeat(int repeat);

    public interface ITweenControl
    {
        bool isRunning { get; }

        void Start();

        void Complete();

        void Cancel();

        void Step(float deltaTime);
    }

    /// <summary>
    /// A value change over frame time. Only runners and containers start and step tweens; anyone may complete or
    /// cancel one. Settings may change only while the tween is stopped.
    /// </summary>
    public abstract class TweenBase : ITweenControl
    {
        private bool m_isRunning;
        private TweenStart? m_externStart;
        private TweenComplete? m_externComplete;
        private TweenCancel? m_externCancel;

        // Kept by the runners: the runner whose parallel lane holds this tween's live entry, and how many entries (live
        // or stale) the lanes hold.
        internal Tweener? m_parallelOwner;
        internal int m_parallelEntries;

        public bool isRunning => m_isRunning;

        public TweenStart? externStart
        {
            get => m_externStart;
            set
            {
                CheckModifyRunningTween();
                m_externStart = value;
            }
        }

        public TweenCancel? externCancel
        {
            get => m_externCancel;
            set
            {
                CheckModifyRunningTween();
                m_externCancel = value;
            }
        }

        public TweenComplete? externComplete
        {
            get => m_externComplete;
            set
            {
                CheckModifyRunningTween();
                m_externComplete = value;
            }
        }

        void ITweenControl.Start()
        {
            if (m_isRunning) throw new InvalidOperationException("Must not start running tween");
            m_isRunning = true;
            m_externStart?.Invoke();
            DoStart();
        }

        void ITweenControl.Step(float deltaTime)
        {
            if (!m_isRunning) return;
            if (!DoStep(deltaTime)) return;
            m_isRunning = false;
            m_externComplete?.Invoke();
        }

        public void Complete()
        {
            if (!m_isRunning) return;
            m_isRunning = false;
            DoForceComplete();
            m_externComplete?.Invoke();
        }

        public void Cancel()
        {
            if (!m_isRunning) return;
            m_isRunning = false;
            DoCancel();
            m_externCancel?.Invoke();
        }

        protected abstract void DoStart();

        /// <summary>Advances by <paramref name="deltaTime"/>; true when finished.</summary>
        protected abstract bool DoStep(float deltaTime);

        protected abstract void DoForceComplete();

        protected abstract void DoCancel();

        protected void CheckModifyRunningTween()
        {
            if (m_isRunning) throw new InvalidOperationException("Must not modify running tween");
        }

        internal static ITweenControl Control(TweenBase tween) => tween;
    }
}
