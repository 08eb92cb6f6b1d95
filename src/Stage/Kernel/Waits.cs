using System;

namespace Stage
{
    /// <summary>
    /// A wait a step routine can yield: the routine resumes, once per frame at the earliest, when
    /// <see cref="KeepWaiting"/> turns false. Web requests and other long operations implement it.
    /// </summary>
    public interface IRoutineWait
    {
        bool KeepWaiting { get; }
    }

    /// <summary>Waits this many seconds of scaled time; stands still while the time scale is 0.</summary>
    public sealed class WaitSeconds
    {
        public WaitSeconds(float seconds) => Seconds = seconds;

        public float Seconds { get; }
    }

    /// <summary>Waits this many seconds of unscaled time.</summary>
    public sealed class WaitRealSeconds
    {
        public WaitRealSeconds(float seconds) => Seconds = seconds;

        public float Seconds { get; }
    }

    /// <summary>Resumes in the first frame in which the condition holds.</summary>
    public sealed class WaitUntil : IRoutineWait
    {
        private readonly Func<bool> m_condition;

        public WaitUntil(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

        public bool KeepWaiting => !m_condition();
    }

    /// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
    public sealed class WaitWhile : IRoutineWait
    {
        private readonly Func<bool> m_condition;

        public WaitWhile(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

        public bool KeepWaiting => m_condition();
    }

    /// <summary>Resumes right after the next fixed step's physics.</summary>
    public sealed class WaitForFixedStep
    {
        public static readonly WaitForFixedStep Instance = new();
    }

    /// <summary>Resumes at the end of the frame, after the GUI pass.</summary>
    public sealed class WaitForFrameEnd
    {
        public static readonly WaitForFrameEnd Instance = new();
    }
}
