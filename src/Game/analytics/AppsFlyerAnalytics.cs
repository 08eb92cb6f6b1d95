/*
 * Sends the attribution client an event named after the provider that showed a rewarded
 * advertisement. Every other operation falls through to the empty reports of DummyAnalytics.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Ads;
using Stage;

namespace Ostrel.Analytics
{
    /// <summary>The backend of the attribution client: one event per rewarded advertisement a provider showed.</summary>
    public sealed class AppsFlyerAnalytics : DummyAnalytics
    {
        private const string AdWatchedFormat = "ad_watched_{0}";

        public override void TrackAd(AdRequestStats stats)
        {
            ArgumentNullException.ThrowIfNull(stats);
            if (stats.AdType != AdType.Rewarded) return;
            // Stops at the first entry whose result is Shown, so one record sends at most one
            // event, and none if no provider showed anything.
            foreach (var entry in stats.Requests)
            {
                if (entry.Result != AdNotAvailableReason.Shown) continue;
                AttributionClient.TrackRichEvent(string.Format(CultureInfo.InvariantCulture, AdWatchedFormat, entry.Provider.Name), new Dictionary<string, string>());
                return;
            }
        }
    }
}
