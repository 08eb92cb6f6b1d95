using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Economy;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public class RaceResultTests : RaceMenusTest
    {
        private PvpGameResultScene Open(int position, int rating, params AwardDef[] awards)
        {
            Router.OpenPvpGameResult(new PvpGameResultBundle(position, rating, awards));
            var scene = Assert.IsType<PvpGameResultScene>(Router.activeScene);
            Frames(20);
            return scene;
        }

        private static string Text(PvpGameResultScene scene, string path) => Find<TextLabel>(scene.view, "Panel/" + path).Text;

        [Theory]
        [InlineData(1, "First place!")]
        [InlineData(2, "Second place!")]
        [InlineData(3, "Third place")]
        [InlineData(4, "Better luck next time")]
        [InlineData(0, "Better luck next time")]
        public void EachPlaceHasItsTitle(int position, string title)
            => Assert.Equal(title, Text(Open(position, 0), "Title"));

        [Theory]
        [InlineData(0, "0")]
        [InlineData(-4, "-4")]
        [InlineData(12, "+12")]
        public void TheRatingChangeShowsItsSign(int rating, string text)
            => Assert.Equal(text, Text(Open(1, rating), "RatingRow/Amount"));

        [Fact]
        public void ADoubleWithAWatchedAdGrantsTheExtraGoldThenTheRatingThenTheAward()
        {
            var scene = Open(1, 15, AwardDef.NewGoldAward(50));
            Assert.Equal("+50", Text(scene, "DoubleTake/Amount"));
            Outcomes[Defines.AdPlacement.GameDouble] = AdOutcome.Watched;
            scene.view.model!.onDouble();
            Assert.True(FramesUntil(() => Stack().Contains("PvpChooseModeScene")), string.Join(", ", Stack()));
            Assert.Equal(new[] { "[Gold: amount=50]", "rating 15", "[Gold: amount=50]" }, Grants);
            Assert.Equal((200 + 100, 15), (Account.gold, Account.rating));
            Assert.Contains("SimulateCurrency gold 50", Context.Calls);
            Assert.Equal(new[] { "FirstInteraction(pvpresult_double)" }, ReportsOf("FirstInteraction"));
            Assert.Equal(new[] { "WatchGameDoubleRewardedAd(pvp)" }, ReportsOf("WatchGameDoubleRewardedAd"));
            Assert.Contains("TrackScreenOpen(LoadAfterWinPvPScreen)", Reports);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ADoubleWithoutAWatchedAdGrantsOnlyTheRatingAndTheAward(bool closed)
        {
            var scene = Open(2, 5, AwardDef.NewGoldAward(30));
            Outcomes[Defines.AdPlacement.GameDouble] = closed ? AdOutcome.Cancelled : AdOutcome.Unavailable;
            scene.view.model!.onDouble();
            Assert.True(FramesUntil(() => Stack().Contains("PvpChooseModeScene")));
            Assert.Equal(new[] { "rating 5", "[Gold: amount=30]" }, Grants);
            Assert.DoesNotContain(Context.Calls, c => c.StartsWith("SimulateCurrency", StringComparison.Ordinal));
            Assert.Empty(ReportsOf("WatchGameDoubleRewardedAd"));
        }

        [Fact]
        public void TakeShowsTheInterstitialThenGrantsAndASecondTakeGrantsNothingButStillOpensTheMenu()
        {
            AdsGiven.ready.Add(Ads.ACTIONS.INTERSTITIAL.GAME);
            var scene = Open(1, 15, AwardDef.NewGoldAward(50), AwardDef.NewTicketAward(2));
            scene.view.model!.onQuit();
            scene.view.model.onDouble(); // the other button, before the first take has finished
            Frames(30);
            Assert.Equal(new[] { "rating 15", "[Gold: amount=50]", "[Ticket: amount=2]" }, Grants);
            Assert.Equal(new[] { Defines.AdPlacement.Interstitial }, AdsGiven.shown);
            Assert.Equal(new[] { "WatchInterstitialAd(pvpgameresult_take)" }, ReportsOf("WatchInterstitialAd"));
            Assert.Equal(2, Reports.Count(r => r == "TrackScreenOpen(LoadRacePvPScreen)")); // the refused take opens the menu too
        }

        [Fact]
        public void TheGrantsWriteTheProgressFileOnceBeforeTheMenuOpens()
        {
            var scene = Open(1, 15, AwardDef.NewGoldAward(50), AwardDef.NewTicketAward(2), AwardDef.NewKnifeAward("golden"));
            var writes = new List<bool>();
            AtomicFile.BeforeRenameForTests = path =>
            {
                if (path == ProgressPath) writes.Add(Stack().Contains("PvpChooseModeScene"));
            };
            scene.view.model!.onQuit();
            Assert.True(FramesUntil(() => Stack().Contains("PvpChooseModeScene")), string.Join(", ", Stack()));
            Frames(5);

            Assert.Equal(new[] { false }, writes);
            var back = Start(); // the account read again from the file on disk
            Assert.Equal((200 + 50, 5 + 2, 15), (back.gold, back.tickets, back.rating));
            Assert.True(back.HasKnife("golden"));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AFailedGrantEndsTheGrantsAfterItTheMenuStillOpensAndTheFailureIsReported(bool doubled)
        {
            var scene = Open(1, 15, AwardDef.NewGoldAward(50), AwardDef.NewTicketAward(2), AwardDef.NewGoldAward(5));
            Outcomes[Defines.AdPlacement.GameDouble] = AdOutcome.Cancelled;
            FailingGrants.Add("[Ticket: amount=2]");
            if (doubled) scene.view.model!.onDouble();
            else scene.view.model!.onQuit();
            Assert.True(FramesUntil(() => Stack().Contains("PvpChooseModeScene")), string.Join(", ", Stack()));
            Frames(5);
            Assert.Equal(new[] { "rating 15", "[Gold: amount=50]", "[Ticket: amount=2]" }, Grants);
            Assert.Equal((200 + 50, 15), (Account.gold, Account.rating));
            Assert.True(FramesUntil(() => Unobserved.Count > 0)); // the take's failure reaches the error policy once the menu is up
            var failure = Assert.Single(Unobserved);
            Assert.Contains("[Ticket: amount=2]", failure.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void AnEmptyBundleShowsNoGoldAndAnEmptyBackpackAndItsDoubleGrantsZero()
        {
            var scene = Open(0, 0);
            Assert.Equal("+0", Text(scene, "DoubleTake/Amount"));
            Assert.Empty(scene.view.model!.backpack.items);
            Outcomes[Defines.AdPlacement.GameDouble] = AdOutcome.Watched;
            scene.view.model.onDouble();
            Frames(30);
            Assert.Equal(new[] { "[Gold: amount=0]", "rating 0" }, Grants);
        }

        [Fact]
        public void TheBackpackHoldsACellPerAwardAndBackDoesNothing()
        {
            var scene = Open(1, 15, AwardDef.NewGoldAward(50), AwardDef.NewTicketAward(1), AwardDef.NewKnifeAward("golden"));
            var keys = scene.view.model!.backpack.items.Select(c => ((Ostrel.Arch.View.ObjectKey)c.key!).value);
            Assert.Equal(new object[] { "Gold", "Ticket", "golden" }, keys);
            Assert.Equal(new[] { false, false, false, false, false, false }, Context.Headers[^1] is var h
                ? new[] { h.back, h.gold, h.ticket, h.energy, h.settings, h.footer } : null);
            scene.Back();
            Frames(5);
            Assert.Same(scene, Router.activeScene);
        }
    }
}
