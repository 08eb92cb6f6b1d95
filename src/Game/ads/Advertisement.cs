using System;
using Ostrel.Async;

namespace Ostrel.Ads
{
    public delegate void AdvertisementRequestHandler(AdRequestStats stats);

    /// <summary>
    /// The one facade for rewarded, interstitial and banner advertisements. Until it is built it answers like a device
    /// without an advertising network: initialising, hooks and subscriptions are accepted (and logged once as ignored),
    /// and every rewarded show fails with <see cref="AdNotAvailableException"/>, so nothing is ever granted.
    /// </summary>
    [Placeholder]
    public static class Advertisement
    {
        private static Func<Future>? s_preRewardedHook;
        private static Func<Future>? s_postRewardedHook;
        private static Func<Future>? s_preInterstitialHook;
        private static Func<Future>? s_postInterstitialHook;
        private static Func<Future>? s_noFillRewardedHook;

        /// <summary>One record per finished request; a stand-in finishes none.</summary>
        public static event AdvertisementRequestHandler? AdRequestProcessed
        {
            add => StandIn.Ignore("Advertisement.AdRequestProcessed");
            remove { }
        }

        internal static Func<Future>? preRewardedHook => s_preRewardedHook;

        internal static Func<Future>? postRewardedHook => s_postRewardedHook;

        internal static Func<Future>? preInterstitialHook => s_preInterstitialHook;

        internal static Func<Future>? postInterstitialHook => s_postInterstitialHook;

        internal static Func<Future>? noFillRewardedHook => s_noFillRewardedHook;

        public static Future Initialize(IAdvertisementProvider[] providers)
        {
            ArgumentNullException.ThrowIfNull(providers);
            StandIn.Ignore("Advertisement.Initialize");
            return Future.Value();
        }

        /// <summary>
        /// No provider can show anything: fails (one tick later) with <see cref="AdNotAvailableException"/>, unless a test
        /// gave the placement an outcome (<see cref="outcomesForTests"/>).
        /// </summary>
        public static Future ShowRewarded(string placement)
        {
            ArgumentNullException.ThrowIfNull(placement);
            if (outcomesForTests is { } outcomes)
            {
                shownForTests.Add(placement);
                if (outcomes.TryGetValue(placement, out var outcome)) return Ads.Outcome(outcome, placement);
            }
            return Future.Error(new AdNotAvailableException(AdType.Rewarded, placement, AdNotAvailableReason.NoFill, "Advertisement is not built yet"));
        }

        /// <summary>Rewarded outcomes by placement that a test gives; a placement it gives nothing for has no advertisement.</summary>
        internal static System.Collections.Generic.Dictionary<string, AdOutcome>? outcomesForTests { get; set; }

        /// <summary>The rewarded placements asked for while a test gives outcomes, oldest first.</summary>
        internal static System.Collections.Generic.List<string> shownForTests { get; } = new();

        public static void SetPreRewardedHook(Func<Future>? hook) => Keep(ref s_preRewardedHook, hook, nameof(SetPreRewardedHook));

        public static void SetPostRewardedHook(Func<Future>? hook) => Keep(ref s_postRewardedHook, hook, nameof(SetPostRewardedHook));

        public static void SetPreInterstitialHook(Func<Future>? hook) => Keep(ref s_preInterstitialHook, hook, nameof(SetPreInterstitialHook));

        public static void SetPostInterstitialHook(Func<Future>? hook) => Keep(ref s_postInterstitialHook, hook, nameof(SetPostInterstitialHook));

        public static void SetNoFillRewardedHook(Func<Future>? hook) => Keep(ref s_noFillRewardedHook, hook, nameof(SetNoFillRewardedHook));

        private static void Keep(ref Func<Future>? field, Func<Future>? hook, string setter)
        {
            field = hook;
            StandIn.Ignore("Advertisement." + setter);
        }

        internal static void ResetForTests()
        {
            outcomesForTests = null;
            shownForTests.Clear();
            s_preRewardedHook = null;
            s_postRewardedHook = null;
            s_preInterstitialHook = null;
            s_postInterstitialHook = null;
            s_noFillRewardedHook = null;
        }
    }
}
