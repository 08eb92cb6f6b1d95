using System;
using Ostrel.Ads;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.UI
{
    using Quests = Ostrel.Economy.Quests;

    /// <summary>The price and requirement texts of shop-like cells. Made after the application registered its services.</summary>
    public sealed class PriceHelper
    {
        private readonly AdsStore m_adsStore;
        private readonly Quests m_quests;
        private readonly ItemRepo m_itemRepo;

        public PriceHelper()
        {
            m_adsStore = Locator.Resolve<AdsStore>();
            m_quests = Locator.Resolve<Quests>();
            m_itemRepo = Locator.Resolve<ItemRepo>();
        }

        /// <summary>Whether the price can be paid at all: every kind but None.</summary>
        public bool CanBuy(string itemKey, PriceDef priceDef)
        {
            ArgumentNullException.ThrowIfNull(priceDef);
            return priceDef.type switch
            {
                PriceType.None => false,
                PriceType.Real or PriceType.Ads or PriceType.Gold or PriceType.Ticket or PriceType.FacebookConnect => true,
                _ => throw UnknownType(priceDef.type),
            };
        }

        /// <summary>
        /// Whether a purchase at the price can go through on this machine: every kind <see cref="CanBuy"/> allows but real
        /// money, which has no payment client here (the purchase command refuses it). A buy button for a price it cannot
        /// take is shown, not offered.
        /// </summary>
        public static bool CanPay(PriceDef priceDef)
        {
            ArgumentNullException.ThrowIfNull(priceDef);
            return priceDef.type switch
            {
                PriceType.None or PriceType.Real => false,
                PriceType.Ads or PriceType.Gold or PriceType.Ticket or PriceType.FacebookConnect => true,
                _ => throw UnknownType(priceDef.type),
            };
        }

        /// <summary>
        /// The price's text; an advertisement price counts the advertisements still to watch for the item. The game has no
        /// payment client, so a real-money price reads as unavailable (such purchases are refused).
        /// </summary>
        public string GetLocalizedPrice(string itemKey, PriceDef priceDef)
        {
            ArgumentNullException.ThrowIfNull(priceDef);
            return priceDef.type switch
            {
                PriceType.None => "",
                PriceType.Real => L("PRICE_REAL_UNAVAILABLE"),
                PriceType.Ads => L("PRICE_ADS", "num", m_adsStore.Left(itemKey, priceDef.amount)),
                PriceType.Gold => L("PRICE_GOLD", "num", priceDef.amount),
                PriceType.Ticket => L("PRICE_TICKET", "num", priceDef.amount),
                PriceType.FacebookConnect => L("PRICE_FREE"),
                _ => throw UnknownType(priceDef.type),
            };
        }

        /// <summary>
        /// What a collection reward asks of the player: nothing for an item that can be bought, else the quest whose
        /// extra award it is, else "nothing required".
        /// </summary>
        public string GetLocalizedRequirement(AwardDef awardDef)
        {
            ArgumentNullException.ThrowIfNull(awardDef);
            var item = awardDef.type switch
            {
                AwardType.Knife => m_itemRepo.GetKnife(awardDef.awardKey),
                AwardType.Character => m_itemRepo.GetCharacter(awardDef.awardKey),
                AwardType.Box => m_itemRepo.GetBox(awardDef.awardKey),
                _ => null,
            };
            if (item is not null && item.price.type != PriceType.None) return "";
            if (m_quests.IsQuestExtraAward(awardDef, out var questId)) return L("COLLECTION_QUEST_REQUIRED", "num", questId);
            return L("COLLECTION_NOTHING_REQUIRED");
        }

        private static ArgumentException UnknownType(PriceType type) => new("Unknown price type " + type);
    }
}
