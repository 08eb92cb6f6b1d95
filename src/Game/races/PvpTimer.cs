using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's countdown, refreshed once per dispatcher tick in scaled time until it is destroyed. Each refresh while
    /// time is left takes the frame's delta off it and reports the seconds left, rounded to the nearest whole number
    /// (halves to even); with no time left it is <see cref="Complete"/>, so a start with zero or less completes at the
    /// next tick.
    /// </summary>
    public sealed class PvpTimer
    {
        private readonly Action<int> _onTimer;
        private bool _destroyed;
        private float _time;
        private bool _complete;

        /// <summary>Reports 0 at once, then refreshes from the next tick on.</summary>
        public PvpTimer(Action<int> onTimer)
        {
            _onTimer = onTimer ?? throw new ArgumentNullException(nameof(onTimer));
            _onTimer(0);
            Future.DoWhile(Refresh);
        }

        public bool Complete => _complete;

        /// <summary>Seconds left (negative once the last frame overshot).</summary>
        public float TimeValue => _time;

        public void Start(float seconds)
        {
            _time = seconds;
            _complete = false;
        }

        /// <summary>Stops the refreshing for good.</summary>
        public void Destroy() => _destroyed = true;

        /// <summary>Whole seconds as the race shows them: the nearest integer, halves to even (0.5 shows 0).</summary>
        public static int Round(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

        private bool Refresh()
        {
            if (_destroyed) return false;
            if (_time > 0f)
            {
                _time -= Clock.DeltaTime;
                // A listener that throws must not stop the countdown: the race would never move on.
                try
                {
                    _onTimer(Round(_time));
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
                _complete = false;
            }
            else
            {
                _complete = true;
            }
            return true;
        }
    }
}
