using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>The one query of the tree: children ordered by a named child, the last N kept.</summary>
    public static class TreeQuery
    {
        /// <summary>
        /// The last <paramref name="count"/> children of <paramref name="value"/>: first those whose child
        /// <paramref name="orderBy"/> is missing or not a number, by key, then the rest rising by that number, ties by key.
        /// </summary>
        public static IReadOnlyList<KeyValuePair<string, TreeValue>> LastBy(TreeValue? value, string orderBy, int count)
        {
            if (value is null || !value.IsBranch || count <= 0) return System.Array.Empty<KeyValuePair<string, TreeValue>>();
            var unordered = new List<KeyValuePair<string, TreeValue>>();
            var ordered = new List<(KeyValuePair<string, TreeValue> Entry, TreeValue By, int Index)>();
            // Children come in key order: the index breaks ties by key.
            foreach (var child in value.Children)
            {
                if (child.Value.Child(orderBy) is { Kind: TreeValueKind.Number } by) ordered.Add((child, by, ordered.Count));
                else unordered.Add(child);
            }
            ordered.Sort((a, b) =>
            {
                int c = CompareNumbers(a.By, b.By);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            });
            int total = unordered.Count + ordered.Count;
            var result = new List<KeyValuePair<string, TreeValue>>(Math.Min(count, total));
            for (int i = Math.Max(0, total - count); i < total; i++)
                result.Add(i < unordered.Count ? unordered[i] : ordered[i - unordered.Count].Entry);
            return result;
        }

        /// <summary>Integers compare exactly; anything with a fraction compares as a double.</summary>
        public static int CompareNumbers(TreeValue a, TreeValue b)
        {
            if (a.IsInteger && b.IsInteger) return a.IntegerValue.CompareTo(b.IntegerValue);
            return a.NumberValue.CompareTo(b.NumberValue);
        }
    }
}
