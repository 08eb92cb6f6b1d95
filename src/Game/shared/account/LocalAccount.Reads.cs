using System.Globalization;
using Ostrel.Async;
using Stage;

namespace Ostrel.Shell
{
    // The stored values that read as something else when the game could not use them as stored. Each warns once, naming
    // its key and never the value, and leaves the stored text until the next change writes the key.
    public partial class LocalAccount
    {
        private const string UserNameKey = "uname";

        private readonly IAtom<string> m_usableName;
        private bool m_warnedName;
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

        /// <summary>
        /// The stored name when a level can show it as its nickname: at most <see cref="RelayPlayer.MaxNickName"/>
        /// characters, which the relay carries, and something to show (a character other than controls, format marks and
        /// spaces). A longer one (damage, or a profile written elsewhere) reads as <see cref="ValidateUserName"/> cleans a
        /// typed name, its first 16 printable ASCII characters; one without any, or with nothing to show, as
        /// <see cref="Extensions.UnnamedPlayer"/>, the remote profile's name for a player without one. Either is the same
        /// at every start (the drawn default is stored only over an absent key, so it would be another at each), and fits
        /// the relay and the name popup.
        /// </summary>
        private string UsableName()
        {
            var stored = m_userName.value;
            if (stored is not null && stored.Length <= RelayPlayer.MaxNickName && Shows(stored)) return stored;
            var cleaned = stored is null ? "" : ValidateUserName(stored);
            if (!m_warnedName)
            {
                m_warnedName = true;
                StageLog.Warning($"The progress value '{UserNameKey}' is no name a level can show (over {RelayPlayer.MaxNickName} characters, or nothing to show); "
                    + (cleaned.Length > 0 ? "reading its first printable characters." : $"reading \"{Extensions.UnnamedPlayer}\"."));
            }
            return cleaned.Length > 0 ? cleaned : Extensions.UnnamedPlayer;
        }

        private static bool Shows(string name)
        {
            foreach (var c in name)
                if (!char.IsControl(c) && !char.IsWhiteSpace(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format) return true;
            return false;
        }
    }
}
