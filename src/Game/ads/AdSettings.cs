using System;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>The timings of one full-screen kind, in seconds, as the adapter's settings asset gives them.</summary>
    public class AdSettings
    {
        [Serialize] private float cachingFirstDelay = 15f;
        [Serialize] private float cachingRetryDelay = 100f;
        [Serialize] private float cachingDelay = 5f;
        [Serialize] private float timeout = 15f;

        public AdSettings()
        {
        }

        internal AdSettings(float cachingFirstDelay, float cachingRetryDelay, float cachingDelay, float timeout)
        {
            this.cachingFirstDelay = cachingFirstDelay;
            this.cachingRetryDelay = cachingRetryDelay;
            this.cachingDelay = cachingDelay;
            this.timeout = timeout;
        }

        /// <summary>From construction to the first background load.</summary>
        public TimeSpan CachingFirstDelay => TimeSpan.FromSeconds(cachingFirstDelay);

        /// <summary>From a failed load to the next background load.</summary>
        public TimeSpan CachingRetryDelay => TimeSpan.FromSeconds(cachingRetryDelay);

        /// <summary>From a closed advertisement or a failed show to the next background load.</summary>
        public TimeSpan CachingDelay => TimeSpan.FromSeconds(cachingDelay);

        /// <summary>How long a show request waits for a load.</summary>
        public TimeSpan MaxWaitTime => TimeSpan.FromSeconds(timeout);

        /// <summary>Raises <see cref="ArgumentException"/> naming the first time that is not a number of seconds from 0 up.</summary>
        internal void Validate()
        {
            Check(cachingFirstDelay, nameof(cachingFirstDelay));
            Check(cachingRetryDelay, nameof(cachingRetryDelay));
            Check(cachingDelay, nameof(cachingDelay));
            Check(timeout, nameof(timeout));
        }

        private static void Check(float seconds, string field)
        {
            if (!(seconds >= 0) || float.IsInfinity(seconds))
                throw new ArgumentException("Advertisement setting " + field + " is " + seconds + "; it must be a number of seconds from 0 up");
        }
    }
}
