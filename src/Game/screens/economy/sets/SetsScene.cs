using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Ostrel.Analytics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The item sets page of the home pager: one panel per configured set with its member cells (collection cells, with
    /// their taps and purchases), its progress and its award, which can be grabbed once every member is owned. Sets
    /// ready to grab come first, then by how few members are missing, grabbed sets last. The page stays drawn under
    /// the popups it opens.
    /// </summary>
    public sealed class SetsScene : BaseItemCollectionScene<SetsView, ISetsViewModel>, IKeepsViewOnPause
    {
        /// <summary>The member slots of a panel; a set with more members shows its first three.</summary>
        private const int MemberSlots = 3;

        private readonly ItemSetsRepo m_itemSetsRepo;
        private readonly SetsInteractor m_SetsInteractor;
        private readonly ItemRepo m_itemRepo;
        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly ResourcesService m_resources;
        private readonly HashSet<string> m_grabbing = new(StringComparer.Ordinal);

        /// <param name="parent">Where the view goes (none: the views' root); the pager moves it into its page afterwards.</param>
        public SetsScene(Transform? parent)
        {
            m_itemSetsRepo = Locator.Resolve<ItemSetsRepo>();
            m_SetsInteractor = Locator.Resolve<SetsInteractor>();
            m_itemRepo = Locator.Resolve<ItemRepo>();
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_resources = Locator.Resolve<ResourcesService>();
            var list = Cached("SetsListModel", () => new CollectionViewModel(Panels, SetsItemViewResolver.Instance));
            var model = new SetsViewModel(list);
            SetHeader(HeaderState.Hidden with { gold = true, ticket = true, energy = true, settings = true, footer = true });
            CreateView(Defines.UI.Sets, model, parent);
        }

        public override string analyticsName => "CollectionScreen";

        public bool keepsViewOnPause => true;

        /// <summary>The page keeps its view drawn under whatever opens over it.</summary>
        protected override void OnPause()
        {
        }

        /// <summary>The set's panel, built once per set.</summary>
        public ISetsPanelViewModel CreateSetPanelModel(ItemSetDef set)
            => Cached<ItemSetDef, ISetsPanelViewModel>("SetsPanelModelsCache", set, MakePanel);

        /// <summary>Whether the account owns the member.</summary>
        public bool HasItemOfType(ItemSetTypeDef item) => SetsInteractor.Owns(m_account, item);

        /// <summary>The member's kind and item.</summary>
        public (ItemSetType, ItemDef) GetItemDef(ItemSetTypeDef item) => item.type switch
        {
            ItemSetType.KNIFE => (item.type, m_itemRepo.GetKnife(item.key)),
            ItemSetType.BOX => (item.type, m_itemRepo.GetBox(item.key)),
            ItemSetType.CHAR => (item.type, m_itemRepo.GetCharacter(item.key)),
            _ => throw new ArgumentException("Unknown item set type " + item.type),
        };

        /// <summary>A member's cell: the collection cell of its item.</summary>
        public IHasKey CreateItemViewModel(ItemSetType type, ItemDef item) => type switch
        {
            ItemSetType.KNIFE => CreateKnife(item),
            ItemSetType.BOX => CreateBox(item),
            ItemSetType.CHAR => CreateCharacter(item),
            _ => throw new ArgumentException("Unknown item set type " + type),
        };

        /// <summary>A grabbed set's award cell: the amount of gold or tickets, or the awarded item's collection cell.</summary>
        public IHasKey CreateSetUnlockedAwardItemModel(ItemSetDef set)
        {
            var award = set.reward;
            switch (award.type)
            {
                case AwardType.Gold:
                case AwardType.Ticket:
                    return new CollectionCurrencyViewModel("CURRENCY BONUS type " + award.type + " amount " + award.amount.ToString(CultureInfo.InvariantCulture))
                    {
                        amount = Atom.Const(award.amount),
                        type = Atom.Const(AwardUtils.GetAwardTypeKey(award.type)),
                    };
                case AwardType.Knife:
                    return CreateKnife(m_itemRepo.GetKnife(award.awardKey));
                case AwardType.Character:
                    return CreateCharacter(m_itemRepo.GetCharacter(award.awardKey));
                case AwardType.Box:
                    return CreateBox(m_itemRepo.GetBox(award.awardKey));
                default:
                    throw new ArgumentException("Unknown set award type " + award.type);
            }
        }

        /// <summary>A set's award cell before the grab: revealed once the set is collected, with its grab and its info.</summary>
        public IHasKey CreateSetLockedAwardItemModel(ItemSetDef set) => new CollectionBonusViewModel("LOCKED BONUS")
        {
            revealed = m_SetsInteractor.IsCollected(set),
            onGrabClick = () => Grab(set),
            onInfoClick = ShowInfo,
        };

        /// <summary>The configured sets whose members may all be listed, in their order on the page.</summary>
        private IHasKey[] Panels()
        {
            var shown = m_itemSetsRepo.GetItemsSets().Where(set => set.items.All(item => ShouldShowItem(GetItemDef(item).Item2)));
            return shown.OrderBy(SortValue).Select(set => (IHasKey)CreateSetPanelModel(set)).ToArray();
        }

        /// <summary>Grabbed sets last; collected ones first; the rest by the members still missing.</summary>
        private int SortValue(ItemSetDef set)
        {
            if (m_SetsInteractor.IsGrabbed(set).value) return 1000;
            if (m_SetsInteractor.IsCollected(set).value) return -1;
            return set.items.Count(item => !HasItemOfType(item));
        }

        private ISetsPanelViewModel MakePanel(ItemSetDef set)
        {
            if (set.items.Length > MemberSlots)
                StageLog.Warning("The item set \"" + set.key + "\" has " + set.items.Length + " members: its panel shows the first " + MemberSlots);
            var owned = Atom.Func(() => set.items.Count(HasItemOfType));
            var revealed = m_SetsInteractor.IsGrabbed(set);
            var locked = CreateSetLockedAwardItemModel(set);
            var items = Atom.Func(() =>
            {
                var cells = new List<IHasKey>(set.items.Length + 1);
                foreach (var member in set.items)
                {
                    var (type, item) = GetItemDef(member);
                    cells.Add(CreateItemViewModel(type, item));
                }
                cells.Add(revealed.value ? CreateSetUnlockedAwardItemModel(set) : locked);
                // An award item that is also a member shares its cached cell, which is listed once.
                return cells.Distinct(ReferenceEqualityComparer.Instance).Cast<IHasKey>().ToArray();
            });
            return new SetsPanelViewModel(set.key,
                Atom.Func(() => L(set.name)),
                Atom.Func(() => owned.value.ToString(CultureInfo.InvariantCulture) + "/" + set.items.Length.ToString(CultureInfo.InvariantCulture)),
                revealed,
                Atom.Func(() => m_resources.LoadSprite(set.preview)),
                items);
        }

        private void ShowInfo() => router.Alert(L("COLLECTIONBONUS_TITLE"), L("COLLECTIONBONUS_DESC"), true, L("COLLECTIONBONUS_OK"), null, AlertMode.Default);

        /// <summary>
        /// The grab, once per set and only once it is collected. On the next tick the award is added and the set marked
        /// grabbed in one save, then the reward popup opens. For gold and tickets the header's amounts stay frozen from
        /// before the grant until the popup has closed, so the coins fly before the counter moves, and a save meanwhile
        /// (the pause save) keeps both the grab and its award.
        /// </summary>
        private void Grab(ItemSetDef set)
        {
            if (!m_SetsInteractor.IsCollected(set).value || m_SetsInteractor.IsGrabbed(set).value || !m_grabbing.Add(set.key)) return;
            m_analytics.FirstInteraction("sets_grab_reward");
            var award = set.reward;
            Future.Value().Then(() =>
            {
                m_grabbing.Remove(set.key);
                if (m_SetsInteractor.IsGrabbed(set).value) return;
                bool item = award.type is AwardType.Knife or AwardType.Character or AwardType.Box;
                if (!item) context.FreezeAmounts();
                try
                {
                    using (m_account.HoldSaves())
                    {
                        m_account.AddAward(award);
                        m_account.GrabSet(set.key);
                    }
                }
                catch
                {
                    if (!item) context.UpdateAmounts();
                    throw;
                }
                m_analytics.GrabCollectionReward(set.key, m_account.grabbedSets.value.Length);
                var shown = router.OpenGrab(L("YOUR_AWARD"), award, true);
                if (!item) shown.WhenComplete(context.UpdateAmounts);
            });
        }
    }
}
