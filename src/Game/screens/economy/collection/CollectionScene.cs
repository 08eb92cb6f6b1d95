using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Analytics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The collection page of the home pager: the knives, characters and boxes in three tabs, each listing the owned
    /// items (the newest first) and then the items still to be had (in configuration order). The page stays drawn under
    /// the popups and alerts it opens.
    /// </summary>
    public sealed class CollectionScene : BaseItemCollectionScene<CollectionView, ICollection>, IKeepsViewOnPause
    {
        private readonly ItemRepo m_itemRepo;
        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly IAtom<ItemDef[]> m_revealedKnives;
        private readonly IAtom<ItemDef[]> m_hiddenKnives;
        private readonly IAtom<ItemDef[]> m_revealedCharacters;
        private readonly IAtom<ItemDef[]> m_hiddenCharacters;
        private readonly IAtom<ItemDef[]> m_revealedBoxes;
        private readonly IAtom<ItemDef[]> m_hiddenBoxes;
        private readonly HashSet<string> m_unknownKeys = new(StringComparer.Ordinal);

        /// <param name="parent">Where the view goes (none: the views' root); the pager moves it into its page afterwards.</param>
        public CollectionScene(Transform? parent)
        {
            m_itemRepo = Locator.Resolve<ItemRepo>();
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_revealedKnives = Atom.Func(() => Owned(m_account.knives.value, m_itemRepo.GetKnives(), "Knife"));
            m_hiddenKnives = Atom.Func(() => NotOwned(m_itemRepo.GetKnives(), m_account.knives.value));
            m_revealedCharacters = Atom.Func(() => Owned(m_account.characters.value, m_itemRepo.GetCharacters(), "Character"));
            m_hiddenCharacters = Atom.Func(() => NotOwned(m_itemRepo.GetCharacters(), m_account.characters.value));
            m_revealedBoxes = Atom.Func(() => Owned(m_account.boxes.value, m_itemRepo.GetBoxes(), "Box"));
            m_hiddenBoxes = Atom.Func(() => NotOwned(m_itemRepo.GetBoxes(), m_account.boxes.value));
            SetHeader(HeaderState.Hidden with { gold = true, ticket = true, energy = true, settings = true, footer = true });
            CreateView(Defines.UI.Collection, CreateCollectionModel(), parent);
        }

        public override string analyticsName => "CustomizationScreen";

        public bool keepsViewOnPause => true;

        /// <summary>The page's model: the three tabs' lists, each built once, and the tab, reported when chosen.</summary>
        public ICollection CreateCollectionModel()
        {
            var knives = Cached("Knives", () => List(m_revealedKnives, m_hiddenKnives, CreateKnife));
            var characters = Cached("Characters", () => List(m_revealedCharacters, m_hiddenCharacters, CreateCharacter));
            var boxes = Cached("Boxes", () => List(m_revealedBoxes, m_hiddenBoxes, CreateBox));
            return new Collection(knives, characters, boxes, request =>
            {
                if (!request.hasValue) return 0;
                m_analytics.FirstInteraction("collection_tab_" + request.value.ToString(CultureInfo.InvariantCulture));
                return request.value;
            });
        }

        /// <summary>The page keeps its view drawn under whatever opens over it.</summary>
        protected override void OnPause()
        {
        }

        private ICollectionViewModel List(IAtom<ItemDef[]> revealed, IAtom<ItemDef[]> hidden, Func<ItemDef, IHasKey> cell)
            => new CollectionViewModel(() =>
            {
                var shown = new List<IHasKey>();
                var seen = new HashSet<ItemDef>();
                foreach (var part in new[] { revealed.value, hidden.value })
                    foreach (var item in part)
                        if (seen.Add(item) && ShouldShowItem(item)) shown.Add(cell(item));
                return shown.ToArray();
            }, CollectionItemViewResolver.Instance);

        /// <summary>
        /// The owned items, the last obtained first. A key the item table does not know (a changed configuration, a save
        /// from elsewhere) is left out with one warning, so the rest of the tab still shows; the account keeps the key.
        /// </summary>
        private ItemDef[] Owned(string[] keys, ItemDef[] table, string kind)
        {
            var owned = new List<ItemDef>(keys.Length);
            for (int i = keys.Length - 1; i >= 0; i--)
            {
                var item = Find(table, keys[i]);
                if (item is not null) owned.Add(item);
                else if (m_unknownKeys.Add(kind + " " + keys[i]))
                    StageLog.Warning("The collection leaves out the owned " + kind + " \"" + keys[i] + "\": the item table does not know it");
            }
            return owned.ToArray();
        }

        /// <summary>The items shown in the collection that are not owned, in configuration order.</summary>
        private static ItemDef[] NotOwned(ItemDef[] table, string[] owned)
        {
            var result = new List<ItemDef>(table.Length);
            foreach (var item in table)
                if (item.visibleInCollection && Array.IndexOf(owned, item.key) < 0) result.Add(item);
            return result.ToArray();
        }

        private static ItemDef? Find(ItemDef[] table, string key)
        {
            foreach (var item in table)
                if (string.Equals(item.key, key, StringComparison.Ordinal)) return item;
            return null;
        }
    }
}
