using System;
using System.Collections.Generic;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The store's ticket packs of "Store.json".</summary>
    public class StoreRepo
    {
        private readonly StoreDef m_def;

        public StoreRepo(StoreDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>In file order.</summary>
        public StoreItemDef[] items => m_def.items;

        /// <summary>The tickets of the first pack with that key; a key the store does not hold is a lookup error.</summary>
        public int GetAmount(string key)
        {
            foreach (var item in m_def.items)
                if (string.Equals(item.key, key, StringComparison.Ordinal)) return item.amount;
            throw new KeyNotFoundException("No store item " + key);
        }
    }
}
