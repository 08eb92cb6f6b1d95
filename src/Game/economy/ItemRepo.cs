using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The knives, characters and boxes of "items.json".</summary>
    [Placeholder]
    public class ItemRepo
    {
        private readonly ItemRepoDef m_def;

        public ItemRepo(ItemRepoDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public ItemDef[] GetKnives() => throw StandIn.NotBuilt("ItemRepo.GetKnives");

        public ItemDef[] GetCharacters() => throw StandIn.NotBuilt("ItemRepo.GetCharacters");

        public ItemDef[] GetBoxes() => throw StandIn.NotBuilt("ItemRepo.GetBoxes");
    }
}
