using System;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    /// <summary>The no-ads banner, shown while advertisements are on; its content lives in its template.</summary>
    public interface IStoreNoAdsModel : IHasKey, IHasVisibility
    {
    }

    public class StoreNoAdsModel : ViewModel, IStoreNoAdsModel
    {
        private readonly IAccount m_account;

        public StoreNoAdsModel()
            : base(Key.Of("no-ads"))
        {
            m_account = Locator.Resolve<IAccount>();
        }

        public bool visible => !m_account.adsDisabled.value;
    }

    /// <summary>The timed gold bonus: the wait left, whether it is ready, and the grab.</summary>
    public interface IStoreBonusModel : IHasKey
    {
        IAtom<string> time { get; }

        IAtom<bool> isReady { get; }

        void Open();
    }

    /// <summary>
    /// The timed bonus's cell. A tap takes the bonus: before it is ready a rewarded advertisement first; a declined or
    /// missing advertisement grants nothing. A tap while the previous take has not settled (its advertisement, its
    /// reward popup) does nothing, so one bonus is granted once.
    /// </summary>
    public class StoreBonusModel : ViewModel, IStoreBonusModel
    {
        private readonly AdsTimeBonus m_bonus;
        private readonly IAnalytics m_analytics;
        private bool m_opening;

        public StoreBonusModel()
            : base(Key.Of("bonus"))
        {
            m_bonus = Locator.Resolve<AdsTimeBonus>();
            m_analytics = Locator.Resolve<IAnalytics>();
            time = Atom.Func(() => TimeLeftText.Format(m_bonus.timeLeft.value));
        }

        public IAtom<string> time { get; }

        public IAtom<bool> isReady => m_bonus.hasBonus;

        public void Open()
        {
            if (m_opening) return;
            m_opening = true;
            m_analytics.FirstInteraction("store_grab_bonus");
            Future taken;
            try
            {
                taken = new GrabAdsTimeBonusAwardCommand().Execute();
            }
            catch
            {
                m_opening = false;
                throw;
            }
            taken.WhenComplete(() => m_opening = false);
        }
    }

    /// <summary>The starter-pack offer's cell: the time left of its window, its price, and the offer.</summary>
    public interface IStoreStarterpackModel : IHasKey, IHasVisibility
    {
        IAtom<string> timeLeft { get; }

        IAtom<string> price { get; }

        void Buy();
    }

    /// <summary>
    /// Shown during the offer's window while the player lacks the pack's first knife, first box or first character (a
    /// kind the pack does not award counts as owned; a pack with none of the three stays hidden). A tap opens the offer.
    /// </summary>
    public class StoreStarterpackModel : ViewModel, IStoreStarterpackModel
    {
        private readonly Starterpack m_starterpack;
        private readonly IAccount m_account;
        private readonly IAppRouter m_router;
        private readonly PriceHelper m_priceHelper;
        private readonly IAtom<bool> m_visible;

        public StoreStarterpackModel()
            : base(Key.Of("starterpack"))
        {
            m_starterpack = Locator.Resolve<Starterpack>();
            m_account = Locator.Resolve<IAccount>();
            m_router = Locator.Resolve<IAppRouter>();
            m_priceHelper = new PriceHelper();
            timeLeft = Atom.Func(() => m_starterpack.isCurrentActive ? TimeLeftText.Format(m_starterpack.currentActiveTimeLeft) : "");
            price = Atom.Func(() => m_priceHelper.GetLocalizedPrice(m_starterpack.currentItem.key, PriceDef.NewReal()));
            m_visible = Atom.Func(IsVisible);
        }

        public IAtom<string> timeLeft { get; }

        public IAtom<string> price { get; }

        public bool visible => m_visible.value;

        public void Buy() => m_router.OpenStarterpack();

        private bool IsVisible()
        {
            if (!m_starterpack.isCurrentActive) return false;
            AwardDef? knife = null, box = null, character = null;
            foreach (var award in m_starterpack.currentItem.awards)
            {
                if (award.type == AwardType.Knife) knife ??= award;
                else if (award.type == AwardType.Box) box ??= award;
                else if (award.type == AwardType.Character) character ??= award;
            }
            if (knife is null && box is null && character is null) return false;
            return (knife is not null && !m_account.HasKnife(knife.awardKey))
                || (box is not null && !m_account.HasBox(box.awardKey))
                || (character is not null && !m_account.HasCharacter(character.awardKey));
        }
    }

    /// <summary>A ticket pack's cell: its position (which picks its template), the amount, the price, the purchase.</summary>
    public interface IStorePurchaseModel : IHasKey
    {
        int type { get; }

        IAtom<string> amount { get; }

        IAtom<string> price { get; }

        void Buy();

        /// <summary>Whether a purchase of the pack can go through on this machine (its buy button takes taps only then).</summary>
        IAtom<bool> canBuy { get; }
    }

    /// <summary>
    /// A ticket pack, priced in real money. A tap reports the interaction and, on the next tick, buys the pack's tickets
    /// through the command mechanism; only a complete purchase is reported as one. A failure goes on to the
    /// application's error policy. A tap while the previous purchase has not settled does nothing.
    /// </summary>
    public class StorePurchaseModel : ViewModel, IStorePurchaseModel
    {
        private readonly IAppContext m_context;
        private readonly IAnalytics m_analytics;
        private readonly PriceHelper m_priceHelper;
        private readonly StoreItemDef m_def;
        private readonly int m_index;
        private bool m_buying;

        public StorePurchaseModel(StoreItemDef def, int index)
            : base(Key.Of((def ?? throw new ArgumentNullException(nameof(def))).key))
        {
            m_context = Locator.Resolve<IAppContext>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_priceHelper = new PriceHelper();
            m_def = def;
            m_index = index;
            amount = Atom.Func(() => L("AWARD_AMOUNT", "num", m_def.amount));
            price = Atom.Func(() => m_priceHelper.GetLocalizedPrice(m_def.key, PriceDef.NewReal()));
            canBuy = Atom.Const(PriceHelper.CanPay(PriceDef.NewReal()));
        }

        public int type => m_index;

        public IAtom<bool> canBuy { get; }

        public IAtom<string> amount { get; }

        public IAtom<string> price { get; }

        public void Buy()
        {
            if (m_buying) return;
            m_buying = true;
            m_analytics.FirstInteraction("store_purchase_" + m_def.key);
            Future.Run(() => (Future)m_context
                    .ExecuteCommand(new BuyItemCommand(m_def.key, PriceDef.NewReal(), new[] { AwardDef.NewTicketAward(m_def.amount) }))
                    .Then(result =>
                    {
                        if (result == BuyItemCommandResult.Full) m_analytics.PurchaseTicket(m_def.key);
                    }))
                .WhenComplete(() => m_buying = false);
        }

        /// <summary>The ticket packs' templates by position: the second to the fourth have their own, every other the first's.</summary>
        public sealed class StorePurchaseModelViewResolver : IViewResolver
        {
            public string? Resolve(IHasKey viewModel) => viewModel is IStorePurchaseModel purchase
                ? purchase.type switch
                {
                    1 => Defines.UI.Store_PurchaseB,
                    2 => Defines.UI.Store_PurchaseC,
                    3 => Defines.UI.Store_PurchaseD,
                    _ => Defines.UI.Store_PurchaseA,
                }
                : null;
        }
    }
}
