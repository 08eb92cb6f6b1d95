using System.IO;

namespace Ostrel.Shell
{
    /// <summary>
    /// Checks of the keys the configuration files give to items, chapters, levels, sets and store entries, made when a
    /// record is built so that a bad file fails at start-up and not when the entry is first used.
    /// </summary>
    internal static class DefinitionKeys
    {
        /// <summary>
        /// Refuses an empty key and one holding '/' (entries are looked up again by key as a path), ':' (level results
        /// are stored as "key:stars:seconds") or '|' (stored lists of keys are joined by '|').
        /// </summary>
        public static string Check(string file, string what, string? key)
        {
            if (string.IsNullOrEmpty(key) || key.IndexOfAny(s_forbidden) >= 0)
                throw new InvalidDataException(file + ": the " + what + " key \"" + key + "\" must be non-empty and hold none of '/', ':' or '|'");
            return key;
        }

        public static InvalidDataException Fault(string file, string what, string key, string problem)
            => new(file + ": " + what + " \"" + key + "\" " + problem);

        private static readonly char[] s_forbidden = { '/', ':', '|' };
    }
}
