using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The starter-pack offer over the store page: the pack's contents, its price and the buy button. A purchase
    /// attempt closes the popup whatever its outcome; only a complete purchase is reported. A failure goes on to the
    /// application's error policy (a real-money price is refused: "Operation not available"), so while this machine
    /// cannot take the price the button shows it and takes no taps.
    /// </summary>
    public sealed class StarterpackScene : SingleViewScene<StarterpackView, IStarterpackViewModel>
    {
        private readonly Starterpack m_starterpack;
        private readonly IAnalytics m_analytics;
        private readonly PriceHelper m_priceHelper;
        private bool m_buying;

        public StarterpackScene()
        {
            m_starterpack = Locator.Resolve<Starterpack>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_priceHelper = new PriceHelper();
            SetHeader(HeaderState.BackOnly);
            var price = Atom.Func(() => m_priceHelper.GetLocalizedPrice(m_starterpack.currentItem.key, PriceDef.NewReal()));
            CreateView(Defines.UI.Starterpack, new StarterpackViewModel(price, Buy, Atom.Const(PriceHelper.CanPay(PriceDef.NewReal()))));
        }

        public override string analyticsName => "BankOffer1Screen";

        /// <summary>Once per popup: a second tap while the purchase runs does nothing.</summary>
        private void Buy()
        {
            if (m_buying) return;
            m_buying = true;
            m_analytics.FirstInteraction("starterpack_purchase");
            Future.Run(() =>
                {
                    var item = m_starterpack.currentItem;
                    return context.ExecuteCommand(new BuyItemCommand(item.key, PriceDef.NewReal(), item.awards))
                        .Then(result =>
                        {
                            if (result == BuyItemCommandResult.Full) m_analytics.PurchaseStarterpack(item.key);
                        });
                })
                .CatchAsync<Exception>(error =>
                {
                    router.RouteBack(this);
                    return Future.Error<BuyItemCommandResult>(error);
                })
                .Then(() => router.RouteBack(this));
        }
    }
}
