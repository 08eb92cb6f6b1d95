using System;
using System.Collections.Generic;
using Ostrel.Shell;
using Quest = Ostrel.Quests.Quest;

namespace Ostrel.Economy
{
    /// <summary>The game's quest line over the quest system.</summary>
    [Placeholder]
    public class Quests
    {
        private readonly QuestsDef m_def;
        private readonly GivenLine? m_given;

        public Quests(QuestsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>
        /// The quest line as a test gives it, until the line is built over the quest system: the current quest (none
        /// when the line is done), its 1-based position among <paramref name="totalQuestsNum"/> quests, and its best
        /// value and target.
        /// </summary>
        internal Quests(QuestsDef def, int totalQuestsNum, Quest? currentQuest = null, int currentQuestNum = 0,
            int currentQuestValue = 0, int currentQuestTotal = 0)
            : this(def)
        {
            m_given = new GivenLine(currentQuest, currentQuestNum, totalQuestsNum, currentQuestValue, currentQuestTotal);
        }

        /// <summary>None when the quest line is done.</summary>
        public Quest? currentQuest => Given("currentQuest").current;

        /// <summary>The 1-based position of the current quest in the line.</summary>
        public int currentQuestNum => Current("currentQuestNum").num;

        /// <summary>How many quests the line has.</summary>
        public int totalQuestsNum => Given("totalQuestsNum").total;

        /// <summary>The best progress recorded for the current quest.</summary>
        public int currentQuestValue => Current("currentQuestValue").value;

        /// <summary>The current quest's target.</summary>
        public int currentQuestTotal => Current("currentQuestTotal").target;

        /// <summary>
        /// Whether <paramref name="awardDef"/> equals one of the extra awards of some quest: the first such quest in file
        /// order gives <paramref name="questId"/>.
        /// </summary>
        public bool IsQuestExtraAward(AwardDef awardDef, out string? questId)
        {
            ArgumentNullException.ThrowIfNull(awardDef);
            foreach (KeyValuePair<string, AwardDef[]> entry in m_def.extraAwards)
            {
                if (Array.IndexOf(entry.Value, awardDef) < 0) continue;
                questId = entry.Key;
                return true;
            }
            questId = null;
            return false;
        }

        public int questCompleteGold => throw StandIn.NotBuilt("Quests.questCompleteGold");

        public int skipQuestGold => throw StandIn.NotBuilt("Quests.skipQuestGold");

        public bool currentHasExtraAward => throw StandIn.NotBuilt("Quests.currentHasExtraAward");

        public AwardDef[] currentExtraAward => throw StandIn.NotBuilt("Quests.currentExtraAward");

        public void CompleteQuest() => throw StandIn.NotBuilt("Quests.CompleteQuest");

        public void NextQuest() => throw StandIn.NotBuilt("Quests.NextQuest");

        private GivenLine Given(string member) => m_given ?? throw StandIn.NotBuilt("Quests." + member);

        private GivenLine Current(string member)
        {
            var given = Given(member);
            return given.current is null ? throw new InvalidOperationException("No current quest") : given;
        }

        private sealed record GivenLine(Quest? current, int num, int total, int value, int target);
    }
}
