using System;
using Ostrel.Async;
using Ostrel.Logging;

namespace Ostrel.Ads
{
    /// <summary>
    /// The skeleton of an adapter: each kind goes to its sub-provider, and every request before <see cref="Initialize"/>
    /// is refused with <see cref="AdNotAvailableReason.InvalidRequest"/>. Every operation works on the next tick.
    /// </summary>
    public abstract class AdvertisementProviderBase : IAdvertisementProvider
    {
        private readonly IBannerAdProvider m_banner;
        private readonly IAdProvider m_rewarded;
        private readonly IAdProvider m_interstitial;
        private bool m_initialized;

        protected AdvertisementProviderBase(IBannerAdProvider banner, IAdProvider rewarded, IAdProvider interstitial)
        {
            m_banner = banner ?? throw new ArgumentNullException(nameof(banner));
            m_rewarded = rewarded ?? throw new ArgumentNullException(nameof(rewarded));
            m_interstitial = interstitial ?? throw new ArgumentNullException(nameof(interstitial));
        }

        /// <summary>The logger every adapter shares, taken at each use so that it follows the installed factory.</summary>
        protected static ILog Log => LogManager.GetLogger("AdvertisementProvider");

        public bool initialized => m_initialized;

        public abstract string Name { get; }

        /// <summary>Marks the provider initialised; an adapter that overrides this ends by calling it.</summary>
        public virtual Future Initialize() => Future.Run(() =>
        {
            if (m_initialized) throw new InvalidOperationException("Initialize(...): must be called only once");
            m_initialized = true;
            Log.Debug("Initialized");
        });

        public Future ShowRewarded(string placement) => Show(AdType.Rewarded, "ShowRewarded: placement={0}", placement, m_rewarded);

        public Future ShowInterstitial(string placement) => Show(AdType.Interstitial, "ShowInterstitial: placement={0}", placement, m_interstitial);

        public Future ShowBanner(string placement) => Show(AdType.Banner, "ShowBanner: placement={0}", placement, m_banner);

        public Future HideBanner(BannerHideOptions options) => Future.Run(() =>
        {
            if (!m_initialized) return Future.Value();
            Log.DebugFormat("HideBanner: options={0}", options);
            return m_banner.Hide(options);
        });

        private Future Show(string adType, string line, string placement, IAdProvider provider) => Future.Run(() =>
        {
            if (!m_initialized) return Future.Error(new AdNotAvailableException(adType, placement, AdNotAvailableReason.InvalidRequest));
            Log.DebugFormat(line, placement);
            return provider.Show(placement);
        });
    }
}
