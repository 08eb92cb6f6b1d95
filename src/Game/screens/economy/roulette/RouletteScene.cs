using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using static Ostrel.Localization.StaticImport;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Ostrel.Screens.Economy
{
    using Audio = Ostrel.Audio.Audio;

    /// <summary>
    /// The roulette page of the home pager, its own model: a spin for the gold fee or the ticket fee, or, with gold
    /// short, a free spin for a rewarded advertisement. The reward is drawn, granted and stored while the reel rolls,
    /// and shown in the reward popup once the reel rests on it. A paid spin raises its currency's fee by one step; while
    /// a spin runs the page reasons with the balances from before the fee, and the header holds the balances after it.
    /// </summary>
    public sealed partial class RouletteScene : SingleViewScene<RouletteView, IRouletteModel>, IRouletteModel
    {
        /// <summary>How often the advertisement's readiness is asked again while the page shows.</summary>
        internal const float AdsReadyInterval = 10f;

        /// <summary>The pause between a watched advertisement and its free spin.</summary>
        internal const float AdsSpinDelay = 0.5f;

        private readonly IAccount m_account;
        private readonly Tutorial m_tutorial;
        private readonly IAnalytics m_analytics;
        private readonly Ads.Ads m_ads;
        private readonly IAwardBuilder m_awardBuilder;
        private readonly Roulette m_roulette;
        private readonly IStorage m_storage;
        private readonly EnergyLogic m_energyLogic;
        private readonly AudioPlayer m_theme;
        private readonly RouletteRollerModel m_roller;
        private readonly IMutableAtom<bool> m_isRolling;
        private readonly IMutableAtom<bool> m_isWatchingAd;
        private readonly IAtom<int> m_visualGold;
        private readonly IAtom<int> m_visualTicket;
        private readonly TimerAtom m_tenSecondTimer;
        private int m_beforeRollGold;
        private int m_beforeRollTicket;
        private Completer? m_rollEndAwaiter;

        /// <param name="parent">Where the view goes (none: the views' root); the pager moves it into its page afterwards.</param>
        public RouletteScene(Transform? parent)
        {
            m_account = Locator.Resolve<IAccount>();
            m_tutorial = Locator.Resolve<Tutorial>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_ads = Locator.Resolve<Ads.Ads>();
            m_awardBuilder = Locator.Resolve<IAwardBuilder>();
            m_roulette = Locator.Resolve<Roulette>();
            m_storage = Locator.Resolve<IStorage>();
            m_energyLogic = Locator.Resolve<EnergyLogic>();
            m_theme = Audio.GetPlayer(Defines.Audio.ROULETTE_THEME);
            m_tenSecondTimer = new TimerAtom(AdsReadyInterval);
            m_roller = new RouletteRollerModel { onRollEnd = () => m_rollEndAwaiter?.Complete() };
            m_isRolling = Atom.Value(false);
            m_isWatchingAd = Atom.Value(false);
            m_visualGold = Atom.Func(() => m_isRolling.value ? m_beforeRollGold : m_account.gold);
            m_visualTicket = Atom.Func(() => m_isRolling.value ? m_beforeRollTicket : m_account.tickets);
            canGoldRoll = Atom.Func(() => m_visualGold.value >= m_account.spinGoldFee.value);
            canTicketRoll = Atom.Func(() => m_visualTicket.value >= m_account.spinTicketsFee.value);
            canAdsRoll = Atom.Func(AdsRollPossible);
            goldFee = Atom.Func(GoldFeeText);
            ticketFee = Atom.Func(() => L(canTicketRoll.value ? "ROULETTE_FEE_TICKET" : "ROULETTE_FEE_TICKET_LOCKED", "num", m_account.spinTicketsFee.value));
            goldRollInteractable = Atom.Func(() => !m_isRolling.value && !m_isWatchingAd.value);
            ticketRollInteractable = goldRollInteractable;
            SetHeader(HeaderState.Hidden with { gold = true, ticket = true, energy = true, settings = true, footer = true });
            CreateView(Defines.UI.Roulette, this, parent);
        }

        public override string analyticsName => "RouletteScreen";

        public IRouletteRollerModel roller => m_roller;

        /// <summary>Gold, from before the fee while a spin runs, covers the gold fee.</summary>
        public IAtom<bool> canGoldRoll { get; }

        public IAtom<bool> canTicketRoll { get; }

        public IAtom<bool> canAdsRoll { get; }

        public IAtom<string> goldFee { get; }

        public IAtom<string> ticketFee { get; }

        /// <summary>Not while a spin or the advertisement's free spin runs, so a second tap starts nothing.</summary>
        public IAtom<bool> goldRollInteractable { get; }

        public IAtom<bool> ticketRollInteractable { get; }

        /// <summary>Whether a spin runs: from the tap until the reward popup is about to open.</summary>
        public IAtom<bool> isRolling => m_isRolling;

        private bool busy => m_isRolling.value || m_isWatchingAd.value;

        /// <summary>
        /// A gold spin when gold covers the fee; else, with a rewarded advertisement ready, the advertisement for a free
        /// spin (asked once, the first time); else the no-gold alert, whose positive button opens the home page.
        /// </summary>
        public void OnGoldPlay()
        {
            if (busy) return;
            m_analytics.FirstInteraction("roulette_play_gold");
            if (canGoldRoll.value)
            {
                Roll(SpinType.Gold);
                return;
            }
            if (canAdsRoll.value)
            {
                RollForAd();
                return;
            }
            router.Alert(L("ROULETTE_NO_GOLD_POPUP_TITLE"), L("ROULETTE_NO_GOLD_POPUP_DESC"), true, L("ROULETTE_NO_GOLD_POPUP_OK"),
                    L("ROULETTE_NO_GOLD_POPUP_NO"), AlertMode.Default)
                .Then(button => button == AlertButton.Positive ? router.OpenHome() : Future.Value());
        }

        /// <summary>A ticket spin when tickets cover the fee, else the no-ticket alert, whose positive button opens the store.</summary>
        public void OnTicketPlay()
        {
            if (busy) return;
            m_analytics.FirstInteraction("roulette_play_ticket");
            if (canTicketRoll.value)
            {
                Roll(SpinType.Tickets);
                return;
            }
            router.Alert(L("ROULETTE_NO_TICKET_POPUP_TITLE"), L("ROULETTE_NO_TICKET_POPUP_DESC"), true, L("ROULETTE_NO_TICKET_POPUP_OK"),
                    L("ROULETTE_NO_TICKET_POPUP_NO"), AlertMode.Default)
                .Then(button => button == AlertButton.Positive ? router.OpenStore() : Future.Value());
        }

        /// <summary>Releases a header a spin froze and stops the theme; the roller lets go of what it follows.</summary>
        protected override void OnDrop()
        {
            base.OnDrop();
            context.UpdateAmounts();
            m_theme.Stop();
            m_roller.Dispose();
        }

        private bool AdsRollPossible()
        {
            if (m_isRolling.value) return false;
            if (m_visualGold.value >= m_account.spinGoldFee.value) return false;
            // The readiness is no atom: reading the timer asks for it again every ten seconds.
            _ = m_tenSecondTimer.value;
            return m_ads.IsRouletteRewardedReady;
        }

        private string GoldFeeText()
        {
            if (canGoldRoll.value) return L("ROULETTE_FEE_GOLD", "num", m_account.spinGoldFee.value);
            if (canAdsRoll.value) return L("ROULETTE_FEE_GOLD_ADS");
            return L("ROULETTE_FEE_GOLD_LOCKED", "num", m_account.spinGoldFee.value);
        }

        /// <summary>
        /// On the next tick: the question (unless answered yes once), the rewarded advertisement, its report, half a
        /// second, then a free spin, unless the page is gone meanwhile. A declined question, a cancelled or missing
        /// advertisement end it quietly; taps start nothing until it ends.
        /// </summary>
        private void RollForAd()
        {
            m_isWatchingAd.value = true;
            Future.Run(AskForAd)
                .Then(yes => yes ? WatchAd() : Future.Value(false))
                .Catch<OperationCanceledException>(_ => false)
                .WhenComplete(() => m_isWatchingAd.value = false)
                .Then(watched =>
                {
                    if (watched && !dropped) Roll(SpinType.Free);
                });
        }

        private Future<bool> AskForAd()
        {
            var step = m_tutorial.Get(Defines.Tutorial.RouletteAds);
            if (step.completed) return Future.Value(true);
            return router.Alert(L("ROULETTE_NO_GOLD_ADS_POPUP_TITLE"), L("ROULETTE_NO_GOLD_ADS_POPUP_DESC"), true,
                    L("ROULETTE_NO_GOLD_ADS_POPUP_OK"), L("ROULETTE_NO_GOLD_ADS_POPUP_NO"), AlertMode.Default)
                .Then(button =>
                {
                    if (button != AlertButton.Positive) return Future.Value(false);
                    step.Complete();
                    return Future.Value(true);
                });
        }

        private Future<bool> WatchAd()
            => m_ads.ShowRouletteRewarded()
                .Then(() =>
                {
                    m_analytics.WatchRouletteRewardedAd();
                    return Future.Delayed(AdsSpinDelay);
                })
                .Then(() => Future.Value(true));
    }
}
