using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Ads
{
    public partial class IronSourceAdvertisementProviderV2
    {
        /// <summary>
        /// The banner: shown when wanted and loaded, loaded on demand, hidden (kept) or destroyed. Its callbacks arrive on
        /// the main thread and act at once; a failed load is tried again every retry delay, wanted or not.
        /// </summary>
        public sealed class BannerProvider : IBannerAdProvider
        {
            private readonly TimeSpan m_loadRetryDelay;
            private readonly Action m_reload;
            private bool m_shouldBeVisible;
            private bool m_loaded;
            private Timer? m_loadTimer;

            public BannerProvider(TimeSpan loadRetryDelay)
            {
                if (loadRetryDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(loadRetryDelay), loadRetryDelay, "The banner's load retry delay cannot be negative.");
                m_loadRetryDelay = loadRetryDelay;
                m_reload = Load;
                AdMediation.BannerAdLoaded += OnLoaded;
                AdMediation.BannerAdLoadFailed += OnLoadFailed;
                AdMediation.BannerAdScreenDismissed += OnScreenDismissed;
            }

            public Future Hide(BannerHideOptions options) => Future.Run(() =>
            {
                m_shouldBeVisible = false;
                if (!m_loaded) return;
                if (options == BannerHideOptions.Temporary)
                {
                    AdMediation.HideBanner();
                    return;
                }
                m_loaded = false;
                AdMediation.DestroyBanner();
            });

            /// <summary>Completes once the banner is displayed or its load asked for, not when it has loaded.</summary>
            public Future Show(string placement) => Future.Run(() =>
            {
                m_shouldBeVisible = true;
                if (m_loaded) AdMediation.DisplayBanner();
                else Load();
            });

            private static void Load() => AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);

            private void OnLoaded()
            {
                Log.Debug("OnBannerAdLoaded");
                m_loaded = true;
                m_loadTimer?.Dispose();
                m_loadTimer = null;
                if (m_shouldBeVisible) AdMediation.DisplayBanner();
                else AdMediation.HideBanner();
            }

            private void OnLoadFailed(AdError error)
            {
                PostWarning("OnBannerAdLoadFailed: {0}", error);
                m_loaded = false;
                m_loadTimer?.Dispose();
                m_loadTimer = Timer.Delayed((float)m_loadRetryDelay.TotalSeconds, m_reload);
            }

            private static void OnScreenDismissed() => Log.Debug("OnBannerAdScreenDismissed");
        }

        /// <summary>Interstitials through the client; it needs no destroy.</summary>
        public sealed class InterstitialProvider : InterstitialAdProviderBase
        {
            public InterstitialProvider(AdSettings settings, string logger)
                : base(settings, logger)
            {
                AdMediation.InterstitialAdReady += OnReady;
                AdMediation.InterstitialAdLoadFailed += OnLoadFailed;
                AdMediation.InterstitialAdShowSucceeded += OnShowSucceeded;
                AdMediation.InterstitialAdShowFailed += OnShowFailed;
                AdMediation.InterstitialAdOpened += OnOpened;
                AdMediation.InterstitialAdClosed += OnClosed;
            }

            protected override void ShowAd() => AdMediation.ShowInterstitial();

            protected override void LoadInterstitial() => AdMediation.LoadInterstitial();

            protected override void DestroyInterstitial()
            {
            }

            private void OnReady()
            {
                Log.Debug("InterstitialAdReady");
                OnAdLoaded();
            }

            private void OnLoadFailed(AdError error)
            {
                PostWarning("InterstitialAdLoadFailed: {0}", error);
                OnAdFailedToLoad(error.ToString());
            }

            private void OnShowSucceeded()
            {
                Log.Debug("InterstitialAdShowSucceeded");
                OnAdOpened();
            }

            private void OnShowFailed(AdError error)
            {
                PostWarning("InterstitialAdShowFailed {0}", error);
                OnAdFailedToShow(error.ToString());
            }

            // Opening alone does not move the machine: the show's success does.
            private static void OnOpened() => Log.Debug("InterstitialAdOpened");

            private void OnClosed()
            {
                Log.Debug("InterstitialAdClosed");
                OnAdClosed();
            }
        }

        /// <summary>
        /// Rewarded videos, which the client loads by itself: a load only asks whether one is available, and an
        /// availability change to true reports the load. A failed load is never reported, so a request with no video
        /// waits its time-out.
        /// </summary>
        public sealed class RewardedProvider : RewardedProviderBase
        {
            public RewardedProvider(AdSettings settings, string logger)
                : base(settings, logger)
            {
                AdMediation.RewardedVideoAdOpened += OnOpened;
                AdMediation.RewardedVideoAdClosed += OnClosed;
                AdMediation.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
                AdMediation.RewardedVideoAdRewarded += OnRewarded;
                AdMediation.RewardedVideoAdShowFailed += OnShowFailed;
            }

            protected override void ShowAd() => AdMediation.ShowRewardedVideo();

            protected override void LoadRewarded()
            {
                if (AdMediation.IsRewardedVideoAvailable) OnAdLoaded();
            }

            private void OnOpened()
            {
                Log.Debug("RewardedVideoAdOpened");
                OnAdOpened();
            }

            private void OnClosed()
            {
                Log.Debug("RewardedVideoAdClosed");
                OnAdClosed();
            }

            private void OnAvailabilityChanged(bool available)
            {
                Log.DebugFormat("RewardedVideoAvailability {0}", available);
                if (available) OnAdLoaded();
            }

            private void OnRewarded(AdPlacementInfo placement)
            {
                Log.DebugFormat("RewardedVideoAdShowRewarded {0} {1} {2}", placement.PlacementName, placement.RewardName, placement.RewardAmount);
                OnAdFinished();
            }

            private void OnShowFailed(AdError error)
            {
                PostWarning("RewardedVideoAdShowFailed: {0}", error);
                OnAdFailedToShow(error.ToString());
            }
        }
    }
}
