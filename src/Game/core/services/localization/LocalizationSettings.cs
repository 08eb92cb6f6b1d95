using System;
using Stage;

namespace Ostrel.Localization
{
    /// <summary>
    /// The localization table: every key (sorted in ordinal order), one locale asset per language, the default locale
    /// and the system languages that map to a locale.
    /// </summary>
    public sealed class LocalizationSettings : DataAsset
    {
        /// <summary>A system language and the locale it chooses.</summary>
        [Serializable]
        public sealed class LocaleOverrride
        {
            public SystemLanguage language;
            public string locale = string.Empty;
        }

        [Serialize] private string m_defaultLocale = "en";
        [Serialize] private LocaleOverrride[] m_localeOverrides = Array.Empty<LocaleOverrride>();
        [Serialize] private LocalizationLocaleSettings[] m_locales = Array.Empty<LocalizationLocaleSettings>();
        [Serialize] private string[] m_keys = Array.Empty<string>();

        public LocalizationSettings()
        {
        }

        /// <summary>Settings made in code: <paramref name="keys"/> must be sorted in ordinal order.</summary>
        public LocalizationSettings(string name, string defaultLocale, string[] keys, LocalizationLocaleSettings[] locales,
            LocaleOverrride[]? localeOverrides = null) : base(name)
        {
            m_defaultLocale = defaultLocale;
            m_keys = keys ?? throw new ArgumentNullException(nameof(keys));
            m_locales = locales ?? throw new ArgumentNullException(nameof(locales));
            m_localeOverrides = localeOverrides ?? Array.Empty<LocaleOverrride>();
        }

        public string defaultLocale => m_defaultLocale;

        public LocaleOverrride[] localeOverrides => m_localeOverrides ??= Array.Empty<LocaleOverrride>();

        public LocalizationLocaleSettings[] locales => m_locales ??= Array.Empty<LocalizationLocaleSettings>();

        public string[] keys => m_keys ??= Array.Empty<string>();

        /// <summary>The index of <paramref name="key"/> among the keys (ordinal binary search); negative when missing.</summary>
        public int GetKeyIndex(string key) => Array.BinarySearch(keys, key, StringComparer.Ordinal);

        /// <summary>The word of <paramref name="key"/> in <paramref name="locale"/>; the key itself when either lacks it.</summary>
        public string GetWord(string key, LocalizationLocaleSettings? locale)
        {
            int index = GetKeyIndex(key);
            if (index < 0 || locale is null) return key;
            var words = locale.words;
            return index < words.Length ? words[index] : key;
        }
    }

    /// <summary>The words of one locale, parallel to the keys; the asset's name is the locale code.</summary>
    public sealed class LocalizationLocaleSettings : DataAsset
    {
        [Serialize] private string[] m_words = Array.Empty<string>();

        public LocalizationLocaleSettings()
        {
        }

        public LocalizationLocaleSettings(string locale, string[] words) : base(locale)
        {
            m_words = words ?? throw new ArgumentNullException(nameof(words));
        }

        public string[] words => m_words ??= Array.Empty<string>();
    }
}
