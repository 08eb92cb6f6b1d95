using System.Collections.Generic;
using Stage;

namespace Ostrel.UI
{
    /// <summary>A key-to-sprite table set on view templates; keys need not be unique, the first match wins.</summary>
    public sealed class SpriteMap
    {
        public List<SpriteKeyValuePair> map = new();

        /// <summary>The sprite of the first entry whose key is exactly <paramref name="key"/>, or none.</summary>
        public Sprite? GetSprite(string key)
        {
            foreach (var pair in map)
                if (string.Equals(pair.Key, key, System.StringComparison.Ordinal)) return pair.value;
            return null;
        }

        public sealed class SpriteKeyValuePair
        {
            public string Key = "";
            public Sprite? value;
        }
    }
}
