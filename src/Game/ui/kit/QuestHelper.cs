using Ostrel.Platform;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.UI
{
    using Quests = Ostrel.Economy.Quests;

    /// <summary>The texts and progress of the current quest. Made after the application registered its services.</summary>
    public sealed class QuestHelper
    {
        private readonly Quests m_quests;

        public QuestHelper()
        {
            m_quests = Locator.Resolve<Quests>();
        }

        /// <summary>"Quest 2 of 5", or empty without a current quest.</summary>
        public string GetQuestLocalizedTitle()
        {
            if (m_quests.currentQuest is null) return "";
            return L("QUEST_TITLE", "current", m_quests.currentQuestNum, "total", m_quests.totalQuestsNum);
        }

        /// <summary>The current quest's own text, or "new quest coming soon".</summary>
        public string GetQuestLocalizedDescription()
        {
            var quest = m_quests.currentQuest;
            return quest is null ? L("NEW_QUEST_COMING_SOON") : quest.settings.localization.Localize();
        }

        /// <summary>The current quest's progress as a text, or empty without a current quest.</summary>
        public string GetQuestLocalizedProgress()
        {
            if (m_quests.currentQuest is null) return "";
            return L("QUEST_PROGRESS", "current", m_quests.currentQuestValue, "total", m_quests.currentQuestTotal);
        }

        /// <summary>
        /// The progress from 0 to 1; 1 without a current quest, and for a quest whose target is 0 or less (nothing left
        /// to do, and a division by it would give infinity or NaN).
        /// </summary>
        public float GetQuestProgress01()
        {
            if (m_quests.currentQuest is null) return 1f;
            int total = m_quests.currentQuestTotal;
            if (total <= 0) return 1f;
            return (float)m_quests.currentQuestValue / total;
        }

        /// <summary>Whether the quest panel may be closed: while there is a current quest.</summary>
        public bool CanClose() => m_quests.currentQuest is not null;
    }
}
