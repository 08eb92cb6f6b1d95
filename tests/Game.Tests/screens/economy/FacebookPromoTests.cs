using System;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Tests.Shared;
using Xunit;
using ConnectState = Ostrel.Screens.Economy.FacebookPromoViewModel.ConnectState;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The social-login promotion over a social client the test answers, with the shipped connect awards.</summary>
    public class FacebookPromoTests : EconomyScreenTest
    {
        private readonly SocialClient m_client = new();
        private readonly FacebookLogic m_logic;

        public FacebookPromoTests()
        {
            m_logic = new FacebookLogic(m_client);
            Locator.Register(m_logic);
            Locator.Register(new FacebookPromoDef(new ResourcesConfig().GetRawNode(Defines.Config.FacebookPromo)));
            Seam.Real.Add(typeof(FacebookPromoScene));
            Seam.Real.Add(typeof(StoreGrabScene));
            ChromeOverScreen();
        }

        /// <summary>A social client whose login waits for the test's answer.</summary>
        private sealed class SocialClient : IFacebookApi
        {
            public bool connected;
            public Action? onConnected;
            public Action? onFailed;

            public void Initialize(Action callback) => callback();

            public void CheckConnected(Action<bool> callback) => callback(connected);

            public void Connect(Action onConnected, Action onFailedToConnect) => (this.onConnected, onFailed) = (onConnected, onFailedToConnect);
        }

        private FacebookPromoScene Open()
        {
            Router.OpenFacebookPromo();
            Frames(20);
            return Assert.IsType<FacebookPromoScene>(Router.activeScene);
        }

        private static ConnectState State(FacebookPromoScene promo) => promo.view.model!.State.value;

        private static bool Shown(Component button) => button.SceneObject.ActiveSelf;

        private bool StepDone => Tutorial.Get(Defines.Tutorial.ConnectFacebook).completed;

        private void Picture(FacebookPromoScene promo, string name)
        {
            using var picture = ScreenPicture.Take();
            picture.Save(name);
            picture.AssertTextsLookRight(promo.view);
        }

        [Fact]
        public void TheStateFollowsTheSocialLoginAndAFailedLoginOffersConnectAgain()
        {
            var promo = Open();
            Assert.Equal(ConnectState.Connect, State(promo));
            Assert.Equal((true, false, true), (Shown(promo.view.connectButton), Shown(promo.view.grabButton), Shown(promo.view.closeButton)));
            Picture(promo, "fbpromo-connect");

            TapAndSettle(promo.view.connectButton);
            Assert.Equal(ConnectState.Connecting, State(promo));
            Assert.True(promo.view.Transform.Find("Frame/Panel/Connecting")!.SceneObject.ActiveSelf);
            Assert.False(Shown(promo.view.connectButton));
            Picture(promo, "fbpromo-connecting");
            m_client.onFailed!();
            Frame();
            Assert.Equal(ConnectState.Connect, State(promo));

            TapAndSettle(promo.view.connectButton);
            m_client.connected = true;
            m_client.onConnected!();
            Frame();
            Assert.Equal(ConnectState.Grab, State(promo));
            Assert.Equal((false, true), (Shown(promo.view.connectButton), Shown(promo.view.grabButton)));
            Picture(promo, "fbpromo-grab");
        }

        [Fact]
        public void CloseWithoutConnectingGrantsEveryAwardBeforeThePopupsWhichComeOneAfterAnother()
        {
            var promo = Open();
            var model = promo.view.model!;
            PastDebounce();
            TouchSimulator.Tap(promo.view.closeButton);
            model.OnClose(); // a second tap that no debounce stands before
            Settle();
            var first = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.DoesNotContain(Router.Entries(), e => e.scene is FacebookPromoScene);
            Assert.Equal(700, Account.gold);
            Assert.Contains("thunder", Account.knives.value);
            Assert.Contains("viking", Account.characters.value);
            Assert.True(StepDone);
            Assert.Equal("Your award", AlertTests.Part<TextLabel>(first.view, "Title").Text);
            Assert.Equal("x500", AlertTests.Part<TextLabel>(first.view, "Award/Currency/Amount").Text);

            TapAndSettle(first.view.grabButton);
            Settle();
            var second = Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.NotSame(first, second);
            TapAndSettle(second.view.grabButton);
            Settle();
            var third = Assert.IsType<StoreGrabScene>(Router.activeScene);
            TapAndSettle(third.view.grabButton);
            Settle();
            Assert.DoesNotContain(Router.Entries(), e => e.scene is StoreGrabScene);
            Assert.Equal(700, Account.gold); // granted once

            // A later promo: only close, which only closes.
            var later = Open();
            Assert.Equal(ConnectState.None, State(later));
            Assert.Equal((false, false, true), (Shown(later.view.connectButton), Shown(later.view.grabButton), Shown(later.view.closeButton)));
            TapAndSettle(later.view.closeButton);
            Settle();
            Assert.DoesNotContain(Router.Entries(), e => e.scene is FacebookPromoScene or StoreGrabScene);
            Assert.Equal(700, Account.gold);
        }

        [Fact]
        public void AConnectedGrabGivesTheAwardsAndBackGivesNothing()
        {
            var promo = Open();
            BackAndSettle();
            Assert.DoesNotContain(Router.Entries(), e => e.scene is FacebookPromoScene);
            Assert.Equal(200, Account.gold);
            Assert.False(StepDone);

            m_client.connected = true;
            promo = Open();
            TapAndSettle(promo.view.connectButton);
            m_client.onConnected!();
            Frame();
            TapAndSettle(promo.view.grabButton);
            Assert.IsType<StoreGrabScene>(Router.activeScene);
            Assert.Equal(700, Account.gold);
            Assert.True(StepDone);
        }

        [Fact]
        public void AnAwardTheAccountCannotTakeIsLeftOutAndTheOthersAreGivenOnce()
        {
            Locator.Unregister<FacebookPromoDef>();
            Locator.Register(new FacebookPromoDef(RawNodeUtils.FromJSON(
                "{\"connect_awards\": [{\"type\": \"level\", \"level\": \"2-1\"}, {\"type\": \"gold\", \"amount\": 100}, {\"type\": \"energy\", \"amount\": 5}]}")));
            var promo = Open();
            TapAndSettle(promo.view.closeButton);
            Settle();
            Assert.Equal(300, Account.gold);
            Assert.True(StepDone);
            Assert.True(Log.Contains("the connect award [Level: level=2-1] cannot be granted"));
            Assert.True(Log.Contains("the connect award [Energy: amount=5] cannot be granted"));
            TapAndSettle(Assert.IsType<StoreGrabScene>(Router.activeScene).view.grabButton);
            Settle();
            Assert.DoesNotContain(Router.Entries(), e => e.scene is StoreGrabScene);
            Assert.Empty(Unexpected);
        }

        [Fact]
        public void AnItemPricedInASocialConnectionOpensThePromo()
        {
            var bought = Commands.ExecuteCommand(new BuyItemCommand("thunder", new PriceDef(PriceType.FacebookConnect, 0),
                new[] { AwardDef.NewKnifeAward("thunder") }));
            Settle();
            Assert.IsType<FacebookPromoScene>(Router.activeScene);
            Assert.IsType<OperationCanceledException>(ErrorOf(bought));
            Assert.DoesNotContain("thunder", Account.knives.value);
        }

        [Fact]
        public void TheShippedConnectAwardsAreThePromoItemsAndGold()
        {
            var awards = new FacebookPromoDef(new ResourcesConfig().GetRawNode(Defines.Config.FacebookPromo)).connectAwards;
            Assert.Equal(new[] { "[Gold: amount=500]", "[Knife: knife=thunder]", "[Character: character=viking]" }, awards.Select(a => a.ToString()));
            // Every item priced in a social connection is among them, so none stays locked for good.
            foreach (var item in Items.GetKnives().Concat(Items.GetCharacters()).Concat(Items.GetBoxes()).Where(i => i.price.type == PriceType.FacebookConnect))
                Assert.Contains(awards, a => a.awardKey == item.key);
        }

        private static Exception ErrorOf(Ostrel.Async.Future<BuyItemCommandResult> future)
        {
            Assert.Equal(Ostrel.Async.FutureState.Error, future.state);
            return future.error!;
        }
    }
}
