using System;
using System.Collections.Generic;

namespace Ostrel
{
    public static class EnumerableExtensions
    {
        /// <summary>
        /// The elements not equal to <paramref name="value"/>, in order, read lazily from the source at each enumeration
        /// (a null element is left out only when <paramref name="value"/> is null).
        /// </summary>
        public static IEnumerable<T> ExceptAll<T>(this IEnumerable<T> enumerable, T value)
        {
            ArgumentNullException.ThrowIfNull(enumerable);
            return Iterate(enumerable, value);
        }

        private static IEnumerable<T> Iterate<T>(IEnumerable<T> enumerable, T value)
        {
            var comparer = EqualityComparer<T>.Default;
            foreach (var item in enumerable)
                if (!comparer.Equals(item, value)) yield return item;
        }
    }
}
