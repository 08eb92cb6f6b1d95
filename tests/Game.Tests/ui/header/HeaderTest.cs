using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App.Account;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using TamrelFramework;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Ui.Header
{
    /// <summary>
    /// Header tests: a local account (gold 200, tickets 5), the logging analytics, energy over atoms the test sets, the
    /// advertisement offer, and the shipped texts in English.
    /// </summary>
    public abstract class HeaderTest : AccountTest
    {
        protected readonly IMutableAtom<bool> Unlimited = Atom.Value(false);
        protected readonly IMutableAtom<int> Energy = Atom.Value(4);
        protected readonly IMutableAtom<TimeSpan?> TimeToNext = Atom.Value<TimeSpan?>(TimeSpan.FromSeconds(125.9));
        protected readonly List<string> Added = new();
        protected readonly LocalAccount Account;

        /// <summary>The advertisement offer, hidden from the start; a test shows it through its visible state.</summary>
        protected readonly AdOfferLogic Offer;

        protected HeaderTest()
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            Localization.SetLocale("en");
            Account = Start();
            Locator.Register<IAccount>(Account);
            Locator.Register<IAnalytics>(new EngineAnalytics());
            Locator.Register(new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{}")), Unlimited, Energy, TimeToNext));
            Offer = new AdOfferLogic();
            Locator.Register(Offer);
        }

        protected CurrenciesModel NewModel() => new(Added.Add);

        /// <summary>The interactions the engine's analytics service has recorded so far, as "FirstInteraction(tag)".</summary>
        protected static string[] Reports()
            => AnalyticsLog.Records.Where(r => r.Call == "FirstInteraction").Select(r => $"FirstInteraction({r.Name})").ToArray();

        /// <summary>The header template under a screen-space canvas, bound to <paramref name="model"/> and shown.</summary>
        protected CurrenciesView OpenHeader(ICurrenciesModel model)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            var view = UIViews.Resolve<CurrenciesView, ICurrenciesModel>(Defines.UI.Currencies, model, canvas.Transform);
            view.Show();
            return view;
        }

        protected static CurrencyView Counter(CurrenciesView header, string name)
            => header.Transform.Find("Strip/" + name)!.SceneObject.GetComponent<CurrencyView>()!;

        protected static TextLabel Label(Component root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!;
    }
}
