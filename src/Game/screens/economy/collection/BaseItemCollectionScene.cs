using System;
using System.Collections.Generic;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Ostrel.UI;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The item cells of the collection and the item sets: one cell model per item, built once per scene, whose state,
    /// price and requirement follow the account; a tap makes an owned item active and buys one that can be bought.
    /// </summary>
    public abstract class BaseItemCollectionScene<TView, TViewModel> : SingleViewScene<TView, TViewModel>
        where TView : class, IView<TViewModel>
    {
        private readonly IAccount m_account;
        private readonly PriceHelper m_priceHelper;
        private readonly ResourcesService m_resources;
        private readonly IAnalytics m_analytics;
        private readonly HashSet<ItemDef> m_buying = new();

        protected BaseItemCollectionScene()
        {
            m_account = Locator.Resolve<IAccount>();
            m_priceHelper = new PriceHelper();
            m_resources = Locator.Resolve<ResourcesService>();
            m_analytics = Locator.Resolve<IAnalytics>();
        }

        /// <summary>The cell of a knife.</summary>
        protected IHasKey CreateKnife(ItemDef item) => CreateItem(item, AwardDef.NewKnifeAward(item.key));

        /// <summary>The cell of a character.</summary>
        protected IHasKey CreateCharacter(ItemDef item) => CreateItem(item, AwardDef.NewCharacterAward(item.key));

        /// <summary>The cell of a box.</summary>
        protected IHasKey CreateBox(ItemDef item) => CreateItem(item, AwardDef.NewBoxAward(item.key));

        /// <summary>The item's cell, built once per scene: the list of every tab and every set shares it.</summary>
        protected IHasKey CreateItem(ItemDef item, AwardDef award)
        {
            ArgumentNullException.ThrowIfNull(item);
            ArgumentNullException.ThrowIfNull(award);
            return Cached<ItemDef, CollectionKnifeViewModel>("Item", item, _ => MakeItem(item, award));
        }

        /// <summary>Whether the item may be listed: a social-connect price only while the remote switch allows the social sign-in.</summary>
        protected bool ShouldShowItem(ItemDef item)
            => item.price.type != PriceType.FacebookConnect || FirebaseRemoteConfiguration.IsSocialLoginEnabled;

        /// <summary>Whether the award's item is the active one of its kind.</summary>
        protected bool IsItemActive(AwardDef award) => award.type switch
        {
            AwardType.Knife => m_account.activeKnife.value == award.awardKey,
            AwardType.Character => m_account.activeCharacter.value == award.awardKey,
            AwardType.Box => m_account.activeBox.value == award.awardKey,
            _ => throw UnexpectedAward(award),
        };

        /// <summary>Whether the account owns the award's item.</summary>
        protected bool HasItem(AwardDef award) => award.type switch
        {
            AwardType.Knife => m_account.HasKnife(award.awardKey),
            AwardType.Character => m_account.HasCharacter(award.awardKey),
            AwardType.Box => m_account.HasBox(award.awardKey),
            _ => throw UnexpectedAward(award),
        };

        /// <summary>Makes the award's item the active one of its kind.</summary>
        protected void ActivateItem(AwardDef award)
        {
            switch (award.type)
            {
                case AwardType.Knife:
                    m_account.ActivateKnife(award.awardKey);
                    break;
                case AwardType.Character:
                    m_account.ActivateCharacter(award.awardKey);
                    break;
                case AwardType.Box:
                    m_account.ActivateBox(award.awardKey);
                    break;
                default:
                    throw UnexpectedAward(award);
            }
        }

        /// <summary>
        /// Buys the item on the next tick through the purchase command and reports the purchase by its price type (a
        /// counted advertisement too); a failed or cancelled purchase reports nothing and fails the future.
        /// </summary>
        protected virtual Future TryToBuyItem(ItemDef item, AwardDef award)
        {
            ArgumentNullException.ThrowIfNull(item);
            ArgumentNullException.ThrowIfNull(award);
            return Future.Value().Then(() =>
                context.ExecuteCommand(new BuyItemCommand(item.key, item.price, new[] { award })).Then(_ => ReportPurchase(item)));
        }

        private void ReportPurchase(ItemDef item)
        {
            switch (item.price.type)
            {
                case PriceType.Gold:
                case PriceType.Ticket:
                    m_analytics.BuyItem(item.key, item.rarity);
                    break;
                case PriceType.Real:
                    m_analytics.PurchaseItem(item.key, item.rarity);
                    break;
                case PriceType.Ads:
                    m_analytics.WatchCollectionRewardedAd(item.key, item.rarity);
                    break;
            }
        }

        private CollectionKnifeViewModel MakeItem(ItemDef item, AwardDef award)
        {
            var state = Atom.Func(() => StateOf(item, award));
            var price = Atom.Func(() => m_priceHelper.GetLocalizedPrice(item.key, item.price));
            var rarity = Atom.Func(() => ItemUtils.GetRarityKey(item.rarity));
            var sprite = Atom.Func(() => m_resources.LoadSprite(item.icon));
            var requirement = Atom.Func(() => m_priceHelper.GetLocalizedRequirement(award));
            return new CollectionKnifeViewModel(Key.Of(item.key), state, price, rarity, sprite, requirement, () => OnTap(item, award));
        }

        private KnifeState StateOf(ItemDef item, AwardDef award)
        {
            if (IsItemActive(award)) return KnifeState.Active;
            if (HasItem(award)) return KnifeState.Revealed;
            if (!m_priceHelper.CanBuy(item.key, item.price)) return KnifeState.LockedRequirement;
            return item.price.type == PriceType.Ads ? KnifeState.LockedAdsBuy : KnifeState.LockedBuy;
        }

        /// <summary>
        /// An owned item becomes active; one that can be bought is bought, unless its purchase still runs (a second tap
        /// behind the confirmation or the advertisement starts nothing).
        /// </summary>
        private void OnTap(ItemDef item, AwardDef award)
        {
            if (HasItem(award))
            {
                ActivateItem(award);
                return;
            }
            if (!m_priceHelper.CanBuy(item.key, item.price) || !m_buying.Add(item)) return;
            // The purchase's error goes on to the application's error policy through the returned future, which nobody awaits.
            TryToBuyItem(item, award).WhenComplete(() => m_buying.Remove(item));
        }

        private static ArgumentException UnexpectedAward(AwardDef award) => new("Unexpected award type " + award.type);
    }
}
