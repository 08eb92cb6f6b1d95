using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using ItemSetsRepo = Ostrel.Economy.ItemSetsRepo;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// Which item sets the player has collected and grabbed (one atom per set key, made on first request), and how many
    /// of them wait to be grabbed (the footer's badge).
    /// </summary>
    public class SetsInteractor
    {
        private readonly IAccount m_account;
        private readonly ItemSetsRepo m_itemSetsRepo;
        private readonly Dictionary<string, IAtom<bool>> m_collectedAtoms = new(StringComparer.Ordinal);
        private readonly Dictionary<string, IAtom<bool>> m_grabbedAtoms = new(StringComparer.Ordinal);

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

        /// <summary>Whether the account owns every member of the set, following the owned lists.</summary>
        public IAtom<bool> IsCollected(ItemSetDef set)
        {
            ArgumentNullException.ThrowIfNull(set);
            if (!m_collectedAtoms.TryGetValue(set.key, out var atom))
            {
                atom = Atom.Func(() => IsSetCollected(m_account, set));
                m_collectedAtoms.Add(set.key, atom);
            }
            return atom;
        }

        /// <summary>The same for the configured set of <paramref name="key"/>; a key the configuration does not know is an argument error.</summary>
        public IAtom<bool> IsCollected(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (m_collectedAtoms.TryGetValue(key, out var atom)) return atom;
            return IsCollected(m_itemSetsRepo.GetItemSet(key) ?? throw new ArgumentException("Unknown item set " + key, nameof(key)));
        }

        /// <summary>Whether the set's award was grabbed: its key is among the account's grabbed sets.</summary>
        public IAtom<bool> IsGrabbed(ItemSetDef set)
        {
            ArgumentNullException.ThrowIfNull(set);
            return IsGrabbed(set.key);
        }

        /// <inheritdoc cref="IsGrabbed(ItemSetDef)"/>
        public IAtom<bool> IsGrabbed(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!m_grabbedAtoms.TryGetValue(key, out var atom))
            {
                atom = Atom.Func(() => Array.IndexOf(m_account.grabbedSets.value, key) >= 0);
                m_grabbedAtoms.Add(key, atom);
            }
            return atom;
        }

        /// <summary>Whether the account owns every member of the set; a set without members is collected.</summary>
        internal static bool IsSetCollected(IAccount account, ItemSetDef set)
        {
            foreach (var item in set.items)
                if (!Owns(account, item)) return false;
            return true;
        }

        /// <summary>Whether the account owns the member: a knife, a box or a character.</summary>
        internal static bool Owns(IAccount account, ItemSetTypeDef item) => item.type switch
        {
            ItemSetType.KNIFE => account.HasKnife(item.key),
            ItemSetType.BOX => account.HasBox(item.key),
            ItemSetType.CHAR => account.HasCharacter(item.key),
            _ => throw new ArgumentException("Unknown item set type " + item.type),
        };

        private int CountNewItemSets()
        {
            int collected = 0;
            foreach (var set in m_itemSetsRepo.GetItemsSets())
                if (IsSetCollected(m_account, set)) collected++;
            return Math.Max(0, collected - m_account.grabbedSets.value.Length);
        }
    }
}
