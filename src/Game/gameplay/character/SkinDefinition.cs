using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// How one slot of a character finds and places its skins: the resource path format, the default skin, where copies
    /// go, the character's own renderer for mesh swaps and the skins asset that says which names are allowed.
    /// </summary>
    public sealed class SkinDefinition
    {
        public SkinType SkinType;

        /// <summary>The resource path format, {0} the skin name; empty: the slot's own ("Skins/BodySkins/{0}", ...).</summary>
        public string SkinResource = string.Empty;

        /// <summary>The skin worn when a requested name is not allowed.</summary>
        public string DefaultSkin = "Basic";

        /// <summary>Where skin copies go; the character's root when unset.</summary>
        public Transform? Pivot;

        /// <summary>Where mask copies go; the character's root when unset.</summary>
        public Transform? MaskPivot;

        /// <summary>The character's own renderer of this slot, when its skins are applied by mesh swap.</summary>
        public SkinnedMeshRenderer? SkinnedMesh;

        /// <summary>The skins asset that validates names; without one, a name is allowed when it is a plain key.</summary>
        public CharacterSkinDefinition? SkinsInfo;

        // Resource paths by exact requested name, and the default's.
        private readonly Dictionary<string, string> m_skinNames = new(StringComparer.Ordinal);
        private string? m_defaultSkinItemName;

        public SkinDefinition()
        {
        }

        public SkinDefinition(SkinType skinType) => SkinType = skinType;

        /// <summary>The format of this slot's resource paths.</summary>
        public string ResourceFormat => string.IsNullOrEmpty(SkinResource) ? DefaultResource(SkinType) : SkinResource;

        public static string DefaultResource(SkinType type) => type switch
        {
            SkinType.Body => "Skins/BodySkins/{0}",
            SkinType.Box => "Skins/BoxSkins/{0}",
            _ => "Skins/WeaponSkins/{0}",
        };

        /// <summary>The resource path of the default skin.</summary>
        public string DefaultSkinName => m_defaultSkinItemName ??= string.Format(ResourceFormat, DefaultSkin);

        /// <summary>
        /// The resource path of an allowed name (in the letter case asked for); for any other name the error
        /// "SKIN ITEM {slot} : {name} NOT FOUND" and the default skin's path.
        /// </summary>
        public string GetSkinName(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (m_skinNames.TryGetValue(name, out var path)) return path;
            if (!IsAllowed(name))
            {
                StageLog.Error(string.Format("SKIN ITEM {0} : {1} NOT FOUND", SkinType, name));
                return DefaultSkinName;
            }
            path = string.Format(ResourceFormat, name);
            m_skinNames.Add(name, path);
            return path;
        }

        /// <summary>
        /// Listed in the skins asset's first entry for the slot (letter case ignored); without an asset, made only of
        /// letters, digits, '_' and '-', since names also come from other race participants and build a resource path.
        /// </summary>
        public bool IsAllowed(string name)
        {
            if (SkinsInfo is null) return IsPlainKey(name);
            foreach (var entry in SkinsInfo.Skins)
            {
                if (entry is null || entry.SkinType != SkinType) continue;
                foreach (var skin in entry.Skins)
                    if (string.Equals(skin, name, StringComparison.InvariantCultureIgnoreCase)) return true;
                return false;
            }
            return false;
        }

        private static bool IsPlainKey(string name)
        {
            if (name.Length == 0) return false;
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
            return true;
        }
    }
}
