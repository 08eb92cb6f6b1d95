using System;
using Stage;

namespace Ostrel.Achievements
{
    /// <summary>The achievements a manager holds, in order.</summary>
    public class AchievementsSettings : DataAsset
    {
        [Serialize] private AchievementSettings[] m_achievements = Array.Empty<AchievementSettings>();

        public AchievementsSettings()
        {
        }

        internal AchievementsSettings(params AchievementSettings[] achievements)
        {
            m_achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
        }

        public AchievementSettings[] achievements => m_achievements ?? Array.Empty<AchievementSettings>();
    }

    /// <summary>
    /// One achievement: the property it counts, its steps, whether a check may reveal it, and what its completion
    /// reveals (the next achievement from this one's value, the listed ones from 0).
    /// </summary>
    public class AchievementSettings : DataAsset
    {
        [Serialize] private string m_id = "";
        [Serialize] private string m_property = "";
        [Serialize] private bool m_hidden = false;
        [Serialize] private int m_totalSteps = 0;
        [Serialize] private string[] m_tags = Array.Empty<string>();
        [Serialize] private AchievementSettings? m_next = null;
        [Serialize] private AchievementSettings[] m_revealed = Array.Empty<AchievementSettings>();

        public AchievementSettings()
        {
        }

        internal AchievementSettings(string id, string property, int totalSteps, bool hidden = false, params string[] tags)
        {
            m_id = id ?? throw new ArgumentNullException(nameof(id));
            m_property = property ?? throw new ArgumentNullException(nameof(property));
            m_totalSteps = totalSteps;
            m_hidden = hidden;
            m_tags = tags ?? Array.Empty<string>();
        }

        public string id => m_id ?? "";

        public string property => m_property ?? "";

        /// <summary>A check never reveals it; only a completed achievement that names it does.</summary>
        public bool hidden => m_hidden;

        public int totalSteps => m_totalSteps;

        public string[] tags => m_tags ?? Array.Empty<string>();

        /// <summary>Revealed on completion, starting from this achievement's value.</summary>
        public AchievementSettings? next
        {
            get => m_next;
            internal set => m_next = value;
        }

        /// <summary>Revealed on completion, starting from 0.</summary>
        public AchievementSettings[] revealed
        {
            get => m_revealed ?? Array.Empty<AchievementSettings>();
            internal set => m_revealed = value ?? throw new ArgumentNullException(nameof(value));
        }
    }
}
