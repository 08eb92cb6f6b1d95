using Ostrel.Ads;
using Ostrel.Shell;

namespace Ostrel.Analytics
{
    /// <summary>
    /// What every screen and service reports about what the player does. Nothing returns anything or waits for a
    /// service; every call is made on the main loop.
    /// </summary>
    public interface IAnalytics
    {
        void PurchaseTicket(string item);

        void PurchaseItem(string item, ItemRarity rarity);

        void PurchaseStarterpack(string item);

        void WatchRouletteRewardedAd();

        /// <summary>The place: "pause_replay", "lose_replay", "lose_quit" or the result screen's.</summary>
        void WatchInterstitialAd(string place);

        void GameTutorialStarted();

        void GameTutorialCompleted();

        /// <summary>A spin paid with tickets; <paramref name="num"/> is not sent.</summary>
        void SpinRouletteTicket(int num);

        /// <summary>A funnel trigger in a level: the level's scene name and the trigger's step name.</summary>
        void GameTrigger(string name, string step);

        /// <summary>A spin paid with gold; <paramref name="num"/> is not sent.</summary>
        void SpinRouletteGold(int gold, int num);

        void GrabCollectionReward(string item, int collectionNum);

        /// <summary>The advertisement time bonus taken.</summary>
        void GrabDailyBonus();

        void OpenStore();

        /// <summary>The race lock screen opened.</summary>
        void OpenPvp();

        void WatchGoldenChestRewardedAd(string level);

        void WatchWoodenChestRewardedAd(string level);

        void WatchGameCleaningRewardedAd();

        void WatchCollectionRewardedAd(string key, ItemRarity rarity);

        void WatchDailyBonusRewardedAd();

        void WatchGameDoubleRewardedAd(string level);

        void WatchGameReliveRewardedAd(string level);

        void GrabWeekBonus(int day);

        void RateUsCancelled();

        void RateUsSetRate(int rate);

        void LevelSkipedForAds(string level);

        void OpenChapter(string chapter);

        void BuyChapter(string chapter);

        void BuyItem(string item, ItemRarity rarity);

        void BuyEnergy(string item);

        /// <param name="substep">Absent or empty: the step alone.</param>
        void StartupStep(string step, string? substep = null);

        void LevelStart(string level);

        void LevelRestart(string level);

        void LevelCompleted(string level);

        void LevelRecompleted(string level);

        void LevelFail(string level);

        void LevelQuit(string level);

        /// <summary>The button the player used, named by its tag ("header_back").</summary>
        void FirstInteraction(string actionId);

        /// <summary>A race began on <paramref name="level"/>; <paramref name="num"/> is the races started before it.</summary>
        void PvpLevelStart(string level, int num);

        /// <summary>A race ended on <paramref name="level"/>; <paramref name="num"/> is the races started, this one included.</summary>
        void PvpLevelCompleted(string level, int num);

        void PvpLevelQuit(string level, int num);

        void TrackScreenOpen(string screenId);

        /// <summary>A bonus ticket schedule step: the day and the reward's number within the day, both from 1.</summary>
        void TrackAdSkinnerBox(int day, int numInDay);

        /// <summary>The statistics record of one processed advertisement request.</summary>
        void TrackAd(AdRequestStats stats);
    }
}
