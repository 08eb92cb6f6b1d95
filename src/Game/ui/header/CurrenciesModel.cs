/*
 * Feeds the currency header with values and routes its button presses. The constructor takes the
 * services from the locator and wraps the account and energy reads in functions, so each counter
 * computes its text from current state instead of storing a copy. Scenes write the visibility
 * flags through the setters, and the view reads them back through the matching properties. Presses
 * on back, settings and the add buttons are reported to analytics and then passed to callbacks
 * supplied from outside, while the advertisement offer goes straight to its own logic.
 */
using System;
using System.Globalization;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.UI
{
    /// <summary>
    /// The header's model: gold, ticket and energy counters over the account and the energy service, the visibility
    /// flags that scenes set, and the actions of its buttons. The application makes one at start-up.
    /// </summary>
    public sealed class CurrenciesModel : ICurrenciesModel
    {
        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly EnergyLogic m_energyLogic;
        private readonly AdOfferLogic m_adOfferLogic;
        private readonly CurrencyModel m_gold;
        private readonly CurrencyModel m_ticket;
        private readonly CurrencyModel m_energy;
        /// <summary>
        /// The flags start false, so these header parts stay hidden until a setter turns them on.
        /// </summary>
        private readonly IMutableAtom<bool> m_goldVisible = Atom.Value(false);
        private readonly IMutableAtom<bool> m_ticketVisible = Atom.Value(false);
        private readonly IMutableAtom<bool> m_energyVisible = Atom.Value(false);
        private readonly IMutableAtom<bool> m_backVisible = Atom.Value(false);
        private readonly IMutableAtom<bool> m_badInternet = Atom.Value(false);
        private readonly IMutableAtom<bool> m_settingsVisibility = Atom.Value(false);
        private readonly Action<string>? m_onAddCurrency;

        /// <param name="onAddCurrency">The add action of the ticket and energy counters, given "ticket" or "energy".</param>
        public CurrenciesModel(Action<string>? onAddCurrency)
        {
            m_onAddCurrency = onAddCurrency;
            // The services must be resolved before the counters are built: the CurrencyModel
            // constructor reads its amount at once, which already runs the functions over the
            // account and the energy logic.
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_energyLogic = Locator.Resolve<EnergyLogic>();
            m_adOfferLogic = Locator.Resolve<AdOfferLogic>();

            // Gold gets no add action, so its OnAddClick does nothing; the null message becomes a
            // constant empty text.
            m_gold = new CurrencyModel("gold", Atom.Func(() => Decimal(m_account.gold)), null);
            m_ticket = new CurrencyModel("ticket", Atom.Func(() => Decimal(m_account.tickets)), null) { onAddClick = AddCurrency };
            m_energy = new CurrencyModel("energy", Atom.Func(EnergyAmount), Atom.Func(EnergyMessage)) { onAddClick = AddCurrency };
        }

        public ICurrencyModel gold => m_gold;

        public ICurrencyModel ticket => m_ticket;

        public ICurrencyModel energy => m_energy;

        public bool goldVisible => m_goldVisible.value;

        public bool ticketVisible => m_ticketVisible.value;

        public bool energyVisible => m_energyVisible.value;

        public bool backVisible => m_backVisible.value;

        /// <summary>Nothing sets it: the bad-connection marker stays hidden.</summary>
        public bool badInternet => m_badInternet.value;

        public bool settingsVisibility => m_settingsVisibility.value;

        public bool AdOfferActive => m_adOfferLogic.Active();

        /// <summary>The application's back action.</summary>
        public Action? onBackClick { get; set; }

        /// <summary>Opens the settings screen.</summary>
        public Action? onSettingsClick { get; set; }

        /// <summary>Holds the three amounts shown now, until <see cref="UpdateAmounts"/>.</summary>
        public void FreezeAmounts()
        {
            // With 100 gold at the freeze and 150 in the account afterwards, the counter still
            // reads "100". Only amounts are held: the energy message keeps following its timer.
            m_gold.FreezeAmount();
            m_ticket.FreezeAmount();
            m_energy.FreezeAmount();
        }

        /// <summary>
        /// Lifts the hold without copying anything; the counters go back to reading the live
        /// amounts.
        /// </summary>
        public void UpdateAmounts()
        {
            m_gold.UpdateAmount();
            m_ticket.UpdateAmount();
            m_energy.UpdateAmount();
        }

        public void SetBackVisible(bool value) => m_backVisible.value = value;

        public void SetSettingsVisible(bool value) => m_settingsVisibility.value = value;

        public void SetTicketVisible(bool value) => m_ticketVisible.value = value;

        public void SetGoldVisible(bool value) => m_goldVisible.value = value;

        public void SetEnergyVisible(bool value) => m_energyVisible.value = value;

        public void OnBackClick()
        {
            // Reported even when no back action is set.
            m_analytics.FirstInteraction("header_back");
            onBackClick?.Invoke();
        }

        public void OnSettingsClick()
        {
            m_analytics.FirstInteraction("header_settings");
            onSettingsClick?.Invoke();
        }

        public void OnAdOfferClick() => m_adOfferLogic.Accept();

        /// <summary>
        /// The name comes from the counter itself, so "ticket" reports "header_add_ticket" and
        /// passes "ticket" on; renaming a counter changes both.
        /// </summary>
        private void AddCurrency(string name)
        {
            m_analytics.FirstInteraction("header_add_" + name);
            m_onAddCurrency?.Invoke(name);
        }

        private string EnergyAmount() => m_energyLogic.isUnlimited ? "99+" : Decimal(m_energyLogic.energy);

        /// <summary>"vip" while unlimited, the full text without a next point, else the minutes and seconds to it.</summary>
        private string EnergyMessage()
        {
            // Checked first, so a running timer is ignored while energy is unlimited.
            if (m_energyLogic.isUnlimited) return "vip";
            if (m_energyLogic.timeToNext is not { } left) return L("ENERGY_VIEW_MAX");
            // The cast drops the fraction: 125.9 seconds become 125 and show as "2:05". Minutes do
            // not roll over into hours, so 3600 seconds show as "60:00".
            int seconds = (int)left.TotalSeconds;
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
        }

        private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
