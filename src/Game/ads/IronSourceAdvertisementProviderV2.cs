using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Signals;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The adapter to the advertisement-mediation client ("ironsource"): a banner sub-provider of its own and the two
    /// cached full-screen sub-providers, whose network calls go to the client and whose entry points its callbacks feed.
    /// </summary>
    public partial class IronSourceAdvertisementProviderV2 : AdvertisementProviderBase
    {
        private readonly IronSourceSettings m_settings;
        private readonly bool m_testMode;
        private readonly Slot m_onAppPause;
        private bool m_initializing;

        public IronSourceAdvertisementProviderV2(IronSourceSettings settings, bool testMode)
            : this(settings ?? throw new ArgumentNullException(nameof(settings)), testMode, new BannerProvider(settings.BannerLoadRetryDelay))
        {
        }

        private IronSourceAdvertisementProviderV2(IronSourceSettings settings, bool testMode, BannerProvider banner)
            : base(banner, new RewardedProvider(settings.Rewarded, "IronSrc_Rewarded"), new InterstitialProvider(settings.Interstitial, "IronSrc_Interstitial"))
        {
            m_settings = settings;
            m_testMode = testMode;
            m_onAppPause = OnAppPause;
        }

        public override string Name => "ironsource";

        /// <summary>
        /// One tick later: starts the client with the platform's key, checks the integration and switches the adapters'
        /// debug output on in test mode only, follows the application's pause, then marks the provider initialised.
        /// </summary>
        public override Future Initialize() => Future.Run(() =>
        {
            // A second call fails even while the first is still under way, so the client is started once.
            if (initialized || m_initializing) throw new InvalidOperationException("Initialize(...): must be called only once");
            m_initializing = true;
            AdMediation.Init(m_settings.AppId);
            if (m_testMode)
            {
                AdMediation.ValidateIntegration();
                AdMediation.SetAdaptersDebug(true);
            }
            Engine.applicationPause.Connect(m_onAppPause, -1);
            return base.Initialize();
        });

        /// <summary>Passes the pause signal's flag (its first argument) to the client, on every pause and resume.</summary>
        public void OnAppPause(object?[] args) => AdMediation.OnApplicationPause(args.Length > 0 && args[0] is true);

        /// <summary>Writes a warning on the next tick, as the adapter's warnings go.</summary>
        private static void PostWarning(string format, object? argument) => Timer.Run(() => Log.WarnFormat(format, argument));
    }
}
