using System;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The roulette wheel's contents: categories of items, each with an amount source. The screen fills its strip from
    /// here; the prize a spin grants comes from the "Roulette" drop table.
    /// </summary>
    public class Roulette
    {
        private readonly RouletteDef m_def;
        private readonly RouletteCategory[] m_categories;

        public Roulette(RouletteDef def)
            : this(def, DrawFromWorld)
        {
        }

        /// <param name="random">Gives u in [0, 1], both ends possible, at each draw of an amount.</param>
        internal Roulette(RouletteDef def, Func<float> random)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            ArgumentNullException.ThrowIfNull(random);
            m_categories = Array.ConvertAll(def.categories, c => new RouletteCategory(this, c, random));
        }

        public RouletteDef def => m_def;

        /// <summary>In file order.</summary>
        public RouletteCategory[] GetCategories() => m_categories;

        public RouletteItem[] GetItems(RouletteCategory category)
        {
            ArgumentNullException.ThrowIfNull(category);
            return category.items;
        }

        /// <summary>Gold-multiplied amounts scale with the current gold spin fee.</summary>
        public void UpdateItemsAmounts(int goldFee)
        {
            foreach (var category in m_categories)
            foreach (var item in category.items)
                if (item.amount is MultipliedRangeAmount multiplied && multiplied.multiplierName == MultipliedRangeAmount.GoldMultiplier)
                    multiplied.SetMultiplier(goldFee);
        }

        private static float DrawFromWorld() => World.Current.Random.Value;
    }

    /// <summary>A category of the wheel and its items.</summary>
    public class RouletteCategory
    {
        private readonly Roulette m_roulette;
        private readonly RouletteCategoryDef m_def;
        private readonly RouletteItem[] m_items;

        internal RouletteCategory(Roulette roulette, RouletteCategoryDef def, Func<float> random)
        {
            m_roulette = roulette;
            m_def = def;
            m_items = Array.ConvertAll(def.items, i => new RouletteItem(i, random));
        }

        public Roulette roulette => m_roulette;

        public RouletteCategoryDef def => m_def;

        public string name => m_def.name;

        public string type => m_def.type;

        public string[] rarities => m_def.rarities;

        internal RouletteItem[] items => m_items;
    }

    /// <summary>An item of the wheel: its type, its rarity and where its amount comes from.</summary>
    public class RouletteItem
    {
        private readonly RouletteItemDef m_def;
        private readonly IRouletteAmount m_amount;

        internal RouletteItem(RouletteItemDef def, Func<float> random)
        {
            m_def = def;
            m_amount = def.amountType switch
            {
                "range_gold_multiplied" => new MultipliedRangeAmount(def.amountMin, def.amountMax, MultipliedRangeAmount.GoldMultiplier, random),
                "range" => new RangeAmount((int)def.amountMin, (int)def.amountMax, random),
                _ => new SingleAmount((int)def.amount),
            };
        }

        public RouletteItemDef def => m_def;

        public string name => m_def.name;

        public string type => m_def.type;

        public string rarity => m_def.rarity;

        public IRouletteAmount amount => m_amount;
    }
}
