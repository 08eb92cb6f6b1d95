using System;
using System.Globalization;

namespace Ostrel.Shell
{
    public static partial class AtomStorage
    {
        /// <summary>The elements split at "|", empty entries dropped; null gives null.</summary>
        public static string[]? ParseStringArray(string? text)
            => text?.Split(Separator, StringSplitOptions.RemoveEmptyEntries);

        /// <exception cref="FormatException">An entry is not a decimal integer.</exception>
        public static int[]? ParseIntArray(string? text)
        {
            var parts = ParseStringArray(text);
            if (parts is null) return null;
            var result = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++) result[i] = int.Parse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return result;
        }

        /// <exception cref="FormatException">An entry is not a stored date text.</exception>
        public static DateTime[]? ParseDateTimeArray(string? text)
        {
            var parts = ParseStringArray(text);
            if (parts is null) return null;
            var result = new DateTime[parts.Length];
            for (int i = 0; i < parts.Length; i++) result[i] = DateTimeUtils.Parse(parts[i]);
            return result;
        }

        /// <summary>The elements joined by "|"; null gives null.</summary>
        public static string? Stringify(string[]? array) => array is null ? null : string.Join(Separator, array);

        public static string? Stringify(int[]? array)
        {
            if (array is null) return null;
            var parts = new string[array.Length];
            for (int i = 0; i < array.Length; i++) parts[i] = array[i].ToString(CultureInfo.InvariantCulture);
            return string.Join(Separator, parts);
        }

        /// <summary>Each date's text, joined by "|" (the empty text for no dates).</summary>
        public static string? Stringify(DateTime[]? array)
        {
            if (array is null) return null;
            var parts = new string[array.Length];
            for (int i = 0; i < array.Length; i++) parts[i] = DateTimeUtils.Stringify(array[i]);
            return string.Join(Separator, parts);
        }
    }
}
