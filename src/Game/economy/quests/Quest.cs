using System;
using Ostrel.Storage;

namespace Ostrel.Quests
{
    public delegate void QuestChanged(Quest quest);

    /// <summary>
    /// A run-time quest over the storage: value "Ach_" + id (below 0 locked, at its total unlocked; a chain's value is the
    /// index of its current sub-quest) and, for a property quest, the total fixed at its first evaluation under
    /// "Acht_" + id. Events are synchronous; handlers may change other quests while they run.
    /// </summary>
    public partial class Quest
    {
        private readonly IStorage? m_storage;
        private readonly QuestSettings m_settings;
        private readonly QuestSystem? m_system;
        private readonly Quest[] m_subQuests;
        private readonly string m_key;
        private readonly string m_totalKey;
        private readonly QuestChanged m_onSubQuestReseted;
        private readonly QuestChanged m_onSubQuestUnlocked;
        private Quest? m_registered;

        internal Quest(IStorage storage, QuestSettings settings, QuestSystem system)
        {
            m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_system = system ?? throw new ArgumentNullException(nameof(system));
            m_key = "Ach_" + settings.ID;
            m_totalKey = "Acht_" + settings.ID;
            m_onSubQuestReseted = OnSubQuestReseted;
            m_onSubQuestUnlocked = OnSubQuestUnlocked;
            if (!isChain)
            {
                m_subQuests = Array.Empty<Quest>();
                return;
            }
            var required = settings.requiredQuests;
            m_subQuests = new Quest[required.Length];
            for (var i = 0; i < required.Length; i++) m_subQuests[i] = system.CreateQuest(storage, required[i]);
            if (revealed && !unlocked) RegisterCurrent();
        }

        /// <summary>A quest outside every system and storage, for its settings alone (the screen kit's tests).</summary>
        internal Quest(QuestSettings settings)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_key = "Ach_" + settings.ID;
            m_totalKey = "Acht_" + settings.ID;
            m_subQuests = Array.Empty<Quest>();
            m_onSubQuestReseted = OnSubQuestReseted;
            m_onSubQuestUnlocked = OnSubQuestUnlocked;
        }

        public event QuestChanged? questChanged;

        public event QuestChanged? questReseted;

        public event QuestChanged? questUnlocked;

        public QuestSettings settings => m_settings;

        /// <summary>A chain's sub-quests in order; empty for a property quest.</summary>
        public Quest[] subQuests => m_subQuests;

        public bool isChain => m_settings.requirementType == QuestSettings.RequerementType.Quests;

        public int value
        {
            get => Storage.GetInt(m_key, -1);
            set => Storage.SetInt(m_key, value);
        }

        /// <summary>A chain's sub-quest count; a property quest's stored total, fixed from its variable at the first ask.</summary>
        public int total
        {
            get
            {
                if (isChain) return m_subQuests.Length;
                var stored = Storage.GetInt(m_totalKey, -1);
                if (stored != -1) return stored;
                var total = System.GetVariableValue(m_settings.total);
                Storage.SetInt(m_totalKey, total);
                return total;
            }
        }

        public bool revealed => value >= 0;

        public bool unlocked => value >= total;

        private bool locked => value < 0;

        public void Reveal() => Reveal(0);

        /// <summary>
        /// Reveals a locked quest at <paramref name="initialValue"/>. Only "locked" is tested, so no total is fixed here:
        /// the quest system is built before the game registers its variables, and a chain revealing its step at start-up
        /// must not fix that step's total at 0.
        /// </summary>
        public void Reveal(int initialValue)
        {
            if (!locked) return;
            value = initialValue;
            if (isChain) RegisterCurrent();
            questChanged?.Invoke(this);
        }

        /// <summary>Sets the value of a revealed, unfinished quest, at most its total.</summary>
        public void Update(int newValue)
        {
            if (!revealed || unlocked) return;
            var target = total;
            value = Math.Min(newValue, target);
            questChanged?.Invoke(this);
            if (value >= target) questUnlocked?.Invoke(this);
        }

        public void Increment(int added) => Update(Saturate((long)value + added));

        /// <summary>Back to 0 while revealed and unfinished.</summary>
        public void Reset()
        {
            if (!revealed || unlocked) return;
            value = 0;
            questReseted?.Invoke(this);
            questChanged?.Invoke(this);
        }

        public void Lock()
        {
            value = -1;
            questChanged?.Invoke(this);
        }

        /// <summary>A chain whose current sub-quest is still locked registers on it, which reveals it.</summary>
        public void Apply()
        {
            if (!isChain || unlocked) return;
            var index = value;
            if (index >= 0 && index < m_subQuests.Length && m_subQuests[index].locked) RegisterCurrent();
        }

        public override string ToString()
        {
            var current = value;
            var target = total;
            var state = current >= target ? "unlocked" : current < 0 ? "locked" : "revealed";
            return string.Format("[Quest {0} {1} {2}/{3}]", m_settings.ID, state, current, target);
        }

        internal static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

        private IStorage Storage => m_storage ?? throw new InvalidOperationException("Quest " + m_settings.ID + " was made without a storage");

        private QuestSystem System => m_system ?? throw new InvalidOperationException("Quest " + m_settings.ID + " was made without a quest system");
    }
}
