using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    // The skins: loaded the first time a name is worn in a slot, then kept (hidden while another is worn) for the
    // character's life.
    public sealed partial class CharacterController
    {
        [Serialize] private CharacterSkinDefinition? _skinDefinitions = null;

        [Serialize]
        private List<SkinDefinition> _skinsDefinitions = new()
        {
            new SkinDefinition(SkinType.Body),
            new SkinDefinition(SkinType.Box),
            new SkinDefinition(SkinType.Weapon),
        };

        private readonly List<CharacterSkin> m_activeItems = new();
        private readonly List<CharacterSkins> m_skins = new();

        /// <summary>The skins asset.</summary>
        public CharacterSkinDefinition? SkinDefinition => _skinDefinitions;

        /// <summary>The skins asset's lists, per slot.</summary>
        public IReadOnlyList<CharacterSkinsItem> SkinItems
            => _skinDefinitions is null ? Array.Empty<CharacterSkinsItem>() : _skinDefinitions.Skins;

        /// <summary>The slots' definitions: this character's own records.</summary>
        internal IReadOnlyList<SkinDefinition> SkinsDefinitions => _skinsDefinitions;

        /// <summary>The skin each slot shows, at most one per slot.</summary>
        public IReadOnlyList<CharacterSkin> ActiveSkinItems => m_activeItems;

        /// <summary>Wears the profile's skins, in the profile's order; a slot already showing the name (any case) is left alone.</summary>
        public void SetProfile(CharacterProfile profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            foreach (var (type, name) in profile.SkinItems)
            {
                if (SameName(ActiveOf(type)?.Item.name, name)) continue;
                Activate(type, name);
            }
        }

        private static bool SameName(string? a, string b) => a is not null && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

        private CharacterSkin? ActiveOf(SkinType type)
        {
            foreach (var skin in m_activeItems)
                if (skin.SkinType == type) return skin;
            return null;
        }

        private SkinDefinition? DefinitionOf(SkinType type)
        {
            foreach (var definition in _skinsDefinitions)
                if (definition is not null && definition.SkinType == type) return definition;
            return null;
        }

        private void Activate(SkinType type, string name)
        {
            var active = ActiveOf(type);
            if (active is not null)
            {
                if (SameName(active.Item.name, name)) return;
                active.Item.SetVisible(false);
            }

            var definition = DefinitionOf(type);
            if (definition is null)
            {
                StageLog.Error(string.Format("Character skin definition of type {0} not found", type), this);
                WearsNothing(active);
                return;
            }

            var item = CachedOrLoaded(definition, name);
            if (item is null)
            {
                WearsNothing(active);
                return;
            }
            if (item.meshRenderer && definition.SkinnedMesh)
            {
                definition.SkinnedMesh!.SharedMesh = item.meshRenderer!.SharedMesh;
                definition.SkinnedMesh.SharedMaterials = item.meshRenderer.SharedMaterials;
            }
            item.SetVisible(true);
            if (active is null) m_activeItems.Add(new CharacterSkin(type, item));
            else active.Item = item;
        }

        // A slot whose new skin failed shows nothing and says so: asking for the skin it hid shows that again.
        private void WearsNothing(CharacterSkin? active)
        {
            if (active is not null) m_activeItems.Remove(active);
        }

        private SkinItem? CachedOrLoaded(SkinDefinition definition, string name)
        {
            CharacterSkins? cache = null;
            foreach (var skins in m_skins)
                if (skins.SkinType == definition.SkinType) cache = skins;
            if (cache is null)
            {
                cache = new CharacterSkins(definition.SkinType);
                m_skins.Add(cache);
            }
            foreach (var item in cache.Items)
                if (SameName(item.name, name)) return item;

            var loaded = Load(definition, name);
            if (loaded is not null) cache.Items.Add(loaded);
            return loaded;
        }

        private SkinItem? Load(SkinDefinition definition, string name)
        {
            string path = definition.GetSkinName(name);
            var resource = Resources.Load<SceneObject>(path);
            if (resource is null)
            {
                StageLog.Error(string.Format("Skin {0} loading error", path), this);
                return null;
            }
            var behaviour = resource.GetComponent<SkinBehaviour>();
            var skinned = resource.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
            var instance = skinned && definition.SkinnedMesh ? null : CopyUnder(resource, definition.Pivot);
            var maskSource = behaviour is null ? null : behaviour.Mask;
            var mask = maskSource ? CopyUnder(maskSource!.SceneObject, definition.MaskPivot) : null;
            // The mask shows as its own copy under its pivot; the skin's copy carries it too, which stays off.
            var ownMask = instance is null ? null : instance.GetComponent<SkinBehaviour>()?.Mask;
            if (mask && ownMask && !ReferenceEquals(ownMask, instance!.Transform)) ownMask!.SceneObject.SetActive(false);
            return new SkinItem(name, instance, mask, skinned);
        }

        /// <summary>A hidden copy of <paramref name="source"/> under <paramref name="parent"/> (the root when unset), at the source's local pose.</summary>
        private SceneObject CopyUnder(SceneObject source, Transform? parent)
        {
            var copy = StageObject.Instantiate(source);
            copy.SetActive(false);
            copy.Transform.SetParent(parent ? parent : Transform, keepWorldPose: false);
            var from = source.Transform;
            copy.Transform.LocalPosition = from.LocalPosition;
            copy.Transform.LocalRotation = from.LocalRotation;
            copy.Transform.LocalScale = from.LocalScale;
            return copy;
        }
    }
}
