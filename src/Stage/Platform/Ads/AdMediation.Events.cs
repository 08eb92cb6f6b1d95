/*
 * Declares the public ad events and maps each internal callback to its event. Deliver receives a
 * callback with an untyped argument, casts it to the type the event expects and hands both to
 * Invoke, which calls the subscribers one by one. It runs on whichever thread raised or drained
 * the callback, so subscribers to full-screen events may be called on a pool thread.
 */
using System;

namespace Stage
{
    public static partial class AdMediation
    {
        public static event Action? BannerAdLoaded;

        public static event Action<AdError>? BannerAdLoadFailed;

        /// <summary>The advertiser's page that a tap on the banner opened has been closed.</summary>
        public static event Action? BannerAdScreenDismissed;

        /// <summary>
        /// Comes when a load finishes, and again when a load is requested while an interstitial is
        /// already loaded.
        /// </summary>
        public static event Action? InterstitialAdReady;

        public static event Action<AdError>? InterstitialAdLoadFailed;

        /// <summary>
        /// Follows InterstitialAdOpened directly; it does not wait for the ad to run to its end.
        /// </summary>
        public static event Action? InterstitialAdShowSucceeded;

        public static event Action<AdError>? InterstitialAdShowFailed;

        public static event Action? InterstitialAdOpened;

        /// <summary>
        /// Raised however the ad ends, except when the show was drawn to lose its close callback.
        /// </summary>
        public static event Action? InterstitialAdClosed;

        public static event Action? RewardedVideoAdOpened;

        public static event Action? RewardedVideoAdClosed;

        /// <summary>
        /// True when a load succeeds; false when the ad opens or its show fails.
        /// </summary>
        public static event Action<bool>? RewardedVideoAvailabilityChanged;

        /// <summary>
        /// Comes at the end of the ad's duration, or after the closed event if the unit rewards
        /// after close.
        /// </summary>
        public static event Action<AdPlacementInfo>? RewardedVideoAdRewarded;

        public static event Action<AdError>? RewardedVideoAdShowFailed;

        /// <summary>
        /// The order carries meaning: banner members must stay ahead of InterstitialReady and
        /// full-screen members from there on, since IsFullScreen compares by position.
        /// </summary>
        private enum Callback
        {
            BannerLoaded,
            BannerLoadFailed,
            BannerScreenDismissed,
            InterstitialReady,
            InterstitialLoadFailed,
            InterstitialShowSucceeded,
            InterstitialShowFailed,
            InterstitialOpened,
            InterstitialClosed,
            RewardedOpened,
            RewardedClosed,
            RewardedAvailability,
            RewardedRewarded,
            RewardedShowFailed,
        }

        private static bool IsFullScreen(Callback c) => c >= Callback.InterstitialReady;

        /// <summary>Raises a callback with its argument to the subscribers of the moment.</summary>
        private static void Deliver(Callback c, object? arg)
        {
            // The event is read at delivery, so a handler added while the callback sat in the
            // queue still hears it. The argument must match the case: an AdError for failures, a
            // bool for availability and an AdPlacementInfo for a reward.
            switch (c)
            {
                case Callback.BannerLoaded: Invoke(BannerAdLoaded); break;
                case Callback.BannerLoadFailed: Invoke(BannerAdLoadFailed, (AdError)arg!); break;
                case Callback.BannerScreenDismissed: Invoke(BannerAdScreenDismissed); break;
                case Callback.InterstitialReady: Invoke(InterstitialAdReady); break;
                case Callback.InterstitialLoadFailed: Invoke(InterstitialAdLoadFailed, (AdError)arg!); break;
                case Callback.InterstitialShowSucceeded: Invoke(InterstitialAdShowSucceeded); break;
                case Callback.InterstitialShowFailed: Invoke(InterstitialAdShowFailed, (AdError)arg!); break;
                case Callback.InterstitialOpened: Invoke(InterstitialAdOpened); break;
                case Callback.InterstitialClosed: Invoke(InterstitialAdClosed); break;
                case Callback.RewardedOpened: Invoke(RewardedVideoAdOpened); break;
                case Callback.RewardedClosed: Invoke(RewardedVideoAdClosed); break;
                case Callback.RewardedAvailability: Invoke(RewardedVideoAvailabilityChanged, (bool)arg!); break;
                case Callback.RewardedRewarded: Invoke(RewardedVideoAdRewarded, (AdPlacementInfo)arg!); break;
                case Callback.RewardedShowFailed: Invoke(RewardedVideoAdShowFailed, (AdError)arg!); break;
            }
        }

        // One subscriber's exception is reported and the others still run.
        private static void Invoke(Action? handler)
        {
            if (handler is null) return;
            // Calling the combined delegate would stop at the first exception, so each handler is
            // called by itself.
            foreach (var d in handler.GetInvocationList())
            {
                try
                {
                    ((Action)d)();
                }
                catch (Exception e)
                {
                    World.Report(e, null);
                }
            }
        }

        /// <summary>
        /// The same isolation for events with an argument; every handler gets the same value.
        /// </summary>
        private static void Invoke<T>(Action<T>? handler, T arg)
        {
            if (handler is null) return;
            foreach (var d in handler.GetInvocationList())
            {
                try
                {
                    ((Action<T>)d)(arg);
                }
                catch (Exception e)
                {
                    World.Report(e, null);
                }
            }
        }
    }
}
