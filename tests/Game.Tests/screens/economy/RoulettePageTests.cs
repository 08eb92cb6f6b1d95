using System;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.DropSystem;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using static Ostrel.Localization.StaticImport;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The roulette page with real taps inside the pager: the paid spins, the free spin for an advertisement, the alerts, a failing spin.</summary>
    public class RoulettePageTests : RoulettePageTest
    {
        [Fact]
        public void AGoldSpinPaysReportsGrantsAtOnceAndShowsTheRewardWhenTheReelRests()
        {
            Drops.next.Enqueue(AwardDef.NewGoldAward(500));
            var page = OpenRoulette();
            Reports.Clear();
            Assert.Equal(("Spin for 100", "Spin for 1"), (page.goldFeeText.Text, page.ticketFeeText.Text));

            TapAndSettle(page.playGoldButton);
            // The fee paid, reported with the spin count before this spin; the fee step raised; the reward owned while
            // the reel still rolls; the header holds the balance after the fee.
            Assert.Equal(new[] { "FirstInteraction(roulette_play_gold)", "SpinRouletteGold(100, 0)" }, Reports);
            Assert.Equal((600, 1, 150, 1), (Account.gold, Account.rouletteSpined.value, Account.spinGoldFee.value, Account.spinTicketsFee.value));
            Assert.Equal(RollState.Rolling, page.roller.rollState);
            Assert.True(Theme.isPlaying);
            Assert.Equal(new[] { "Roulette" }, Drops.asked);
            Assert.Equal("100", HeaderShows().gold);
            // The roulette's small gold (0.3 to 0.6 of the fee) follows the new fee of 150.
            var smallGold = Roulette.GetItems(Roulette.GetCategories()[0])[0].amount;
            var drawn = Enumerable.Range(0, 30).Select(_ => smallGold.Get()).ToArray();
            Assert.All(drawn, amount => Assert.InRange(amount, 45, 90));
            Assert.Contains(drawn, amount => amount > 60);

            var popup = UntilTheRewardPopup();
            Assert.Equal((L("YOUR_AWARD"), "gold"), (popup.view.model!.title.value, popup.view.model.currencyIcon.value));
            Assert.False(Scene.isRolling.value);
            Assert.False(Theme.isPlaying);
            Assert.Same(page.roller.itemViews[2]!.model, Scene.roller.GetLastWinnedItem());
            Assert.Equal("100", HeaderShows().gold);
            TapAndSettle(popup.view.grabButton);
            Frames(30);
            Assert.IsType<MainScrollScene>(Router.activeScene);
            Assert.Equal("600", HeaderShows().gold);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void ATicketSpinPaysItsFeeAndAnEnergyRewardGoesAboveTheMaximumNotToTheAwards()
        {
            Drops.next.Enqueue(AwardDef.NewEnergyAward(20));
            int energy = Energy.energy;
            var page = OpenRoulette();
            Reports.Clear();
            TapAndSettle(page.playTicketButton);
            Assert.Equal(new[] { "FirstInteraction(roulette_play_ticket)", "SpinRouletteTicket(0)" }, Reports);
            Assert.Equal((4, 200, 2, 100, 1), (Account.tickets, Account.gold, Account.spinTicketsFee.value, Account.spinGoldFee.value, Account.rouletteSpined.value));
            Assert.Equal(energy + 20, Energy.energy);
            // The shipped maximum is 100, which a new player starts with.
            Assert.Equal(120, Energy.energy);
            TapAndSettle(UntilTheRewardPopup().view.grabButton);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void WithGoldShortAndAnAdvertisementReadyTheQuestionThenTheAdvertisementGiveAFreeSpin()
        {
            Balances(50, 5);
            AdReady();
            Drops.next.Enqueue(AwardDef.NewTicketAward(2));
            var page = OpenRoulette();
            Assert.Equal(L("ROULETTE_FEE_GOLD_ADS"), page.goldFeeText.Text);
            Reports.Clear();

            // No: no advertisement, and the question comes again.
            TapAndSettle(page.playGoldButton);
            Assert.Equal(L("ROULETTE_NO_GOLD_ADS_POPUP_TITLE"), TopAlertTitle());
            AnswerAlert("Negative");
            Assert.Empty(AdsGiven.shown);
            Assert.False(Tutorial.Get(Defines.Tutorial.RouletteAds).completed);
            TapAndSettle(page.playGoldButton);
            Assert.Equal(L("ROULETTE_NO_GOLD_ADS_POPUP_TITLE"), TopAlertTitle());

            // Yes: never asked again; the advertisement, its report, half a second, a free spin. Meanwhile taps start nothing.
            AnswerAlert("Positive");
            Assert.False(page.playGoldButton.Interactable || page.playTicketButton.Interactable);
            Scene.OnGoldPlay();
            Scene.OnTicketPlay();
            Assert.True(Tutorial.Get(Defines.Tutorial.RouletteAds).completed);
            Assert.Equal(new[] { Defines.AdPlacement.Roulette }, AdsGiven.shown);
            Assert.Contains("WatchRouletteRewardedAd()", Reports);
            Assert.True(FramesUntil(() => Account.rouletteSpined.value == 1));
            Assert.True(Scene.isRolling.value);
            Assert.Equal((50, 100, 1, 1), (Account.gold, Account.spinGoldFee.value, Account.spinTicketsFee.value, Account.rouletteSpined.value));
            Assert.DoesNotContain(Reports, r => r.StartsWith("SpinRoulette", StringComparison.Ordinal));
            var popup = UntilTheRewardPopup();
            Assert.Equal(7, Account.tickets);
            TapAndSettle(popup.view.grabButton);

            Drops.next.Enqueue(AwardDef.NewTicketAward(1));
            TapAndSettle(page.playGoldButton);
            Assert.True(FramesUntil(() => Scene.isRolling.value));
            Assert.Equal(2, AdsGiven.shown.Count);
            Assert.DoesNotContain(Router.Entries(), e => e.scene is AlertBoxScene);
            Assert.Empty(Unexpected);
        }

        [Theory]
        [InlineData(AdOutcome.Cancelled)]
        [InlineData(AdOutcome.Unavailable)]
        internal void ACancelledOrMissingAdvertisementStartsNoSpin(AdOutcome outcome)
        {
            Balances(50, 5);
            AdReady(outcome);
            Tutorial.Get(Defines.Tutorial.RouletteAds).Complete();
            var page = OpenRoulette();
            TapAndSettle(page.playGoldButton);
            Frames(60);
            if (outcome == AdOutcome.Unavailable)
            {
                // The shell says there is none; its answer ends the try.
                Assert.Equal(L("NO_ADS_AVAILABLE_TITLE"), TopAlertTitle());
                AnswerAlert("Positive");
                Frames(60);
            }
            Assert.Equal((0, false, 50), (Account.rouletteSpined.value, Scene.isRolling.value, Account.gold));
            Assert.DoesNotContain("WatchRouletteRewardedAd()", Reports);
            Assert.True(page.playGoldButton.Interactable);
            Assert.IsType<MainScrollScene>(Router.activeScene);
            Assert.Empty(Unexpected);
        }

        [Theory]
        [InlineData("gold", "ROULETTE_NO_GOLD_POPUP_TITLE", ScreenType.Home)]
        [InlineData("ticket", "ROULETTE_NO_TICKET_POPUP_TITLE", ScreenType.Store)]
        public void ShortOfTheFeeTheAlertOpensThePageToGetMore(string currency, string title, ScreenType opened)
        {
            Balances(currency == "gold" ? 50 : 200, currency == "gold" ? 5 : 0);
            var page = OpenRoulette();
            Assert.Equal(currency == "gold" ? ("Needs 100", "Spin for 1") : ("Spin for 100", "Needs 1"), (page.goldFeeText.Text, page.ticketFeeText.Text));
            var button = currency == "gold" ? page.playGoldButton : page.playTicketButton;

            TapAndSettle(button);
            Assert.Equal(L(title), TopAlertTitle());
            AnswerAlert("Negative");
            Assert.Equal(ScreenType.Roulette, (ScreenType)Pager.activeScreen);
            TapAndSettle(button);
            AnswerAlert("Positive");
            Frames(40);
            Assert.Equal(opened, (ScreenType)Pager.activeScreen);
            Assert.Equal(0, Account.rouletteSpined.value);
            Assert.Empty(AdsGiven.shown);
        }

        [Fact]
        public void DuringASpinTheButtonsRestTheFeeTextsReasonWithTheBalanceFromBeforeTheFeeAndASecondTapStartsNothing()
        {
            // 120 gold covers the fee of 100 but not the raised one of 150; an advertisement is ready all along.
            Balances(120, 5);
            AdReady();
            Drops.next.Enqueue(AwardDef.NewKnifeAward("crystal"));
            var page = OpenRoulette();
            Reports.Clear();
            TapAndSettle(page.playGoldButton);
            Assert.Equal(20, Account.gold);
            Assert.False(page.playGoldButton.Interactable);
            Assert.False(page.playTicketButton.Interactable);
            for (int frame = 0; frame < 120; frame++)
            {
                Frame();
                Assert.Equal(("Needs 150", "Spin for 1"), (page.goldFeeText.Text, page.ticketFeeText.Text));
            }
            TouchSimulator.Tap(page.playGoldButton);
            TouchSimulator.Tap(page.playTicketButton);
            Settle();
            Scene.OnGoldPlay();
            Scene.OnTicketPlay();
            TapAndSettle(UntilTheRewardPopup().view.grabButton);
            Assert.Equal((1, 1), (Account.rouletteSpined.value, Reports.Count(r => r.StartsWith("SpinRoulette", StringComparison.Ordinal))));
            Assert.Equal(5, Account.tickets);
            // At rest, 20 gold: the free spin is on offer again.
            Frames(3);
            Assert.Equal(L("ROULETTE_FEE_GOLD_ADS"), page.goldFeeText.Text);
            Assert.True(page.playGoldButton.Interactable);
        }

        [Fact]
        public void ASpinWhoseDrawFailsGivesTheFeeBackStopsTheReelAndReportsTheErrorOnce()
        {
            Locator.Unregister<IAwardBuilder>();
            var shipped = Resources.Load<AppSettings>(Defines.System.App)!.dropSystem!;
            Locator.Register<IAwardBuilder>(new DropBuilderContext(new DropSystem(shipped.drops.Where(d => d?.name != Defines.Drops.Roulette).ToArray())));
            var page = OpenRoulette();
            Context.Calls.Clear();
            TapAndSettle(page.playGoldButton);
            Frames(10);
            var error = Assert.Single(Unexpected);
            Assert.Contains("Roulette", error.Message, StringComparison.Ordinal);
            Assert.Equal((200, false, RollState.None), (Account.gold, Scene.isRolling.value, page.roller.rollState));
            Assert.False(Theme.isPlaying);
            Assert.True(page.playGoldButton.Interactable && page.playTicketButton.Interactable);
            Assert.Equal(new[] { "FreezeAmounts", "UpdateAmounts" }, Context.Calls.Where(c => c.EndsWith("Amounts", StringComparison.Ordinal)));
            Assert.Equal("200", HeaderShows().gold);
            // The fee step and the spin count cannot go back.
            Assert.Equal((150, 1), (Account.spinGoldFee.value, Account.rouletteSpined.value));
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("[Gold: amount=100] given back", StringComparison.Ordinal));
            // Saved with it: the progress file holds the balance given back.
            Assert.Equal(200, OpenProgress().GetInt("p.gold.v", -1));
        }

        [Fact]
        public void LeavingThePagerMidSpinReleasesTheHeaderAndStopsTheTheme()
        {
            Drops.next.Enqueue(AwardDef.NewGoldAward(40));
            var page = OpenRoulette();
            var scene = Scene;
            TapAndSettle(page.playGoldButton);
            Frames(30);
            Assert.True(Theme.isPlaying);
            Context.Calls.Clear();
            Router.OpenRoot(typeof(Ui.Scenes.ProbeScene), () => new Ui.Scenes.ProbeScene());
            Frames(30);
            Assert.True(scene.dropped);
            Assert.False(Theme.isPlaying);
            Assert.Contains("UpdateAmounts", Context.Calls);
            // The reward was granted before the pager went.
            Assert.Equal(140, Account.gold);
            Frames(400);
            Assert.DoesNotContain(Router.Entries(), e => e.scene is StoreGrabScene);
            Assert.Empty(Unexpected);
        }
    }
}
