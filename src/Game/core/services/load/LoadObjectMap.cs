using System;
using System.Collections.Generic;

namespace Ostrel
{
    /// <summary>
    /// Loadable values by key, made on first use: the first time a key is wanted (read or written) its entry is made in
    /// the <c>Loading</c> state and the owner is asked to load it. Entries are never removed. Main thread only.
    /// </summary>
    public class LoadObjectMap<TKey, TValue> where TKey : notnull
    {
        private readonly Action<TKey>? m_onKeyRequested;
        private readonly Dictionary<TKey, MutableLoadObject<TValue>> m_objects = new();

        public LoadObjectMap(Action<TKey>? onKeyRequested) => this.m_onKeyRequested = onKeyRequested;

        /// <summary>The key's entry itself (not a copy), so readers follow its later changes.</summary>
        public ILoadObject<TValue> Get(TKey key) => GetMutable(key);

        public void SetLoading(TKey key) => GetMutable(key).SetLoading();

        public void SetValue(TKey key, TValue value) => GetMutable(key).SetValue(value);

        public void SetError(TKey key, string error) => GetMutable(key).SetError(error);

        private MutableLoadObject<TValue> GetMutable(TKey key)
        {
            if (key is null) throw new ArgumentNullException(nameof(key));
            if (m_objects.TryGetValue(key, out var found)) return found;
            var created = new MutableLoadObject<TValue>();
            // Stored before the owner is asked, so the owner may fill the entry (or read it) from inside the request.
            m_objects.Add(key, created);
            m_onKeyRequested.TryInvoke(key);
            return created;
        }
    }
}
