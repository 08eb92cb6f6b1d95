using System;

namespace Ostrel.Shell
{
    /// <summary>Ownership and affordability queries over any account; inside a computation they record what they read.</summary>
    public static class AccountExtensions
    {
        public static bool HasKnife(this IAccount account, string key) => Holds(account.knives.value, key);

        public static bool HasKnife(this IAccount account, ItemDef item) => account.HasKnife(item.key);

        public static bool HasCharacter(this IAccount account, string key) => Holds(account.characters.value, key);

        public static bool HasCharacter(this IAccount account, ItemDef item) => account.HasCharacter(item.key);

        public static bool HasBox(this IAccount account, string key) => Holds(account.boxes.value, key);

        public static bool HasBox(this IAccount account, ItemDef item) => account.HasBox(item.key);

        public static bool HasLevel(this IAccount account, string key) => Holds(account.levels.value, key);

        public static bool HasLevel(this IAccount account, LevelDef level) => account.HasLevel(level.key);

        public static bool HasChapter(this IAccount account, string key) => Holds(account.chapters.value, key);

        /// <summary>Gold covers the gold fee, or else tickets cover the ticket fee.</summary>
        public static bool CanSpin(this IAccount account)
            => account.gold >= account.spinGoldFee.value || account.tickets >= account.spinTicketsFee.value;

        private static bool Holds(string[] keys, string key) => Array.IndexOf(keys, key) >= 0;
    }
}
