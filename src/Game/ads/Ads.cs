using System;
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

        public Ads(AdsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public bool IsGameDoubleRewardedReady => false;

        public bool IsGameReliveRewardedReady => false;

        public bool IsRouletteRewardedReady => false;

        public bool IsCollectionRewardedReady => false;

        public bool IsAdsTimeBonusRewardedReady => false;

        public bool IsChestRewardedReady => false;

        public bool IsGameInterstialReady => false;

        public bool isBannerVisible => false;

        /// <summary>No banner can show, so there is nothing to show or hide.</summary>
        public void CheckBanner()
        {
        }

        /// <summary>Skipped at once, as when the interstitial rules refuse.</summary>
        public Future ShowGameInterstitial() => Future.Value();

        public Future ShowGameDoubleRewarded() => NotAvailable(Defines.AdPlacement.GameDouble);

        public Future ShowChestRewarded() => NotAvailable(Defines.AdPlacement.Chest);

        public Future ShowGameReliveRewarded() => NotAvailable(Defines.AdPlacement.GameRelive);

        public Future ShowRouletteRewarded() => NotAvailable(Defines.AdPlacement.Roulette);

        public Future ShowCollectionRewarded() => NotAvailable(Defines.AdPlacement.Collection);

        public Future ShowAdsTimeBonusRewarded() => NotAvailable(Defines.AdPlacement.DailyBonus);

        private static Future NotAvailable(string placement)
            => Future.Error(new AdNotAvailableException(AdType.Rewarded, placement, AdNotAvailableReason.NoFill, "Ads is not built yet"));
    }
}
