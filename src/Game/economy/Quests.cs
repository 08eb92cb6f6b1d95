using System;
using Ostrel.Shell;
using Quest = Ostrel.Quests.Quest;

namespace Ostrel.Economy
{
    /// <summary>The game's quest line over the quest system.</summary>
    [Placeholder]
    public class Quests
    {
        private readonly QuestsDef m_def;

        public Quests(QuestsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>None when the quest line is done.</summary>
        public Quest? currentQuest => throw StandIn.NotBuilt("Quests.currentQuest");

        public int questCompleteGold => throw StandIn.NotBuilt("Quests.questCompleteGold");

        public int skipQuestGold => throw StandIn.NotBuilt("Quests.skipQuestGold");

        public bool currentHasExtraAward => throw StandIn.NotBuilt("Quests.currentHasExtraAward");

        public AwardDef[] currentExtraAward => throw StandIn.NotBuilt("Quests.currentExtraAward");

        public void CompleteQuest() => throw StandIn.NotBuilt("Quests.CompleteQuest");

        public void NextQuest() => throw StandIn.NotBuilt("Quests.NextQuest");
    }
}
