using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using ItemSetsRepo = Ostrel.Economy.ItemSetsRepo;

namespace Ostrel.Screens.Economy
{
    /// <summary>Which item sets the player has collected, and how many of them wait to be claimed (the footer's badge).</summary>
    public class SetsInteractor
    {
        private readonly IAccount m_account;
        private readonly ItemSetsRepo m_itemSetsRepo;

        public SetsInteractor()
        {
            m_account = Locator.Resolve<IAccount>();
            m_itemSetsRepo = Locator.Resolve<ItemSetsRepo>();
            newItemSets = Atom.Func(CountNewItemSets);
        }

        /// <summary>
        /// The collected sets less every grabbed key, never below 0. Grabbed keys of sets no longer configured still
        /// count against it, as the stored list holds them.
        /// </summary>
        public IAtom<int> newItemSets { get; }

        /// <summary>Whether the account owns every member of the set; a set without members is collected.</summary>
        internal static bool IsSetCollected(IAccount account, ItemSetDef set)
        {
            foreach (var item in set.items)
                if (!Owns(account, item)) return false;
            return true;
        }

        private int CountNewItemSets()
        {
            int collected = 0;
            foreach (var set in m_itemSetsRepo.GetItemsSets())
                if (IsSetCollected(m_account, set)) collected++;
            return Math.Max(0, collected - m_account.grabbedSets.value.Length);
        }

        private static bool Owns(IAccount account, ItemSetTypeDef item) => item.type switch
        {
            ItemSetType.KNIFE => account.HasKnife(item.key),
            ItemSetType.BOX => account.HasBox(item.key),
            ItemSetType.CHAR => account.HasCharacter(item.key),
            _ => throw new ArgumentException("Unknown item set type " + item.type),
        };
    }
}
