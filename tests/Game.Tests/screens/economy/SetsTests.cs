using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The item sets page with real taps: its order, the grab of gold and of an item, the guards, the badge, the slots.</summary>
    public class SetsTests : SetsTest
    {
        /// <summary>Seven sets of the shipped items: "g" has a social-connect knife; "f" is owned wholly and grabbed.</summary>
        private const string SevenSets = "a=knife:mallet,box:crate,char:knight;b=knife:anchor,box:barrel,char:pirate;"
            + "c=knife:pan,box:pot,char:basic;d=knife:pickaxe,box:bucket,char:robot;e=knife:sledge,box:golden,char:ninja;"
            + "f=knife:crystal,box:basic,knife:basic;g=knife:thunder,box:basic,char:basic";

        [Fact]
        public void ReadySetsComeFirstThenByTheMembersMissingAndGrabbedSetsLast()
        {
            UseSets(SevenSets);
            Own("knife:anchor", "box:barrel", "knife:sledge", "box:golden", "character:ninja", "knife:crystal");
            Account.GrabSet("f");
            OpenSetsPage();
            // e collected; b one missing; c two; a and d three, in configuration order; f grabbed; g hidden (the switch is off).
            Assert.Equal(new[] { "e", "b", "c", "a", "d", "f" }, Order());

            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.FacebookLoginEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            Frames(3);
            Assert.Equal(new[] { "e", "b", "g", "c", "a", "d", "f" }, Order());
            Assert.Equal(("Workshop", "2/3"), (Text(Panel("b"), "Title"), Text(Panel("b"), "Count")));
        }

        [Fact]
        public void AGoldGrabAddsAndSavesAtOnceAndTheHeaderWaitsForThePopup()
        {
            Own("knife:mallet", "box:crate", "character:knight");
            OpenSetsPage();
            Assert.Equal("workshop", Order()[0]);
            Reports.Clear();
            TapAndSettle(GrabButton(Panel("workshop")));

            var popup = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.Equal(1200, Account.gold);
            // The pause save, or a death, while the popup shows keeps both the gold and the grab.
            var saved = Saved();
            Assert.Equal(1200, saved.gold);
            Assert.Equal(new[] { "workshop" }, saved.grabbed);
            Assert.Equal("200", Chrome!.headerModel.gold.amount);
            Assert.True(Interactor.IsGrabbed("workshop").value);
            Assert.Equal(new[] { "FirstInteraction(sets_grab_reward)", "GrabCollectionReward(workshop, 1)" },
                Reports.Where(r => !r.StartsWith("TrackScreenOpen", StringComparison.Ordinal)));
            Assert.True(Page.SceneObject.ActiveInHierarchy);

            TapAndSettle(popup.view.grabButton);
            Assert.IsType<MainScrollScene>(Router.activeScene);
            Assert.Equal("1200", Chrome.headerModel.gold.amount);
            Assert.Equal("workshop", Order()[^1]);
            var panel = Panel("workshop");
            Assert.EndsWith("Reward=CURRENCY BONUS type Gold amount 1000", Slots(panel));
            Assert.Equal("1000", Text(panel.Transform.Find("Cells/Reward")!.GetChild(0), "Amount"));
            var sheet = Resources.Load<SpriteAtlas>("sprites/GameHudSprites")!;
            Assert.Same(sheet.GetSprite("set_frame_revealed"), panel.Transform.Find("Frame")!.SceneObject.GetComponent<Image>()!.Sprite);
            Assert.Equal(1200, Account.gold);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void AnItemGrabAddsTheItemThenShowsThePopup()
        {
            Own("box:golden", "knife:crystal");
            OpenSetsPage();
            Assert.Equal("treasure", Order()[0]);
            TapAndSettle(GrabButton(Panel("treasure")));
            var popup = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.True(Account.HasCharacter("astronaut"));
            Assert.Equal(new[] { "treasure" }, Saved().grabbed);
            var collection = (CollectionView)Pager.pages[(int)ScreenType.Collection].view;
            var astronaut = collection.model!.characters.items.OfType<ICollectionKnifeViewModel>().Single(c => Name(c) == "astronaut");
            Assert.Equal(KnifeState.Revealed, astronaut.state.value);
            TapAndSettle(popup.view.grabButton);
            Assert.EndsWith("Reward=astronaut", Slots(Panel("treasure")));
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void ASetGrabsOnceAndOnlyOnceCollected()
        {
            Own("knife:mallet", "box:crate", "character:knight");
            OpenSetsPage();
            // The seafarer set is not collected: its grab button is hidden and does not react; the info explains.
            var seafarer = Panel("seafarer");
            Assert.False(GrabButton(seafarer).IsInteractable());
            TapAndSettle(InfoButton(seafarer));
            Assert.Equal("Set award", TopAlertTitle());
            AnswerAlert("Positive");
            Assert.IsType<MainScrollScene>(Router.activeScene);

            // Two taps within one frame, as two fingers give them, then a real tap where the button was, on the popup.
            var grab = GrabButton(Panel("workshop"));
            var at = ScreenPicture.OnScreen(grab).Center;
            var award = (ICollectionBonusViewModel)((ISetsPanelViewModel)Panel("workshop").model!).items.value[^1];
            award.OnGrabClick();
            award.OnGrabClick();
            Settle();
            PastDebounce();
            TouchSimulator.Tap(at);
            Settle();
            Assert.Equal(1200, Account.gold);
            Assert.Single(Router.Entries(), e => e.scene is StoreGrabScene);
            Assert.Single(Reports, r => r.StartsWith("GrabCollectionReward", StringComparison.Ordinal));
            // The award cell of a pooled view that still shows the old cell: the set is grabbed, nothing more happens.
            award.OnGrabClick();
            Settle();
            Assert.Equal(1200, Account.gold);
        }

        [Fact]
        public void CollectedGrabbedAndTheFooterBadgeFollowAPurchaseAndAGrab()
        {
            Own("knife:mallet", "box:crate");
            Account.AddAward(AwardDef.NewGoldAward(400));
            OpenSetsPage();
            var badge = Chrome!.footer.Transform.Find("Sets/NewSets")!.SceneObject;
            Assert.False(Interactor.IsCollected("workshop").value);
            Assert.False(badge.ActiveSelf);

            // The missing member, bought from its cell in the set's panel.
            var knight = Panel("workshop").Transform.Find("Cells/Third")!.GetChild(0).SceneObject;
            TapAndSettle(knight.GetComponent<Button>()!);
            AnswerAlert("Positive");
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            Assert.True(Interactor.IsCollected("workshop").value);
            Assert.Equal((1, "workshop"), (Interactor.newItemSets.value, Order()[0]));
            Frames(3);
            Assert.True(badge.ActiveSelf);
            Assert.Equal("1", Text(badge.Transform, "Count"));

            TapAndSettle(GrabButton(Panel("workshop")));
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            Assert.True(Interactor.IsGrabbed("workshop").value);
            Frames(3);
            Assert.Equal(0, Interactor.newItemSets.value);
            Assert.False(badge.ActiveSelf);
        }

        [Fact]
        public void EachCellTakesItsOwnSlotAlsoInAPooledPanelAndAFourMemberSetShowsThree()
        {
            UseSets(SevenSets.Replace("c=knife:pan,box:pot,char:basic", "c=knife:pan,box:pot,char:basic,knife:mallet"));
            OpenSetsPage();
            Assert.Equal("First=pan Second=pot Third=basic Reward=LOCKED BONUS", Slots(Panel("c")));
            Assert.Single(Log.Entries, e => e.Message.Contains("\"c\" has 4 members", StringComparison.Ordinal));
            // Every set in turn, the list scrolled down to it, then a jump back to the top: the panels scrolled out go to
            // the sets scrolled in.
            var shown = new Dictionary<SetsPanelView, HashSet<string>>();
            foreach (var set in Order().Concat(Order().Take(2)))
            {
                var panel = Panel(set);
                if (!shown.TryGetValue(panel, out var sets)) shown[panel] = sets = new HashSet<string>();
                sets.Add(set);
                var members = Locator.Resolve<ItemSetsRepo>().GetItemSet(set)!.items.Take(3).Select(m => m.key).ToArray();
                Assert.Equal("First=" + members[0] + " Second=" + members[1] + " Third=" + members[2] + " Reward=LOCKED BONUS", Slots(panel));
            }
            Assert.Contains(shown.Values, sets => sets.Count > 1);
        }
    }
}
