using System;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Economy
{
    using Audio = Ostrel.Audio.Audio;

    /// <summary>
    /// The reward grab popup: one award, already granted by its opener, with its grab button and, for an item, the
    /// button that equips it. Grabbing runs once: a currency flies from the grab button to the header, then
    /// <c>onGrab</c> runs (the router's, which closes the popup). Nothing shows in the header over it; its sound plays
    /// while it is open.
    /// </summary>
    public sealed class StoreGrabScene : SingleViewScene<StoreGrabView, IStoreGrabModel>
    {
        private readonly ResourcesService m_resources;
        private readonly ItemRepo m_itemRepo;
        private readonly IAccount m_account;
        private readonly AudioPlayer m_theme;
        private readonly AwardDef m_def;
        private readonly Action m_onGrab;
        private bool m_grabbed;

        /// <param name="overlay">False for the quest's look (the screen below stays shown); true for the plain or the epic one.</param>
        public StoreGrabScene(string title, AwardDef award, Action onGrab, bool overlay)
        {
            ArgumentNullException.ThrowIfNull(title);
            m_def = award ?? throw new ArgumentNullException(nameof(award));
            m_onGrab = onGrab ?? throw new ArgumentNullException(nameof(onGrab));
            m_resources = Locator.Resolve<ResourcesService>();
            m_itemRepo = Locator.Resolve<ItemRepo>();
            m_account = Locator.Resolve<IAccount>();
            m_theme = Audio.GetPlayer(Defines.Audio.STORE_GRAB);
            SetHeader(HeaderState.Hidden);
            CreateView(TemplateOf(award, overlay), CreateModel(title));
            m_theme.Play();
        }

        /// <summary>The quest look when not an overlay; else the epic look for an epic item or any ticket award, else the plain one.</summary>
        public string TemplateOf(AwardDef award, bool overlay)
        {
            if (!overlay) return Defines.UI.QuestGrab;
            return IsEpic(award) ? Defines.UI.StoreGrabEpic : Defines.UI.StoreGrab;
        }

        private bool IsEpic(AwardDef award) => award.type switch
        {
            AwardType.Ticket => true,
            AwardType.Knife or AwardType.Character or AwardType.Box => m_itemRepo.GetItem(award).rarity == ItemRarity.Epic,
            _ => false,
        };

        private static bool IsItem(AwardDef award) => award.type is AwardType.Knife or AwardType.Character or AwardType.Box;

        private IStoreGrabModel CreateModel(string title)
        {
            var award = m_def;
            var currencyIcon = Atom.Value(AwardUtils.GetAwardTypeKey(award.type));
            var currencyAmount = Atom.Func(() => L("AWARD_AMOUNT", "num", award.amount));
            IAtom<Sprite?> itemIcon = Atom.Value(IsItem(award) ? m_resources.LoadSprite(m_itemRepo.GetItem(award).icon) : null);
            var active = ActiveOf(award.type);
            IAtom<SelectType> selectType = active is null
                ? Atom.Value(SelectType.Unselectable)
                : Atom.Func(() => string.Equals(active.value, award.awardKey, StringComparison.Ordinal) ? SelectType.Selected : SelectType.CanSelect);
            return new StoreGrabModel(Atom.Value(title), currencyIcon, currencyAmount, itemIcon, selectType, Grab, Select);
        }

        private IAtom<string>? ActiveOf(AwardType type) => type switch
        {
            AwardType.Knife => m_account.activeKnife,
            AwardType.Character => m_account.activeCharacter,
            AwardType.Box => m_account.activeBox,
            _ => null,
        };

        /// <summary>Once: a gold, ticket or energy award flies from the grab button to the header, then the popup's grab action runs.</summary>
        public void Grab()
        {
            if (m_grabbed) return;
            m_grabbed = true;
            if (m_def.type is AwardType.Gold or AwardType.Ticket or AwardType.Energy)
            {
                var point = view.grabPoint;
                context.SimulateCurrency(AwardUtils.GetAwardTypeKey(m_def.type), m_def.amount, new Vector2(point.X, point.Y),
                    CurrencyPositionType.Legacy);
            }
            m_onGrab();
        }

        /// <summary>
        /// Equips the award's item, then grabs when the template says so. An item the player does not own is only logged:
        /// an opener that shows an award before granting it must not crash the popup.
        /// </summary>
        private void Select()
        {
            if (!IsItem(m_def)) return;
            var key = m_def.awardKey;
            var owned = m_def.type switch
            {
                AwardType.Knife => m_account.knives.value,
                AwardType.Character => m_account.characters.value,
                _ => m_account.boxes.value,
            };
            if (Array.IndexOf(owned, key) < 0)
            {
                StageLog.Warning("StoreGrab: " + m_def + " is not owned: nothing to equip");
                return;
            }
            switch (m_def.type)
            {
                case AwardType.Knife:
                    m_account.ActivateKnife(key);
                    break;
                case AwardType.Character:
                    m_account.ActivateCharacter(key);
                    break;
                default:
                    m_account.ActivateBox(key);
                    break;
            }
            if (view.grabOnSelect) Grab();
        }

        protected override void OnDrop()
        {
            base.OnDrop();
            m_theme.Stop();
        }
    }
}
