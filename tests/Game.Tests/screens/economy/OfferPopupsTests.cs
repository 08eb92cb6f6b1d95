using System;
using System.Linq;
using Game.Tests.Advertising;
using Game.Tests.Screens.Home;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The starter-pack offer and the no-energy popup, opened as the router opens them over a screen.</summary>
    public class OfferPopupsTests : EconomyScreenTest
    {
        public OfferPopupsTests()
        {
            Seam.Real.Add(typeof(StarterpackScene));
            Seam.Real.Add(typeof(NoEnergyScene));
            ChromeOverScreen();
        }

        private StarterpackScene OpenStarterpack()
        {
            Router.OpenStarterpackInternal();
            Frames(20);
            return Assert.IsType<StarterpackScene>(Router.activeScene);
        }

        private NoEnergyScene OpenNoEnergy(int energy)
        {
            Energy.UseEnergy(Energy.energy - energy);
            Router.OpenNoEnergy();
            Frames(20);
            return Assert.IsType<NoEnergyScene>(Router.activeScene);
        }

        private static string Text(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        private bool Open<T>() => Router.Entries().Any(e => e.scene is T);

        /// <summary>
        /// This machine takes no real money: the buy button shows "Unavailable" and takes no taps. A purchase attempt
        /// all the same (the model's, twice) gives the refusal's toast, grants nothing and closes.
        /// </summary>
        [Fact]
        public void TheStarterPackRefusedHereIsShownNotOfferedAndAnAttemptGivesTheToastAndCloses()
        {
            var popup = OpenStarterpack();
            Assert.Equal("100000", Context.Headers[^1]);
            Assert.Equal("Unavailable", Text(popup.view, "Frame/Panel/Buy/Label"));
            Assert.False(popup.view.buyButton.Interactable);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("starterpack");
                picture.AssertTextsLookRight(popup.view);
                Assert.False(ScreenPicture.Near(new Color(0x2E / 255f, 0x9E / 255f, 0x3E / 255f), picture.ColorAt(ScreenPicture.OnScreen(popup.view.buyButton).Center + new System.Numerics.Vector2(0, 40)), 0.1f),
                    "the refused purchase looks like a green buy button");
            }
            Reports.Clear();

            PastDebounce();
            TouchSimulator.Tap(popup.view.buyButton);
            Settle();
            Assert.Empty(Reports);
            Assert.True(Open<StarterpackScene>());

            popup.view.model!.onBuy();
            popup.view.model!.onBuy(); // a second attempt while the first runs
            Settle();
            Assert.Equal(new[] { "FirstInteraction(starterpack_purchase)" }, Reports);
            Assert.Equal(new[] { "Toast Operation not available" }, HeaderCalls);
            Assert.Equal((200, 5), (Account.gold, Account.tickets));
            Assert.DoesNotContain("robot", Account.characters.value);
            Assert.False(Open<StarterpackScene>());
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void BackClosesTheStarterPack()
        {
            OpenStarterpack();
            BackAndSettle();
            Assert.False(Open<StarterpackScene>());
            Assert.Empty(HeaderCalls);
        }

        [Theory]
        [InlineData("Gold", 600, 0, "BuyEnergy(Gold_500)", 100, 5)]
        [InlineData("Ticket", 0, 15, "BuyEnergy(Ticket_15)", 200, 0)]
        public void AConfirmedPurchaseAddsEnergyAboveTheMaximumAndCloses(string offer, int gold, int tickets, string report, int goldAfter, int ticketsAfter)
        {
            Account.AddAward(AwardDef.NewGoldAward(gold - 200 > 0 ? gold - 200 : 0));
            Account.AddAward(AwardDef.NewTicketAward(tickets > 5 ? tickets - 5 : 0));
            var popup = OpenNoEnergy(50);
            var button = offer == "Gold" ? popup.view.goldButton! : popup.view.ticketButton!;
            TapAndSettle(button);
            Assert.Equal("Confirm purchase", TopAlertTitle());
            // While the confirmation waits, no other offer starts.
            popup.view.model!.adPurchase.onBuy();
            popup.view.model!.goldPurchase.onBuy();
            Settle();
            Assert.Empty(AdsGiven.shown);

            AnswerAlert("Positive");
            Assert.Equal(150, Energy.energy);
            Assert.Contains(report, Reports);
            Assert.Contains("FirstInteraction(energy_buy_" + offer.ToLowerInvariant() + ")", Reports);
            Assert.Equal((goldAfter, ticketsAfter), (Account.gold, Account.tickets));
            Assert.False(Open<NoEnergyScene>());
        }

        [Fact]
        public void TooLittleGoldAlertsAndThePopupStays()
        {
            Account.AddAward(AwardDef.NewGoldAward(200));
            var popup = OpenNoEnergy(20);
            TapAndSettle(popup.view.goldButton!);
            Assert.Equal("Not enough gold", TopAlertTitle());
            AnswerAlert("Positive");
            Assert.Same(popup, Router.activeScene);
            Assert.Equal((20, 400), (Energy.energy, Account.gold));
            Assert.DoesNotContain(Reports, r => r.StartsWith("BuyEnergy", StringComparison.Ordinal));

            // The offer ended: the next tap asks again.
            TapAndSettle(popup.view.goldButton!);
            Assert.Equal("Not enough gold", TopAlertTitle());
        }

        [Fact]
        public void TooFewTicketsAlertAndTheAlertOffersTheStore()
        {
            var popup = OpenNoEnergy(20);
            TapAndSettle(popup.view.ticketButton!);
            Assert.Equal("Not enough tickets", TopAlertTitle());
            Assert.True(Open<NoEnergyScene>());
            Assert.Equal(20, Energy.energy);
            AnswerAlert("Positive");
            Assert.True(FramesUntil(() => Made().Contains("MainScrollScene(Store)")));
        }

        [Theory]
        [InlineData("Watched", 30, true)]
        [InlineData("Cancelled", 20, false)]
        [InlineData("Unavailable", 20, false)]
        public void TheAdvertisementGivesTenWhenWatchedAndNothingOtherwise(string outcome, int energy, bool closed)
        {
            AdsGiven.outcomes[Defines.AdPlacement.DailyBonus] = Enum.Parse<AdOutcome>(outcome);
            var popup = OpenNoEnergy(20);
            Reports.Clear();
            TapAndSettle(popup.view.adButton!);
            Assert.Equal(new[] { Defines.AdPlacement.DailyBonus }, AdsGiven.shown);
            Assert.Equal(energy, Energy.energy);
            Assert.Equal(closed, !Open<NoEnergyScene>());
            Assert.Equal(closed, Reports.Contains("WatchDailyBonusRewardedAd()"));
            Assert.DoesNotContain(Reports, r => r.StartsWith("FirstInteraction", StringComparison.Ordinal));
            Assert.Empty(Unexpected);
            if (closed) return;
            // A failed advertisement ends the offer: it can be tried again.
            TapAndSettle(popup.view.adButton!);
            Assert.Equal(2, AdsGiven.shown.Count);
        }

        [Fact]
        public void TheEnergyTextsFollowTheEnergyAndBackCloses()
        {
            var popup = OpenNoEnergy(20);
            Assert.Equal("Energy: 20", Text(popup.view, "Frame/Panel/Energy/Count"));
            Assert.Equal("4 h 0 min", Text(popup.view, "Frame/Panel/Energy/Time"));   // 80 points, 3 min each
            Assert.Equal(("+10", "1", "+100", "Gold: 500", "Tickets: 15"), (Text(popup.view, "Frame/Panel/Offers/Ad/Reward"),
                Text(popup.view, "Frame/Panel/Offers/Ad/Buy/Price"), Text(popup.view, "Frame/Panel/Offers/Gold/Reward"),
                Text(popup.view, "Frame/Panel/Offers/Gold/Buy/Price"), Text(popup.view, "Frame/Panel/Offers/Ticket/Buy/Price")));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("no-energy");
                picture.AssertTextsLookRight(popup.view);
            }
            Energy.AddEnergy(5);
            Frame();
            Assert.Equal("Energy: 25", Text(popup.view, "Frame/Panel/Energy/Count"));
            Assert.Contains("TrackScreenOpen(EnergyAddScreen)", Reports);

            BackAndSettle();
            Assert.False(Open<NoEnergyScene>());
        }

        [Fact]
        public void OpenedFullThePopupTakesTheMaxEnergyLookAndOffersNothing()
        {
            var popup = OpenNoEnergy(Energy.energy);
            Assert.StartsWith("maxEnergy", popup.view.SceneObject.Name, StringComparison.Ordinal);
            Assert.Equal("Full", Text(popup.view, "Frame/Panel/Energy/Time"));
            Assert.Null(popup.view.goldButton);
            Assert.Null(popup.view.ticketButton);
            Assert.Null(popup.view.adButton);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("max-energy");
                picture.AssertTextsLookRight(popup.view);
            }
            // The look stays the one chosen at opening.
            Energy.UseEnergy(30);
            Frame();
            Assert.Equal("Energy: 70", Text(popup.view, "Frame/Panel/Energy/Count"));
            TapAndSettle(popup.view.closeButton);
            Assert.False(Open<NoEnergyScene>());
        }
    }
}
