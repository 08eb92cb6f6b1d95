using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Storage;

namespace Ostrel.Achievements
{
    /// <summary>
    /// Holds the achievements of a settings asset and checks them whenever one changes: a completed achievement reveals
    /// its follow-ups, whose own changes are checked in turn, so one call cascades through a whole chain.
    /// </summary>
    public class AchievementManager
    {
        private readonly AchievementChanged m_check;
        private Achievement[] m_achievements = Array.Empty<Achievement>();

        public AchievementManager()
        {
            m_check = CheckAchievement;
        }

        // Taken at each use, so it follows the logger factory installed at the time.
        private static ILog Log => LogManager.GetLogger("AchievementManager");

        /// <summary>Raised by a check that finds an achievement past its acknowledged steps.</summary>
        public event AchievementChanged? achievementIncremented;

        /// <summary>Empty until <see cref="Initialize"/> has run.</summary>
        public IReadOnlyList<Achievement> achievements => m_achievements;

        /// <summary>Builds one achievement per settings entry on a later tick.</summary>
        public Future Initialize(AchievementsSettings settings, IStorage storage)
        {
            return Future.Run(() =>
            {
                ArgumentNullException.ThrowIfNull(settings);
                ArgumentNullException.ThrowIfNull(storage);
                foreach (var old in m_achievements) old.achievementChanged -= m_check;
                var entries = settings.achievements;
                var achievements = new Achievement[entries.Length];
                for (var i = 0; i < entries.Length; i++)
                {
                    achievements[i] = new Achievement(storage, entries[i]);
                    achievements[i].achievementChanged += m_check;
                }
                m_achievements = achievements;
                Log.Debug("Initialized");
            });
        }

        /// <summary>The achievement with that id, or none with a warning.</summary>
        public Achievement? GetAchievement(string id)
        {
            if (TryGetPropertyIndex(id, out var index)) return m_achievements[index];
            Log.WarnFormat("Achievement {0} not exists", id);
            return null;
        }

        /// <summary>The position of the achievement with that id; −1 when there is none.</summary>
        public bool TryGetPropertyIndex(string id, out int index)
        {
            for (index = 0; index < m_achievements.Length; index++)
                if (string.Equals(m_achievements[index].settings.id, id, StringComparison.Ordinal)) return true;
            index = -1;
            return false;
        }

        public void IncrementProperty(string propertyID, int added)
        {
            foreach (var achievement in m_achievements)
                if (string.Equals(achievement.settings.property, propertyID, StringComparison.Ordinal)) achievement.Increment(added);
        }

        public void ResetAchievements(string tag)
        {
            foreach (var achievement in m_achievements)
                if (Array.IndexOf(achievement.settings.tags, tag) >= 0) achievement.Reset();
        }

        public void ResetAchievements(string[] tags)
        {
            ArgumentNullException.ThrowIfNull(tags);
            foreach (var tag in tags) ResetAchievements(tag);
        }

        public void CheckAchevements()
        {
            foreach (var achievement in m_achievements) CheckAchievement(achievement);
        }

        public void CheckAchievement(Achievement achievement)
        {
            ArgumentNullException.ThrowIfNull(achievement);
            if (!achievement.revealed)
            {
                if (achievement.settings.hidden) return;
                // Re-enters this check for the same achievement before this one goes on.
                achievement.Reveal(0);
            }
            if (achievement.value > achievement.currentSteps) achievementIncremented?.Invoke(achievement);
            if (!achievement.unlocked) return;
            if (achievement.settings.next is { } next) CheckRevealed(this, next, achievement.value);
            CheckRevealed(this, achievement.settings.revealed, 0);
        }

        /// <summary>Reveals the manager's achievement of <paramref name="achSettings"/> when it is locked, hidden or not.</summary>
        public void CheckRevealed(object? sender, AchievementSettings achSettings, int initialValue)
        {
            ArgumentNullException.ThrowIfNull(achSettings);
            // A follow-up the manager does not hold is reported and passed over; the cascade goes on.
            var achievement = GetAchievement(achSettings.id);
            if (achievement is { revealed: false }) achievement.Reveal(initialValue);
        }

        public void CheckRevealed(object? sender, AchievementSettings[] achsSettings, int initialValue)
        {
            ArgumentNullException.ThrowIfNull(achsSettings);
            foreach (var settings in achsSettings) CheckRevealed(sender, settings, initialValue);
        }
    }
}
