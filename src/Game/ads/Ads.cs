using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// The game's advertisement rules by placement. Until they are built they answer like a device without an
    /// advertising network: nothing is ready, no banner shows, an interstitial is skipped as when its rules refuse, and
    /// every rewarded show fails with <see cref="AdNotAvailableException"/>, so nothing is ever granted.
    /// </summary>
    [Placeholder]
    public class Ads
    {
        private readonly AdsDef m_def;
        private readonly IReadOnlyDictionary<string, AdOutcome>? m_outcomes;

        public Ads(AdsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>
        /// Rewarded shows answered as a test gives them, by placement, read at each show; a placement it gives nothing
        /// for has no advertisement. Each show is recorded in <see cref="shown"/>.
        /// </summary>
        internal Ads(AdsDef def, IReadOnlyDictionary<string, AdOutcome> outcomes)
            : this(def)
        {
            m_outcomes = outcomes ?? throw new ArgumentNullException(nameof(outcomes));
        }

        /// <summary>The placements of the shows asked for (the interstitial's too), oldest first.</summary>
        internal List<string> shown { get; } = new();

        /// <summary>The placements a test makes ready, read at each question; none outside tests.</summary>
        internal HashSet<string> ready { get; } = new();

        /// <summary>The banner's visibility as a test sets it; none shows outside tests.</summary>
        internal bool bannerShown { get; set; }

        /// <summary>How many times the banner's rules were asked.</summary>
        internal int bannerChecks { get; private set; }

        public bool IsGameDoubleRewardedReady => ready.Contains(Defines.AdPlacement.GameDouble);

        public bool IsGameReliveRewardedReady => ready.Contains(Defines.AdPlacement.GameRelive);

        public bool IsRouletteRewardedReady => ready.Contains(Defines.AdPlacement.Roulette);

        public bool IsCollectionRewardedReady => false;

        public bool IsAdsTimeBonusRewardedReady => false;

        public bool IsChestRewardedReady => ready.Contains(Defines.AdPlacement.Chest);

        public bool IsGameInterstialReady => false;

        public bool isBannerVisible => bannerShown;

        /// <summary>No banner can show, so there is nothing to show or hide; the call is counted.</summary>
        public void CheckBanner() => bannerChecks++;

        /// <summary>Skipped at once, as when the interstitial rules refuse (a test may give it an outcome).</summary>
        public Future ShowGameInterstitial()
        {
            var placement = Defines.AdPlacement.Interstitial;
            shown.Add(placement);
            if (m_outcomes is null || !m_outcomes.TryGetValue(placement, out var outcome)) return Future.Value();
            return Outcome(outcome, placement);
        }

        public Future ShowGameDoubleRewarded() => Rewarded(Defines.AdPlacement.GameDouble);

        public Future ShowChestRewarded() => Rewarded(Defines.AdPlacement.Chest);

        public Future ShowGameReliveRewarded() => Rewarded(Defines.AdPlacement.GameRelive);

        public Future ShowRouletteRewarded() => NotAvailable(Defines.AdPlacement.Roulette);

        public Future ShowCollectionRewarded() => Rewarded(Defines.AdPlacement.Collection);

        public Future ShowAdsTimeBonusRewarded() => Rewarded(Defines.AdPlacement.DailyBonus);

        private Future Rewarded(string placement)
        {
            shown.Add(placement);
            if (m_outcomes is null || !m_outcomes.TryGetValue(placement, out var outcome)) return NotAvailable(placement);
            return Outcome(outcome, placement);
        }

        internal static Future Outcome(AdOutcome outcome, string placement) => outcome switch
        {
            AdOutcome.Watched => Future.Value(),
            AdOutcome.Cancelled => Future.Error(new AdCanceledException()),
            _ => NotAvailable(placement),
        };

        private static Future NotAvailable(string placement)
            => Future.Error(new AdNotAvailableException(AdType.Rewarded, placement, AdNotAvailableReason.NoFill, "Ads is not built yet"));
    }

    /// <summary>How a rewarded advertisement a test gives ends.</summary>
    internal enum AdOutcome
    {
        Watched,
        Cancelled,
        Unavailable,
    }
}
