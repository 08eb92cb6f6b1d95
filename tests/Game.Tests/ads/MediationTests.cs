using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Game.Tests.Screens.Home;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Advertising
{
    /// <summary>
    /// Advertisements end to end: the shell's start-up (a new player, so the first level), its hooks, the facade,
    /// the mediation adapter and Stage's mediation client, whose loads take 1 s and fill unless a row says otherwise.
    /// </summary>
    public class MediationTests : StartupTest
    {
        private const float FrameSeconds = 0.05f;
        private readonly List<AdRequestStats> m_records = new();
        private readonly HashSet<AlertBoxScene> m_alerts = new();
        private bool m_sawStandIn, m_sawHook;

        public MediationTests()
            : base(collectUnobserved: true)
        {
            // The layers the level's objects are on, as the host reads them.
            AppInfo.Reload();
            foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.Banner })
            {
                AdMediation.Options.For(kind).LoadLatency = (1f, 1f);
                AdMediation.Options.For(kind).FillRate = 1f;
            }
        }

        private static AdUnitOptions Unit(string kind) => kind == "R" ? AdMediation.Options.Rewarded : AdMediation.Options.Interstitial;

        private static bool StandInOverlay => World.Current.FindObject(AdMediation.OverlayName) is not null;

        private bool HookOverlay => World.FindAll<AdView>().Any();

        /// <summary>The start-up of a new player up to the first level; every record from then on is kept.</summary>
        private void Boot()
        {
            var app = StartApp();
            app.tryDoInitialAuth = Future.Value;
            Assert.True(FramesUntil(() => app.Reports.Contains("StartupStep(open_menu)") || Log.Contains("Start-up stopped"), 30));
            Assert.False(Log.Contains("Start-up stopped"), string.Join("\n", Log.Entries.Select(e => e.Message)));
            Advertisement.AdRequestProcessed += m_records.Add;
        }

        /// <summary>
        /// One frame, after which the pool thread has delivered what the frame raised: a network's callback thread answers
        /// well within a frame, where these frames take microseconds and a loaded machine may hold a pool thread back for many.
        /// The wait is for the delivery itself, which always ends; a true hang is the test run's to catch.
        /// </summary>
        private void Step()
        {
            Frame(FrameSeconds);
            AdMediation.WaitForPoolThread(TimeSpan.FromMilliseconds(int.MaxValue));
        }

        private void Wait(float seconds)
        {
            for (int i = (int)Math.Round(seconds / FrameSeconds); i > 0; i--) Step();
        }

        /// <summary>
        /// Runs one request to its end, as a player would: the no-ads alert is dismissed when it shows, and the stand-in's
        /// close button is tapped <paramref name="closeAfter"/> seconds into the show. Gives the seconds it took.
        /// </summary>
        private float Run(Future request, float closeAfter = float.NaN)
        {
            var router = (AppRouter)Locator.Resolve<IAppRouter>();
            double start = Clock.UnscaledTimeAsDouble;
            double? shownAt = null;
            for (int i = 0; i < 3000 && !request.isCompleted; i++)
            {
                Step();
                if (router.activeScene is AlertBoxScene alert)
                {
                    m_alerts.Add(alert);
                    TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Positive"));
                }
                // A reward popup is grabbed, as a player does (the click debounce lets one tap through).
                if (router.activeScene is Ostrel.Screens.Economy.StoreGrabScene grab) TouchSimulator.Tap(grab.view.grabButton);
                if (StandInOverlay) shownAt ??= Clock.UnscaledTimeAsDouble;
                m_sawStandIn |= StandInOverlay;
                m_sawHook |= HookOverlay;
                if (shownAt is { } at && Clock.UnscaledTimeAsDouble - at >= closeAfter && AdMediation.Showing is not null)
                    TouchSimulator.Tap(World.FindObject(AdMediation.OverlayName)!.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!);
            }
            Assert.True(request.isCompleted);
            return (float)(Clock.UnscaledTimeAsDouble - start);
        }

        private static string Outcome(Future request) => request.error switch
        {
            null => "ok",
            AdNotAvailableException e => e.Reason.ToString(),
            var error => error.GetType().Name,
        };

        // kind, how the network behaves, the seconds from start-up to the request; the outcome, about how long the
        // request took, its record, and how the next request goes once ads load again ("-": none asked).
        public static TheoryData<string, string, string, float, string, string> Rows => new()
        {
            { "R", "complete", "ok", 15.5f, "Rewarded at gamedouble: Shown [ironsource Shown]", "-" },
            { "I", "complete", "ok", 5.5f, "Interstitial at video: Shown [ironsource Shown]", "-" },
            { "R", "close button", "AdCanceledException", 5.5f, "Rewarded at gamedouble: Cancelled [ironsource Cancelled]", "-" },
            { "R", "duplicates", "ok", 15.5f, "Rewarded at gamedouble: Shown [ironsource Shown]", "-" },
            { "I", "duplicates", "ok", 5.5f, "Interstitial at video: Shown [ironsource Shown]", "-" },
            { "R", "pool thread", "ok", 15.5f, "Rewarded at gamedouble: Shown [ironsource Shown]", "-" },
            { "I", "no fill", "Loading", 1.5f, "Interstitial at video: NoFill [ironsource NoFill (509: No fill)]", "ok" },
            { "R", "no fill", "Loading", 15.5f, "Rewarded at gamedouble: NoFill [ironsource Timeout]", "ok" },
            { "I", "hang", "Loading", 15.5f, "Interstitial at video: NoFill [ironsource Timeout]", "-" },
            { "R", "hang", "Loading", 15.5f, "Rewarded at gamedouble: NoFill [ironsource Timeout]", "-" },
            { "R", "reward after close", "AdCanceledException", 15.5f, "Rewarded at gamedouble: Cancelled [ironsource Cancelled]", "-" },
            { "R", "lose close", "ok", 15.5f, "Rewarded at gamedouble: Shown [ironsource Shown]", "InvalidRequest" },
        };

        [Theory]
        [MemberData(nameof(Rows))]
        public void Reliability(string kind, string behaviour, string outcome, float seconds, string record, string next)
        {
            var unit = Unit(kind);
            unit.DuplicateCallbacks = behaviour == "duplicates";
            unit.RewardAfterClose = behaviour == "reward after close";
            AdMediation.DeliverOnPoolThread = behaviour == "pool thread";
            if (behaviour == "no fill") unit.FillRate = 0f;
            if (behaviour == "hang") unit.HangRate = 1f;
            if (behaviour == "lose close") AdMediation.ScriptShows(AdKind.Rewarded, AdShowOutcome.LoseClose);
            Boot();
            Wait(20f);
            Assert.Empty(m_records);

            int successes = 0;
            var request = kind == "R" ? Advertisement.ShowRewarded("gamedouble") : Advertisement.ShowInterstitial("video");
            request.Then(() => successes++);
            var took = Run(request, behaviour == "close button" ? 5f : float.NaN);
            Wait(2f);

            Assert.Equal(outcome, Outcome(request));
            Assert.InRange(took, seconds - 1f, seconds + 1f);
            Assert.Equal(record, Assert.Single(m_records).ToString());
            Assert.Equal(outcome == "ok" ? 1 : 0, successes);
            Assert.True(m_sawHook);
            Assert.Equal(outcome != "Loading", m_sawStandIn);
            Assert.False(StandInOverlay);
            Assert.False(HookOverlay);
            // The no-ads alert is the rewarded kind's only.
            Assert.Equal(kind == "R" && outcome == "Loading" ? 1 : 0, m_alerts.Count);
            if (next == "-") return;

            unit.FillRate = 1f;
            Wait(110f);
            m_records.Clear();
            var again = kind == "R" ? Advertisement.ShowRewarded("gamedouble") : Advertisement.ShowInterstitial("video");
            Run(again);
            Assert.Equal(next, next == "ok" ? Outcome(again) : Assert.Single(m_records).Requests.Single().Result.ToString());
        }


        private static AdHistoryEntry[] History(string name) => AdMediation.History.Where(h => h.Name == name).ToArray();

        [Fact]
        public void ARewardedAdvertisementOverTheFirstLevel()
        {
            Boot();
            Wait(20f);
            var request = Advertisement.ShowRewarded("gamedouble");
            Assert.True(FramesUntil(() => StandInOverlay));
            Wait(1f);
            using (var picture = ScreenPicture.Take())
                picture.Save("ad-rewarded-over-level");
            Assert.InRange(Run(request), 12f, 15f);
            Assert.Equal(FutureState.Value, request.state);
        }

        [Fact]
        public void TheNoAdsAlertComesOverTheWaitingOverlay()
        {
            AdMediation.Options.Rewarded.FillRate = 0f;
            Boot();
            Wait(20f);
            var router = (AppRouter)Locator.Resolve<IAppRouter>();
            var request = Advertisement.ShowRewarded("gamedouble");
            for (int i = 0; i < 400 && router.activeScene is not AlertBoxScene; i++) Frame(FrameSeconds);
            Assert.IsType<AlertBoxScene>(router.activeScene);
            Wait(1f);
            Assert.True(HookOverlay);
            using (var picture = ScreenPicture.Take())
                picture.Save("ad-no-ads-alert");
            Run(request);
            Wait(2f);
            Assert.Equal(AdNotAvailableReason.Loading, Assert.IsType<AdNotAvailableException>(request.error).Reason);
            Assert.False(HookOverlay);
        }

        [Fact]
        public void APictureOfTheBannerOverTheLevelWithItsStripLeftFree()
        {
            Boot();
            Advertisement.ShowBanner("banner");
            World.FindAll<Ostrel.UI.CanvasContentDriver>().Single().bannerVisible = true;
            Wait(2f);
            Assert.True(AdMediation.IsBannerDisplayed);
            using (var picture = ScreenPicture.Take())
                picture.Save("ad-banner-over-level");
        }

        [Fact]
        public void ABannerPausedAroundAnInterstitialShowsAgainWithoutALoad()
        {
            Boot();
            Advertisement.ShowBanner("banner");
            Wait(2f);
            Assert.True(AdMediation.IsBannerDisplayed);
            Wait(18f);
            var interstitial = Advertisement.ShowInterstitial("video");
            Assert.True(FramesUntil(() => StandInOverlay));
            Assert.False(AdMediation.IsBannerDisplayed);
            Run(interstitial);
            Wait(1f);
            Assert.True(AdMediation.IsBannerDisplayed && AdMediation.IsBannerLoaded);
            Assert.Single(History("LoadBanner"));
            Assert.Single(History("HideBanner"));
            Assert.Empty(History("DestroyBanner"));

            // Hidden for good, it is destroyed, and the next show loads anew.
            Advertisement.HideBanner();
            Wait(1f);
            Assert.Single(History("DestroyBanner"));
            Advertisement.ShowBanner("banner");
            Wait(2f);
            Assert.Equal(2, History("LoadBanner").Length);
            Assert.True(AdMediation.IsBannerDisplayed);
        }

        [Fact]
        public void ABannerHiddenBeforeItsLoadArrivesStaysHidden()
        {
            Boot();
            Advertisement.ShowBanner("banner");
            Frames(4, FrameSeconds);
            Advertisement.HideBanner();
            Wait(2f);
            Assert.True(AdMediation.IsBannerLoaded);
            Assert.False(AdMediation.IsBannerDisplayed);
            Assert.Empty(History("DestroyBanner"));
            var loaded = AdMediation.History.Single(h => h.IsCallback && h.Name == "BannerLoaded");
            Assert.True(Assert.Single(History("HideBanner")).Time >= loaded.Time);

            // Wanted again, it shows at once, without a load.
            Advertisement.ShowBanner("banner");
            Wait(1f);
            Assert.True(AdMediation.IsBannerDisplayed);
            Assert.Single(History("LoadBanner"));
        }

        [Fact]
        public void AFailedBannerLoadIsTriedAgainWhileHidden()
        {
            AdMediation.Options.Banner.FillRate = 0f;
            Boot();
            Advertisement.ShowBanner("banner");
            Wait(1.5f);
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Tag == "AdvertisementProvider" && e.Message == "OnBannerAdLoadFailed: 509: No fill");
            Advertisement.HideBanner();
            Wait(10f);
            var loads = History("LoadBanner");
            Assert.Equal(2, loads.Length);
            var failed = AdMediation.History.First(h => h.IsCallback && h.Name == "BannerLoadFailed");
            Assert.Equal(10.0, loads[1].Time - failed.Time, 1);

            // A load that fills while the banner is unwanted is hidden at once.
            AdMediation.Options.Banner.FillRate = 1f;
            Wait(12f);
            Assert.Equal(3, History("LoadBanner").Length);
            Assert.True(AdMediation.IsBannerLoaded);
            Assert.False(AdMediation.IsBannerDisplayed);
            Wait(30f);
            Assert.Equal(3, History("LoadBanner").Length);
        }

        [Fact]
        public void StartUpLeavesTestModeOffAndNeverLogsTheKey()
        {
            Boot();
            Wait(1f);
            Assert.True(AdMediation.IsInitialized);
            Assert.False(AdMediation.IntegrationValidated || AdMediation.AdaptersDebug);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("mediation-android-key", StringComparison.Ordinal));

            // The application's pause reaches the client, both ways.
            World.PostPause(true);
            Frame();
            World.PostPause(false);
            Frame();
            Assert.Equal(new[] { "True", "False" }, History("OnApplicationPause").Select(h => h.Detail));
        }

        [Fact]
        public void TestModeChecksTheIntegrationAndInitialisesOnce()
        {
            var adapter = new IronSourceAdvertisementProviderV2(new IronSourceSettings("key-for-tests"), true);
            Assert.Equal("ironsource", adapter.Name);
            var first = adapter.Initialize();
            var second = adapter.Initialize();
            Frames(3);
            Assert.Equal(FutureState.Value, first.state);
            Assert.Equal("Initialize(...): must be called only once", second.error!.Message);
            Assert.True(AdMediation.IntegrationValidated && AdMediation.AdaptersDebug);
            Assert.Single(History("Init"));
            Assert.Equal("(key set)", History("Init")[0].Detail);
        }

        /// <summary>
        /// The timed bonus taken before it is ready, for a rewarded advertisement: its gold and the schedule's ticket
        /// once when watched (duplicated callbacks too), nothing when closed; each reward popup is grabbed.
        /// </summary>
        [Theory]
        [InlineData("complete", true)]
        [InlineData("close button", false)]
        [InlineData("duplicates", true)]
        public void TheTimedBonusGrantsItsGoldOncePerWatchedAdvertisement(string behaviour, bool granted)
        {
            AdMediation.Options.Rewarded.DuplicateCallbacks = behaviour == "duplicates";
            Boot();
            Wait(20f);
            var account = Locator.Resolve<IAccount>();
            var bonus = Locator.Resolve<AdsTimeBonus>();
            Assert.False(bonus.hasBonus.value);
            var award = bonus.GetAward();
            var gold = Math.Max(award.awardMin, (int)(award.awardRoulettePercent * account.spinGoldFee.value));
            var (goldBefore, ticketsBefore) = (account.gold, account.tickets);

            var command = new GrabAdsTimeBonusAwardCommand().Execute();
            Run(command, behaviour == "close button" ? 5f : float.NaN);
            Wait(2f);

            Assert.Equal(granted ? "Rewarded at dailybonus: Shown [ironsource Shown]" : "Rewarded at dailybonus: Cancelled [ironsource Cancelled]",
                Assert.Single(m_records).ToString());
            Assert.Equal((goldBefore + (granted ? gold : 0), ticketsBefore + (granted ? 1 : 0)), (account.gold, account.tickets));
            Assert.Equal(FutureState.Value, command.state);
            // Taken for an advertisement: the wait runs on.
            Assert.False(bonus.hasBonus.value);
            // The set is used once per watched advertisement, whatever the network repeats, and not for a closed one.
            var ads = Locator.Resolve<Ostrel.Ads.Ads>();
            Assert.Equal(!granted, ads.IsAdsTimeBonusRewardedReady);
            var stored = Locator.Resolve<Ostrel.Storage.IStorage>().GetString("ads.dailybonus", null);
            Assert.Equal(granted ? 1 : 0, AtomStorage.ParseStringArray(stored)?.Length ?? 0);
            Assert.Equal(granted ? 1 : 0, Log.Entries.Count(e => e.Message == "Save dailybonus_limit as ads.dailybonus"));
        }
    }
}
