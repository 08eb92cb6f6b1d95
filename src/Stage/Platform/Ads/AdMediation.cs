using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The advertisement-mediation client: interstitial, rewarded and banner ads with load and show callbacks. This
    /// in-process stand-in behaves like a network, driven by the unscaled frame clock and one seeded random source, and
    /// shows its ads on screen. Main thread only; its callbacks are raised by a hidden kept driver in the update phase,
    /// each subscriber in its own guard.
    /// </summary>
    public static partial class AdMediation
    {
        // ---- set-up --------------------------------------------------------------------------------------------------

        /// <summary>Starts the client with the application's key; the key itself is never logged, recorded or shown.</summary>
        public static void Init(string appKey)
        {
            var s = Current;
            s.Call("Init", string.IsNullOrWhiteSpace(appKey) ? "(blank key)" : "(key set)");
            if (string.IsNullOrWhiteSpace(appKey))
            {
                StageLog.Error("AdMediation.Init: the app key is blank; the client stays uninitialised.");
                return;
            }
            if (s.Initialized)
            {
                StageLog.Warning("AdMediation.Init: the client is initialised already; this call does nothing.");
                return;
            }
            s.Start();
            StageLog.Log("AdMediation: initialised (app key set).");
        }

        public static bool IsInitialized => Current.Initialized;

        public static void ValidateIntegration()
        {
            var s = Current;
            s.Call("ValidateIntegration", string.Empty);
            s.IntegrationValidated = true;
            StageLog.Log("AdMediation: integration checked: the in-process network serves interstitial, rewarded and banner ads.");
        }

        public static bool IntegrationValidated => Current.IntegrationValidated;

        public static void SetAdaptersDebug(bool on)
        {
            var s = Current;
            s.Call("SetAdaptersDebug", on ? "on" : "off");
            s.AdaptersDebug = on;
            StageLog.Log(on ? "AdMediation: adapter debug output on." : "AdMediation: adapter debug output off.");
        }

        public static bool AdaptersDebug => Current.AdaptersDebug;

        /// <summary>While paused, a showing ad's countdown and every pending latency hold.</summary>
        public static void OnApplicationPause(bool paused)
        {
            var s = Current;
            s.Call("OnApplicationPause", paused ? "True" : "False");
            s.Paused = paused;
        }

        // ---- interstitial --------------------------------------------------------------------------------------------

        public static void LoadInterstitial() => Current.LoadInterstitial();

        public static bool IsInterstitialReady => Current.InterstitialLoaded;

        /// <summary>Shows the loaded interstitial, which is used up; no name means the default placement.</summary>
        public static void ShowInterstitial(string? placement = null) => Current.Show(AdKind.Interstitial, placement);

        // ---- rewarded ------------------------------------------------------------------------------------------------

        /// <summary>True while a video is loaded; the client loads one by itself after start and after every show.</summary>
        public static bool IsRewardedVideoAvailable => Current.RewardedAvailable;

        public static void ShowRewardedVideo(string? placement = null) => Current.Show(AdKind.Rewarded, placement);

        // ---- banner --------------------------------------------------------------------------------------------------

        /// <summary>Loads a banner, dropping any banner held; a load while one loads restarts it. A loaded banner shows at once.</summary>
        public static void LoadBanner(BannerSize size, BannerPosition position) => Current.LoadBanner(size, position);

        public static void DisplayBanner() => Current.DisplayBanner();

        /// <summary>Takes the banner off the screen; it stays loaded.</summary>
        public static void HideBanner() => Current.HideBanner();

        public static void DestroyBanner() => Current.DestroyBanner();

        public static bool IsBannerLoaded => Current.BannerLoaded;

        public static bool IsBannerDisplayed => Current.BannerLoaded && Current.BannerDisplayed;

        // ---- behaviour and what tests read ---------------------------------------------------------------------------

        /// <summary>The behaviour of this world's client, from "admediation.json" or the defaults; may be changed before use.</summary>
        public static AdMediationOptions Options
        {
            get => Current.Options;
            set => Current.Options = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>
        /// Tests: raise the full-screen callbacks from a pool thread, as some networks do, one at a time in the order raised
        /// (banner ones stay on the main thread).
        /// </summary>
        public static bool DeliverOnPoolThread
        {
            get => Current.DeliverOnPoolThread;
            set => Current.DeliverOnPoolThread = value;
        }

        /// <summary>Outcomes for the next loads of a kind, taken before any draw.</summary>
        public static void ScriptLoads(AdKind kind, params AdLoadOutcome[] outcomes)
        {
            ArgumentNullException.ThrowIfNull(outcomes);
            var q = Current.ScriptedLoads[(int)kind];
            foreach (var o in outcomes) q.Enqueue(o);
        }

        /// <summary>Outcomes for the next shows of a full-screen kind, taken before any draw.</summary>
        public static void ScriptShows(AdKind kind, params AdShowOutcome[] outcomes)
        {
            ArgumentNullException.ThrowIfNull(outcomes);
            if (kind == AdKind.Banner) throw new ArgumentException("A banner is not shown full screen; script its loads instead.", nameof(kind));
            var q = Current.ScriptedShows[(int)kind];
            foreach (var o in outcomes) q.Enqueue(o);
        }

        /// <summary>Every call into the client and every callback out of it, in order.</summary>
        public static IReadOnlyList<AdHistoryEntry> History => Current.History;

        /// <summary>The full-screen ad on screen (or about to open), or none.</summary>
        public static AdShowing? Showing => Current.Showing;

        /// <summary>The viewer's close button: before a rewarded ad's end it cancels the reward.</summary>
        public static void PressClose() => Current.PressClose();

        /// <summary>
        /// Tests: waits, at most <paramref name="timeout"/>, until the pool thread has delivered every full-screen callback
        /// raised so far, as a network's callback thread would well within a frame; false if it has not by then.
        /// </summary>
        internal static bool WaitForPoolThread(TimeSpan timeout) => s_state?.WaitForPool(timeout) ?? true;

        static AdMediation() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            // A pool thread still delivering would reach the next test's subscribers.
            s_state?.WaitForPool(TimeSpan.FromSeconds(5));
            s_state = null;
            BannerAdLoaded = null;
            BannerAdLoadFailed = null;
            BannerAdScreenDismissed = null;
            InterstitialAdReady = null;
            InterstitialAdLoadFailed = null;
            InterstitialAdShowSucceeded = null;
            InterstitialAdShowFailed = null;
            InterstitialAdOpened = null;
            InterstitialAdClosed = null;
            RewardedVideoAdOpened = null;
            RewardedVideoAdClosed = null;
            RewardedVideoAvailabilityChanged = null;
            RewardedVideoAdRewarded = null;
            RewardedVideoAdShowFailed = null;
        }

        private static ClientState? s_state;

        /// <summary>The client of the current world, made afresh for each world; refused off the main thread.</summary>
        private static ClientState Current
        {
            get
            {
                var world = World.Current;
                if (!world.IsMainThread)
                    throw new InvalidOperationException("AdMediation is used on the main thread only; hand the call over with World.Post.");
                var s = s_state;
                if (s is null || !ReferenceEquals(s.World, world)) s_state = s = new ClientState(world);
                return s;
            }
        }
    }
}
