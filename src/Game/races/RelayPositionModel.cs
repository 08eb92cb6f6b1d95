namespace Ostrel.Races
{
    public enum InterpolateOptions
    {
        Disabled = 0,
        FixedSpeed = 1,
        EstimatedSpeed = 2,
        SynchronizeValues = 3,
        Lerp = 4,
    }

    public enum ExtrapolateOptions
    {
        Disabled = 0,
        SynchronizeValues = 1,
        EstimateSpeedAndTurn = 2,
        FixedSpeed = 3,
    }

    /// <summary>How a remote position is smoothed; the race's characters use the defaults with synchronisation on.</summary>
    public sealed class RelayPositionModel
    {
        /// <summary>The control writes and reads only when on.</summary>
        public bool SynchronizeEnabled;

        public bool TeleportEnabled = true;

        /// <summary>Jump to the network position when the smoothed one is strictly farther than this.</summary>
        public float TeleportIfDistanceGreaterThan = 3.0f;

        public InterpolateOptions InterpolateOption = InterpolateOptions.EstimatedSpeed;

        /// <summary>Units a second of <see cref="InterpolateOptions.FixedSpeed"/>.</summary>
        public float InterpolateMoveTowardsSpeed = 1.0f;

        /// <summary>Factor a second of <see cref="InterpolateOptions.Lerp"/>.</summary>
        public float InterpolateLerpSpeed = 1.0f;

        public ExtrapolateOptions ExtrapolateOption = ExtrapolateOptions.Disabled;

        /// <summary>Units a second of <see cref="ExtrapolateOptions.FixedSpeed"/>.</summary>
        public float ExtrapolateSpeed = 1.0f;

        /// <summary>Add the round trip to the time extrapolated over.</summary>
        public bool ExtrapolateIncludingRoundTripTime = true;

        /// <summary>How many older network positions the control holds.</summary>
        public int ExtrapolateNumberOfStoredPositions = 1;

        /// <summary>Speed and turn speed travel with each update.</summary>
        internal bool SendsValues
            => InterpolateOption == InterpolateOptions.SynchronizeValues || ExtrapolateOption == ExtrapolateOptions.SynchronizeValues;
    }
}
