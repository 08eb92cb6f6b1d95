using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// The order of children everywhere in the tree: canonical non-negative integer keys first, by their number ("9"
    /// before "10"), then every other key in ordinal order.
    /// </summary>
    public sealed class KeyOrder : IComparer<string>
    {
        public static readonly KeyOrder Instance = new();

        private KeyOrder()
        {
        }

        /// <summary>"0", or a digit 1-9 followed by digits: a key that names an array index.</summary>
        public static bool IsIndex(string key)
        {
            if (key.Length == 0) return false;
            if (key.Length > 1 && key[0] == '0') return false;
            foreach (char c in key)
                if (c is < '0' or > '9') return false;
            return true;
        }

        public int Compare(string? x, string? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            bool xi = IsIndex(x), yi = IsIndex(y);
            if (xi && yi)
            {
                // Canonical digits compare by length first, then digit by digit: no overflow at any length.
                if (x.Length != y.Length) return x.Length < y.Length ? -1 : 1;
                return string.CompareOrdinal(x, y);
            }
            if (xi) return -1;
            if (yi) return 1;
            return string.CompareOrdinal(x, y);
        }
    }
}
