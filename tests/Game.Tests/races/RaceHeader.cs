using Ostrel.Arch.Scene;
using Ostrel.Shell;
using Ostrel.UI;

namespace Game.Tests.Races
{
    /// <summary>The app's header for a screen's picture: as the screen set it, drawn under the screens as in the app.</summary>
    internal static class RaceHeader
    {
        public static CurrenciesView Show(AppSceneBase.HeaderState state)
        {
            Screens.Home.ScreenChrome.HeaderServices();
            var model = new CurrenciesModel(_ => { });
            model.SetBackVisible(state.back);
            model.SetGoldVisible(state.gold);
            model.SetTicketVisible(state.ticket);
            model.SetEnergyVisible(state.energy);
            model.SetSettingsVisible(state.settings);
            var header = UIViews.Resolve<CurrenciesView, ICurrenciesModel>(Defines.UI.Currencies, model);
            header.Transform.SetAsFirstSibling();
            header.Show();
            return header;
        }
    }
}
