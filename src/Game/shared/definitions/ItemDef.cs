/*
 * Builds an immutable item record from its configuration node. The key and type are passed in by
 * ItemRepoDef, since the key is the entry's name in its list and the type follows from which list
 * it is.
 */
using System;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>A skin item of "items.json": a knife, a character or a box.</summary>
    public sealed class ItemDef
    {
        public ItemDef(string key, ItemType type, RawNode node)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(node);
            this.key = key;
            this.type = type;
            icon = node.GetString("icon", "") ?? "";
            // An absent rarity counts as "common", but an unknown text makes GetRarity throw, so
            // the item is never built.
            rarity = ItemUtils.GetRarity(node.GetString("rarity", "common"));
            // Without a "price" object this is a price of type None, not null.
            price = PriceDef.Read(node);
            visibleInCollection = node.GetBool("collection_visible", true);
            visibleInRoulette = node.GetBool("roulette_visible", true);
        }

        public string key { get; }

        public ItemType type { get; }

        /// <summary>The item's sprite name.</summary>
        public string icon { get; }

        public ItemRarity rarity { get; }

        public PriceDef price { get; }

        public bool visibleInCollection { get; }

        public bool visibleInRoulette { get; }

        public override string ToString() => "[ItemDef: " + type + " " + key + "]";
    }
}
