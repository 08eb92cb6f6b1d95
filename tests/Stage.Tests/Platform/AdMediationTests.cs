/*
 * Checks the static AdMediation client frame by frame: loads, shows, banners, pauses and the
 * threads its callbacks arrive on. A test scripts outcomes, calls Init, steps frames, then reads
 * the client's shared History and state flags. A script has to be in place before the load or show
 * that uses it; for the first video that means before Init, which starts that load itself. Times
 * are counted in frames of 0.02 s, so the 1 s load latency is 50 frames and the 15 s video 750.
 * Several tests note History.Count first and compare just the callbacks added after it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Threading;
using Stage;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed partial class AdMediationTests : PlatformTest
    {
        private const string Key = "test-app-key-5f3a";

        /// <summary>
        /// xUnit builds a new instance for every test case, so this runs ahead of each one. A
        /// latency range with equal ends leaves no spread, which lets the tests name the exact
        /// frame of an answer: 1 s / 0.02 s = 50 frames.
        /// </summary>
        public AdMediationTests()
        {
            foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.Banner })
                AdMediation.Options.For(kind).LoadLatency = (1f, 1f);
        }

        /// <summary>The callbacks raised so far, as "Name detail", from history entry <paramref name="from"/> on.</summary>
        private static List<string> Callbacks(int from = 0)
            => AdMediation.History.Skip(from).Where(h => h.IsCallback).Select(h => h.Detail.Length == 0 ? h.Name : h.Name + " " + h.Detail).ToList();

        /// <summary>
        /// Takes the latest match, so a duplicated callback is judged by its second arrival. Last
        /// throws when nothing matches, which fails the test right there.
        /// </summary>
        private static AdHistoryEntry LastCallback(string name) => AdMediation.History.Last(h => h.IsCallback && h.Name == name);

        /// <summary>Starts the client with a video loaded (1 s of latency).</summary>
        private void StartWithVideo()
        {
            // Scripted ahead of Init, because Init itself starts the video load that uses this
            // outcome.
            AdMediation.ScriptLoads(AdKind.Rewarded, AdLoadOutcome.Fill);
            AdMediation.Init(Key);
            // The load answers on the 50th frame; the 51st is slack.
            Frames(51);
            Assert.True(AdMediation.IsRewardedVideoAvailable);
        }

        /// <summary>
        /// A null expectation marks a load that raises no callback: a hung one, or a rewarded
        /// no-fill, which can be seen just through its retry in the history.
        /// </summary>
        [Theory]
        [InlineData(AdKind.Interstitial, AdLoadOutcome.Fill, "InterstitialReady")]
        [InlineData(AdKind.Interstitial, AdLoadOutcome.NoFill, "InterstitialLoadFailed 509: No fill")]
        [InlineData(AdKind.Interstitial, AdLoadOutcome.Hang, null)]
        [InlineData(AdKind.Banner, AdLoadOutcome.Fill, "BannerLoaded")]
        [InlineData(AdKind.Banner, AdLoadOutcome.NoFill, "BannerLoadFailed 509: No fill")]
        [InlineData(AdKind.Banner, AdLoadOutcome.Hang, null)]
        [InlineData(AdKind.Rewarded, AdLoadOutcome.Fill, "RewardedAvailability True")]
        [InlineData(AdKind.Rewarded, AdLoadOutcome.NoFill, null)]
        [InlineData(AdKind.Rewarded, AdLoadOutcome.Hang, null)]
        public void ALoadAnswersAfterItsLatencyWithItsOutcome(AdKind kind, AdLoadOutcome outcome, string? expected)
        {
            // The client starts loading a video by itself; that load stays out of the way of the others.
            if (kind != AdKind.Rewarded) AdMediation.ScriptLoads(AdKind.Rewarded, AdLoadOutcome.Hang);
            AdMediation.ScriptLoads(kind, outcome);
            // Moves the frame counter on before Init, so the check against start + 50 measures a
            // distance from the load and not an absolute frame number.
            Frames(3);
            AdMediation.Init(Key);
            int start = World.FrameCount;
            if (kind == AdKind.Interstitial) AdMediation.LoadInterstitial();
            if (kind == AdKind.Banner) AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);

            // 49 frames are 0.98 s, one short of the latency. The single frame after them
            // completes the second, so the answer is pinned to that frame from both sides.
            Frames(49);
            Assert.Empty(Callbacks());
            Frames(1);
            if (expected is null) Assert.Empty(Callbacks());
            else
            {
                Assert.Equal(new[] { expected }, Callbacks());
                Assert.Equal(start + 50, AdMediation.History.Single(h => h.IsCallback).Frame);
            }
            bool ready = kind switch
            {
                AdKind.Interstitial => AdMediation.IsInterstitialReady,
                AdKind.Rewarded => AdMediation.IsRewardedVideoAvailable,
                _ => AdMediation.IsBannerLoaded,
            };
            Assert.Equal(outcome == AdLoadOutcome.Fill, ready);

            // Nothing more comes of a hung load; a rewarded no-fill is tried again after the retry delay.
            int loadsBefore = AdMediation.History.Count(h => h.Name == "(rewarded load)");
            // 1600 frames are 32 s, enough to take in the retry delay. Counting the load entries
            // before and after leaves out the load that Init started, so the difference is the
            // number of retries alone.
            Frames(1600);
            int retries = AdMediation.History.Count(h => h.Name == "(rewarded load)") - loadsBefore;
            Assert.Equal(kind == AdKind.Rewarded && outcome == AdLoadOutcome.NoFill ? 1 : 0, retries);
        }

        [Theory]
        // how the show goes, and the callbacks after the show call in order
        [InlineData("complete", "RewardedOpened|RewardedAvailability False|RewardedRewarded DefaultRewardedVideo Reward 1|RewardedClosed")]
        [InlineData("cancel", "RewardedOpened|RewardedAvailability False|RewardedClosed")]
        [InlineData("close button", "RewardedOpened|RewardedAvailability False|RewardedClosed")]
        [InlineData("reward after close", "RewardedOpened|RewardedAvailability False|RewardedClosed|RewardedRewarded DefaultRewardedVideo Reward 1")]
        [InlineData("duplicates", "RewardedOpened|RewardedAvailability False|RewardedRewarded DefaultRewardedVideo Reward 1|RewardedRewarded DefaultRewardedVideo Reward 1|RewardedClosed|RewardedClosed")]
        [InlineData("lose close", "RewardedOpened|RewardedAvailability False|RewardedRewarded DefaultRewardedVideo Reward 1")]
        [InlineData("hang", "")]
        [InlineData("fail", "RewardedAvailability False|RewardedShowFailed 520: Show failed")]
        [InlineData("no auto close", "RewardedOpened|RewardedAvailability False|RewardedRewarded DefaultRewardedVideo Reward 1|RewardedClosed")]
        public void ARewardedShowRaisesItsCallbacksInOrderAndTheClientLoadsTheNextVideo(string how, string expected)
        {
            // The unit's options are set before the client starts, while the show and load scripts
            // further down wait until the first video is in, so that they apply to this show and
            // to the load that follows it.
            var unit = AdMediation.Options.Rewarded;
            unit.RewardAfterClose = how == "reward after close";
            unit.DuplicateCallbacks = how == "duplicates";
            unit.AutoClose = how != "no auto close";
            StartWithVideo();
            var script = how switch
            {
                "cancel" => AdShowOutcome.Cancel,
                "lose close" => AdShowOutcome.LoseClose,
                "hang" => AdShowOutcome.Hang,
                "fail" => AdShowOutcome.Fail,
                _ => AdShowOutcome.Complete,
            };
            AdMediation.ScriptShows(AdKind.Rewarded, script);
            // The load after the show is made a no-fill because that raises no callback of its
            // own: the expected list stays free of it, and the "(rewarded no fill)" entry still
            // proves that the load took place.
            AdMediation.ScriptLoads(AdKind.Rewarded, AdLoadOutcome.NoFill);
            int from = AdMediation.History.Count;
            int shownAt = World.FrameCount;
            AdMediation.ShowRewardedVideo();
            // The flag drops inside the show call, before any frame runs. The matching
            // RewardedAvailability callback comes later, and in the "hang" row it does not come at
            // all.
            Assert.False(AdMediation.IsRewardedVideoAvailable);

            Frames(1);
            // A hung or failed show puts no overlay on the screen and raises no RewardedOpened.
            bool onScreen = script is not (AdShowOutcome.Hang or AdShowOutcome.Fail);
            Assert.Equal(onScreen, World.FindObject(AdMediation.OverlayName) is not null);
            if (onScreen) Assert.Equal(shownAt + 1, LastCallback("RewardedOpened").Frame);
            if (how == "close button")
            {
                // 250 frames are 5 s into the 15 s video, so the tap on Close ends it early and
                // the row expects no reward.
                Frames(250);
                TouchSimulator.Tap(World.FindObject(AdMediation.OverlayName)!.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!);
            }
            // The frame above plus these 820 make 821. A full video takes 1 + 750 frames and the
            // next load 50 more, 801 in all, so both fit with some frames to spare.
            Frames(820);
            if (how == "no auto close")
            {
                // Without auto close the finished video stays up at zero seconds, its reward
                // already given, until PressClose. The 60 frames after the press leave room for
                // the close and for the next load's 50.
                Assert.Equal(0f, AdMediation.Showing!.SecondsLeft);
                Assert.DoesNotContain("RewardedClosed", Callbacks(from));
                AdMediation.PressClose();
                Frames(60);
            }

            Assert.Equal(expected, string.Join("|", Callbacks(from)));
            // The pattern reads as how is ("complete" or "duplicates"), so both rows are checked.
            // The video opens one frame after the call and runs 15 s / 0.02 s = 750 frames, and
            // the reward falls on its last one.
            if (expected.Contains("Rewarded DefaultRewardedVideo") && how is "complete" or "duplicates")
                Assert.Equal(shownAt + 1 + 750, LastCallback("RewardedRewarded").Frame);
            Assert.Null(AdMediation.Showing);
            Assert.Null(World.FindObject(AdMediation.OverlayName));
            // After every show, the hung one too, the client loads the next video by itself.
            Assert.Single(AdMediation.History.Skip(from), h => h.Name == "(rewarded no fill)");
        }

        /// <summary>
        /// Goes through a show without a load, a load with its show, and a second show that finds
        /// the first has used the ad up.
        /// </summary>
        [Fact]
        public void AnInterstitialIsUsedUpByItsShowAndRefusedWithoutALoad()
        {
            AdMediation.Init(Key);
            AdMediation.ShowInterstitial();
            Frames(2);
            Assert.Equal(new[] { "InterstitialShowFailed 509: No fill" }, Callbacks());
            Assert.Null(World.FindObject(AdMediation.OverlayName));

            AdMediation.LoadInterstitial();
            AdMediation.LoadInterstitial();
            Frames(51);
            Assert.True(AdMediation.IsInterstitialReady);
            int from = AdMediation.History.Count;
            // The ad is gone as soon as the call returns; the overlay and the showing state follow
            // on the next frame.
            AdMediation.ShowInterstitial("DefaultInterstitial");
            Assert.False(AdMediation.IsInterstitialReady);
            Frames(1);
            // Compares by value. SecondsLeft is still the full 5 s here, so the opening frame
            // takes nothing off the countdown.
            Assert.Equal(new AdShowing(AdKind.Interstitial, "DefaultInterstitial", 5f), AdMediation.Showing);
            // 260 frames are 5.2 s, past the 5 s ad, so it has closed by itself before the second
            // show is asked for.
            Frames(260);
            AdMediation.ShowInterstitial();
            Frames(2);
            // Starting at from - 1 takes in the history entry just before the show, which is the
            // ready callback; the last five callbacks then cover the ad from ready to refused.
            Assert.Equal(new[] { "InterstitialReady", "InterstitialOpened", "InterstitialShowSucceeded", "InterstitialClosed", "InterstitialShowFailed 509: No fill" },
                Callbacks(from - 1).Skip(Callbacks(from - 1).Count - 5));
        }

        /// <summary>
        /// The refusal reaches the caller as a callback one frame later, not inside the show call.
        /// In the "while showing" row the first show has already used up the video, yet the answer
        /// is 526, so the check for a running ad is the one that decides.
        /// </summary>
        [Theory]
        [InlineData("before init", "RewardedShowFailed 508: Not initialised")]
        [InlineData("unknown placement", "RewardedShowFailed 524: Unknown placement 'Nowhere'")]
        [InlineData("while showing", "RewardedShowFailed 526: An ad is already showing")]
        public void AShowThatCannotBeServedFailsOnTheNextFrame(string when, string expected)
        {
            if (when != "before init") StartWithVideo();
            if (when == "while showing")
            {
                AdMediation.ShowRewardedVideo();
                Frames(1);
            }
            // Taken after the first show has opened, so its callbacks stay out of the comparison.
            int from = AdMediation.History.Count;
            AdMediation.ShowRewardedVideo(when == "unknown placement" ? "Nowhere" : null);
            Assert.Empty(Callbacks(from));
            Frames(1);
            Assert.Equal(new[] { expected }, Callbacks(from));
        }

        [Fact]
        public void ABannerLoadsShowsHidesAndIsDestroyedAndALoadWhileLoadingRestarts()
        {
            AdMediation.Init(Key);
            // One fill for each load below: the one that is cut short, its restart, and the one
            // ended by DestroyBanner.
            AdMediation.ScriptLoads(AdKind.Banner, AdLoadOutcome.Fill, AdLoadOutcome.Fill, AdLoadOutcome.Fill);
            AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);
            Frames(25);
            // The second call comes halfway through the first load and starts the latency over.
            // After 40 more frames the first load would be 65 frames old, past its 50, but no
            // banner is up; the one answer falls 50 frames after the restart.
            AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);
            int restartedAt = World.FrameCount;
            Frames(40);
            Assert.Null(World.FindObject(AdMediation.BannerName));
            Frames(20);
            Assert.Equal(new[] { restartedAt + 50 }, AdMediation.History.Where(h => h.Name == "BannerLoaded").Select(h => h.Frame));

            // A strip over the top of the screen, full width and 50 points (100 px) high.
            var banner = World.FindObject(AdMediation.BannerName)!;
            var strip = (LayoutRect)banner.Transform.Find("Strip")!;
            var corners = strip.GetWorldCorners();
            // Corner 0 is the bottom left and corner 2 the top right, with y growing upwards: 1334
            // - 100 = 1234 is the strip's lower edge.
            Assert.Equal((0f, 750f, 1234f, 1334f), (corners[0].X, corners[2].X, corners[0].Y, corners[2].Y));
            Assert.Equal("Banner ad", strip.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
            Assert.True(AdMediation.IsBannerDisplayed);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("admediation-banner");
                // The sampled area, y 1240 to 1330, lies inside the strip and clear of its edges.
                // Asking for 60% of the colour leaves room for the label.
                Assert.True(picture.ShareNear(new Color(0.93f, 0.79f, 0.25f), new Rect(0, 1240, 750, 90), 0.05f) > 0.6f);
            }

            // Hiding takes the object away at once but keeps the loaded ad, so DisplayBanner
            // brings it back without another load. After DestroyBanner the same call shows
            // nothing.
            AdMediation.HideBanner();
            Assert.Null(World.FindObject(AdMediation.BannerName));
            Assert.True(AdMediation.IsBannerLoaded);
            AdMediation.DisplayBanner();
            Assert.NotNull(World.FindObject(AdMediation.BannerName));

            AdMediation.DestroyBanner();
            Frames(1);
            Assert.Null(World.FindObject(AdMediation.BannerName));
            Assert.False(AdMediation.IsBannerLoaded);
            AdMediation.DisplayBanner();
            Assert.Null(World.FindObject(AdMediation.BannerName));

            // A load cut short by a destroy never answers.
            AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);
            AdMediation.DestroyBanner();
            // 100 frames are twice the latency, so a late answer would have shown up as a second
            // BannerLoaded entry.
            Frames(100);
            Assert.Single(AdMediation.History, h => h.Name == "BannerLoaded");
        }

        /// <summary>
        /// Pool delivery is switched on, and the dismissed callback still has to arrive on the main
        /// thread, exactly once.
        /// </summary>
        [Fact]
        public void ATapOnTheBannerIsFollowedByItsScreenDismissedCallbackOnTheMainThread()
        {
            AdMediation.Init(Key);
            AdMediation.DeliverOnPoolThread = true;
            int mainThread = Environment.CurrentManagedThreadId;
            var threads = new List<int>();
            AdMediation.BannerAdScreenDismissed += () => threads.Add(Environment.CurrentManagedThreadId);
            AdMediation.ScriptLoads(AdKind.Banner, AdLoadOutcome.Fill);
            AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);
            Frames(51);
            TouchSimulator.Tap(World.FindObject(AdMediation.BannerName)!.Transform.Find("Strip")!.SceneObject.GetComponent<Button>()!);
            Frames(1);
            Assert.Equal(new[] { mainThread }, threads);
        }

        [Fact]
        public void FullScreenCallbacksComeFromAPoolThreadWhenAsked()
        {
            AdMediation.DeliverOnPoolThread = true;
            StartWithVideo();
            // The handlers run on pool threads while the test thread polls the list, so both sides
            // take the lock.
            var seen = new List<(string, bool)>();
            AdMediation.RewardedVideoAdOpened += () => { lock (seen) seen.Add(("opened", Thread.CurrentThread.IsThreadPoolThread)); };
            AdMediation.RewardedVideoAdRewarded += p => { lock (seen) seen.Add((p.RewardName, Thread.CurrentThread.IsThreadPoolThread)); };
            AdMediation.ShowRewardedVideo();
            // The reward comes as the 15 s video ends.
            Assert.True(FramesUntil(() => { lock (seen) return seen.Count == 2; }, 30));
            Assert.Equal(new[] { ("opened", true), ("Reward", true) }, seen);
        }

        /// <summary>
        /// Blocks the pool thread inside the first callback while later ones come due, then checks
        /// that they waited their turn.
        /// </summary>
        [Fact]
        public void PoolThreadCallbacksKeepTheirOrderAcrossFramesBehindASlowSubscriber()
        {
            AdMediation.DeliverOnPoolThread = true;
            // Keeps the client's own video load from adding callbacks to the queue under test.
            AdMediation.ScriptLoads(AdKind.Rewarded, AdLoadOutcome.Hang);
            AdMediation.ScriptLoads(AdKind.Interstitial, AdLoadOutcome.Fill);
            AdMediation.Init(Key);
            var seen = new List<string>();
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            AdMediation.InterstitialAdReady += () =>
            {
                entered.Set();
                release.Wait();
                lock (seen) seen.Add("ready");
            };
            AdMediation.InterstitialAdOpened += () => { lock (seen) seen.Add("opened"); };
            AdMediation.InterstitialAdShowSucceeded += () => { lock (seen) seen.Add("show succeeded"); };
            try
            {
                AdMediation.LoadInterstitial();
                // The frames bring the load's callback due; the pool thread then takes it, and holds it: before each
                // frame, what the pool thread has taken is waited for until it enters the subscriber or ends.
                Assert.True(FramesUntil(() => WorkBringsAbout(() => entered.IsSet), waitForWork: false), "the load's callback never reached the subscriber");

                // The show's callbacks come due frames later, while the subscriber still holds the load's.
                AdMediation.ShowInterstitial();
                Frames(3);
                // Real time, not frames: it gives another pool thread the chance to run the show's
                // callbacks ahead of the blocked one, which the order check would then catch.
                Thread.Sleep(100);
            }
            finally
            {
                // Released in a finally so that a failed assertion does not leave a pool thread
                // blocked in the subscriber.
                release.Set();
            }
            Assert.True(FramesUntil(() => { lock (seen) return seen.Count == 3; }));
            Assert.Equal(new[] { "ready", "opened", "show succeeded" }, seen);
        }

        [Fact]
        public void APauseHoldsTheCountdownAndPendingLatencies()
        {
            StartWithVideo();
            AdMediation.ShowRewardedVideo();
            // One frame to open and 250 of countdown, 5 s, leave 10 s of the 15.
            Frames(1 + 250);
            Assert.Equal(10f, AdMediation.Showing!.SecondsLeft, 2);
            AdMediation.OnApplicationPause(true);
            // 20 s of frames, twice what is left of the video; an unheld countdown would have run
            // out.
            Frames(1000);
            Assert.Equal(10f, AdMediation.Showing!.SecondsLeft, 2);
            AdMediation.OnApplicationPause(false);
            // 499 frames are 9.98 s of the remaining 10, so no reward yet; two more frames pass
            // the end.
            Frames(499);
            Assert.DoesNotContain(AdMediation.History, h => h.Name == "RewardedRewarded");
            Frames(2);
            Assert.Single(AdMediation.History, h => h.Name == "RewardedRewarded");

            AdMediation.ScriptLoads(AdKind.Interstitial, AdLoadOutcome.Fill);
            AdMediation.LoadInterstitial();
            AdMediation.OnApplicationPause(true);
            // The pause began right after the load call, so these 10 s use up none of its latency
            // and the full 50 frames are still needed afterwards.
            Frames(500);
            Assert.False(AdMediation.IsInterstitialReady);
            AdMediation.OnApplicationPause(false);
            Frames(51);
            Assert.True(AdMediation.IsInterstitialReady);
        }
    }
}
