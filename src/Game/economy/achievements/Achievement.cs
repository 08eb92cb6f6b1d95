using System;
using Ostrel.Storage;

namespace Ostrel.Achievements
{
    public delegate void AchievementChanged(Achievement achievement);

    /// <summary>
    /// An achievement's progress, stored under "Ach_" + id (the quests' key scheme, so an achievement and a quest with one
    /// id share it): below 0 locked, from 0 revealed, from the total steps unlocked.
    /// </summary>
    public class Achievement
    {
        private readonly IStorage m_storage;
        private readonly AchievementSettings m_settings;
        private readonly string m_key;
        private int m_currentSteps;

        public Achievement(IStorage storage, AchievementSettings settings)
        {
            m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_key = "Ach_" + settings.id;
        }

        /// <summary>Raised by a reveal, and by an increment past the acknowledged steps.</summary>
        public event AchievementChanged? achievementChanged;

        public AchievementSettings settings => m_settings;

        // Read from the storage each time: a quest with the same id writes the same key.
        public int value
        {
            get => m_storage.GetInt(m_key, -1);
            private set => m_storage.SetInt(m_key, value);
        }

        public bool revealed => value >= 0;

        public bool unlocked => value >= m_settings.totalSteps;

        /// <summary>The steps already acknowledged; kept in memory only.</summary>
        public int currentSteps => m_currentSteps;

        /// <summary>Acknowledges <paramref name="steps"/>: the value rises to them and never exceeds the total. No event.</summary>
        public void SetCurrentSteps(int steps)
        {
            m_currentSteps = steps;
            if (value < steps) value = steps;
            if (value > m_settings.totalSteps) value = m_settings.totalSteps;
        }

        /// <summary>Back to 0 while revealed and not unlocked. No event.</summary>
        public void Reset()
        {
            if (!unlocked && revealed) value = 0;
        }

        /// <summary>Sets the value (also when already revealed) unless unlocked, and reports the change.</summary>
        public void Reveal(int initialValue)
        {
            if (unlocked) return;
            value = initialValue;
            achievementChanged?.Invoke(this);
        }

        /// <summary>Adds to a revealed, unfinished achievement (beyond the total too); reports a value past the acknowledged steps.</summary>
        public void Increment(int added)
        {
            if (unlocked || !revealed) return;
            // Saturates: a wrapped sum would read as locked.
            value = (int)Math.Clamp((long)value + added, int.MinValue, int.MaxValue);
            if (value > m_currentSteps) achievementChanged?.Invoke(this);
        }

        public override string ToString()
        {
            var current = value;
            var state = current >= m_settings.totalSteps ? "unlocked" : current < 0 ? "locked" : "revealed";
            return string.Format("[Achievement {0} {1} {2}({3})/{4}]", m_settings.id, state, current, m_currentSteps, m_settings.totalSteps);
        }
    }
}
