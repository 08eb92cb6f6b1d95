/*
 * Defines the item kinds and rarities, and converts rarities to and from their configuration texts
 * by array position.
 */
using System;
using System.Collections.Generic;

namespace Ostrel.Shell
{
    public enum ItemType
    {
        Character = 0,
        Box = 1,
        Knife = 2,
    }

    public enum ItemRarity
    {
        Common = 0,
        Rare = 1,
        Epic = 2,
    }

    /// <summary>The rarity key texts of the configuration files.</summary>
    public static class ItemUtils
    {
        /// <summary>
        /// The order must follow the ItemRarity values, because an index is cast straight to the
        /// enum: "epic" at index 2 becomes Epic. A new rarity needs its entry here as well.
        /// </summary>
        private static readonly string[] s_rarityKeys = { "common", "rare", "epic" };

        public static readonly IReadOnlyList<ItemRarity> AllItemRarities = new[] { ItemRarity.Common, ItemRarity.Rare, ItemRarity.Epic };

        public static ItemRarity GetRarity(string? rarityStr)
        {
            // The comparison is case-sensitive; "Rare" or null gives -1 and throws.
            int index = Array.IndexOf(s_rarityKeys, rarityStr);
            if (index < 0) throw new ArgumentException(rarityStr, nameof(rarityStr));
            return (ItemRarity)index;
        }

        public static string GetRarityKey(ItemRarity rarity)
        {
            // As uint, -1 becomes 4294967295, so one comparison refuses values at both ends.
            if ((uint)rarity >= (uint)s_rarityKeys.Length)
                throw new ArgumentOutOfRangeException(nameof(rarity), "Undefined rarity " + rarity);
            return s_rarityKeys[(int)rarity];
        }
    }
}
