using System;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"roulette.json": the wheel's categories in file order.</summary>
    public sealed class RouletteDef
    {
        public RouletteDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            key = node.GetString("key", "") ?? "";
            categories = node.GetArray("categories", static n => new RouletteCategoryDef(n));
        }

        public string key { get; }

        public RouletteCategoryDef[] categories { get; }
    }

    public sealed class RouletteCategoryDef
    {
        public RouletteCategoryDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            name = node.GetString("name", "") ?? "";
            type = node.GetString("type", "") ?? "";
            rarities = node.GetStringArray("rarities");
            // A spin draws a category, then one of its items: a category without items would draw nothing.
            items = DefinitionKeys.NotEmpty(node, "items", Defines.Config.Roulette, node.GetArray("items", n => new RouletteItemDef(this, n)), "item");
        }

        public string name { get; }

        public string type { get; }

        public string[] rarities { get; }

        public RouletteItemDef[] items { get; }
    }

    /// <summary>An item of the wheel: its name, the category's type and where its amount comes from.</summary>
    public sealed class RouletteItemDef
    {
        public RouletteItemDef(RouletteCategoryDef category, RawNode node)
        {
            ArgumentNullException.ThrowIfNull(category);
            ArgumentNullException.ThrowIfNull(node);
            name = category.name + node.GetString("name", "d");
            type = category.type;
            amountType = node.GetString("amount_type", "single") ?? "single";
            amount = DefinitionKeys.NotNegative(node, "amount", Defines.Config.Roulette, 1f);
            amountMin = DefinitionKeys.NotNegative(node, "amount_min", Defines.Config.Roulette, 0f);
            amountMax = DefinitionKeys.NotNegative(node, "amount_max", Defines.Config.Roulette, 0f);
            if (amountMin > amountMax && node.CheckKey("amount_max") && node.file is not null)
                throw DefinitionKeys.Fault(node, "amount_min", Defines.Config.Roulette, "is above amount_max");
            rarity = node.GetString("rarity", "") ?? "";
        }

        /// <summary>The category's name followed by the item's own.</summary>
        public string name { get; }

        /// <summary>The category's type.</summary>
        public string type { get; }

        /// <summary>"single", "range" or "range_gold_multiplied"; the roulette takes any other text as single.</summary>
        public string amountType { get; }

        /// <summary>The amount of a single item (the roulette truncates it).</summary>
        public float amount { get; }

        /// <summary>The range's bottom, or the bottom factor of the gold fee.</summary>
        public float amountMin { get; }

        /// <summary>The range's top, or the top factor of the gold fee.</summary>
        public float amountMax { get; }

        public string rarity { get; }
    }
}
