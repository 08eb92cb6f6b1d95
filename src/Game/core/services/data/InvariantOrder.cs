using System;
using System.Collections.Generic;
using System.Globalization;

namespace TamrelFramework
{
    /// <summary>
    /// The culture-invariant linguistic order of keys. Where the runtime carries no culture data (invariant
    /// globalization, as this program runs), the invariant comparison is merely ordinal; an approximation of the
    /// linguistic order takes its place then: symbols before digits before letters, letters without regard to case
    /// first, then lower case before upper case, then ordinal.
    /// </summary>
    internal sealed class InvariantOrder : IComparer<string>
    {
        public static readonly InvariantOrder Instance = new();

        private static readonly bool s_hasLinguisticData =
            string.Compare("a", "B", CultureInfo.InvariantCulture, CompareOptions.None) < 0;

        public int Compare(string? x, string? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            return s_hasLinguisticData ? string.Compare(x, y, CultureInfo.InvariantCulture, CompareOptions.None) : Approximate(x, y);
        }

        private static int Approximate(string x, string y)
        {
            int n = Math.Min(x.Length, y.Length);
            for (int i = 0; i < n; i++)
            {
                int c = Primary(x[i]).CompareTo(Primary(y[i]));
                if (c != 0) return c;
            }
            if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
            for (int i = 0; i < n; i++)
            {
                if (x[i] == y[i]) continue;
                bool xl = char.IsLower(x[i]), yl = char.IsLower(y[i]);
                if (xl != yl) return xl ? -1 : 1;
            }
            return string.CompareOrdinal(x, y);
        }

        private static int Primary(char c)
        {
            if (char.IsLetter(c)) return (2 << 16) | char.ToLowerInvariant(c);
            if (char.IsDigit(c)) return (1 << 16) | c;
            return c;
        }
    }
}
