using System;
using Ostrel.Localization;
using Stage;

namespace Ostrel.Quests
{
    /// <summary>The quest system's settings asset ("system/QuestSystem"): the quest line's top-level quests, in order.</summary>
    public class QuestSystemSettings : DataAsset
    {
        [Serialize] private QuestSettings[] m_quests = Array.Empty<QuestSettings>();

        public QuestSystemSettings()
        {
        }

        internal QuestSystemSettings(params QuestSettings[] quests)
        {
            m_quests = quests ?? throw new ArgumentNullException(nameof(quests));
        }

        public QuestSettings[] quests => m_quests ?? Array.Empty<QuestSettings>();
    }

    /// <summary>
    /// A quest: a property quest counts a named property up to its total; a chain walks through its sub-quests in order.
    /// Its progress is stored under "Ach_" + id.
    /// </summary>
    public class QuestSettings : DataAsset
    {
        public enum RequerementType
        {
            Property = 0,
            Quests = 1,
        }

        [Serialize] private string m_id = "";
        [Serialize] private RequerementType m_type = RequerementType.Property;
        [Serialize] private QuestSettings[] m_requiredQuests = Array.Empty<QuestSettings>();
        [Serialize] private string m_valueProperty = "";
        [Serialize] private QuestVariableSettings m_total = new();
        [Serialize] private string[] m_tags = Array.Empty<string>();
        [Serialize] private string[] m_filters = Array.Empty<string>();
        [Serialize] private LocalizationEntry m_localization = new();

        public QuestSettings()
        {
        }

        internal QuestSettings(LocalizationEntry localization)
        {
            m_localization = localization ?? throw new ArgumentNullException(nameof(localization));
        }

        /// <summary>A property quest with a constant total.</summary>
        internal static QuestSettings Property(string id, string property, int total, params string[] filters)
            => Property(id, property, new QuestVariableSettings(total), filters);

        internal static QuestSettings Property(string id, string property, QuestVariableSettings total, params string[] filters)
            => new() { m_id = id, m_valueProperty = property, m_total = total, m_filters = filters };

        internal static QuestSettings Chain(string id, params QuestSettings[] steps)
            => new() { m_id = id, m_type = RequerementType.Quests, m_requiredQuests = steps };

        public string ID => m_id ?? "";

        public RequerementType requirementType => m_type;

        /// <summary>A chain's sub-quests, in order.</summary>
        public QuestSettings[] requiredQuests => m_requiredQuests ?? Array.Empty<QuestSettings>();

        /// <summary>The property a property quest counts.</summary>
        public string valueProperty => m_valueProperty ?? "";

        /// <summary>A property quest's target.</summary>
        public QuestVariableSettings total => m_total ??= new QuestVariableSettings();

        public string[] tags
        {
            get => m_tags ?? Array.Empty<string>();
            internal set => m_tags = value;
        }

        /// <summary>The filters an increment must carry, all of them, to count.</summary>
        public string[] filters => m_filters ?? Array.Empty<string>();

        /// <summary>The key and arguments of the quest's text.</summary>
        public LocalizationEntry localization
        {
            get => m_localization ??= new LocalizationEntry();
            internal set => m_localization = value ?? throw new ArgumentNullException(nameof(value));
        }

        public override string ToString() => "[QuestSettings: " + ID + "]";
    }

    /// <summary>A quest's target: a constant, or a dynamic variable the game registers.</summary>
    public class QuestVariableSettings
    {
        public enum QuestVariableType
        {
            DynamicValue = 0,
            ConstValue = 1,
        }

        [Serialize] private QuestVariableType m_type = QuestVariableType.ConstValue;
        [Serialize] private string m_dynamicName = "";
        [Serialize] private int m_constValue = 0;

        public QuestVariableSettings()
        {
        }

        internal QuestVariableSettings(int constValue)
        {
            m_constValue = constValue;
        }

        internal QuestVariableSettings(string dynamicName)
        {
            m_type = QuestVariableType.DynamicValue;
            m_dynamicName = dynamicName ?? throw new ArgumentNullException(nameof(dynamicName));
        }

        internal QuestVariableSettings(QuestVariableType type)
        {
            m_type = type;
        }

        public QuestVariableType type => m_type;

        public string dynamicName => m_dynamicName ?? "";

        public int constValue => m_constValue;

        public override string ToString() => m_type + " " + (m_type == QuestVariableType.DynamicValue ? dynamicName : m_constValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
