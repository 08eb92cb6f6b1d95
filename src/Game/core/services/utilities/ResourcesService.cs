using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.resources
{
    /// <summary>Finds the screens' sprites by name in the application's atlases, earlier atlases first.</summary>
    public sealed class ResourcesService
    {
        private readonly Dictionary<string, StageObject?> m_cache = new();
        private readonly SpriteAtlas[] m_atlases;

        public ResourcesService(SpriteAtlas[] atlases)
        {
            m_atlases = atlases ?? throw new ArgumentNullException(nameof(atlases));
        }

        public Sprite? LoadSprite(string name)
        {
            foreach (var atlas in m_atlases)
            {
                var sprite = atlas?.GetSprite(name);
                if (sprite is not null) return sprite;
            }
            StageLog.Warning(string.Format("Sprite with name '{0}' not exists", name));
            return null;
        }

        /// <summary>
        /// The resource at <paramref name="path"/>, loaded once and cached by path alone (a missing one as missing), so a
        /// path asked for under another type answers with an error. Internal for the tests; nothing else calls it.
        /// </summary>
        internal T? Load<T>(string path) where T : StageObject
        {
            if (!m_cache.TryGetValue(path, out var obj))
            {
                obj = Resources.Load<T>(path);
                m_cache[path] = obj;
            }
            if (obj is T found) return found;
            StageLog.Error(string.Format("Resources: Loaded of of type {0} at path, but expected type is {1}",
                obj is null ? "[null]" : obj.GetType().Name, typeof(T).Name));
            return null;
        }
    }
}
