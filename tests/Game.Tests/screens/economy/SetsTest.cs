using System;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The item sets page inside the home pager over the shipped items and sets, with the real reward popup.</summary>
    public abstract class SetsTest : PagerTest
    {
        protected SetsTest()
        {
            Seam.Real.Add(typeof(StoreGrabScene));
        }

        /// <summary>
        /// Replaces the shipped sets with <paramref name="sets"/>, written "key=kind:item,kind:item" joined by ";" (each
        /// awarding 100 gold), before the pager opens.
        /// </summary>
        protected void UseSets(string sets)
        {
            var json = "{" + string.Join(", ", sets.Split(';').Select(set =>
            {
                var parts = set.Split('=');
                var members = string.Join(", ", parts[1].Split(',').Select(m => "{'type': '" + m.Split(':')[0] + "', 'key': '" + m.Split(':')[1] + "'}"));
                return "'" + parts[0] + "': {'name': 'SET_WORKSHOP', 'preview': 'set_workshop', 'set': [" + members + "], 'award': {'type': 'gold', 'amount': 100}}";
            })) + "}";
            Locator.Unregister<SetsInteractor>();
            Locator.Unregister<ItemSetsRepo>();
            Locator.Register(new ItemSetsRepo(new ItemSetsDef(RawNodeUtils.FromJSON(json.Replace('\'', '"')))));
            Locator.Register(new SetsInteractor());
        }

        /// <summary>Gives the account the items, written "kind:key" ("knife", "box", "character").</summary>
        protected void Own(params string[] items)
        {
            foreach (var item in items)
            {
                var (kind, key) = (item.Split(':')[0], item.Split(':')[1]);
                Account.AddAward(kind switch
                {
                    "knife" => AwardDef.NewKnifeAward(key),
                    "box" => AwardDef.NewBoxAward(key),
                    _ => AwardDef.NewCharacterAward(key),
                });
            }
        }

        protected SetsView OpenSetsPage()
        {
            Open(ScreenType.Sets);
            return Page;
        }

        protected SetsView Page => (SetsView)Pager.pages[(int)ScreenType.Sets].view;

        protected SetsInteractor Interactor => Locator.Resolve<SetsInteractor>();

        protected SetsPanelsView List => Page.Transform.Find("List")!.SceneObject.GetComponent<SetsPanelsView>()!;

        /// <summary>The set keys of the panels, in list order.</summary>
        protected string[] Order() => Page.model!.Sets.items.Select(p => Name(p)["KNIVES SET ".Length..]).ToArray();

        /// <summary>A model's key: its text.</summary>
        protected static string Name(IHasKey model) => ((ObjectKey)model.key!).value.ToString()!;

        /// <summary>The shown panel of <paramref name="set"/>; the list is scrolled so that it stands wholly inside.</summary>
        protected SetsPanelView Panel(string set)
        {
            int index = Array.IndexOf(Order(), set);
            Assert.True(index >= 0, set + " is not listed");
            var content = List.scroll.Content!;
            float top = List.offset.top + index * 310f, height = List.listSize.Y;
            float y = content.AnchoredPosition.Y;
            if (top < y || top + 310f > y + height)
            {
                content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, top);
                Frames(3);
            }
            return Shown().Single(p => Name(p.model!) == "KNIVES SET " + set);
        }

        /// <summary>The panel views the list shows now.</summary>
        protected SetsPanelView[] Shown() => List.SceneObject.GetComponentsInChildren<SetsPanelView>()
            .Where(v => v.SceneObject.ActiveInHierarchy && v.hasModel).ToArray();

        /// <summary>The cell views of a panel by slot: "First", "Second", "Third", "Reward", each with the key of its cell.</summary>
        protected static string Slots(SetsPanelView panel) => string.Join(" ", new[] { "First", "Second", "Third", "Reward" }.Select(slot =>
        {
            var at = panel.Transform.Find("Cells/" + slot)!;
            var cells = Enumerable.Range(0, at.ChildCount).Select(i => at.GetChild(i).SceneObject).Where(o => o.ActiveSelf).Select(o =>
                o.GetComponent<CollectionKnifeView>() is { hasModel: true } k ? Name(k.model!)
                : o.GetComponent<CollectionBonusView>() is { hasModel: true } b ? Name(b.model!)
                : o.GetComponent<CollectionCurrencyView>() is { hasModel: true } c ? Name(c.model!) : "?");
            return slot + "=" + string.Join(",", cells);
        }));

        protected static Button GrabButton(SetsPanelView panel) => panel.Transform.Find("Cells/Reward")!.SceneObject
            .GetComponentInChildren<CollectionBonusView>()!.Transform.Find("Grab/GrabButton")!.SceneObject.GetComponent<Button>()!;

        protected static Button InfoButton(SetsPanelView panel) => panel.Transform.Find("Cells/Reward")!.SceneObject
            .GetComponentInChildren<CollectionBonusView>()!.Transform.Find("InfoButton")!.SceneObject.GetComponent<Button>()!;

        protected static string Text(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        /// <summary>What the progress file holds now, read by a second account over it: gold and the grabbed sets.</summary>
        protected (int gold, string[] grabbed) Saved()
        {
            var live = Locator.Resolve<IStorage>();
            Locator.Unregister<IStorage>();
            Locator.Register<IStorage>(OpenProgress());
            try
            {
                var again = new LocalAccount(Settings(PagerSettings));
                return (again.gold, again.grabbedSets.value);
            }
            finally
            {
                Locator.Unregister<IStorage>();
                Locator.Register(live);
            }
        }
    }
}
