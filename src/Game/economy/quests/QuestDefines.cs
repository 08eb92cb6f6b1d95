/*
 * Constant texts that quest settings can use for a counted property, a dynamic total, tags and
 * filters, grouped in one nested class for each; changing a text breaks the match with quest data
 * that still holds the old one.
 */
namespace Ostrel.Quests
{
    /// <summary>The names available to quest data.</summary>
    public static class QuestDefines
    {
        public static class Properties
        {
            public const string GameLosses = "game_losses";
            public const string Score = "score";
            public const string Flips = "flips";
            public const string Gold = "gold";
        }

        /// <summary>
        /// A quest reads its total's variable once and stores the result: if it gives 50 then, the
        /// target stays 50 when the variable later grows to 80. Only a stored -1 is evaluated
        /// again.
        /// </summary>
        public static class DynamicVariables
        {
            public const string BetterScore = "betterscore";
        }

        public static class Tags
        {
            public const string EndOfGame = "game";
            public const string EndOfPerfectFlipsRow = "perfect_flips_row";
            public const string EndOfSingleSpeedFlipsRow = "slow_flips_row";
        }

        public static class Filters
        {
            public const string SoCloseFlip = "nearly_flip";
            public const string PerfectFlip = "perfect_flip";
            public const string SlowSpeed = "slow_speed";
            public const string NormalSpeed = "normal_speed";
            public const string FastSpeed = "fast_speed";
            public const string VeryFastSpeed = "veryfast_speed";
        }
    }
}
