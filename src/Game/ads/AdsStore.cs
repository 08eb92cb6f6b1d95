using System;
using System.Collections.Generic;

namespace Ostrel.Ads
{
    /// <summary>The counters of advertisements watched toward items priced in advertisements.</summary>
    [Placeholder]
    public class AdsStore
    {
        private readonly Dictionary<string, int>? m_watched;

        public AdsStore()
        {
        }

        /// <summary>The counts a test gives, per key, counted on in that dictionary until the counters are stored.</summary>
        internal AdsStore(Dictionary<string, int> watched)
        {
            m_watched = watched ?? throw new ArgumentNullException(nameof(watched));
        }

        public void Add(string key, int valueToAdd)
        {
            if (m_watched is null) throw StandIn.NotBuilt("AdsStore.Add");
            m_watched[key] = m_watched.GetValueOrDefault(key) + valueToAdd;
        }

        /// <summary>How many of <paramref name="value"/> advertisements are still to watch for <paramref name="key"/>; never below 0.</summary>
        public int Left(string key, int value)
        {
            if (m_watched is null) throw StandIn.NotBuilt("AdsStore.Left");
            return Math.Max(0, value - m_watched.GetValueOrDefault(key));
        }
    }
}
