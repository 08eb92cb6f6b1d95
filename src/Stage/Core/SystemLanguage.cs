/*
 * Names the languages the engine tells apart and turns a language code into one of them. The
 * lookup lowercases the code, matches the whole string against a fixed table and keeps no state.
 * Several codes can lead to one language, and a code without an entry gives Unknown instead of an
 * exception.
 */
using System;

namespace Stage
{
    /// <summary>The device's language as the platform reports it.</summary>
    public enum SystemLanguage
    {
        /// <summary>
        /// The first member is 0, so an unset field of this type reads as Afrikaans, not Unknown.
        /// </summary>
        Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
        Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
        Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
        Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
        Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
        /// <summary>
        /// FromCode returns neither ChineseSimplified nor ChineseTraditional: "zh" gives plain
        /// Chinese.
        /// </summary>
        Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
    }

    /// <summary>
    /// The code must not be null and must be the bare language part: "NB" becomes "nb" and gives
    /// Norwegian, while "en-US" matches nothing and gives Unknown. Lowercasing is invariant because
    /// Turkish casing rules would turn "ID" into a dotless i and miss "id". The locale names "c"
    /// and "posix" count as English.
    /// </summary>
    public static class SystemLanguages
    {
        /// <summary>The language of a two-letter code ("en", "ru"); Unknown for codes it does not know.</summary>
        public static SystemLanguage FromCode(string code) => code.ToLowerInvariant() switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "zh" => SystemLanguage.Chinese, "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch, "en" or "c" or "posix" => SystemLanguage.English, "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese, "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German, "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian, "lt" => SystemLanguage.Lithuanian, "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
