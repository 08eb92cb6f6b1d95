using System;
using System.Globalization;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The no-energy popup: the energy and the time until it is full, and three offers: +10 for a rewarded
    /// advertisement, +100 for 500 gold, +100 for 15 tickets. The look is chosen once, at opening (the full-energy one
    /// offers nothing). It sets no header of its own. While one offer runs (an advertisement, a confirmation), taps
    /// on any offer do nothing, so one purchase never starts twice; an offer that fails or is declined leaves the
    /// popup open, and its error goes on to the application's error policy.
    /// </summary>
    public sealed class NoEnergyScene : SingleViewScene<NoEnergyView, NoEnergy>
    {
        public const int AdEnergy = 10;
        public const int GoldEnergy = 100;
        public const int TicketEnergy = 100;
        public const int GoldPrice = 500;
        public const int TicketPrice = 15;
        public const string GoldItem = "energy_gold";
        public const string TicketItem = "energy_ticket";

        private readonly EnergyLogic m_energyLogic;
        private readonly IAppContext m_context;
        private readonly PriceHelper m_priceHelper;
        private readonly IAnalytics m_analytics;
        private readonly Ads.Ads m_ads;
        private bool m_offerRunning;

        public NoEnergyScene()
        {
            m_energyLogic = Locator.Resolve<EnergyLogic>();
            m_context = Locator.Resolve<IAppContext>();
            m_priceHelper = new PriceHelper();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_ads = Locator.Resolve<Ads.Ads>();
            CreateView(m_energyLogic.isMaxEnergy ? Defines.UI.MaxEnergy : Defines.UI.NoEnergy, _ => CreateModel());
        }

        private NoEnergy CreateModel()
        {
            var energyTime = Atom.Func(() => m_energyLogic.timeToMax is { } left ? TimeLeftText.Format(left) : L("ENERGY_VIEW_MAX"));
            var energyCount = Atom.Func(() => L("ENERGY_VIEW_COUNT", "count", m_energyLogic.energy));
            var gold = PriceDef.NewGold(GoldPrice);
            var ticket = PriceDef.NewTicket(TicketPrice);
            return new NoEnergy(energyTime, energyCount,
                new NoEnergyPurchase(Reward(AdEnergy), "1", () => RunOffer(WatchAd)),
                new NoEnergyPurchase(Reward(GoldEnergy), m_priceHelper.GetLocalizedPrice(GoldItem, gold),
                    () => RunOffer(() => Buy("energy_buy_gold", GoldItem, gold, GoldEnergy))),
                new NoEnergyPurchase(Reward(TicketEnergy), m_priceHelper.GetLocalizedPrice(TicketItem, ticket),
                    () => RunOffer(() => Buy("energy_buy_ticket", TicketItem, ticket, TicketEnergy))),
                () => router.RouteBack(this));
        }

        private static string Reward(int energy) => string.Format(CultureInfo.InvariantCulture, "+{0}", energy);

        /// <summary>Starts an offer unless one runs; it runs until its future ends, and its error passes on.</summary>
        private void RunOffer(Func<Future> offer)
        {
            if (m_offerRunning) return;
            m_offerRunning = true;
            Future.Sync(offer)
                .CatchAsync<Exception>(error =>
                {
                    m_offerRunning = false;
                    return Future.Error(error);
                })
                .Then(() => m_offerRunning = false);
        }

        /// <summary>
        /// The rewarded advertisement on the next tick (the store's time bonus's placement and rule); watched, +10 and
        /// closed. Cancelled or missing, nothing happens and the popup stays.
        /// </summary>
        private Future WatchAd()
            => Future.Run(() => m_ads.ShowAdsTimeBonusRewarded())
                .Then(() =>
                {
                    m_analytics.WatchDailyBonusRewardedAd();
                    m_energyLogic.AddEnergy(AdEnergy);
                    router.RouteBack(this);
                })
                .Catch<OperationCanceledException>(_ => { });

        /// <summary>The purchase through the command (its confirmation, the balance check, the debit); complete, the energy and closed.</summary>
        private Future Buy(string tag, string itemKey, PriceDef price, int energy)
        {
            m_analytics.FirstInteraction(tag);
            return m_context.ExecuteCommand(new BuyItemCommand(itemKey, price, Array.Empty<AwardDef>()))
                .Then(result =>
                {
                    if (result != BuyItemCommandResult.Full) return;
                    m_analytics.BuyEnergy(price.type + "_" + price.amount.ToString(CultureInfo.InvariantCulture));
                    m_energyLogic.AddEnergy(energy);
                    router.RouteBack(this);
                });
        }
    }
}
