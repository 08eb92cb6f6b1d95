namespace Ostrel.Screens.Economy
{
    /// <summary>The reel's phase: idle, the main roll, the settle back onto the reward, the pause with the lights.</summary>
    public enum RollState
    {
        None = 0,
        Rolling = 1,
        Back = 2,
        Delay = 3,
    }

    /// <summary>One spin's figures, in the reel's units (the cell height) and seconds of the unscaled clock.</summary>
    public struct RollData
    {
        /// <summary>When the current phase began.</summary>
        public float startTime;

        /// <summary>How far the main roll moves the reel: the scrolled cells plus the stop offset.</summary>
        public float distanceWithOffset;

        /// <summary>How far the whole spin moves the reel: the scrolled cells, which the settle ends on.</summary>
        public float distanceWithoutOffset;

        /// <summary>Where the main roll stops before or past the rest position.</summary>
        public float stopOffset;

        /// <summary>How far the reel has moved this spin.</summary>
        public float lastPosition;
    }
}
