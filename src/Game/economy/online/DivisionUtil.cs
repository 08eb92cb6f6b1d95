using System;

namespace Ostrel.Economy
{
    /// <summary>The six league divisions, lowest first, with their lookups. "Supernova_N" ids are groups of the top one.</summary>
    public static class DivisionUtil
    {
        private static readonly string[] s_ids = { "Bronze", "Silver", "Gold", "Platinum", "Diamond", "Supernova" };
        private static readonly string[] s_names = { "bronze_league", "silver_league", "gold_league", "platinum_league", "diamond_league", "supernova_league" };

        public static ReadOnlySpan<string> Ids => s_ids;

        public static ReadOnlySpan<string> Names => s_names;

        private static int Last => s_ids.Length - 1;

        /// <summary>5 for an id beginning with "Supernova", else its place; 0 when unknown.</summary>
        public static int GetIndexById(string? id) => IndexIn(s_ids, id);

        /// <summary>5 for a name beginning with "supernova_league", else its place; 0 when unknown.</summary>
        public static int GetIndexByName(string? name) => IndexIn(s_names, name);

        public static bool IsLowerById(string? id) => GetIndexById(id) == 0;

        public static int GetPrevIndexById(string? id) => Math.Max(0, GetIndexById(id) - 1);

        public static int GetNextIndexById(string? id) => Math.Min(GetIndexById(id) + 1, Last);

        public static string GetPrevIdById(string? id) => s_ids[GetPrevIndexById(id)];

        public static string GetPrevNameById(string? id) => s_names[GetPrevIndexById(id)];

        private static int IndexIn(string[] table, string? text)
        {
            if (text is null) return 0;
            if (text.StartsWith(table[Last], StringComparison.Ordinal)) return Last;
            var i = Array.IndexOf(table, text);
            return i < 0 ? 0 : i;
        }
    }
}
