using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;

namespace Ostrel.Screens.Economy
{
    /// <summary>The store page: its grid of cells.</summary>
    public interface IStoreModel
    {
        ICollectionViewModel grid { get; }
    }

    /// <summary>
    /// The store's cells in order: the no-ads banner, the timed bonus, the starter pack, then one cell per ticket pack of
    /// the store configuration. The list is made on the first read of <see cref="grid"/> and kept; cells that say they
    /// are not visible are left out of the grid as their conditions change.
    /// </summary>
    public class StoreModel : IStoreModel
    {
        private readonly StoreRepo m_storeRepo;
        private ICollectionViewModel? m_grid;

        public StoreModel()
        {
            m_storeRepo = Locator.Resolve<StoreRepo>();
        }

        public ICollectionViewModel grid
        {
            get
            {
                if (m_grid is not null) return m_grid;
                var items = MakeItems();
                return m_grid = new CollectionViewModel(() => items);
            }
        }

        private IHasKey[] MakeItems()
        {
            var packs = m_storeRepo.items;
            var items = new List<IHasKey>(packs.Length + 3)
            {
                new StoreNoAdsModel(),
                new StoreBonusModel(),
                new StoreStarterpackModel(),
            };
            for (int i = 0; i < packs.Length; i++) items.Add(new StorePurchaseModel(packs[i], i));
            return items.ToArray();
        }
    }
}
