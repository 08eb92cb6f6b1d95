using System;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Signals;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The earlier adapter to the advertisement-mediation client ("ironsource"), without caching or state machines: a
    /// full-screen advertisement is shown at once and its request ends when the closed flag is seen on a dispatcher tick;
    /// the banner is the standard size at the top. The application installs <see cref="IronSourceAdvertisementProviderV2"/>;
    /// this one stays buildable for a network that needs it.
    /// </summary>
    public sealed class IronSourceAdvertisementProvider : IAdvertisementProvider
    {
        private static ILog Log => LogManager.GetLogger("AdvertisementProvider");

        private readonly IronSourceSettings m_settings;
        private readonly bool m_testMode;
        private readonly Slot m_onAppPause;
        private bool m_initialized;

        // The full-screen show under way (one at a time, as the client shows one): its flags, set by the callbacks.
        private bool m_showing;
        private bool m_closed;
        private bool m_rewarded;
        private string? m_showError;

        public IronSourceAdvertisementProvider(IronSourceSettings settings, bool testMode)
        {
            m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
            m_testMode = testMode;
            m_onAppPause = OnAppPause;
            AdMediation.RewardedVideoAdClosed += OnClosed;
            AdMediation.RewardedVideoAdRewarded += OnRewarded;
            AdMediation.RewardedVideoAdShowFailed += OnShowFailed;
            AdMediation.InterstitialAdClosed += OnClosed;
            AdMediation.InterstitialAdShowFailed += OnShowFailed;
        }

        public string Name => "ironsource";

        public Future Initialize() => Future.Run(() =>
        {
            if (m_initialized) throw new InvalidOperationException("Initialize(...): must be called only once");
            m_initialized = true;
            AdMediation.Init(m_settings.AppId);
            if (m_testMode)
            {
                AdMediation.ValidateIntegration();
                AdMediation.SetAdaptersDebug(true);
            }
            Engine.applicationPause.Connect(m_onAppPause, -1);
            Log.Debug("Initialized");
        });

        /// <summary>Succeeds when the reward callback came before the close; fails with <see cref="AdCanceledException"/> when it did not.</summary>
        public Future ShowRewarded(string placement) => Show(AdType.Rewarded, placement, AdMediation.ShowRewardedVideo)
            .Then(() => m_rewarded ? Future.Value() : Future.Error(new AdCanceledException()));

        public Future ShowInterstitial(string placement) => Show(AdType.Interstitial, placement, AdMediation.ShowInterstitial);

        public Future ShowBanner(string placement) => Future.Run(() =>
        {
            if (AdMediation.IsBannerLoaded) AdMediation.DisplayBanner();
            else AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        });

        public Future HideBanner(BannerHideOptions options) => Future.Run(() =>
        {
            if (options == BannerHideOptions.Temporary) AdMediation.HideBanner();
            else AdMediation.DestroyBanner();
        });

        /// <summary>Passes the pause signal's flag (its first argument) to the client, on every pause and resume.</summary>
        public void OnAppPause(object?[] args) => AdMediation.OnApplicationPause(args.Length > 0 && args[0] is true);

        private Future Show(string adType, string placement, Action<string?> show) => Future.Run(() =>
        {
            if (!m_initialized) throw new AdNotAvailableException(adType, placement, AdNotAvailableReason.InvalidRequest, "the provider is not initialised");
            if (m_showing) throw new AdNotAvailableException(adType, placement, AdNotAvailableReason.Loading, "another advertisement is on screen");
            (m_showing, m_closed, m_rewarded, m_showError) = (true, false, false, null);
            Log.DebugFormat("Show {0} at {1}", adType, placement);
            show(null);
            // A refused show never closes: its error ends the request, or it would wait for ever.
            return Future.DoWhile(() => !m_closed && m_showError is null).Then(() =>
            {
                m_showing = false;
                if (m_showError is { } error) return Future.Error(new AdNotAvailableException(adType, placement, AdNotAvailableReason.Exception, error));
                return Future.Value();
            });
        });

        private void OnClosed() => m_closed = true;

        private void OnRewarded(AdPlacementInfo placement)
        {
            Log.DebugFormat("RewardedVideoAdShowRewarded {0} {1} {2}", placement.PlacementName, placement.RewardName, placement.RewardAmount);
            m_rewarded = true;
        }

        private void OnShowFailed(AdError error)
        {
            if (m_showing) m_showError = error.ToString();
        }
    }
}
