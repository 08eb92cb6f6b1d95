using System;
using System.Collections.Generic;
using Ostrel.Ads;
using Ostrel.Shell;

namespace Ostrel.Analytics
{
    /// <summary>
    /// The analytics the shell registers: every call goes to each backend in list order. Nothing is caught: a backend's
    /// error ends the call at that backend and reaches the caller, as with any call that fails.
    /// </summary>
    public sealed class MultiAnalytics : IAnalytics
    {
        private readonly IAnalytics[] m_analytics;

        public MultiAnalytics(IReadOnlyList<IAnalytics> analytics)
        {
            ArgumentNullException.ThrowIfNull(analytics);
            m_analytics = new IAnalytics[analytics.Count];
            for (int i = 0; i < m_analytics.Length; i++)
                m_analytics[i] = analytics[i] ?? throw new ArgumentException("A backend of the analytics is null.", nameof(analytics));
        }

        /// <summary>The backends, in the order they are called.</summary>
        public IReadOnlyList<IAnalytics> analytics => m_analytics;

        public void PurchaseTicket(string item)
        {
            foreach (var backend in m_analytics) backend.PurchaseTicket(item);
        }

        public void PurchaseItem(string item, ItemRarity rarity)
        {
            foreach (var backend in m_analytics) backend.PurchaseItem(item, rarity);
        }

        public void PurchaseStarterpack(string item)
        {
            foreach (var backend in m_analytics) backend.PurchaseStarterpack(item);
        }

        public void WatchRouletteRewardedAd()
        {
            foreach (var backend in m_analytics) backend.WatchRouletteRewardedAd();
        }

        public void WatchInterstitialAd(string place)
        {
            foreach (var backend in m_analytics) backend.WatchInterstitialAd(place);
        }

        public void GameTutorialStarted()
        {
            foreach (var backend in m_analytics) backend.GameTutorialStarted();
        }

        public void GameTutorialCompleted()
        {
            foreach (var backend in m_analytics) backend.GameTutorialCompleted();
        }

        public void SpinRouletteTicket(int num)
        {
            foreach (var backend in m_analytics) backend.SpinRouletteTicket(num);
        }

        public void GameTrigger(string name, string step)
        {
            foreach (var backend in m_analytics) backend.GameTrigger(name, step);
        }

        public void SpinRouletteGold(int gold, int num)
        {
            foreach (var backend in m_analytics) backend.SpinRouletteGold(gold, num);
        }

        public void GrabCollectionReward(string item, int collectionNum)
        {
            foreach (var backend in m_analytics) backend.GrabCollectionReward(item, collectionNum);
        }

        public void GrabDailyBonus()
        {
            foreach (var backend in m_analytics) backend.GrabDailyBonus();
        }

        public void OpenStore()
        {
            foreach (var backend in m_analytics) backend.OpenStore();
        }

        public void OpenPvp()
        {
            foreach (var backend in m_analytics) backend.OpenPvp();
        }

        public void WatchGoldenChestRewardedAd(string level)
        {
            foreach (var backend in m_analytics) backend.WatchGoldenChestRewardedAd(level);
        }

        public void WatchWoodenChestRewardedAd(string level)
        {
            foreach (var backend in m_analytics) backend.WatchWoodenChestRewardedAd(level);
        }

        public void WatchGameCleaningRewardedAd()
        {
            foreach (var backend in m_analytics) backend.WatchGameCleaningRewardedAd();
        }

        public void WatchCollectionRewardedAd(string key, ItemRarity rarity)
        {
            foreach (var backend in m_analytics) backend.WatchCollectionRewardedAd(key, rarity);
        }

        public void WatchDailyBonusRewardedAd()
        {
            foreach (var backend in m_analytics) backend.WatchDailyBonusRewardedAd();
        }

        public void WatchGameDoubleRewardedAd(string level)
        {
            foreach (var backend in m_analytics) backend.WatchGameDoubleRewardedAd(level);
        }

        public void WatchGameReliveRewardedAd(string level)
        {
            foreach (var backend in m_analytics) backend.WatchGameReliveRewardedAd(level);
        }

        public void GrabWeekBonus(int day)
        {
            foreach (var backend in m_analytics) backend.GrabWeekBonus(day);
        }

        public void RateUsCancelled()
        {
            foreach (var backend in m_analytics) backend.RateUsCancelled();
        }

        public void RateUsSetRate(int rate)
        {
            foreach (var backend in m_analytics) backend.RateUsSetRate(rate);
        }

        public void LevelSkipedForAds(string level)
        {
            foreach (var backend in m_analytics) backend.LevelSkipedForAds(level);
        }

        public void OpenChapter(string chapter)
        {
            foreach (var backend in m_analytics) backend.OpenChapter(chapter);
        }

        public void BuyChapter(string chapter)
        {
            foreach (var backend in m_analytics) backend.BuyChapter(chapter);
        }

        public void BuyItem(string item, ItemRarity rarity)
        {
            foreach (var backend in m_analytics) backend.BuyItem(item, rarity);
        }

        public void BuyEnergy(string item)
        {
            foreach (var backend in m_analytics) backend.BuyEnergy(item);
        }

        public void StartupStep(string step, string? substep = null)
        {
            foreach (var backend in m_analytics) backend.StartupStep(step, substep);
        }

        public void LevelStart(string level)
        {
            foreach (var backend in m_analytics) backend.LevelStart(level);
        }

        public void LevelRestart(string level)
        {
            foreach (var backend in m_analytics) backend.LevelRestart(level);
        }

        public void LevelCompleted(string level)
        {
            foreach (var backend in m_analytics) backend.LevelCompleted(level);
        }

        public void LevelRecompleted(string level)
        {
            foreach (var backend in m_analytics) backend.LevelRecompleted(level);
        }

        public void LevelFail(string level)
        {
            foreach (var backend in m_analytics) backend.LevelFail(level);
        }

        public void LevelQuit(string level)
        {
            foreach (var backend in m_analytics) backend.LevelQuit(level);
        }

        public void FirstInteraction(string actionId)
        {
            foreach (var backend in m_analytics) backend.FirstInteraction(actionId);
        }

        public void PvpLevelStart(string level, int num)
        {
            foreach (var backend in m_analytics) backend.PvpLevelStart(level, num);
        }

        public void PvpLevelCompleted(string level, int num)
        {
            foreach (var backend in m_analytics) backend.PvpLevelCompleted(level, num);
        }

        public void PvpLevelQuit(string level, int num)
        {
            foreach (var backend in m_analytics) backend.PvpLevelQuit(level, num);
        }

        public void TrackScreenOpen(string screenId)
        {
            foreach (var backend in m_analytics) backend.TrackScreenOpen(screenId);
        }

        public void TrackAdSkinnerBox(int day, int numInDay)
        {
            foreach (var backend in m_analytics) backend.TrackAdSkinnerBox(day, numInDay);
        }

        public void TrackAd(AdRequestStats stats)
        {
            foreach (var backend in m_analytics) backend.TrackAd(stats);
        }
    }
}
