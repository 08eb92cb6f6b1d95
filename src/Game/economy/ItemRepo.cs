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

        public ItemDef GetKnife(string key) => FindItem(m_def.knives, key, "Knife");

        public ItemDef GetCharacter(string key) => FindItem(m_def.characters, key, "Character");

        public ItemDef GetBox(string key) => FindItem(m_def.boxes, key, "Box");

        /// <summary>The first item of <paramref name="items"/> with that key; none is an argument error "Unknown {kind} - {key}".</summary>
        private static ItemDef FindItem(ItemDef[] items, string key, string kind)
        {
            foreach (var item in items)
                if (string.Equals(item.key, key, StringComparison.Ordinal)) return item;
            throw new ArgumentException("Unknown " + kind + " - " + key);
        }
    }
}
