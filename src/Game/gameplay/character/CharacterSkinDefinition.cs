using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The skins asset: per slot, the skin names allowed in it. The bot spawner draws bot skins from it.</summary>
    public sealed class CharacterSkinDefinition : DataAsset
    {
        public List<CharacterSkinsItem> Skins = new();
    }

    /// <summary>The skin names allowed in one slot.</summary>
    public sealed class CharacterSkinsItem
    {
        public SkinType SkinType;
        public List<string> Skins = new();
    }
}
