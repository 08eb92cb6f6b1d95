using System;
using System.Collections.Generic;
using System.Text;

namespace Ostrel.Gameplay
{
    /// <summary>The skin names a character wears, one per slot, in the order they were set.</summary>
    public sealed class CharacterProfile
    {
        /// <summary>Every slot, in declaration order.</summary>
        public static readonly IReadOnlyList<SkinType> SkinTypes = Enum.GetValues<SkinType>();

        // Entries are replaced in place and never removed, so enumeration keeps the order they were first set in.
        private readonly Dictionary<SkinType, string> m_skinItems = new();

        public CharacterProfile()
        {
        }

        /// <summary>A profile of the body, then the weapon, then the box.</summary>
        public CharacterProfile(string character, string weapon, string box)
        {
            SetSkin(SkinType.Body, character);
            SetSkin(SkinType.Weapon, weapon);
            SetSkin(SkinType.Box, box);
        }

        public IReadOnlyDictionary<SkinType, string> SkinItems => m_skinItems;

        /// <summary>Sets or replaces the skin of one slot.</summary>
        public void SetSkin(SkinType type, string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            m_skinItems[type] = name;
        }

        public override string ToString()
        {
            var text = new StringBuilder("SKIN VALUE = ");
            foreach (var (type, name) in m_skinItems) text.Append(" [TYPE ").Append(type).Append(" : ").Append(name).Append(']');
            return text.ToString();
        }
    }
}
