using System;
using System.Collections.Generic;
using System.IO;
using Ostrel.Logging;
using Ostrel.Storage;

namespace Ostrel.Quests
{
    /// <summary>
    /// The quests of a settings asset over a storage (which it never saves). Every change of a revealed quest reaches
    /// <see cref="questChanged"/>; events run synchronously and re-entrantly.
    /// </summary>
    public class QuestSystem
    {
        private readonly QuestSystemSettings m_settings;
        private readonly IStorage m_storage;
        private readonly List<Quest> m_quests = new();
        private readonly List<Quest> m_questsALL = new();
        private readonly Dictionary<string, Func<int>> m_dynamicVariables = new(StringComparer.Ordinal);
        private readonly QuestChanged m_check;

        /// <exception cref="InvalidDataException">Two quests, sub-quests included, share an id (and so a stored value).</exception>
        public QuestSystem(QuestSystemSettings settings, IStorage storage)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
            m_check = CheckQuest;
            CheckIds(settings);
            foreach (var quest in settings.quests) m_quests.Add(CreateQuest(storage, quest));
            Log.Debug("Initialized");
        }

        /// <summary>Raised for every change of a revealed quest, and by <see cref="CheckQuest"/>.</summary>
        public event QuestChanged? questChanged;

        /// <summary>The top-level quests, in settings order.</summary>
        public IReadOnlyList<Quest> quests => m_quests;

        /// <summary>Every quest, each chain's sub-quests before the chain.</summary>
        public IReadOnlyList<Quest> allQuests => m_questsALL;

        /// <summary>Builds a quest (a chain with its sub-quests), checked on every change.</summary>
        public Quest CreateQuest(IStorage storage, QuestSettings settings)
        {
            var quest = new Quest(storage, settings, this);
            quest.questChanged += m_check;
            m_questsALL.Add(quest);
            return quest;
        }

        public Quest GetQuest(int index) => m_quests[index];

        /// <summary>The top-level quest with that id, or none with a warning.</summary>
        public Quest? GetQuest(string id)
        {
            if (TryGetQuestIndex(id, out var index)) return m_quests[index];
            Log.WarnFormat("Quest {0} not exists", id);
            return null;
        }

        /// <summary>The position of the top-level quest with that id; −1 when there is none.</summary>
        public bool TryGetQuestIndex(string id, out int index)
        {
            for (index = 0; index < m_quests.Count; index++)
                if (string.Equals(m_quests[index].settings.ID, id, StringComparison.Ordinal)) return true;
            index = -1;
            return false;
        }

        public void RegisterDynamicVariable(string name, Func<int> function)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(function);
            if (m_dynamicVariables.ContainsKey(name))
                throw new InvalidOperationException("DYnamic variable with name " + name + " already registered.");
            m_dynamicVariables.Add(name, function);
        }

        /// <summary>A constant, or the registered variable's value (0, with an error, when none is registered).</summary>
        public int GetVariableValue(QuestVariableSettings variable)
        {
            ArgumentNullException.ThrowIfNull(variable);
            switch (variable.type)
            {
                case QuestVariableSettings.QuestVariableType.ConstValue:
                    return variable.constValue;
                case QuestVariableSettings.QuestVariableType.DynamicValue:
                    if (m_dynamicVariables.TryGetValue(variable.dynamicName, out var function)) return function();
                    Log.ErrorFormat("Dynamic variable with name {0} not registered.", variable.dynamicName);
                    return 0;
                default:
                    throw new ArgumentException("Unknown varisble type " + variable);
            }
        }

        /// <summary>
        /// Adds to every revealed, unfinished property quest of <paramref name="propertyID"/> whose filters the increment
        /// all carries. The quests are chosen before any is updated, so one that this increment's own cascade reveals (a
        /// chain's next step) does not take it again.
        /// </summary>
        /// <exception cref="ArgumentNullException">No filter list, and a quest with filters is reached.</exception>
        public void IncrementProperty(string propertyID, int added, string[]? filters = null)
        {
            var taking = new List<Quest>();
            foreach (var quest in m_questsALL)
            {
                if (!quest.revealed || quest.isChain || !string.Equals(quest.settings.valueProperty, propertyID, StringComparison.Ordinal)) continue;
                if (!Carries(filters, quest.settings.filters) || quest.unlocked) continue;
                taking.Add(quest);
            }
            foreach (var quest in taking)
                if (quest.revealed && !quest.unlocked) quest.Update(Quest.Saturate((long)quest.value + added));
        }

        public void ResetQuests(string tag)
        {
            foreach (var quest in m_questsALL)
            {
                if (!quest.revealed || Array.IndexOf(quest.settings.tags, tag) < 0) continue;
                quest.Reset();
                Log.DebugFormat("Reset {0}", quest.settings.ID);
            }
        }

        public void ResetQuests(string[] tags)
        {
            ArgumentNullException.ThrowIfNull(tags);
            foreach (var tag in tags) ResetQuests(tag);
        }

        /// <summary>Reports a quest that is not locked, then its sub-quests in order.</summary>
        public void CheckQuest(Quest quest)
        {
            ArgumentNullException.ThrowIfNull(quest);
            if (!quest.revealed) return;
            questChanged?.Invoke(quest);
            foreach (var subQuest in quest.subQuests) CheckQuest(subQuest);
        }

        // Taken at each use, so it follows the logger factory installed at the time.
        private static ILog Log => LogManager.GetLogger("QuestSystem");

        private static bool Carries(string[]? given, string[] required)
        {
            if (required.Length == 0) return true;
            if (given is null) throw new ArgumentNullException("filters");
            foreach (var filter in required)
                if (Array.IndexOf(given, filter) < 0) return false;
            return true;
        }

        /// <summary>Refuses two quests with one id: "Ach_" + id would count both.</summary>
        private static void CheckIds(QuestSystemSettings settings)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var pending = new Stack<QuestSettings>();
            foreach (var quest in settings.quests) pending.Push(quest ?? throw new InvalidDataException("The quest system holds an empty quest entry"));
            while (pending.Count > 0)
            {
                var quest = pending.Pop();
                if (!seen.Add(quest.ID)) throw new InvalidDataException("The quest system holds the quest id \"" + quest.ID + "\" twice");
                foreach (var step in quest.requiredQuests) pending.Push(step ?? throw new InvalidDataException("Quest \"" + quest.ID + "\" holds an empty step"));
            }
        }
    }
}
