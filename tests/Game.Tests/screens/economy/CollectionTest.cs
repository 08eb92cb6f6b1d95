using System;
using System.Linq;
using Game.Tests.Screens.Home;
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
    /// The collection page inside the home pager, with the real reward popup; the account owns the "basic" items and the
    /// "mallet" knife (obtained last) unless a test gives its own settings.
    /// </summary>
    public abstract class CollectionTest : PagerTest
    {
        protected const string OwnsMallet = "'m_initialKnives': ['basic', 'mallet']";

        protected CollectionTest(string settings)
            : base(settings)
        {
            Seam.Real.Add(typeof(StoreGrabScene));
        }

        protected CollectionTest()
            : this(DefaultSettings.Replace("'m_initialKnives': ['basic']", OwnsMallet))
        {
        }

        /// <summary>Replaces the shipped item table with <paramref name="json"/> (single quotes for double), before the pager opens.</summary>
        protected void UseItems(string json)
        {
            Locator.Unregister<ItemRepo>();
            Locator.Register(new ItemRepo(new ItemRepoDef(RawNodeUtils.FromJSON(json.Replace('\'', '"')))));
        }

        /// <summary>Opens the pager on the collection page.</summary>
        protected CollectionView OpenCollection()
        {
            Open(ScreenType.Collection);
            return Page;
        }

        protected CollectionView Page => (CollectionView)Pager.pages[(int)ScreenType.Collection].view;

        protected ICollection Model => Page.model!;

        /// <summary>The list of tab 0 to 2.</summary>
        protected CollectionHorizontalItemsView List(int tab)
            => Page.Transform.Find("Lists/" + new[] { "Knives", "Characters", "Boxes" }[tab])!.SceneObject.GetComponent<CollectionHorizontalItemsView>()!;

        protected Button Tab(int tab)
            => Page.Transform.Find("Tabs/" + new[] { "KnivesTab", "CharactersTab", "BoxesTab" }[tab])!.SceneObject.GetComponent<Button>()!;

        /// <summary>The keys of the chosen tab's cells, in list order.</summary>
        protected string[] Keys(int tab) => new[] { Model.knives, Model.characters, Model.boxes }[tab].items.Select(i => Name(i)).ToArray();

        /// <summary>The cell model of <paramref name="key"/> in the chosen tab.</summary>
        protected ICollectionKnifeViewModel CellModel(int tab, string key)
            => (ICollectionKnifeViewModel)new[] { Model.knives, Model.characters, Model.boxes }[tab].items.Single(i => Name(i) == key);

        /// <summary>
        /// The shown cell of <paramref name="key"/> on the chosen tab, which is selected first: the list is scrolled so that
        /// the cell stands wholly inside it.
        /// </summary>
        protected CollectionKnifeView Cell(int tab, string key)
        {
            if (Model.page != tab)
            {
                TapAndSettle(Tab(tab));
                Frames(5);
            }
            var list = List(tab);
            int index = Array.IndexOf(Keys(tab), key);
            Assert.True(index >= 0, key + " is not listed");
            float left = list.offset.left + index * 130f;
            float width = list.listSize.X;
            var content = list.scroll.Content!;
            float x = -content.AnchoredPosition.X;
            if (left < x || left + 130f > x + width)
            {
                content.AnchoredPosition = new System.Numerics.Vector2(-Math.Max(0, left + 130f - width), content.AnchoredPosition.Y);
                Frames(3);
            }
            return list.SceneObject.GetComponentsInChildren<CollectionKnifeView>()
                .Single(v => v.SceneObject.ActiveInHierarchy && v.hasModel && Name(v.model!) == key);
        }

        /// <summary>A cell model's key: the item's key.</summary>
        protected static string Name(IHasKey model) => ((ObjectKey)model.key!).value.ToString()!;

        protected static Button ButtonOf(CollectionKnifeView cell) => cell.SceneObject.GetComponent<Button>()!;

        /// <summary>The shown one of a cell's state roots: "Active", "Revealed", "Buy", "AdsBuy" or "Requirement".</summary>
        protected static string ShownRoot(CollectionKnifeView cell)
            => string.Join(",", new[] { "Active", "Revealed", "Buy", "AdsBuy", "Requirement" }
                .Where(r => cell.Transform.Find(r)!.SceneObject.ActiveSelf));

        protected static string Text(CollectionKnifeView cell, string path) => cell.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        protected static bool Locked(CollectionKnifeView cell) => cell.Transform.Find("Lock")!.SceneObject.ActiveSelf;
    }
}
