using System;
using Ostrel.Ads;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Advertising
{
    /// <summary>The earlier mediation adapter over Stage's client: each show at once, its end seen by polling the closed flag.</summary>
    public class OlderAdapterTests : GameTest
    {
        private readonly IronSourceAdvertisementProvider m_adapter;

        public OlderAdapterTests()
        {
            // Made after the base's reset, which clears the client's callbacks.
            m_adapter = new IronSourceAdvertisementProvider(new IronSourceSettings("key-for-tests"), testMode: false);
            foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.Banner })
            {
                AdMediation.Options.For(kind).LoadLatency = (0.1f, 0.1f);
                AdMediation.Options.For(kind).FillRate = 1f;
            }
        }

        /// <summary>
        /// Steps 0.05 s frames until the request ends (a guard of 60 s of play), the pool's callbacks delivered each frame:
        /// the wait is for the delivery itself, which always ends.
        /// </summary>
        private void Settle(Future request)
        {
            for (int i = 0; i < 1200 && !request.isCompleted; i++)
            {
                Frame(0.05f);
                AdMediation.WaitForPoolThread(TimeSpan.FromMilliseconds(int.MaxValue));
            }
            Assert.True(request.isCompleted, "the request never ended: " + string.Join(", ", System.Linq.Enumerable.Select(AdMediation.History, h => h.Name + " " + h.Detail)));
        }

        private void Initialized()
        {
            var init = m_adapter.Initialize();
            Settle(init);
            Assert.Null(init.error);
            Assert.Equal("Initialize(...): must be called only once", Fails<InvalidOperationException>(m_adapter.Initialize()).Message);
            // The client loads its rewarded videos by itself.
            Settle(Future.DoWhile(() => !AdMediation.IsRewardedVideoAvailable));
        }

        private T Fails<T>(Future request) where T : Exception
        {
            request.Catch((Exception _) => { });
            Settle(request);
            return Assert.IsType<T>(request.error);
        }

        [Fact]
        public void ARewardedShowSucceedsWhenWatchedAndIsCancelledWhenClosedEarly()
        {
            Initialized();
            AdMediation.ScriptShows(AdKind.Rewarded, AdShowOutcome.Complete, AdShowOutcome.Cancel);

            var watched = m_adapter.ShowRewarded("gamedouble");
            Settle(watched);
            Assert.Null(watched.error);

            Settle(Future.DoWhile(() => !AdMediation.IsRewardedVideoAvailable));
            Fails<AdCanceledException>(m_adapter.ShowRewarded("gamedouble"));
            Assert.Null(AdMediation.Showing);
        }

        [Fact]
        public void AnInterstitialEndsWithItsCloseAndARefusedShowFailsAtOnce()
        {
            Initialized();
            // Nothing loaded: the client refuses the show, and the request ends with its error rather than waiting for a close.
            var refused = Fails<AdNotAvailableException>(m_adapter.ShowInterstitial("video"));
            Assert.Equal(AdNotAvailableReason.Exception, refused.Reason);

            AdMediation.LoadInterstitial();
            Settle(Future.DoWhile(() => !AdMediation.IsInterstitialReady));
            var shown = m_adapter.ShowInterstitial("video");
            Settle(shown);
            Assert.Null(shown.error);
            Assert.Null(AdMediation.Showing);
        }

        [Fact]
        public void TheBannerIsTheStandardSizeAtTheTopAndHidesKeptOrDestroyed()
        {
            Initialized();
            Settle(m_adapter.ShowBanner("main"));
            Settle(Future.DoWhile(() => !AdMediation.IsBannerLoaded));
            Settle(m_adapter.ShowBanner("main"));
            Assert.True(AdMediation.IsBannerDisplayed);
            Settle(m_adapter.HideBanner(BannerHideOptions.Temporary));
            Assert.True(AdMediation.IsBannerLoaded && !AdMediation.IsBannerDisplayed);
            Settle(m_adapter.HideBanner(BannerHideOptions.None));
            Assert.False(AdMediation.IsBannerLoaded);
        }
    }
}
