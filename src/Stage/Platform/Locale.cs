using System;

namespace Stage
{
    /// <summary>
    /// The device's current locale as a language tag ("en-US", "ru"), beside the system language of
    /// <see cref="AppInfo.SystemLanguage"/>. Read from the environment at start; the host and tests may set it.
    /// </summary>
    public static class Locale
    {
        private static string s_name = FromEnvironment();

        /// <summary>The language tag: a lower-case language code, then an upper-case region when known.</summary>
        public static string Name
        {
            get => s_name;
            set => s_name = Normalize(value) ?? throw new ArgumentException($"\"{value}\" is not a locale name.", nameof(value));
        }

        /// <summary>The two- or three-letter language code ("en").</summary>
        public static string LanguageCode => s_name.Split('-')[0];

        /// <summary>The region code ("US"), or the empty text when the locale names none.</summary>
        public static string RegionCode
        {
            get
            {
                int dash = s_name.IndexOf('-');
                return dash < 0 ? string.Empty : s_name.Substring(dash + 1);
            }
        }

        /// <summary>"en_US.UTF-8", "en-us", "ru" become "en-US", "en-US", "ru"; null for text that names no locale.</summary>
        internal static string? Normalize(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            var core = text.Trim().Split('.', '@')[0].Replace('_', '-');
            var parts = core.Split('-', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].Length is < 2 or > 3 || !IsLetters(parts[0])) return null;
            var lang = parts[0].ToLowerInvariant();
            if (parts.Length > 1 && parts[1].Length == 2 && IsLetters(parts[1])) return $"{lang}-{parts[1].ToUpperInvariant()}";
            return lang;
        }

        private static bool IsLetters(string s)
        {
            foreach (var c in s)
                if (!char.IsAsciiLetter(c)) return false;
            return true;
        }

        private static string FromEnvironment()
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (value is "C" or "POSIX") return "en";
                if (Normalize(value) is { } n) return n;
            }
            return "en";
        }

        static Locale() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_name = "en-US";
    }
}
