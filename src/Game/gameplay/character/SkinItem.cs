using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>One loaded skin: its copy (none when applied by mesh swap), its mask's copy and the resource's skinned mesh.</summary>
    public sealed class SkinItem
    {
        public SkinItem(string name, SceneObject? instance, SceneObject? mask, SkinnedMeshRenderer? meshRenderer)
        {
            this.name = name;
            this.instance = instance;
            this.mask = mask;
            this.meshRenderer = meshRenderer;
        }

        /// <summary>The requested name, also when the default skin stood in for it.</summary>
        public string name { get; }

        public SceneObject? instance { get; }

        public SceneObject? mask { get; }

        public SkinnedMeshRenderer? meshRenderer { get; }

        internal void SetVisible(bool visible)
        {
            if (mask) mask!.SetActive(visible);
            if (instance) instance!.SetActive(visible);
        }
    }

    /// <summary>The skin a slot shows.</summary>
    public sealed class CharacterSkin
    {
        public CharacterSkin(SkinType skinType, SkinItem item)
        {
            SkinType = skinType;
            Item = item;
        }

        public SkinType SkinType { get; }

        public SkinItem Item { get; internal set; }
    }

    /// <summary>The skins of one slot loaded so far.</summary>
    public sealed class CharacterSkins
    {
        public CharacterSkins(SkinType skinType) => SkinType = skinType;

        public SkinType SkinType { get; }

        public List<SkinItem> Items { get; } = new();
    }
}
