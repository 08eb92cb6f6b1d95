using System;
using System.Collections.Generic;
using Stage;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>
    /// The checks the records of the configuration files make as they are built, so that a bad file fails the start-up
    /// step that reads it rather than the first use of the entry. Every error is a <see cref="DataFormatException"/>
    /// naming the file and the entry: the node's own for a checked read, else <c>file</c> (the record's file by name,
    /// for a record built from data in code). The keys are checked in every record; the values (required, not
    /// negative, above 0, not empty, once only) in the records of a checked read, the game's own files: a record built
    /// in code may hold what the features run with, though no shipped file may.
    /// </summary>
    internal static class DefinitionKeys
    {
        /// <summary>Entries of keyed objects are looked up again by key as a '/'-separated path.</summary>
        public const string Path = "/";

        /// <summary>Also stored in "|"-joined lists (owned items, unlocked chapters and levels, grabbed sets).</summary>
        public const string Listed = "/|";

        /// <summary>Also stored in level results, "key:stars:seconds".</summary>
        public const string Stored = "/|:";

        /// <summary>Refuses an empty key, and one holding any of <paramref name="forbidden"/>, of the entry at <paramref name="place"/>.</summary>
        public static string Check(RawNode owner, string place, string file, string what, string? key, string forbidden)
        {
            if (string.IsNullOrEmpty(key) || key.AsSpan().IndexOfAny(forbidden) >= 0)
                throw owner.Fault(place, "the " + what + " key \"" + key + "\" must be non-empty and hold none of " + Quoted(forbidden), file);
            return key;
        }

        /// <summary>The error of the member <paramref name="member"/> of <paramref name="node"/>.</summary>
        public static DataFormatException Fault(RawNode node, string member, string file, string detail) => node.Fault(node.PathOf(member), detail, file);

        /// <summary>The text member <paramref name="member"/>, which must be there and not empty.</summary>
        public static string Required(RawNode node, string member, string file)
        {
            var text = node.GetString(member, null);
            if (node.file is null) return text ?? "";
            if (!node.CheckKey(member)) throw Fault(node, member, file, "is missing");
            if (string.IsNullOrWhiteSpace(text)) throw Fault(node, member, file, "must not be empty");
            return text;
        }

        /// <summary>The whole number member <paramref name="member"/> (<paramref name="fallback"/> when absent), which may not be below 0.</summary>
        public static int NotNegative(RawNode node, string member, string file, int fallback = 0)
        {
            int value = node.GetInt(member, fallback);
            if (value < 0 && node.file is not null) throw Fault(node, member, file, value + " must not be negative");
            return value;
        }

        /// <summary>The number member <paramref name="member"/> (<paramref name="fallback"/> when absent), finite and not below 0.</summary>
        public static float NotNegative(RawNode node, string member, string file, float fallback)
        {
            float value = node.GetFloat(member, fallback);
            if ((!(value >= 0) || float.IsInfinity(value)) && node.file is not null) throw Fault(node, member, file, Shown(value) + " must be a number from 0");
            return value;
        }

        /// <summary>The whole number member <paramref name="member"/>, which must be above 0: a feature stands still on 0.</summary>
        public static int Positive(RawNode node, string member, string file, int fallback = 0)
        {
            int value = node.GetInt(member, fallback);
            if (value <= 0 && node.file is not null) throw Fault(node, member, file, value + " must be above 0");
            return value;
        }

        /// <summary>Each number of a list member, finite and not below 0.</summary>
        public static float[] NotNegative(RawNode node, string member, string file, float[] values)
        {
            if (node.file is null) return values;
            for (int i = 0; i < values.Length; i++)
                if (!(values[i] >= 0) || float.IsInfinity(values[i]))
                    throw node.Fault(node.PathOf(member) + "[" + i + "]", Shown(values[i]) + " must be a number from 0", file);
            return values;
        }

        /// <summary>Each whole number of a list member, not below 0.</summary>
        public static int[] NotNegative(RawNode node, string member, string file, int[] values)
        {
            if (node.file is null) return values;
            for (int i = 0; i < values.Length; i++)
                if (values[i] < 0) throw node.Fault(node.PathOf(member) + "[" + i + "]", values[i] + " must not be negative", file);
            return values;
        }

        /// <summary>A list the game cannot run without: at least one <paramref name="what"/>.</summary>
        public static T[] NotEmpty<T>(RawNode node, string member, string file, T[] items, string what)
        {
            if (items.Length == 0 && node.file is not null) throw Fault(node, member, file, "needs at least one " + what);
            return items;
        }

        /// <summary>Refuses a key seen before in the same list; <paramref name="seen"/> maps each key to its place.</summary>
        public static void Unique(Dictionary<string, string> seen, RawNode node, string member, string file, string what, string key)
        {
            var place = node.PathOf(member);
            if (node.file is not null && !seen.TryAdd(key, place)) throw node.Fault(place, "the " + what + " key \"" + key + "\" is already the key of " + seen[key], file);
        }

        /// <summary>One record per element of an array node (none for a missing node).</summary>
        public static T[] Elements<T>(RawNode list, Func<RawNode, T> factory)
        {
            var result = new T[list.array.Count];
            for (int i = 0; i < result.Length; i++) result[i] = factory(list.GetNode(i));
            return result;
        }

        private static string Shown(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static string Quoted(string chars) => "'" + string.Join("', '", chars.ToCharArray()) + "'";
    }
}
