using System;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Platform;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// Takes the price (advertisements, gold or tickets, each confirmed first), grants the awards, shows one popup per
    /// award and answers whether the purchase is complete. Nothing is paid in real money: no payment client exists, so
    /// such a price is refused here, the one place that decides it; a payment step for it would go in <see cref="Pay"/>.
    /// </summary>
    [CommandHandler(typeof(BuyItemCommand))]
    public class BuyItemCommandHandler : ICommandHandler<BuyItemCommand, BuyItemCommandResult>
    {
        private readonly IAccount m_account;
        private readonly Ads.Ads m_ads;
        private readonly AdsStore m_adsStore;
        private readonly IAppRouter m_router;

        public BuyItemCommandHandler()
        {
            m_account = Locator.Resolve<IAccount>();
            m_ads = Locator.Resolve<Ads.Ads>();
            m_adsStore = Locator.Resolve<AdsStore>();
            m_router = Locator.Resolve<IAppRouter>();
        }

        /// <summary>
        /// <see cref="BuyItemCommandResult.Full"/> once paid, granted and shown; <see cref="BuyItemCommandResult.Partial"/>
        /// when an advertisement was counted and more are needed. Fails with <see cref="NoEnoughtGoldException"/> or
        /// <see cref="NoEnoughtTicketException"/> before any dialog, an operation-cancelled error when the player
        /// declines (or a social sign-in is asked, or the advertisement did not play), an invalid-operation error for a
        /// real-money price, an argument error for an unknown price type, and the debit's or a grant's own errors.
        /// </summary>
        public Future<BuyItemCommandResult> Execute(BuyItemCommand command)
        {
            ArgumentNullException.ThrowIfNull(command);
            var awards = command.awardDefs;
            return Future.Value()
                .Then(() => Pay(command))
                .Then(() => Future.ForEach(awards, award => new GrantAwardCommand(award).Execute()))
                .Then(() => Future.ForEach(awards, award => m_router.OpenGrab(Localization.Localize("GREAT_PURCHASE"), award, true)))
                .Then(() => Future.Value(BuyItemCommandResult.Full))
                .Catch<AdsProcessedException>(_ => BuyItemCommandResult.Partial);
        }

        public object CreateWrapper() => new HandlerWrapper<BuyItemCommandHandler, BuyItemCommand, BuyItemCommandResult>(this);

        private Future Pay(BuyItemCommand command)
        {
            var price = command.priceDef;
            switch (price.type)
            {
                case PriceType.Ads:
                    return m_ads.ShowCollectionRewarded().Then(() =>
                    {
                        // The counter is never reset here: every item priced in advertisements is bought once.
                        m_adsStore.Add(command.itemKey, 1);
                        if (m_adsStore.Left(command.itemKey, price.amount) > 0) throw new AdsProcessedException();
                    });
                case PriceType.Gold:
                    // The debit refuses a short balance itself, so a second purchase running meanwhile fails there.
                    if (m_account.gold < price.amount) return Future.Error(new NoEnoughtGoldException());
                    return AlertGoldConfirm(price.amount).Then(() => m_account.DecrementGold(price.amount));
                case PriceType.Ticket:
                    if (m_account.tickets < price.amount) return Future.Error(new NoEnoughtTicketException());
                    return AlertTicketConfirm(price.amount).Then(() => m_account.DecrementTicket(price.amount));
                case PriceType.FacebookConnect:
                    m_router.OpenFacebookPromo();
                    return Future.Error(new OperationCanceledException("The social sign-in promotion is open instead of the purchase"));
                case PriceType.Real:
                    // Granting without payment would give a paid item away and report it as bought.
                    return Future.Error(new InvalidOperationException("Real-money purchases are not available"));
                default:
                    return Future.Error(new ArgumentException("Unknown price type " + price.type));
            }
        }

        private Future AlertGoldConfirm(int amount) => AlertConfirm(Localization.Localize("PRICE_GOLD", "num", amount));

        private Future AlertTicketConfirm(int amount) => AlertConfirm(Localization.Localize("PRICE_TICKET", "num", amount));

        /// <summary>Succeeds on the positive button; any other answer (the negative button, closing, Back) cancels.</summary>
        private Future AlertConfirm(string price)
            => m_router.Alert(Localization.Localize("STORE_CONFIRM_TITLE"), Localization.Localize("STORE_CONFIRM_MESSAGE", "price", price), true,
                    Localization.Localize("STORE_CONFIRM_OK"), Localization.Localize("STORE_CONFIRM_NO"), AlertMode.Default)
                .Then(answer => answer == AlertButton.Positive
                    ? Future.Value()
                    : Future.Error(new OperationCanceledException("The purchase was not confirmed")));

        /// <summary>An advertisement was counted but more are needed: ends the chain as a partial purchase.</summary>
        internal sealed class AdsProcessedException : Exception
        {
            public AdsProcessedException()
                : base("More advertisements are needed")
            {
            }
        }
    }
}
