using System;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Arch.View;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The store page with real taps: the grid, the timed bonus, the packs, the starter pack, the developer cells.</summary>
    public class StoreTests : StoreTest
    {
        private static readonly string[] Packs = { "tickets_small", "tickets_medium", "tickets_large", "tickets_huge", "tickets_mega" };

        /// <summary>How many tickets a pack's pile shows: its template.</summary>
        private int Pile(string pack) => Cell<StorePurchaseItemView>(pack).Transform.Find("Panel/Pile")!.ChildCount;

        [Fact]
        public void TheGridFollowsTheAdsFlagAndThePacksTakeTheirTemplatesByPosition()
        {
            Account.DisableAds();
            OpenStore();
            Assert.Equal(new[] { "bonus", "starterpack" }.Concat(Packs), Cells());
            // The second to the fourth pack have their own piles; the fifth uses the first's template again.
            Assert.Equal(new[] { 1, 2, 3, 5, 1 }, Packs.Select(Pile));
            var fifth = Page.model!.grid.items.OfType<IStorePurchaseModel>().Last();
            Assert.Equal(Defines.UI.Store_PurchaseA, new StorePurchaseModel.StorePurchaseModelViewResolver().Resolve(fifth));
            Assert.Equal(("x500", "Unavailable"), (Text(Cell<StorePurchaseItemView>("tickets_mega"), "Panel/Amount"),
                Text(Cell<StorePurchaseItemView>("tickets_mega"), "Panel/BuyButton/Price")));

            Account.EnableAds();
            Frames(3);
            Assert.Equal(new[] { "no-ads", "bonus", "starterpack" }.Concat(Packs), Cells());
            Assert.True(Cell<StoreNoAdsItemView>("no-ads").SceneObject.ActiveInHierarchy);
        }

        [Theory]
        [InlineData("[{'type': 'knife', 'knife': 'crystal'}, {'type': 'box', 'box': 'golden'}, {'type': 'character', 'character': 'robot'}]", "", true)]
        [InlineData("[{'type': 'knife', 'knife': 'crystal'}, {'type': 'box', 'box': 'golden'}, {'type': 'character', 'character': 'robot'}]", "knife:crystal,box:golden", true)]
        [InlineData("[{'type': 'knife', 'knife': 'crystal'}, {'type': 'box', 'box': 'golden'}, {'type': 'character', 'character': 'robot'}]", "knife:crystal,box:golden,character:robot", false)]
        // Only the first of a kind counts: a second knife missing does not show the cell.
        [InlineData("[{'type': 'knife', 'knife': 'crystal'}, {'type': 'knife', 'knife': 'thunder'}]", "knife:crystal", false)]
        [InlineData("[{'type': 'gold', 'amount': 2000}, {'type': 'ticket', 'amount': 25}]", "", false)]
        public void TheStarterPackCellShowsWhileItsWindowIsOpenAndAnItemIsMissing(string awards, string owned, bool shown)
        {
            UseStarterpack(awards);
            foreach (var item in owned.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var (kind, key) = (item.Split(':')[0], item.Split(':')[1]);
                Account.AddAward(kind switch
                {
                    "knife" => AwardDef.NewKnifeAward(key),
                    "box" => AwardDef.NewBoxAward(key),
                    _ => AwardDef.NewCharacterAward(key),
                });
            }
            OpenStore();
            Assert.Equal(shown, Cells().Contains("starterpack"));
            if (!shown) return;
            Assert.Equal("2 h 0 min", Text(Cell<StoreStarterpackItemView>("starterpack"), "Panel/TimeLeft"));

            // Outside its window the cell goes, and its time reads nothing.
            var cell = Page.model!.grid.items.OfType<IStoreStarterpackModel>().Single();
            Locator.Resolve<Ostrel.Economy.Starterpack>().Hide();
            Frames(3);
            Assert.DoesNotContain("starterpack", Cells());
            Assert.Equal("", cell.timeLeft.value);
        }

        [Theory]
        [InlineData(false, "Watched", true)]
        [InlineData(true, null, true)]
        [InlineData(false, "Cancelled", false)]
        [InlineData(false, "Unavailable", false)]
        public void TheBonusGrantsAtOnceWhenReadyAndAfterAWatchedAdvertisementBefore(bool ready, string? outcome, bool granted)
        {
            if (outcome is not null) AdsGiven.outcomes[Defines.AdPlacement.DailyBonus] = Enum.Parse<AdOutcome>(outcome);
            OpenStore();
            if (ready) BonusReady();
            Reports.Clear();
            var button = ready ? "Panel/Unlocked/GrabButton" : "Panel/Locked/WatchButton";
            TapAndSettle(Part(BonusCell, button));

            Assert.Equal(ready ? 0 : 1, AdsGiven.shown.Count);
            Assert.Equal("FirstInteraction(store_grab_bonus)", Reports[0]);
            if (!granted)
            {
                Assert.IsType<MainScrollScene>(Router.activeScene);
                Assert.Equal(200, Account.gold);
                Assert.Empty(Unexpected);
                return;
            }
            var popup = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.Equal("Your award", Text(popup.view, "Frame/Panel/Title"));
            Assert.Equal(250, Account.gold);
            Assert.Contains(ready ? "GrabDailyBonus()" : "WatchDailyBonusRewardedAd()", Reports);
            TapAndSettle(popup.view.grabButton);
            Assert.IsType<MainScrollScene>(Router.activeScene);
            // A ready take starts the wait again; one for an advertisement leaves the wait running.
            Assert.False(Bonus.hasBonus.value);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void TheBonusCellSwitchesLooksWhenReadyAndItsTimeFollows()
        {
            OpenStore();
            var cell = BonusCell;
            Assert.Equal("5 min 0 s", Text(cell, "Panel/Locked/Time"));
            Assert.True(Shows(cell, "Panel/Locked") && !Shows(cell, "Panel/Unlocked"));
            Later(TimeSpan.FromSeconds(61));
            Assert.Equal("3 min 59 s", Text(cell, "Panel/Locked/Time"));
            Later(TimeSpan.FromMinutes(4));
            Assert.True(!Shows(cell, "Panel/Locked") && Shows(cell, "Panel/Unlocked"));
            Assert.Equal("", Text(cell, "Panel/Locked/Time"));
        }

        [Theory]
        [InlineData(61, 1, "1 h 0 min")]
        [InlineData(1, 55, "5 s")]
        public void TimeTextsReadHoursAndMinutesOrSecondsOnly(int minutes, int secondsLater, string text)
        {
            UseBonus(RawNodeUtils.FromJSON("{\"first\": {\"interval_minutes\": " + minutes + ", \"award_min\": 50}}"));
            UseStarterpack("[{'type': 'character', 'character': 'robot'}]", minutes);
            OpenStore();
            Later(TimeSpan.FromSeconds(secondsLater));
            Assert.Equal(text, Text(BonusCell, "Panel/Locked/Time"));
            Assert.Equal(text, Text(Cell<StoreStarterpackItemView>("starterpack"), "Panel/TimeLeft"));
        }

        [Fact]
        public void ADoubleTapOnTheBonusRunsOneCommand()
        {
            OpenStore();
            BonusReady();
            Reports.Clear();
            // Two taps within one frame, as two fingers give them, then a real tap where the button was, on the popup.
            var at = ScreenPicture.OnScreen(Part(BonusCell, "Panel/Unlocked/GrabButton")).Center;
            var bonus = Page.model!.grid.items.OfType<IStoreBonusModel>().Single();
            bonus.Open();
            bonus.Open();
            Settle();
            PastDebounce();
            TouchSimulator.Tap(at);
            Settle();
            Assert.Single(Reports, r => r == "FirstInteraction(store_grab_bonus)");
            Assert.Single(Reports, r => r == "GrabDailyBonus()");
            Assert.Single(Router.Entries(), e => e.scene is StoreGrabScene);
            Assert.Equal(250, Account.gold);

            // Once the popup has closed, the cell takes the next bonus again (for an advertisement now).
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            AdsGiven.outcomes[Defines.AdPlacement.DailyBonus] = AdOutcome.Watched;
            TapAndSettle(Part(BonusCell, "Panel/Locked/WatchButton"));
            Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.Equal(new[] { Defines.AdPlacement.DailyBonus }, AdsGiven.shown);
        }

        /// <summary>
        /// This machine takes no real money: a ticket pack's button takes no taps, and a purchase all the same (the
        /// model's) gives the toast and no tickets; once it has settled another tries again. The starter pack's cell
        /// opens its offer.
        /// </summary>
        [Fact]
        public void ATicketPackTakesNoTapsAPurchaseGivesTheToastAndNoTicketsAndTheStarterPackOpensItsOffer()
        {
            OpenStore();
            Reports.Clear();
            var pack = Cell<StorePurchaseItemView>("tickets_small");
            Assert.False(Part(pack, "Panel/BuyButton").Interactable);
            TapAndSettle(Part(pack, "Panel/BuyButton"));
            Assert.DoesNotContain(Reports, r => !r.StartsWith("TrackScreenOpen", StringComparison.Ordinal));
            Assert.DoesNotContain("Toast Operation not available", HeaderCalls);

            pack.model!.Buy();
            Settle();
            Assert.Equal(new[] { "FirstInteraction(store_purchase_tickets_small)" }, Reports.Where(r => !r.StartsWith("TrackScreenOpen", StringComparison.Ordinal)));
            Assert.Contains("Toast Operation not available", HeaderCalls);
            Assert.Equal(5, Account.tickets);
            Assert.Empty(Unexpected);
            pack.model.Buy();
            Settle();
            Assert.Equal(2, HeaderCalls.Count(c => c == "Toast Operation not available"));

            // The starter pack's button opens its offer, so it says so; the price stands beside it.
            var starter = Cell<StoreStarterpackItemView>("starterpack");
            Assert.Equal(("Unavailable", "Look inside"), (Text(starter, "Panel/Price"), Text(starter, "Panel/BuyButton/Label")));
            TapAndSettle(Part(starter, "Panel/BuyButton"));
            Assert.IsType<StarterpackScene>(Router.activeScene);
            Assert.Equal(typeof(MainScrollScene), Router.Entries().Reverse().Skip(1).First().scene.GetType());
            Assert.Equal((int)ScreenType.Store, Pager.activeScreen);
        }

        [Fact]
        public void TheDeveloperCellsToggleAdsSkipTheBonusAndToggleTheStarterPack()
        {
            OpenStore();
            var template = Resources.Load<SceneObject>(Defines.UI.Store_DEVActionButton)!;
            void Tap(IActionButtonModel model)
            {
                Assert.Equal(StoreActionType.DEV_Button, model.type);
                var view = StageObject.Instantiate(template, Content, false).GetComponent<StoreActionButtonItemView>()!;
                view.model = model;
                Frames(2);
                Assert.Equal(model.action.text.value, Text(view, "Button/Label"));
                TapAndSettle(Part(view, "Button"));
                StageObject.Destroy(view.SceneObject);
            }

            Advertisement.ShowBanner(Defines.AdPlacement.Banner);
            Settle();
            Assert.NotNull(Advertisement.currentBannerProvider);
            Tap(new StoreGodAdsToggleModel());
            Assert.True(Account.adsDisabled.value);
            Assert.Null(Advertisement.currentBannerProvider);
            Assert.Equal("bonus", Cells()[0]);
            Tap(new StoreGodAdsToggleModel());
            Assert.False(Account.adsDisabled.value);

            Assert.False(Bonus.hasBonus.value);
            Tap(new StoreGodBonusRenewModel());
            Assert.True(Bonus.hasBonus.value);

            var starter = new StoreGodStarterpackRenewModel();
            Tap(starter);
            Assert.False(Starterpack.isCurrentActive);
            Assert.DoesNotContain("starterpack", Cells());
            Tap(starter);
            Assert.True(Starterpack.isCurrentActive);
            Assert.Contains("starterpack", Cells());
        }
    }
}
