using System;
using System.Collections.Generic;
using Ostrel.Gameplay;

namespace Ostrel.Races
{
    /// <summary>
    /// Event 100: a character's skins. [0] the view id; then n skin slots; then the n skin keys in the same order
    /// (1 + 2n elements, n = 3 as sent).
    /// </summary>
    public sealed class PvPSkinChangedEventData : IRelayEventDataProvider, IRelayEventData<PvPSkinChangedEventData>
    {
        public int ViewId;
        public readonly List<string> SkinItems = new();
        public readonly List<SkinType> SkinTypes = new();

        public bool IsValid { get; private set; } = true;

        /// <summary>
        /// Takes the character's worn skins: for every slot in value order, the first active record of that slot, or
        /// "basic" when it has none or it names no item.
        /// </summary>
        public PvPSkinChangedEventData Fill(int viewId, IReadOnlyList<CharacterSkin> active)
        {
            ViewId = viewId;
            SkinItems.Clear();
            SkinTypes.Clear();
            foreach (var type in CharacterProfile.SkinTypes)
            {
                string name = CharacterModel.DefaultSkinName;
                for (int i = 0; i < active.Count; i++)
                {
                    if (active[i].SkinType != type) continue;
                    if (active[i].Item is { name.Length: > 0 } item) name = item.name;
                    break;
                }
                SkinTypes.Add(type);
                SkinItems.Add(name);
            }
            return this;
        }

        public object[] ToEventData()
        {
            int n = SkinTypes.Count;
            var data = new object[1 + SkinItems.Count + n];
            data[0] = ViewId;
            for (int i = 0; i < n; i++)
            {
                data[i + 1] = SkinTypes[i];
                if (i < SkinItems.Count) data[i + 1 + n] = SkinItems[i];
            }
            return data;
        }

        /// <summary>n = (L - 1) / 2 pairs; fewer than 3 elements give empty lists. A slot arrives as its number.</summary>
        public PvPSkinChangedEventData FromEventData(object[] eventData)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            SkinItems.Clear();
            SkinTypes.Clear();
            IsValid = eventData.Length > 0 && RelayEventData.Int(eventData[0], out ViewId);
            if (!IsValid || eventData.Length < 3) return this;
            int n = (eventData.Length - 1) / 2;
            for (int i = 0; i < n; i++)
            {
                if (!Slot(eventData[i + 1], out var type) || eventData[i + n + 1] is not string key)
                {
                    SkinItems.Clear();
                    SkinTypes.Clear();
                    IsValid = false;
                    return this;
                }
                SkinTypes.Add(type);
                SkinItems.Add(key);
            }
            return this;
        }

        private static bool Slot(object? value, out SkinType type)
        {
            // Sent as the enum; the wire carries an enum as its number.
            int number = value is SkinType t ? (int)t : value is int i ? i : -1;
            type = (SkinType)number;
            return Enum.IsDefined(type);
        }
    }
}
