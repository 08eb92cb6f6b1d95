using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    /// <summary>One bot behaviour: its identity (sent with a race's bot record), the difficulty rules ask for, and how it aims.</summary>
    public sealed class BotAiModel : DataAsset
    {
        public int Id = 0;

        public BotDifficulty BotDifficulty = BotDifficulty.Medium;

        public BotAiConfiguration AiConfiguration = new();
    }
}
