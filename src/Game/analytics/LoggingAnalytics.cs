using System.Globalization;
using Ostrel.Ads;
using Ostrel.Logging;

namespace Ostrel.Analytics
{
    /// <summary>
    /// The analytics the application registers until the fan-out to the backends exists: each report is written to the
    /// log at debug level and dropped. It is made, and reports its first start-up step, before the logger factory is
    /// installed, and a logger taken then would stay silent; so each report takes the logger anew (reports are rare).
    /// </summary>
    [Placeholder]
    public sealed class LoggingAnalytics : IAnalytics
    {
        public LoggingAnalytics()
        {
        }

        public void WatchInterstitialAd(string place) => Report(nameof(WatchInterstitialAd), place);

        public void GameTrigger(string name, string step) => Report(nameof(GameTrigger), name, step);

        public void OpenPvp() => Report(nameof(OpenPvp));

        public void WatchGoldenChestRewardedAd(string level) => Report(nameof(WatchGoldenChestRewardedAd), level);

        public void WatchWoodenChestRewardedAd(string level) => Report(nameof(WatchWoodenChestRewardedAd), level);

        public void WatchDailyBonusRewardedAd() => Report(nameof(WatchDailyBonusRewardedAd));

        public void WatchGameDoubleRewardedAd(string level) => Report(nameof(WatchGameDoubleRewardedAd), level);

        public void WatchGameReliveRewardedAd(string level) => Report(nameof(WatchGameReliveRewardedAd), level);

        public void GrabWeekBonus(int day) => Report(nameof(GrabWeekBonus), day.ToString(CultureInfo.InvariantCulture));

        public void GrabDailyBonus() => Report(nameof(GrabDailyBonus));

        public void TrackAdSkinnerBox(int day, int numInDay)
            => Report(nameof(TrackAdSkinnerBox), day.ToString(CultureInfo.InvariantCulture), numInDay.ToString(CultureInfo.InvariantCulture));

        public void RateUsCancelled() => Report(nameof(RateUsCancelled));

        public void RateUsSetRate(int rate) => Report(nameof(RateUsSetRate), rate.ToString(CultureInfo.InvariantCulture));

        public void LevelSkipedForAds(string level) => Report(nameof(LevelSkipedForAds), level);

        public void StartupStep(string step, string? substep = null)
        {
            if (string.IsNullOrEmpty(substep)) Report(nameof(StartupStep), step);
            else Report(nameof(StartupStep), step, substep);
        }

        public void LevelStart(string level) => Report(nameof(LevelStart), level);

        public void LevelRestart(string level) => Report(nameof(LevelRestart), level);

        public void LevelCompleted(string level) => Report(nameof(LevelCompleted), level);

        public void LevelRecompleted(string level) => Report(nameof(LevelRecompleted), level);

        public void LevelFail(string level) => Report(nameof(LevelFail), level);

        public void LevelQuit(string level) => Report(nameof(LevelQuit), level);

        public void TrackScreenOpen(string screenId) => Report(nameof(TrackScreenOpen), screenId);

        public void TrackAd(AdRequestStats stats) => Report(nameof(TrackAd), stats?.ToString());

        public void FirstInteraction(string actionId) => Report(nameof(FirstInteraction), actionId);

        public void PvpLevelStart(string level, int num) => Report(nameof(PvpLevelStart), level, num.ToString(CultureInfo.InvariantCulture));

        public void PvpLevelCompleted(string level, int num) => Report(nameof(PvpLevelCompleted), level, num.ToString(CultureInfo.InvariantCulture));

        private void Report(string operation, params string?[] args)
        {
            var log = LogManager.GetLogger(nameof(LoggingAnalytics));
            if (log.isDebugEnabled) log.DebugFormat("{0}({1})", operation, string.Join(", ", args));
        }
    }
}
