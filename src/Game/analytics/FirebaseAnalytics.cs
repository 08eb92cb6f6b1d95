using Ostrel.Shell;
using Stage.Online;

namespace Ostrel.Analytics
{
    /// <summary>The backend of the hosted database's analytics: purchases, rate-us answers and watched advertisements only.</summary>
    public sealed class FirebaseAnalytics : DummyAnalytics
    {
        public const string EVENT_WATCHINTERSTITIAL = "watch_interstitial";
        public const string EVENT_WATCHREWARDED = "watch_rewarded";
        public new const string EVENT_PURCHASE = "purchase";
        public new const string EVENT_RATEUS = "rateus";
        public const string EVENT_RATEUSCANCEL = "rateus_cancel";
        public const string PROP_PLACE = "place";
        public const string PROP_ITEM = "item";
        public const string PROP_RARITY = "rarity";
        public const string PROP_RATE = "rate";

        /// <summary>Every rewarded advertisement watched, by its place.</summary>
        public void WatchRewardedAd(string place) => HostedAnalytics.LogEvent(EVENT_WATCHREWARDED, new AnalyticsParameter(PROP_PLACE, place));

        public override void PurchaseItem(string item, ItemRarity rarity)
            => HostedAnalytics.LogEvent(EVENT_PURCHASE, new AnalyticsParameter(PROP_RARITY, ItemUtils.GetRarityKey(rarity)), new AnalyticsParameter(PROP_ITEM, item));

        public override void PurchaseStarterpack(string item) => HostedAnalytics.LogEvent(EVENT_PURCHASE, new AnalyticsParameter(PROP_ITEM, item));

        public override void PurchaseTicket(string item) => HostedAnalytics.LogEvent(EVENT_PURCHASE, new AnalyticsParameter(PROP_ITEM, item));

        public override void RateUsCancelled() => HostedAnalytics.LogEvent(EVENT_RATEUSCANCEL);

        public override void RateUsSetRate(int rate) => HostedAnalytics.LogEvent(EVENT_RATEUS, new AnalyticsParameter(PROP_RATE, rate));

        public override void WatchInterstitialAd(string place) => HostedAnalytics.LogEvent(EVENT_WATCHINTERSTITIAL, new AnalyticsParameter(PROP_PLACE, place));

        public override void WatchRouletteRewardedAd() => WatchRewardedAd("roulette");

        public override void WatchCollectionRewardedAd(string key, ItemRarity rarity) => WatchRewardedAd("collection");

        public override void WatchDailyBonusRewardedAd() => WatchRewardedAd("daily_bonus");

        public override void WatchGameCleaningRewardedAd() => WatchRewardedAd("game_cleaning");

        public override void WatchGameDoubleRewardedAd(string level) => WatchRewardedAd("game_double");

        public override void WatchGameReliveRewardedAd(string level) => WatchRewardedAd("game_relive");

        public override void WatchGoldenChestRewardedAd(string level) => WatchRewardedAd("chest_golden");

        public override void WatchWoodenChestRewardedAd(string level) => WatchRewardedAd("chest_wooden");
    }
}
