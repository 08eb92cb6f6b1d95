using System;

namespace Ostrel.Shell
{
    public enum AwardType
    {
        Gold = 0,
        Ticket = 1,
        Energy = 2,
        Knife = 3,
        Character = 4,
        Box = 5,
        Level = 6,
    }

    /// <summary>The key texts of <see cref="AwardType"/> in the configuration files.</summary>
    public static class AwardUtils
    {
        private static readonly string[] s_keys = { "gold", "ticket", "energy", "knife", "character", "box", "level" };

        /// <summary>Whether <paramref name="key"/> names a type.</summary>
        public static bool IsAwardType(string? key) => Array.IndexOf(s_keys, key) >= 0;

        /// <summary>The type names, for an error that lists them.</summary>
        public static string TypeNames => string.Join(", ", s_keys);

        public static AwardType GetAwardType(string? key)
        {
            int index = Array.IndexOf(s_keys, key);
            if (index < 0) throw new ArgumentOutOfRangeException(nameof(key), key);
            return (AwardType)index;
        }

        public static string GetAwardTypeKey(AwardType type)
        {
            if ((uint)type >= (uint)s_keys.Length) throw new ArgumentOutOfRangeException(nameof(type));
            return s_keys[(int)type];
        }
    }
}
