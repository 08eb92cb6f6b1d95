using Ostrel.Ads;

namespace Ostrel.Analytics
{
    /// <summary>What every screen and service reports about what the player does.</summary>
    public interface IAnalytics
    {
        void WatchInterstitialAd(string place);

        void GameTrigger(string name, string step);

        /// <summary>The race lock screen opened.</summary>
        void OpenPvp();

        void WatchGoldenChestRewardedAd(string level);

        void WatchWoodenChestRewardedAd(string level);

        void WatchDailyBonusRewardedAd();

        void WatchGameDoubleRewardedAd(string level);

        void WatchGameReliveRewardedAd(string level);

        void GrabWeekBonus(int day);

        /// <summary>A ready advertisement time bonus was taken.</summary>
        void GrabDailyBonus();

        /// <summary>A reward passed through the bonus-ticket schedule: its day and the reward's number in it, both from 1.</summary>
        void TrackAdSkinnerBox(int day, int numInDay);

        void RateUsCancelled();

        void RateUsSetRate(int rate);

        void LevelSkipedForAds(string level);

        /// <param name="substep">Absent or empty: the step alone.</param>
        void StartupStep(string step, string? substep = null);

        void LevelStart(string level);

        void LevelRestart(string level);

        void LevelCompleted(string level);

        void LevelRecompleted(string level);

        void LevelFail(string level);

        void LevelQuit(string level);

        void TrackScreenOpen(string screenId);

        void TrackAd(AdRequestStats stats);

        /// <summary>The button the player used, named by its tag ("header_back").</summary>
        void FirstInteraction(string actionId);

        /// <summary>A race began on <paramref name="level"/>; <paramref name="num"/> is the races started before it.</summary>
        void PvpLevelStart(string level, int num);

        /// <summary>A race ended on <paramref name="level"/>; <paramref name="num"/> is the races started, this one included.</summary>
        void PvpLevelCompleted(string level, int num);
    }
}
