using System;

namespace Ostrel.Shell
{
    public enum PriceType
    {
        None = 0,
        Real = 1,
        Ads = 2,
        Gold = 3,
        Ticket = 4,
        FacebookConnect = 5,
    }

    /// <summary>The key texts of <see cref="PriceType"/> in the configuration files.</summary>
    public static class PriceUtils
    {
        private static readonly string[] s_keys = { "none", "real", "ads", "gold", "ticket", "facebookConnect" };

        /// <summary>Whether <paramref name="key"/> names a type.</summary>
        public static bool IsPriceType(string? key) => Array.IndexOf(s_keys, key) >= 0;

        /// <summary>The type names, for an error that lists them.</summary>
        public static string TypeNames => string.Join(", ", s_keys);

        public static PriceType GetPriceType(string? key)
        {
            int index = Array.IndexOf(s_keys, key);
            if (index < 0) throw new ArgumentOutOfRangeException(nameof(key), key);
            return (PriceType)index;
        }

        public static string GetPriceTypeKey(PriceType type)
        {
            if ((uint)type >= (uint)s_keys.Length) throw new ArgumentOutOfRangeException(nameof(type));
            return s_keys[(int)type];
        }
    }
}
