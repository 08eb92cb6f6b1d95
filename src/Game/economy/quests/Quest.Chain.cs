namespace Ostrel.Quests
{
    public partial class Quest
    {
        /// <summary>Listens to the current sub-quest's completion and reset, then reveals it (when it is locked).</summary>
        private void RegisterCurrent()
        {
            var index = value;
            // A chain without sub-quests is complete once revealed: there is nothing to register on.
            if (index < 0 || index >= m_subQuests.Length) return;
            Unregister();
            var current = m_subQuests[index];
            m_registered = current;
            current.questReseted += m_onSubQuestReseted;
            current.questUnlocked += m_onSubQuestUnlocked;
            current.Reveal(0);
        }

        private void Unregister()
        {
            if (m_registered is null) return;
            m_registered.questReseted -= m_onSubQuestReseted;
            m_registered.questUnlocked -= m_onSubQuestUnlocked;
            m_registered = null;
        }

        /// <summary>The current step is done: the chain moves on; the next step waits for <see cref="Apply"/>.</summary>
        private void OnSubQuestUnlocked(Quest subQuest)
        {
            if (!revealed || unlocked) return;
            Unregister();
            Update(value + 1);
        }

        /// <summary>The current step was reset: the whole chain starts again from its first step.</summary>
        private void OnSubQuestReseted(Quest subQuest)
        {
            if (!revealed || unlocked) return;
            Unregister();
            var current = value;
            for (var i = 0; i <= current && i < m_subQuests.Length; i++) m_subQuests[i].Lock();
            Reset();
            RegisterCurrent();
        }
    }
}
