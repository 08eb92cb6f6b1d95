using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Ads
{
    public delegate void AdvertisementRequestHandler(AdRequestStats stats);

    /// <summary>
    /// The one facade for rewarded, interstitial and banner advertisements over an ordered list of providers, set once.
    /// Each request tries the providers in order until one shows it and publishes one <see cref="AdRequestStats"/>.
    /// Main loop only; every operation starts on the next dispatcher tick.
    /// </summary>
    public static partial class Advertisement
    {
        private static IAdvertisementProvider[] s_providers = Array.Empty<IAdvertisementProvider>();
        private static bool s_initialized;
        private static Func<Future>? s_preRewardedHook;
        private static Func<Future>? s_postRewardedHook;
        private static Func<Future>? s_preInterstitialHook;
        private static Func<Future>? s_postInterstitialHook;
        private static Func<Future>? s_noFillRewardedHook;
        private static Func<Future>? s_noFillInterstitialHook;
        private static IAdvertisementProvider? s_currentBannerProvider;
        private static string? s_currentBannerPlacement;

        // Counts the hides run so far: a banner waterfall begun before a hide must not make its provider current.
        private static int s_bannerHides;

        /// <summary>One record per finished waterfall, to every handler in subscription order; a throwing handler is logged.</summary>
        public static event AdvertisementRequestHandler? AdRequestProcessed;

        internal static Func<Future>? preRewardedHook => s_preRewardedHook;

        internal static Func<Future>? postRewardedHook => s_postRewardedHook;

        internal static Func<Future>? preInterstitialHook => s_preInterstitialHook;

        internal static Func<Future>? postInterstitialHook => s_postInterstitialHook;

        internal static Func<Future>? noFillRewardedHook => s_noFillRewardedHook;

        internal static Func<Future>? noFillInterstitialHook => s_noFillInterstitialHook;

        /// <summary>The provider showing the banner, if any.</summary>
        internal static IAdvertisementProvider? currentBannerProvider => s_currentBannerProvider;

        /// <summary>
        /// Keeps the providers (one or more, in waterfall order) and initialises them all, one tick later; the future fails
        /// with the first provider's failure, or when the facade was initialised before (the first list stays).
        /// </summary>
        public static Future Initialize(IAdvertisementProvider[] providers)
        {
            if (providers is null || providers.Length == 0) throw new ArgumentException("At least one advertisement provider is needed", nameof(providers));
            if (Array.IndexOf(providers, null) >= 0) throw new ArgumentException("An advertisement provider is null", nameof(providers));
            var list = (IAdvertisementProvider[])providers.Clone();
            var result = new Completer();
            Timer.Run(() =>
            {
                if (s_initialized)
                {
                    result.CompleteException(new InvalidOperationException("Advertisement.Initialize(...) must be called only once"));
                    return;
                }
                s_initialized = true;
                s_providers = list;
                var started = new Future[list.Length];
                for (int i = 0; i < list.Length; i++) started[i] = Ask(list[i], nameof(IAdvertisementProvider.Initialize), static p => p.Initialize());
                PassOn(Future.All(started), result);
            });
            return result.future;
        }

        public static void SetPreRewardedHook(Func<Future>? hook) => s_preRewardedHook = hook;

        public static void SetPostRewardedHook(Func<Future>? hook) => s_postRewardedHook = hook;

        public static void SetPreInterstitialHook(Func<Future>? hook) => s_preInterstitialHook = hook;

        public static void SetPostInterstitialHook(Func<Future>? hook) => s_postInterstitialHook = hook;

        public static void SetNoFillRewardedHook(Func<Future>? hook) => s_noFillRewardedHook = hook;

        public static void SetNoFillInterstitialHook(Func<Future>? hook) => s_noFillInterstitialHook = hook;

        /// <summary>
        /// Succeeds when a provider showed a rewarded advertisement to its end; fails with the provider's
        /// <see cref="AdCanceledException"/>, or with <see cref="AdNotAvailableException"/> (reason
        /// <see cref="AdNotAvailableReason.Loading"/>) after the no-fill hook when none could.
        /// </summary>
        public static Future ShowRewarded(string placement) => FullScreenRequest.Start(AdType.Rewarded, placement);

        /// <summary>As <see cref="ShowRewarded"/>, for an interstitial, with the interstitial hooks.</summary>
        public static Future ShowInterstitial(string placement) => FullScreenRequest.Start(AdType.Interstitial, placement);

        /// <summary>Shows the banner through the first provider that takes it, unless one is current (then at once, with no record).</summary>
        public static Future ShowBanner(string placement)
        {
            var result = new Completer();
            Timer.Run(() =>
            {
                if (s_currentBannerProvider is not null)
                {
                    result.Complete();
                    return;
                }
                s_currentBannerPlacement = placement;
                var hidesBefore = s_bannerHides;
                PassOn(new Waterfall(AdType.Banner, placement, nameof(IAdvertisementProvider.ShowBanner), p => p.ShowBanner(placement), null, p => OnBannerShown(p, hidesBefore)).Run(), result);
            });
            return result.future;
        }

        /// <summary>Hides and releases the current banner; with none, completes at once. Wins over a banner show still under way.</summary>
        public static Future HideBanner()
        {
            var result = new Completer();
            Timer.Run(() =>
            {
                s_bannerHides++;
                var provider = s_currentBannerProvider;
                if (provider is null)
                {
                    result.Complete();
                    return;
                }
                s_currentBannerProvider = null;
                s_currentBannerPlacement = null;
                PassOn(Ask(provider, nameof(IAdvertisementProvider.HideBanner), static p => p.HideBanner(BannerHideOptions.None)), result);
            });
            return result.future;
        }

        private static void OnBannerShown(IAdvertisementProvider provider, int hidesBefore)
        {
            if (hidesBefore == s_bannerHides)
            {
                s_currentBannerProvider = provider;
                return;
            }
            // Hidden while this show was under way: the hide wins, so the banner that arrived late goes at once.
            Ask(provider, nameof(IAdvertisementProvider.HideBanner), static p => p.HideBanner(BannerHideOptions.None))
                .RegisterContinuation(static hidden =>
                {
                    if (hidden.state == FutureState.Error) StageLog.Exception(hidden.error!);
                });
        }

        /// <summary>Calls every handler with the record; one that throws is logged and the others still run.</summary>
        private static void Publish(AdRequestStats stats)
        {
            var handlers = AdRequestProcessed;
            if (handlers is null) return;
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((AdvertisementRequestHandler)handler)(stats);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
            }
        }

        /// <summary>A provider's answer: a throw fails it with that error, no future with an error naming the provider.</summary>
        private static Future Ask(IAdvertisementProvider provider, string operation, Func<IAdvertisementProvider, Future> call)
        {
            Future? answer;
            try
            {
                answer = call(provider);
            }
            catch (Exception e)
            {
                return Future.Error(e);
            }
            return answer ?? Future.Error(new InvalidOperationException("Advertisement provider " + provider.Name + " gave no future from " + operation));
        }

        /// <summary>A hook's step: absent or giving no future counts as done; a throw fails the step.</summary>
        private static Future RunHook(Func<Future>? hook)
        {
            if (hook is null) return Future.Value();
            try
            {
                return hook() ?? Future.Value();
            }
            catch (Exception e)
            {
                return Future.Error(e);
            }
        }

        private static void PassOn(Future source, Completer result)
            => source.RegisterContinuation(ended =>
            {
                if (ended.state == FutureState.Value) result.Complete();
                else result.CompleteException(ended.error);
            });

        static Advertisement() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_providers = Array.Empty<IAdvertisementProvider>();
            s_initialized = false;
            s_preRewardedHook = null;
            s_postRewardedHook = null;
            s_preInterstitialHook = null;
            s_postInterstitialHook = null;
            s_noFillRewardedHook = null;
            s_noFillInterstitialHook = null;
            s_currentBannerProvider = null;
            s_currentBannerPlacement = null;
            s_bannerHides = 0;
            AdRequestProcessed = null;
        }
    }
}
