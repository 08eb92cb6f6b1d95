using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Config;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Game.Tests.Screens.Home;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The collection page with real taps: its tab lists, the cells' states and purchases, the tabs.</summary>
    public class CollectionTests : CollectionTest
    {
        /// <summary>
        /// Knives in configuration order: basic, mallet (gold), hidden (owned, not shown in the collection), secret (not
        /// owned, not shown), thunder (social connect), sledge (gold).
        /// </summary>
        private const string OrderItems = "{'knives': {"
            + "'basic': {'icon': 'knife_basic'}, 'mallet': {'icon': 'knife_mallet', 'price': {'type': 'gold', 'amount': 300}}, "
            + "'hidden': {'icon': 'knife_pan', 'collection_visible': false}, 'secret': {'icon': 'knife_crystal', 'collection_visible': false}, "
            + "'thunder': {'icon': 'knife_thunder', 'price': {'type': 'facebookConnect'}}, "
            + "'sledge': {'icon': 'knife_sledge', 'price': {'type': 'gold', 'amount': 900}}}, "
            + "'characters': {'basic': {'icon': 'character_basic'}}, 'boxes': {'basic': {'icon': 'box_basic'}}}";

        public CollectionTests()
        {
        }

        [Fact]
        public void ATabListsTheOwnedItemsNewestFirstThenTheRestInConfigurationOrder()
        {
            UseItems(OrderItems);
            // "gone" is a key the item table does not know (a changed configuration): it is left out, the rest shows.
            Account.AddAward(AwardDef.NewKnifeAward("hidden"));
            Account.AddAward(AwardDef.NewKnifeAward("gone"));
            OpenCollection();
            Assert.Equal(new[] { "hidden", "mallet", "basic", "sledge" }, Keys(0));
            Assert.Equal(new[] { "hidden", "mallet", "basic", "sledge" }, List(0).SceneObject.GetComponentsInChildren<CollectionKnifeView>()
                .Where(v => v.hasModel).Select(v => Name(v.model!)));
            Assert.Contains("gone", Account.knives.value);

            // The social-connect item shows only while the remote switch allows the social sign-in, for free.
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.FacebookLoginEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            Frames(3);
            Assert.Equal(new[] { "hidden", "mallet", "basic", "thunder", "sledge" }, Keys(0));
            var thunder = Cell(0, "thunder");
            Assert.Equal(("Buy", "Free"), (ShownRoot(thunder), Text(thunder, "Price")));

            // The newest item leads; the stale key is warned about once, however often the list is computed again.
            Account.AddAward(AwardDef.NewKnifeAward("sledge"));
            Frames(3);
            Assert.Equal(new[] { "sledge", "hidden", "mallet", "basic", "thunder" }, Keys(0));
            Assert.Single(Log.Entries, e => e.Message.Contains("owned Knife \"gone\"", StringComparison.Ordinal));
        }

        /// <summary>Each state shows its own root and lock, the price texts only where they belong, and reacts or not.</summary>
        [Theory]
        [InlineData(0, "basic", KnifeState.Active, "Active", false, "", "", "", false)]
        [InlineData(0, "mallet", KnifeState.Revealed, "Revealed", false, "", "", "", true)]
        [InlineData(0, "sledge", KnifeState.LockedBuy, "Buy", true, "Gold: 900", "", "", true)]
        [InlineData(0, "pickaxe", KnifeState.LockedBuy, "Buy", true, "Tickets: 10", "", "", true)]
        [InlineData(0, "anchor", KnifeState.LockedAdsBuy, "AdsBuy", true, "", "Watch: 3", "", true)]
        [InlineData(0, "golden", KnifeState.LockedRequirement, "Requirement", true, "", "", "Win it in the roulette or in chests", false)]
        [InlineData(1, "knight", KnifeState.LockedBuy, "Buy", true, "Gold: 600", "", "", true)]
        [InlineData(2, "basic", KnifeState.Active, "Active", false, "", "", "", false)]
        public void EachCellStateShowsItsRootTextsAndReaction(int tab, string key, KnifeState state, string root, bool locked,
            string price, string adsPrice, string requirement, bool reacts)
        {
            OpenCollection();
            var cell = Cell(tab, key);
            Assert.Equal(state, cell.model!.state.value);
            Assert.Equal((root, locked), (ShownRoot(cell), Locked(cell)));
            Assert.Equal((price, adsPrice, requirement), (Text(cell, "Price"), Text(cell, "AdsPrice"), Text(cell, "Requirement/Plate/Text")));
            Assert.Equal(reacts, ButtonOf(cell).Interactable);
        }

        [Theory]
        [InlineData(1000, "Positive", true)]
        [InlineData(1000, "Negative", false)]
        [InlineData(298, null, false)]
        public void AGoldPurchaseIsConfirmedPaidGrantedShownAndReported(int gold, string? answer, bool bought)
        {
            Account.TakeGold(Account.gold);
            Account.AddAward(AwardDef.NewGoldAward(gold));
            UseItems(OrderItems.Replace("'gold', 'amount': 900", "'gold', 'amount': 299"));
            OpenCollection();
            Reports.Clear();
            TapAndSettle(ButtonOf(Cell(0, "sledge")));
            if (answer is null)
            {
                Assert.Equal("Not enough gold", TopAlertTitle());
                AnswerAlert("Positive");
            }
            else
            {
                Assert.Equal("Confirm purchase", TopAlertTitle());
                Assert.Equal("Buy for Gold: 299?", AlertTests.Part<TextLabel>(TopAlert().view, "Message").Text);
                AnswerAlert(answer);
            }
            Assert.Equal(bought ? gold - 299 : gold, Account.gold);
            Assert.Equal(bought, Account.HasKnife("sledge"));
            if (bought)
            {
                // The reward popup opens as an overlay, with the page still drawn under it; the item is owned, not active.
                var popup = Assert.IsType<StoreGrabScene>(Router.activeScene);
                Assert.Equal("Great purchase!", popup.view.model!.title.value);
                Assert.True(Page.SceneObject.ActiveInHierarchy);
                Assert.Equal(KnifeState.Revealed, CellModel(0, "sledge").state.value);
                Assert.Equal("sledge", Keys(0)[0]);
                Assert.Empty(ReportsOf("BuyItem"));
                TapAndSettle(popup.view.grabButton);
                Assert.IsType<MainScrollScene>(Router.activeScene);
            }
            Assert.Equal(bought ? new[] { "BuyItem(sledge, Common)" } : Array.Empty<string>(), ReportsOf("BuyItem"));
            Assert.Equal("basic", Account.activeKnife.value);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void AnAdvertisementPriceCountsEachWatchedAdvertisementUntilTheItemIsOwned()
        {
            AdsGiven.outcomes[Defines.AdPlacement.Collection] = AdOutcome.Unavailable;
            OpenCollection();
            Reports.Clear();
            // No advertisement to show: nothing changes.
            TapAndSettle(ButtonOf(Cell(0, "anchor")));
            Assert.Equal((KnifeState.LockedAdsBuy, "Watch: 3"), (CellModel(0, "anchor").state.value, Text(Cell(0, "anchor"), "AdsPrice")));
            Assert.Empty(ReportsOf("WatchCollectionRewardedAd"));
            while (Router.activeScene is AlertBoxScene) AnswerAlert("Positive");

            AdsGiven.outcomes[Defines.AdPlacement.Collection] = AdOutcome.Watched;
            foreach (var left in new[] { "Watch: 2", "Watch: 1" })
            {
                TapAndSettle(ButtonOf(Cell(0, "anchor")));
                var cell = Cell(0, "anchor");
                Assert.Equal((KnifeState.LockedAdsBuy, "AdsBuy", left), (cell.model!.state.value, ShownRoot(cell), Text(cell, "AdsPrice")));
            }
            Assert.Equal(2, ReportsOf("WatchCollectionRewardedAd").Length);
            TapAndSettle(ButtonOf(Cell(0, "anchor")));
            Assert.True(Account.HasKnife("anchor"));
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            Assert.Equal(KnifeState.Revealed, CellModel(0, "anchor").state.value);
            Assert.Equal(Enumerable.Repeat("WatchCollectionRewardedAd(anchor, Rare)", 3), ReportsOf("WatchCollectionRewardedAd"));
            Assert.Equal(new[] { "collection", "collection", "collection", "collection" }, AdsGiven.shown);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void TappingAnOwnedItemActivatesItAndTheTabsReportTheirChoice()
        {
            OpenCollection();
            TapAndSettle(ButtonOf(Cell(0, "mallet")));
            Assert.Equal("mallet", Account.activeKnife.value);
            Assert.Equal((KnifeState.Active, KnifeState.Revealed), (CellModel(0, "mallet").state.value, CellModel(0, "basic").state.value));
            Assert.Equal(("Active", "Revealed"), (ShownRoot(Cell(0, "mallet")), ShownRoot(Cell(0, "basic"))));

            Assert.Equal((false, true, true), (Tab(0).Interactable, Tab(1).Interactable, Tab(2).Interactable));
            Reports.Clear();
            TapAndSettle(Tab(1));
            Assert.Equal(new[] { "FirstInteraction(collection_tab_1)" }, ReportsOf("FirstInteraction"));
            Assert.Equal((true, false, true), (Tab(0).Interactable, Tab(1).Interactable, Tab(2).Interactable));
            Assert.Equal(1, Model.page);
            // Only the chosen tab's list holds cells.
            Assert.Equal((0, Keys(1).Length, 0), (Shown(0), Shown(1), Shown(2)));
            Assert.Equal("basic", Account.activeCharacter.value);
        }

        private int Shown(int tab) => List(tab).SceneObject.GetComponentsInChildren<CollectionKnifeView>().Count(v => v.hasModel && v.SceneObject.ActiveInHierarchy);

        [Fact]
        public void ASecondTapOnACellWhosePurchaseRunsStartsNothing()
        {
            Account.AddAward(AwardDef.NewGoldAward(1000));
            AdsGiven.outcomes[Defines.AdPlacement.Collection] = AdOutcome.Watched;
            OpenCollection();
            // Two real taps: the second falls on the confirmation over the page.
            var sledge = Cell(0, "sledge");
            TapAndSettle(ButtonOf(sledge));
            TapAndSettle(ButtonOf(sledge));
            Assert.Equal(1, Router.Entries().Count(e => e.scene is AlertBoxScene));
            AnswerAlert("Positive");
            Assert.Equal(1200 - 900, Account.gold);
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            Assert.Single(ReportsOf("BuyItem"));

            // Two taps within one frame, as two fingers give them: one advertisement, one view counted.
            var anchor = Cell(0, "anchor").model!;
            anchor.onTap();
            anchor.onTap();
            Settle();
            Assert.Equal((1, "Watch: 2"), (AdsGiven.shown.Count, anchor.price.value));
            Assert.Single(ReportsOf("WatchCollectionRewardedAd"));
            // Once it ended, the cell takes a tap again.
            TapAndSettle(ButtonOf(Cell(0, "anchor")));
            Assert.Equal((2, "Watch: 1"), (AdsGiven.shown.Count, anchor.price.value));
        }

        [Fact]
        public void TheLockedAwardCellHasItsTemplate()
        {
            var cell = new CollectionBonusViewModel("LOCKED BONUS");
            Assert.Equal(Defines.UI.CollectionReward, CollectionItemViewResolver.Instance.Resolve(cell));
            var grabs = new List<string>();
            cell.onGrabClick = () => grabs.Add("grab");
            cell.onInfoClick = () => grabs.Add("info");
            var revealed = Ostrel.Async.Atom.Value(false);
            cell.revealed = revealed;
            var view = UIViews.Resolve<CollectionBonusView, ICollectionBonusViewModel>(Defines.UI.CollectionReward, cell);
            view.Show();
            Frame();
            bool Shown(string path) => view.Transform.Find(path)!.SceneObject.ActiveInHierarchy;
            Assert.Equal((true, false), (Shown("Locked"), Shown("Grab")));
            TapAndSettle(view.Transform.Find("InfoButton")!.SceneObject.GetComponent<Button>()!);
            revealed.value = true;
            Frame();
            Assert.Equal((false, true), (Shown("Locked"), Shown("Grab")));
            TapAndSettle(view.Transform.Find("Grab/GrabButton")!.SceneObject.GetComponent<Button>()!);
            Assert.Equal(new[] { "info", "grab" }, grabs);
        }

        [Fact]
        public void ASocialConnectCellOpensThePromoAndStaysLocked()
        {
            Locator.Register(new FacebookLogic(new DummyFacebookApi()));
            Locator.Register(new FacebookPromoDef(new Ostrel.Config.Resources.ResourcesConfig().GetRawNode(Defines.Config.FacebookPromo)));
            Seam.Real.Add(typeof(FacebookPromoScene));
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.FacebookLoginEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            OpenCollection();
            var thunder = Cell(0, "thunder");
            TapAndSettle(ButtonOf(thunder));
            Assert.IsType<FacebookPromoScene>(Router.activeScene);
            Assert.DoesNotContain("thunder", Account.knives.value);
            Assert.Equal(KnifeState.LockedBuy, thunder.model!.state.value);
            Assert.Empty(Unexpected);
        }
    }
}
