using System;
using Ostrel.Async;

namespace Ostrel.Ads
{
    /// <summary>The adapter to the advertisement-mediation service.</summary>
    [Placeholder]
    public class IronSourceAdvertisementProviderV2 : IAdvertisementProvider
    {
        private readonly IronSourceSettings m_settings;
        private readonly bool m_testMode;

        public IronSourceAdvertisementProviderV2(IronSourceSettings settings, bool testMode)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_testMode = testMode;
        }

        public string Name => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.Name");

        public Future Initialize() => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.Initialize");

        public Future ShowRewarded(string placement) => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.ShowRewarded");

        public Future ShowInterstitial(string placement) => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.ShowInterstitial");

        public Future ShowBanner(string placement) => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.ShowBanner");

        public Future HideBanner(BannerHideOptions options) => throw StandIn.NotBuilt("IronSourceAdvertisementProviderV2.HideBanner");
    }
}
