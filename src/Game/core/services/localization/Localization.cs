using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Localization
{
    /// <summary>
    /// Turns keys into the texts of the current locale. The current locale asset is held in an atom, so whatever
    /// localizes while it evaluates follows a change of locale; the chosen locale is kept in the preference store.
    /// Main thread only: the pair overloads share their argument arrays and the replacement shares one buffer.
    /// </summary>
    public static class Localization
    {
        private const string PREFS_KEY = "Localization.locale";

        private static readonly object?[] s_args0 = Array.Empty<object?>();
        private static readonly object?[] s_args1 = new object?[2];
        private static readonly object?[] s_args2 = new object?[4];
        private static readonly object?[] s_args3 = new object?[6];

        private static LocalizationSettings? s_settings;
        private static IMutableAtom<LocalizationLocaleSettings?>? s_currentLocaleSettings;
        private static IMutableAtom<string?>? s_lastLocale;

        /// <summary>Raised after every successful <see cref="SetLocale"/>, also when the locale was already current.</summary>
        public static event Action? onLocaleChanged;

        /// <summary>The code of the current locale asset; null while no locale is current.</summary>
        public static string? currentLocale => s_currentLocaleSettings?.value?.Name;

        private static string? lastLocale
        {
            get => s_lastLocale!.value;
            set => s_lastLocale!.value = value;
        }

        /// <summary>Takes the settings and sets the locale remembered from the last run (or the system's).</summary>
        public static void Initialize(LocalizationSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            s_currentLocaleSettings = Atom.Value<LocalizationLocaleSettings?>(null);
            s_lastLocale ??= Atom.New<string?>(PullLastLocale);
            s_settings = settings;
            SetLocale(lastLocale);
        }

        private static string? PullLastLocale(IAtomPullRequest<string?> next)
        {
            if (next.hasValue) Preferences.SetString(PREFS_KEY, next.value);
            return Preferences.GetString(PREFS_KEY, null);
        }

        /// <summary>
        /// Makes <paramref name="locale"/> current (letter case ignored) and remembers it as passed; null or empty takes
        /// the system language's override or the default locale, and an unknown code the default locale.
        /// </summary>
        public static void SetLocale(string? locale)
        {
            var settings = Settings;
            if (string.IsNullOrEmpty(locale)) locale = SystemDefault(settings);
            var asset = Find(settings, locale);
            if (asset is null)
            {
                StageLog.Warning(string.Format("Localization.SetLocale(): locale '{0}' not exists", locale));
                locale = settings.defaultLocale;
                asset = Find(settings, locale);
                if (asset is null)
                {
                    // Without the default locale, the first asset stands in; without any, no locale is current.
                    StageLog.Error(string.Format("Localization.SetLocale(): default locale '{0}' not exists", locale));
                    asset = First(settings);
                    if (asset is null)
                    {
                        s_currentLocaleSettings!.value = null;
                        return;
                    }
                    locale = asset.Name;
                }
            }
            lastLocale = locale;
            s_currentLocaleSettings!.value = asset;
            onLocaleChanged?.Invoke();
        }

        private static string SystemDefault(LocalizationSettings settings)
        {
            var language = AppInfo.SystemLanguage;
            foreach (var entry in settings.localeOverrides)
            {
                if (entry is not null && entry.language == language) return entry.locale;
            }
            return settings.defaultLocale;
        }

        private static LocalizationLocaleSettings? Find(LocalizationSettings settings, string? locale)
        {
            foreach (var asset in settings.locales)
            {
                if (asset is not null && string.Equals(asset.Name, locale, StringComparison.OrdinalIgnoreCase)) return asset;
            }
            return null;
        }

        private static LocalizationLocaleSettings? First(LocalizationSettings settings)
        {
            foreach (var asset in settings.locales)
            {
                if (asset is not null) return asset;
            }
            return null;
        }

        public static string Localize(string key) => Localize(key, s_args0);

        public static string Localize(string key, string name1, object? value1)
        {
            var args = s_args1;
            args[0] = name1;
            args[1] = value1;
            return LocalizeShared(key, args);
        }

        public static string Localize(string key, string name1, object? value1, string name2, object? value2)
        {
            var args = s_args2;
            args[0] = name1;
            args[1] = value1;
            args[2] = name2;
            args[3] = value2;
            return LocalizeShared(key, args);
        }

        public static string Localize(string key, string name1, object? value1, string name2, object? value2,
            string name3, object? value3)
        {
            var args = s_args3;
            args[0] = name1;
            args[1] = value1;
            args[2] = name2;
            args[3] = value2;
            args[4] = name3;
            args[5] = value3;
            return LocalizeShared(key, args);
        }

        /// <summary>Localizes with one of the shared argument arrays and empties it, also when the call throws.</summary>
        private static string LocalizeShared(string key, object?[] args)
        {
            try
            {
                return Localize(key, args);
            }
            finally
            {
                Array.Clear(args);
            }
        }

        /// <summary>Whether <paramref name="key"/> is a key of the texts, so that a caller can show a ready text as it stands.</summary>
        public static bool HasKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return Settings.GetKeyIndex(key) >= 0;
        }

        /// <summary>The text of <paramref name="key"/> with the placeholders of the pairs in <paramref name="args"/> replaced; a missing key gives itself.</summary>
        public static string Localize(string key, object?[]? args)
        {
            ArgumentNullException.ThrowIfNull(key);
            int index = Settings.GetKeyIndex(key);
            if (index < 0)
            {
                StageLog.Warning(string.Format("Localization.Localize(): key '{0}' not exists", key));
                return key;
            }
            return Localize(index, args);
        }

        /// <summary>The text of the key at <paramref name="keyIndex"/>; reading the current locale records the dependency.</summary>
        public static string Localize(int keyIndex, object?[]? args)
        {
            var keys = Settings.keys;
            if ((uint)keyIndex >= (uint)keys.Length)
                throw new ArgumentOutOfRangeException(nameof(keyIndex), keyIndex, "Key index outside the keys");
            var locale = s_currentLocaleSettings!.value;
            if (locale is null) return keys[keyIndex];
            var words = locale.words;
            if (keyIndex >= words.Length)
            {
                StageLog.Warning(string.Format("Localization.Localize(): key '{0}' has no word in locale '{1}'", keys[keyIndex], locale.Name));
                return keys[keyIndex];
            }
            return StringUtils.Replace(words[keyIndex], args);
        }

        private static LocalizationSettings Settings
            => s_settings ?? throw new InvalidOperationException("Localization is not initialized");

        static Localization() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_settings = null;
            s_currentLocaleSettings = null;
            s_lastLocale = null;
            onLocaleChanged = null;
            Array.Clear(s_args1);
            Array.Clear(s_args2);
            Array.Clear(s_args3);
        }
    }
}
