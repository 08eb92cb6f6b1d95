/*
 * Sends the social network's app events for purchases and for rewarded advertisements. Each
 * rewarded operation passes a content type to WatchRewardedAd, which logs the same achievement
 * event, while each purchase logs an event of its own. The class implements the interface directly
 * rather than through BaseAnalytics, so it has no report shapes and must spell out the operations
 * it ignores as empty methods.
 */
using System.Collections.Generic;
using Ostrel.Ads;
using Ostrel.Shell;
using Stage.Online;

namespace Ostrel.Analytics
{
    /// <summary>
    /// The backend of the social network's app events: purchases and watched rewarded advertisements only (an
    /// achievement unlocked, worth 1, with the content type); everything else, interstitials included, sends nothing.
    /// </summary>
    public sealed class FacebookAnalytics : IAnalytics
    {
        /// <summary>
        /// The event name and the parameter key are what the network receives; the content type
        /// under that key is the only thing that tells one rewarded advertisement from another.
        /// </summary>
        private const string AchievementUnlocked = "fb_mobile_achievement_unlocked";
        private const string ContentType = "fb_content_type";

        /// <summary>Every rewarded advertisement watched, by its content type.</summary>
        public void WatchRewardedAd(string place)
            => SocialNetwork.LogAppEvent(AchievementUnlocked, 1.0, new Dictionary<string, object> { [ContentType] = place });

        /// <summary>
        /// The null in place of a number means the purchase events carry no value, unlike the 1.0
        /// of the rewarded advertisements.
        /// </summary>
        public void PurchaseTicket(string item) => SocialNetwork.LogAppEvent("purchaseTicket", null, new Dictionary<string, object> { ["key"] = item });

        /// <summary>
        /// The rarity is sent as its key, not as the enum value, so it matches the key that
        /// BaseAnalytics puts in its reports.
        /// </summary>
        public void PurchaseItem(string item, ItemRarity rarity)
            => SocialNetwork.LogAppEvent("purchaseItem", null, new Dictionary<string, object> { ["rarity"] = ItemUtils.GetRarityKey(rarity), ["item"] = item });

        public void PurchaseStarterpack(string item) => SocialNetwork.LogAppEvent("purchaseStarterpack", null, new Dictionary<string, object> { ["key"] = item });

        public void WatchRouletteRewardedAd() => WatchRewardedAd("roulette");

        /// <summary>
        /// Golden and wooden chests both report "chest" and the level is not sent, so the two
        /// cannot be told apart in this backend's data.
        /// </summary>
        public void WatchGoldenChestRewardedAd(string level) => WatchRewardedAd("chest");

        public void WatchWoodenChestRewardedAd(string level) => WatchRewardedAd("chest");

        public void WatchGameCleaningRewardedAd() => WatchRewardedAd("gameCleaning");

        /// <summary>
        /// Only the fact that a collection advertisement was watched is sent; the item key and its
        /// rarity are left out.
        /// </summary>
        public void WatchCollectionRewardedAd(string key, ItemRarity rarity) => WatchRewardedAd("collection");

        /// <summary>
        /// The content types are spelled separately from the parts in BaseAnalytics: "dailyBonus"
        /// here is "dailybonus" there, so a comparison between backends has to map the names.
        /// </summary>
        public void WatchDailyBonusRewardedAd() => WatchRewardedAd("dailyBonus");

        public void WatchGameDoubleRewardedAd(string level) => WatchRewardedAd("gameDouble");

        public void WatchGameReliveRewardedAd(string level) => WatchRewardedAd("gameRelive");

        // Everything below sends nothing.
        public void WatchInterstitialAd(string place)
        {
        }

        public void GameTutorialStarted()
        {
        }

        public void GameTutorialCompleted()
        {
        }

        public void SpinRouletteTicket(int num)
        {
        }

        public void GameTrigger(string name, string step)
        {
        }

        public void SpinRouletteGold(int gold, int num)
        {
        }

        public void GrabCollectionReward(string item, int collectionNum)
        {
        }

        public void GrabDailyBonus()
        {
        }

        public void OpenStore()
        {
        }

        public void OpenPvp()
        {
        }

        public void GrabWeekBonus(int day)
        {
        }

        public void RateUsCancelled()
        {
        }

        public void RateUsSetRate(int rate)
        {
        }

        public void LevelSkipedForAds(string level)
        {
        }

        public void OpenChapter(string chapter)
        {
        }

        public void BuyChapter(string chapter)
        {
        }

        public void BuyItem(string item, ItemRarity rarity)
        {
        }

        public void BuyEnergy(string item)
        {
        }

        public void StartupStep(string step, string? substep = null)
        {
        }

        public void LevelStart(string level)
        {
        }

        public void LevelRestart(string level)
        {
        }

        public void LevelCompleted(string level)
        {
        }

        public void LevelRecompleted(string level)
        {
        }

        public void LevelFail(string level)
        {
        }

        public void LevelQuit(string level)
        {
        }

        public void FirstInteraction(string actionId)
        {
        }

        public void PvpLevelStart(string level, int num)
        {
        }

        public void PvpLevelCompleted(string level, int num)
        {
        }

        public void PvpLevelQuit(string level, int num)
        {
        }

        public void TrackScreenOpen(string screenId)
        {
        }

        public void TrackAdSkinnerBox(int day, int numInDay)
        {
        }

        /// <summary>
        /// Rewarded advertisements are already counted through the watch operations above, so the
        /// per-provider record adds no event here.
        /// </summary>
        public void TrackAd(AdRequestStats stats)
        {
        }
    }
}
