using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The item sets of "itemSets.json".</summary>
    [Placeholder]
    public class ItemSetsRepo
    {
        private readonly ItemSetsDef m_def;

        public ItemSetsRepo(ItemSetsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }
    }
}
