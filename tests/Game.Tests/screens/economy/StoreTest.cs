using System;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Ads;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>
    /// The store page inside the home pager over the shipped store, timed bonus and starter pack (counting down and open
    /// from the start), with the real reward popup and the real starter-pack offer.
    /// </summary>
    public abstract class StoreTest : PagerTest
    {
        protected StoreTest()
        {
            Seam.Real.Add(typeof(StoreGrabScene));
            Seam.Real.Add(typeof(StarterpackScene));
        }

        /// <summary>Replaces the timed bonus with one over <paramref name="def"/>, before the pager opens.</summary>
        protected static void UseBonus(RawNode def)
        {
            if (Locator.TryResolve<AdsTimeBonus>() is not null) Locator.Unregister<AdsTimeBonus>();
            Locator.Register(new AdsTimeBonus(new AdsTimeBonusDef(def)));
        }

        /// <summary>Replaces the starter pack with one of the awards given (JSON, quotes as '), open for its first <paramref name="activeMinutes"/> of a day.</summary>
        protected static void UseStarterpack(string awards, int activeMinutes = 120)
        {
            var json = "{'items': {'starterpack': {'awards': " + awards + ", 'interval_minutes': 1440, 'interval_active_minutes': " + activeMinutes + "}}}";
            Locator.Unregister<Starterpack>();
            Locator.Register(new Starterpack(new StarterpackDef(RawNodeUtils.FromJSON(json.Replace('\'', '"')))));
        }

        protected AdsTimeBonus Bonus => Locator.Resolve<AdsTimeBonus>();

        protected StoreView OpenStore()
        {
            Open(ScreenType.Store);
            return Page;
        }

        protected StoreView Page => (StoreView)Pager.pages[(int)ScreenType.Store].view;

        /// <summary>The keys of the grid's cells, in order.</summary>
        protected string[] Cells() => Page.model!.grid.items.Select(Name).ToArray();

        protected static string Name(IHasKey model) => ((ObjectKey)model.key!).value.ToString()!;

        /// <summary>The shown view of the cell <paramref name="key"/>.</summary>
        protected T Cell<T>(string key) where T : Component
            => Page.grid.SceneObject.GetComponentsInChildren<T>()
                .Single(v => v.SceneObject.ActiveInHierarchy && v is IView<IHasKey> { model: { } m } && Name(m) == key);

        protected StoreBonusItemView BonusCell => Cell<StoreBonusItemView>("bonus");

        protected static Button Part(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

        protected static string Text(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        protected static bool Shows(Component view, string path) => view.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

        /// <summary>Moves the wall clock, then runs a second of frames, so the once-a-second timers see it.</summary>
        protected void Later(TimeSpan by)
        {
            WallClock.Advance(by);
            Frames(55);
        }

        /// <summary>The bonus ready: its first wait over.</summary>
        protected void BonusReady() => Later(TimeSpan.FromMinutes(5));
    }
}
