using System;
using System.IO;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>
    /// Checks of the keys the configuration files give to items, chapters, levels, sets and store entries, made when a
    /// record is built, so that a bad file fails the start-up step that reads it rather than the first use of the entry.
    /// </summary>
    internal static class DefinitionKeys
    {
        /// <summary>Entries of keyed objects are looked up again by key as a '/'-separated path.</summary>
        public const string Path = "/";

        /// <summary>Also stored in "|"-joined lists (owned items, unlocked chapters and levels, grabbed sets).</summary>
        public const string Listed = "/|";

        /// <summary>Also stored in level results, "key:stars:seconds".</summary>
        public const string Stored = "/|:";

        /// <summary>Refuses an empty key and one holding any of <paramref name="forbidden"/>.</summary>
        public static string Check(string file, string what, string? key, string forbidden)
        {
            if (string.IsNullOrEmpty(key) || key.AsSpan().IndexOfAny(forbidden) >= 0)
                throw new InvalidDataException(file + ": the " + what + " key \"" + key + "\" must be non-empty and hold none of " + Quoted(forbidden));
            return key;
        }

        public static InvalidDataException Fault(string file, string what, string key, string problem)
            => new(file + ": " + what + " \"" + key + "\" " + problem);

        /// <summary>One record per element of an array node (none for a missing node).</summary>
        public static T[] Elements<T>(RawNode list, Func<RawNode, T> factory)
        {
            var result = new T[list.array.Count];
            for (int i = 0; i < result.Length; i++) result[i] = factory(list.GetNode(i));
            return result;
        }

        private static string Quoted(string chars) => "'" + string.Join("', '", chars.ToCharArray()) + "'";
    }
}
