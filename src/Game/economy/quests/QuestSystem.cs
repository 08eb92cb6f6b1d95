using System;
using Ostrel.Localization;
using Ostrel.Storage;

namespace Ostrel.Quests
{
    /// <summary>The quests of the settings asset, with their progress in a storage.</summary>
    [Placeholder]
    public class QuestSystem
    {
        private readonly QuestSystemSettings m_settings;
        private readonly IStorage m_storage;

        public QuestSystem(QuestSystemSettings settings, IStorage storage)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
        }

        public void IncrementProperty(string propertyID, int added, string[]? filters = null)
            => throw StandIn.NotBuilt("QuestSystem.IncrementProperty");
    }

    /// <summary>The quest system's settings asset ("system/QuestSystem").</summary>
    [Placeholder]
    public class QuestSystemSettings : Stage.DataAsset
    {
    }

    /// <summary>A quest's settings asset: its text among the rest.</summary>
    [Placeholder]
    public class QuestSettings : Stage.DataAsset
    {
        [Stage.Serialize] private LocalizationEntry m_localization = new();

        public QuestSettings()
        {
        }

        internal QuestSettings(LocalizationEntry localization)
        {
            m_localization = localization ?? throw new ArgumentNullException(nameof(localization));
        }

        /// <summary>The key and arguments of the quest's text.</summary>
        public LocalizationEntry localization => m_localization;
    }

    /// <summary>A quest of the quest system.</summary>
    [Placeholder]
    public class Quest
    {
        private readonly QuestSettings m_settings;

        internal Quest(QuestSettings settings)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
        }

        public QuestSettings settings => m_settings;
    }
}
