using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The advertisements watched toward each item priced in advertisements, stored under "as." + the item key. Each key
    /// is bound once per process; nothing resets a counter, so it stays above the price once the item is granted.
    /// </summary>
    public class AdsStore
    {
        private const string KeyPrefix = "as.";

        private readonly IStorage m_storage;
        private readonly Dictionary<string, IMutableAtom<int>> m_values = new(StringComparer.Ordinal);

        public AdsStore()
        {
            m_storage = Locator.Resolve<IStorage>();
        }

        /// <summary>The stored counter of the key (0 until an advertisement counts toward it).</summary>
        public IMutableAtom<int> GetAtom(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!m_values.TryGetValue(key, out var atom))
            {
                atom = AtomStorage.IntValue(m_storage, KeyPrefix + key, 0);
                m_values.Add(key, atom);
            }
            return atom;
        }

        public void Add(string key, int valueToAdd)
        {
            var atom = GetAtom(key);
            atom.value += valueToAdd;
        }

        /// <summary>How many of <paramref name="value"/> advertisements are still to watch for <paramref name="key"/>; never below 0.</summary>
        public int Left(string key, int value) => Math.Max(0, value - GetAtom(key).value);
    }
}
