using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The knives, characters and boxes of "items.json".</summary>
    public class ItemRepo
    {
        private readonly ItemRepoDef m_def;

        public ItemRepo(ItemRepoDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public int knivesCount => m_def.knives.Length;

        public int charactersCount => m_def.characters.Length;

        public int boxesCount => m_def.boxes.Length;

        /// <summary>In file order.</summary>
        public ItemDef[] GetKnives() => m_def.knives;

        /// <summary>In file order.</summary>
        public ItemDef[] GetCharacters() => m_def.characters;

        /// <summary>In file order.</summary>
        public ItemDef[] GetBoxes() => m_def.boxes;

        public ItemDef GetKnife(string key) => FindItem(m_def.knives, key, "Knife");

        public ItemDef GetCharacter(string key) => FindItem(m_def.characters, key, "Character");

        public ItemDef GetBox(string key) => FindItem(m_def.boxes, key, "Box");

        /// <summary>The item a knife, character or box award names; any other award is an argument error.</summary>
        public ItemDef GetItem(AwardDef award)
        {
            ArgumentNullException.ThrowIfNull(award);
            return award.type switch
            {
                AwardType.Knife => GetKnife(award.awardKey),
                AwardType.Character => GetCharacter(award.awardKey),
                AwardType.Box => GetBox(award.awardKey),
                _ => throw new ArgumentException(),
            };
        }

        /// <summary>The first item of <paramref name="items"/> with that key; none is an argument error "Unknown {kind} - {key}".</summary>
        private static ItemDef FindItem(ItemDef[] items, string key, string kind)
        {
            foreach (var item in items)
                if (string.Equals(item.key, key, StringComparison.Ordinal)) return item;
            throw new ArgumentException("Unknown " + kind + " - " + key);
        }
    }
}
