using Stage;

namespace Ostrel.Shell
{
    // The stored values that read as something else when the game could not use them as stored. Each warns once, naming
    // its key and never the value, and leaves the stored text until the next change writes the key.
    public partial class LocalAccount
    {
        private bool m_warnedNoLevel;
        private bool m_warnedNoChapter;

        /// <summary>
        /// The unlocked levels as stored; a stored list without any (which no unlock writes) gives the first levels back,
        /// or the home page would have no level to play.
        /// </summary>
        private string[] UnlockedLevels() => FirstWhenEmpty(m_levels.value, m_settings.initialLevels, "lls", "level", ref m_warnedNoLevel);

        /// <summary>The unlocked chapters the same way: without one, the level map shows the first chapter locked.</summary>
        private string[] UnlockedChapters() => FirstWhenEmpty(m_chapters.value, m_settings.initialChapters, "cptrs", "chapter", ref m_warnedNoChapter);

        private static string[] FirstWhenEmpty(string[]? stored, string[] first, string key, string what, ref bool warned)
        {
            if (stored is { Length: > 0 }) return stored;
            if (stored is not null && first.Length > 0 && !warned)
            {
                warned = true;
                StageLog.Warning($"The progress value '{key}' holds no unlocked {what}; reading the first {what}s.");
            }
            return first;
        }
    }
}
