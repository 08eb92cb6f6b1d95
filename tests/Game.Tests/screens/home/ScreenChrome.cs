using System;
using Ostrel.Ads;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using TamrelFramework;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The application's header and footer for screen tests, made as the application makes them (before the screens,
    /// so screens draw over them) and driven as the application context drives them: each header state a screen
    /// applies sets the header's flags and shows or hides the footer; page reports reach the footer only while it shows.
    /// The footer's tabs open the pages through the router given.
    /// </summary>
    internal sealed class ScreenChrome
    {
        private bool m_footerVisible;

        public ScreenChrome(IAppRouter? router)
        {
            HeaderServices();
            headerModel = new CurrenciesModel(_ => { });
            header = UIViews.Resolve<CurrenciesView, ICurrenciesModel>(Defines.UI.Currencies, headerModel);
            header.Show();
            footerModel = new FooterPanelModel
            {
                onShopClick = () => router?.OpenStore(),
                onSetsClick = () => router?.OpenSets(),
                onPlayClick = () => router?.OpenHome(),
                onCollectionClick = () => router?.OpenCollection(),
                onRouletteClick = () => router?.OpenRoulette(),
            };
            if (Locator.TryResolve<Ostrel.Screens.Economy.SetsInteractor>() is { } sets)
                footerModel.newSets = Atom.Func(() => Ostrel.Shell.App.BadgeText(sets.newItemSets.value));
            footer = UIViews.Resolve<FooterPanelView, IFooterPaneModel>(Defines.UI.FooterPanel, footerModel);
            // Made first, as at the application's construction: every screen's view comes above them.
            footer.Transform.SetAsFirstSibling();
            header.Transform.SetAsFirstSibling();
        }

        public CurrenciesModel headerModel { get; }

        public CurrenciesView header { get; }

        public FooterPanelModel footerModel { get; }

        public FooterPanelView footer { get; }

        public bool footerVisible => m_footerVisible;

        /// <summary>What the header needs beyond the account and analytics, registered unless a test has its own.</summary>
        public static void HeaderServices()
        {
            if (Locator.TryResolve<AdOfferLogic>() is null) Locator.Register(new AdOfferLogic());
            if (Locator.TryResolve<EnergyLogic>() is null)
                Locator.Register(new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{}")), Atom.Value(false), Atom.Value(5), Atom.Value<TimeSpan?>(null)));
        }

        public void Apply(bool back, bool gold, bool ticket, bool energy, bool settings, bool showFooter)
        {
            headerModel.SetBackVisible(back);
            headerModel.SetGoldVisible(gold);
            headerModel.SetTicketVisible(ticket);
            headerModel.SetEnergyVisible(energy);
            headerModel.SetSettingsVisible(settings);
            if (m_footerVisible == showFooter) return;
            m_footerVisible = showFooter;
            if (showFooter) footer.Show();
            else footer.Hide();
        }

        public void Scroll(int? index)
        {
            if (m_footerVisible) footer.OnScroll(index);
        }
    }
}
