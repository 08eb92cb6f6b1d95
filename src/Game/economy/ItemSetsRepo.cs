using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The item sets of "itemSets.json".</summary>
    public class ItemSetsRepo
    {
        private readonly ItemSetsDef m_def;

        public ItemSetsRepo(ItemSetsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public int setsCount => m_def.sets.Length;

        /// <summary>In file order.</summary>
        public ItemSetDef[] GetItemsSets() => m_def.sets;

        /// <summary>The first set with that key, or none.</summary>
        public ItemSetDef? GetItemSet(string key)
        {
            foreach (var set in m_def.sets)
                if (string.Equals(set.key, key, StringComparison.Ordinal)) return set;
            return null;
        }
    }
}
