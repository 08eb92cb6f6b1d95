using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The store's ticket packs of "Store.json".</summary>
    [Placeholder]
    public class StoreRepo
    {
        private readonly StoreDef m_def;

        public StoreRepo(StoreDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }
    }
}
