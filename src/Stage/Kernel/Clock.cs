namespace Stage
{
    /// <summary>
    /// The frame clocks of the current world, as 32-bit floats (accumulated in double). Every value holds for the
    /// whole frame; inside fixed-step callbacks the scaled delta reads as the fixed step length.
    /// </summary>
    public static class Clock
    {
        /// <summary>Unscaled seconds since the world started; also the real time since start-up.</summary>
        public static float UnscaledTime => (float)World.Current.UnscaledTimeD;

        public static double UnscaledTimeAsDouble => World.Current.UnscaledTimeD;

        public static float RealtimeSinceStartup => UnscaledTime;

        public static float UnscaledDeltaTime => World.Current.UnscaledDelta;

        /// <summary>Scaled seconds since start (fixed-step time inside fixed steps).</summary>
        public static float Time => World.Current.TimeNow;

        public static double TimeAsDouble => World.Current.TimeNowD;

        /// <summary>The scaled delta of the frame (capped at <see cref="MaximumDeltaTime"/>), or the fixed step inside fixed steps.</summary>
        public static float DeltaTime => World.Current.DeltaNow;

        public static float FixedTime => (float)World.Current.FixedTimeD;

        public static float FixedDeltaTime
        {
            get => World.Current.FixedDelta;
            set => World.Current.FixedDelta = value;
        }

        /// <summary>0 stops scaled time, fixed steps and scaled waits; unscaled time goes on.</summary>
        public static float TimeScale
        {
            get => World.Current.TimeScale;
            set => World.Current.TimeScale = value;
        }

        /// <summary>The scaled delta averaged over the last few frames; 0 while the time scale is 0.</summary>
        public static float SmoothDeltaTime => World.Current.SmoothDelta;

        public static int FrameCount => World.Current.FrameCount;

        public static bool InFixedStep => World.Current.InFixedStep;

        public const float MaximumDeltaTime = 1f / 3f;
    }
}
