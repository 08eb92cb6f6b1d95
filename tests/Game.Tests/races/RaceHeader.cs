using Ostrel.Ads;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using TamrelFramework;

namespace Game.Tests.Races
{
    /// <summary>The app's header for a screen's picture: as the screen set it, drawn under the screens as in the app.</summary>
    internal static class RaceHeader
    {
        public static CurrenciesView Show(AppSceneBase.HeaderState state)
        {
            if (Locator.TryResolve<AdOfferLogic>() is null) Locator.Register(new AdOfferLogic());
            if (Locator.TryResolve<EnergyLogic>() is null)
                Locator.Register(new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{}")), Atom.Value(false), Atom.Value(5), Atom.Value<System.TimeSpan?>(null)));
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
