using System.Collections.Generic;
using Ostrel.Races;

namespace Ostrel.Gameplay
{
    /// <summary>The bot settings of a race mode, kept by the race bundle: how many bots, the rules that make them, their behaviours.</summary>
    public class BotConfiguration : Stage.DataAsset
    {
        /// <summary>Most bots made in one room.</summary>
        public int MaxBotCount = 2;

        /// <summary>The bot creation rules, tried in order.</summary>
        public List<BotRoomConfiguration> BotRoomConfigurations = new();

        /// <summary>The behaviours; a rule takes the first of its own difficulty.</summary>
        public List<BotAiModel> BotsAi = new();
    }
}
