using System;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App
{
    public class StandInsTests : AppTest
    {
        private static AdNotAvailableException AssertNotAvailable(Future future, string placement)
        {
            var e = Assert.IsType<AdNotAvailableException>(future.error);
            Assert.Equal((AdType.Rewarded, placement), (e.AdType, e.Placement));
            return e;
        }

        [Fact]
        public void StandInsFailLoudly()
        {
            // The logging analytics writes each report as one debug line.
            Log.Clear();
            IAnalytics analytics = new LoggingAnalytics();
            analytics.StartupStep("reg_core");
            analytics.GrabWeekBonus(3);
            Assert.Equal(new[] { "StartupStep(reg_core)", "GrabWeekBonus(3)" }, Log.Entries.Select(e => e.Message));

            // Advertising answers "no advertisement".
            var ads = new Ads(new AdsDef(RawNodeUtils.FromJSON("{}")));
            Assert.False(ads.IsChestRewardedReady || ads.IsRouletteRewardedReady || ads.IsGameDoubleRewardedReady || ads.isBannerVisible);
            ads.CheckBanner();
            var interstitial = ads.ShowGameInterstitial();
            var chest = ads.ShowChestRewarded();
            var collection = ads.ShowCollectionRewarded();
            var bonus = ads.ShowAdsTimeBonusRewarded();
            Frame();
            Assert.Equal(FutureState.Value, interstitial.state);
            AssertNotAvailable(chest, "chest");
            AssertNotAvailable(collection, "collection");
            AssertNotAvailable(bonus, "dailybonus");

            Assert.False(FirebaseRemoteConfiguration.IsBannerEnabled);
            Assert.False(FirebaseRemoteConfiguration.IsSocialLoginEnabled);
            Assert.Equal(600, FirebaseRemoteConfiguration.SkipAdsDelay);
        }

        [Fact]
        public void AdErrorsCarryTheirFields()
        {
            var e = new AdNotAvailableException(AdType.Interstitial, "video", AdNotAvailableReason.Timeout, "slow network");
            Assert.Equal("Interstitial ad not available at video placement: Timeout", ((Exception)e).Message);
            Assert.Equal((AdType.Interstitial, "video", AdNotAvailableReason.Timeout, "slow network"), (e.AdType, e.Placement, e.Reason, e.Message));
            Assert.IsAssignableFrom<OperationCanceledException>(new AdCanceledException());
            Assert.Equal("AlreadyAuthenticated", new ServerException(ServerErrorCode.AlreadyAuthenticated).Message);
            Assert.Equal(ServerErrorCode.Error, new ServerException("down").errorCode);
        }
    }
}
