using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Async;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.Shell;

namespace Ostrel.Gameplay
{
    /// <summary>The collection cells the level screens show awards with.</summary>
    internal static class AwardCells
    {
        private static readonly System.Action s_noTap = () => { };

        /// <summary>A currency cell of <paramref name="amount"/> "gold" or "ticket" under <paramref name="key"/>.</summary>
        public static CollectionCurrencyViewModel Currency(string key, int amount, string type)
            => new(key) { amount = Atom.Const(amount), type = Atom.Const(type) };

        /// <summary>A currency award's cell keyed by its type's name ("Gold", "Ticket"); any other award's, its item's.</summary>
        public static IHasKey Of(AwardDef award, ItemRepo items, ResourcesService resources)
        {
            if (award.type is AwardType.Gold or AwardType.Ticket)
                return Currency(award.type.ToString(), award.amount, award.type == AwardType.Gold ? "gold" : "ticket");
            return Item(items.GetItem(award), resources);
        }

        /// <summary>An item's cell, keyed by its key: no state, price or requirement, its rarity and icon, a tap that does nothing.</summary>
        public static CollectionKnifeViewModel Item(ItemDef item, ResourcesService resources)
            => new(Key.Of(item.key), Atom.Const(KnifeState.None), Atom.Const(""), Atom.Const(ItemUtils.GetRarityKey(item.rarity)),
                Atom.Const(resources.LoadSprite(item.icon)), Atom.Const(""), s_noTap);
    }
}
