namespace Ostrel.Shell
{
    /// <summary>The kind of a race.</summary>
    public enum GameType
    {
        Race = 0,
        DeadRace = 1,
        Offline = 2,
    }

    /// <summary>A race mode of the race level asset: its levels, rewards and energy fee. Filled from data.</summary>
    public class GameModeDefinition
    {
        public GameType GameType;
        public bool AllowBots = true;
        public PvPLevelDef[] Levels = System.Array.Empty<PvPLevelDef>();
        public GameModeReward ModeRewards = new();
        public int EnergyFee = 20;
    }

    /// <summary>The rewards by finishing place; <see cref="DefaultReward"/> for any other place.</summary>
    public class GameModeReward
    {
        public PvPReward[] Rewards =
        {
            new() { Gold = 50, Rating = 15, Place = 1 },
            new() { Gold = 30, Rating = 5, Place = 2 },
        };

        public PvPReward DefaultReward = new();
    }

    public class PvPReward
    {
        public int Gold;
        public int Rating;
        public int Place;
    }

    /// <summary>
    /// A race level: a candidate when enabled and the races started are at least <see cref="MinPlayedTimes"/> and, unless
    /// <see cref="MaxPlayerTimes"/> is 0 or less, fewer than it; candidates are drawn by <see cref="Probability"/>.
    /// </summary>
    public class PvPLevelDef
    {
        public bool Enabled = true;
        public string Level = "";
        public float Probability;
        public int MinPlayedTimes;
        public int MaxPlayerTimes;

        /// <summary>Kept with the level; nothing reads it.</summary>
        public bool IsBotOnlyLevel;
    }
}
