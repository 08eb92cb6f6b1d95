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
    /// <summary>The client as a whole: one seed's history, the overlay, a throwing subscriber, the key, other threads and the settings file.</summary>
    public sealed partial class AdMediationTests
    {
        /// <summary>A mixed run on the default options, by draws alone.</summary>
        private List<string> Run(ulong seed)
        {
            using var world = World.Create(new WorldOptions { Seed = seed });
            AdMediation.Init(Key);
            for (int round = 0; round < 6; round++)
            {
                AdMediation.LoadInterstitial();
                AdMediation.LoadBanner(BannerSize.Smart, BannerPosition.Top);
                world.Step(0.02f, 120);
                AdMediation.ShowInterstitial();
                world.Step(0.02f, 300);
                AdMediation.ShowRewardedVideo();
                world.Step(0.02f, 900);
            }
            return AdMediation.History.Select(h => h.ToString()).ToList();
        }

        [Fact]
        public void TwoWorldsWithTheSameSeedAndCallsGiveIdenticalHistories()
        {
            var first = Run(7);
            var second = Run(7);
            Assert.Equal(first, second);
            Assert.Contains(first, h => h.Contains("RewardedRewarded"));
            Assert.NotEqual(first, Run(8));
        }

        [Fact]
        public void TheOverlayCoversTheScreenWithItsCountdownWhileAnAdShowsAndBlocksTheGame()
        {
            var game = new SceneObject("GameCanvas");
            game.AddComponent<LayoutRect>();
            game.AddComponent<Canvas>().SortOrder = 100;
            var under = new SceneObject("Under");
            var rect = under.AddComponent<LayoutRect>();
            rect.SetParent(game.Transform, false);
            rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            under.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
            int clicks = 0;
            under.AddComponent<Button>().Clicked.AddListener(() => clicks++);

            StartWithVideo();
            AdMediation.ShowRewardedVideo();
            Frames(1 + 150);
            var overlay = World.FindObject(AdMediation.OverlayName)!;
            Assert.True(overlay.SurvivesSceneChange);
            Assert.Equal(AdMediation.OverlaySortOrder, overlay.GetComponent<Canvas>()!.SortOrder);
            var label = overlay.Transform.Find("Card")!.Find("Countdown")!.SceneObject.GetComponent<TextLabel>()!;
            Assert.Equal("Rewarded ad - DefaultRewardedVideo - 12 s", label.Text);
            Assert.Equal("Cancel", overlay.Transform.Find("Close")!.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("admediation-rewarded");
                Assert.True(picture.ShareNear(new Color(0.2f, 0.6f, 0.3f), new Rect(0, 0, 750, 300), 0.1f) < 0.01f);
            }
            TouchSimulator.Tap(new Vector2(375, 200));
            Assert.Equal(0, clicks);
            Frames(50);
            Assert.Equal("Rewarded ad - DefaultRewardedVideo - 11 s", label.Text);

            Frames(600);
            Assert.Null(World.FindObject(AdMediation.OverlayName));
            TouchSimulator.Tap(new Vector2(375, 200));
            Assert.Equal(1, clicks);
        }

        [Fact]
        public void AThrowingSubscriberIsReportedAndTheOthersStillRun()
        {
            var reported = new List<Exception>();
            World.UnhandledException += reported.Add;
            int second = 0;
            AdMediation.InterstitialAdReady += () => throw new InvalidOperationException("subscriber fault");
            AdMediation.InterstitialAdReady += () => second++;
            AdMediation.Init(Key);
            AdMediation.ScriptLoads(AdKind.Interstitial, AdLoadOutcome.Fill);
            AdMediation.LoadInterstitial();
            Frames(51);
            Assert.Equal(1, second);
            Assert.Equal("subscriber fault", Assert.Single(reported).Message);
        }

        [Fact]
        public void TheKeyIsNeverLoggedAndInitIsChecked()
        {
            AdMediation.Init(" ");
            Assert.False(AdMediation.IsInitialized);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("blank"));
            AdMediation.Init(Key);
            AdMediation.Init(Key);
            Assert.True(AdMediation.IsInitialized);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("initialised already"));
            AdMediation.ValidateIntegration();
            AdMediation.SetAdaptersDebug(true);
            Assert.True(AdMediation.IntegrationValidated && AdMediation.AdaptersDebug);
            Frames(100);

            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Key) || e.StackTrace.Contains(Key));
            Assert.DoesNotContain(AdMediation.History, h => h.ToString().Contains(Key));
        }

        [Fact]
        public void TheClientRefusesOtherThreads()
        {
            Exception? error = null;
            var thread = new Thread(() => error = Record.Exception(() => AdMediation.LoadInterstitial()));
            thread.Start();
            thread.Join();
            Assert.IsType<InvalidOperationException>(error);
        }

        [Fact]
        public void TheSettingsFileChangesTheDefaultsAndABadMemberIsNamed()
        {
            var options = AdMediationOptions.Parse("""
                {"seed": 5, "rewarded": {"fillRate": 0, "loadLatency": [0.1, 0.2], "autoClose": false,
                 "placements": [{"name": "Chest", "rewardName": "Gold", "rewardAmount": 50}]}}
                """, new AdMediationOptions());
            Assert.Equal(5UL, options.Seed);
            Assert.Equal(0f, options.Rewarded.FillRate);
            Assert.Equal((0.1f, 0.2f), options.Rewarded.LoadLatency);
            Assert.False(options.Rewarded.AutoClose);
            Assert.Equal(new AdPlacement("Chest", "Gold", 50), Assert.Single(options.Rewarded.Placements));
            Assert.Equal(0.9f, options.Interstitial.FillRate);
            Assert.Equal(5f, options.Interstitial.ShowDuration);

            foreach (var (json, member) in new[]
            {
                ("""{"rewarded": {"fillRate": 2}}""", "rewarded.fillRate"),
                ("""{"banner": {"loadLatency": [2, 1]}}""", "banner.loadLatency"),
                ("""{"interstitial": {"showDuraton": 4}}""", "interstitial.showDuraton"),
                ("""{"rewarded": {"placements": [{"rewardName": "x"}]}}""", "rewarded.placements[0].name"),
            })
            {
                var e = Assert.Throws<DataFormatException>(() => AdMediationOptions.Parse(json, new AdMediationOptions()));
                Assert.Equal(member, e.ObjectPath);
            }
        }

        [Fact]
        public void TheSettingsFileIsReadOncePerWorldFromTheContentRoot()
        {
            using var content = new TempContentRoot("stage-admediation");
            content.Write(AdMediationOptions.SettingsFileName, """{"interstitial": {"fillRate": 0.25}}""");
            using var world = World.Create(new WorldOptions { Seed = 1 });
            Assert.Equal(0.25f, AdMediation.Options.Interstitial.FillRate);
            content.Write(AdMediationOptions.SettingsFileName, """{"interstitial": {"fillRate": "x"}}""");
            Assert.Equal(0.25f, AdMediation.Options.Interstitial.FillRate);
            using var next = World.Create(new WorldOptions { Seed = 1 });
            Assert.Throws<DataFormatException>(() => AdMediation.IsInitialized);
        }
    }
}
