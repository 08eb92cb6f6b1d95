using System;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Ostrel.UI;

namespace Ostrel.Shell
{
    using Audio = Ostrel.Audio.Audio;

    /// <summary>
    /// The one <see cref="IAppContext"/>: the header and the footer of the application object, and the command handlers.
    /// The header and the footer come with the application's construction, after this object; an operation that needs
    /// one of them before that is an invalid operation naming it, not a null dereference somewhere inside.
    /// </summary>
    public class AppContext : IAppContext
    {
        private readonly App m_app;
        private readonly CommandHandlerTable m_handlers = new();
        private bool m_footerVisible;

        public AppContext(App app)
        {
            m_app = app ?? throw new ArgumentNullException(nameof(app));
        }

        private CurrenciesView headerView => m_app.currenciesView ?? throw new InvalidOperationException("The header is not built yet");

        private CurrenciesModel headerModel => m_app.currenciesModel ?? throw new InvalidOperationException("The header is not built yet");

        private FooterPanelView footerView => m_app.footerPanelView ?? throw new InvalidOperationException("The footer is not built yet");

        public void Toast(string message) => headerView.Toast(message);

        public void SimulateCurrency(string item, int amount, Vector2 position, CurrencyPositionType type)
        {
            headerView.SimulateCurrency(item, amount, new Vector3(position, 0), type);
            Audio.GetPlayer(Defines.Audio.CURRENCY).Play();
        }

        public void UpdateAmounts() => headerModel.UpdateAmounts();

        public void FreezeAmounts() => headerModel.FreezeAmounts();

        /// <summary>
        /// Without a footer, or while it is hidden, nothing happens. A footer being shown whose object is not active yet
        /// (its show animation starts at the next step) is told all the same: it places its marker at once.
        /// </summary>
        public void MainMenuScroll(int? index)
        {
            var footer = m_app.footerPanelView;
            if (footer is not null && m_footerVisible) footer.OnScroll(index);
        }

        public void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer)
        {
            var model = headerModel;
            model.SetBackVisible(back);
            model.SetGoldVisible(gold);
            model.SetTicketVisible(ticket);
            model.SetEnergyVisible(energy);
            model.SetSettingsVisible(settings);
            SetActiveFooter(footer);
        }

        public Future ExecuteCommand(ICommand command) => m_handlers.Execute(command);

        public Future<TResult> ExecuteCommand<TResult>(ICommand<TResult> command) => m_handlers.Execute(command);

        /// <summary>Shows or hides the footer; the same value again starts no animation.</summary>
        public void SetActiveFooter(bool value)
        {
            if (m_footerVisible == value) return;
            var footer = footerView;
            m_footerVisible = value;
            if (value) footer.Show();
            else footer.Hide();
        }

        /// <summary>Fills the command-handler table; the start-up chain calls it once, after every service is registered.</summary>
        public void RegisterCommandHandlers() => m_handlers.RegisterCommandHandlers();

        /// <summary>The handler table, for tests.</summary>
        internal CommandHandlerTable handlers => m_handlers;
    }
}
