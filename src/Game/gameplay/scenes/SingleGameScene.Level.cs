using System;
using System.Collections.Generic;
using Ostrel.Ads;
using Ostrel.Arch.View;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.UI;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    // What the level's objects bring up while it runs: chests, tips and the skip for an advertisement.
    public sealed partial class SingleGameScene
    {
        /// <summary>A chest reached: play stops, and its popup shows, or stays when a hide was pending.</summary>
        protected override void OnGameChestOpened(int id, Chest.Kind kind)
        {
            m_game!.SetPaused(PauseMask.Chest, true);
            m_lastChestId = id;
            m_chestType.value = kind;
            if (m_chestHideTimer is not null)
            {
                m_chestHideTimer.Dispose();
                m_chestHideTimer = null;
                return;
            }
            m_gameView!.chest.Show();
        }

        /// <summary>A chest left: 1 s later play goes on and its popup hides, unless the chest is reached again meanwhile.</summary>
        protected override void OnGameChestClosed(int id, Chest.Kind kind)
        {
            m_chestHideTimer?.Dispose();
            m_chestHideTimer = Timer.Delayed(PopupHideDelay, m_hideChestPopup);
        }

        private void HideChestPopup()
        {
            m_chestHideTimer = null;
            m_game!.SetPaused(PauseMask.Chest, false);
            m_gameView!.chest.Hide();
        }

        /// <summary>
        /// The chest popup's unlock: without an advertisement ready, the alert and nothing else. Otherwise the chest goes
        /// from the level at once, then the popup hides, the advertisement shows and its award opens the reward screen.
        /// A cancelled or unavailable advertisement gives nothing (the chest is gone). A tap with no chest pending
        /// (a second tap) does nothing.
        /// </summary>
        public void UnlockChest()
        {
            if (m_lastChestId is not { } id) return;
            if (!m_ads.IsChestRewardedReady)
            {
                router.Alert(Localization.Localize("NO_ADS_AVAILABLE_TITLE"), Localization.Localize("NO_ADS_AVAILABLE_FAST_DESC"), true,
                    Localization.Localize("NO_ADS_AVAILABLE_OK"), null, AlertMode.Default);
                return;
            }
            m_game!.UnlockChest(id);
            m_lastChestId = null;
            m_chestHideTimer?.Dispose();
            m_chestHideTimer = null;

            var golden = m_chestType.value == Chest.Kind.Golden;
            m_gameView!.chest.Hide()
                .Then(m_ads.ShowChestRewarded)
                .Then(() =>
                {
                    if (golden) m_analytics.WatchGoldenChestRewardedAd(levelDef.key);
                    else m_analytics.WatchWoodenChestRewardedAd(levelDef.key);
                    var award = m_awardBuilder.BuildAward(golden ? Defines.Drops.GoldenChest : Defines.Drops.WoodenChest);
                    ShowChestRewards(m_adSkinner.PutAward(new[] { award }));
                })
                .Catch<OperationCanceledException>();
        }

        /// <summary>The chest's awards join the run, and the reward screen shows them until the grab.</summary>
        private void ShowChestRewards(AwardDef[] awards)
        {
            if (dropped) return;
            foreach (var award in awards)
            {
                if (award.type == AwardType.Ticket) m_totalTicket.value += award.amount;
                else if (award.type == AwardType.Gold) m_totalGold.value += award.amount;
                else m_backpack.value = [.. m_backpack.value, award];
            }
            var cells = new IHasKey[awards.Length];
            for (int i = 0; i < awards.Length; i++) cells[i] = CreateItem(awards[i]);
            var list = new CollectionViewModel(() => cells, CollectionItemViewResolver.Instance);
            m_chestView = UIViews.Resolve<ChestView, IChestModel>(Defines.UI.Chest, new ChestModel(list, () => GrabChestRewards(awards)));
            m_analytics.TrackScreenOpen("RewardInRaceScreen");
            m_chestView.Show();
        }

        /// <summary>The chest's gold and tickets fly from the grab button to the HUD's counters; the screen goes and play goes on.</summary>
        private void GrabChestRewards(AwardDef[] awards)
        {
            if (m_chestView is null) return;
            int gold = 0, tickets = 0;
            foreach (var award in awards)
            {
                if (award.type == AwardType.Gold) gold += award.amount;
                else if (award.type == AwardType.Ticket) tickets += award.amount;
            }
            var from = m_chestView.grabPoint;
            if (gold > 0) m_gameView!.gold.Simulate(gold, from, CurrencyPositionType.Legacy);
            if (tickets > 0) m_gameView!.ticket.Simulate(tickets, from, CurrencyPositionType.Legacy);
            m_chestView.HideAndDrop();
            m_chestView = null;
            m_game!.SetPaused(PauseMask.Chest, false);
        }

        /// <summary>A tip reached: play stops, and its popup shows, or the earlier tip stays when a hide was pending.</summary>
        protected override void OnGameQueryOpened(int id)
            => InvokeGameQuery(() =>
            {
                m_game!.SetPaused(PauseMask.Query, true);
                if (m_queryHideTimer is not null)
                {
                    m_queryHideTimer.Dispose();
                    m_queryHideTimer = null;
                    return;
                }
                m_gameView!.query.Show(id);
            });

        /// <summary>A tip left: 1 s later play goes on and its popup hides.</summary>
        protected override void OnGameQueryClosed(int id)
            => InvokeGameQuery(() =>
            {
                m_queryHideTimer?.Dispose();
                m_queryHideTimer = Timer.Delayed(PopupHideDelay, m_hideQueryPopup);
            });

        private void HideQueryPopup()
        {
            m_queryHideTimer = null;
            m_game!.SetPaused(PauseMask.Query, false);
            m_gameView!.query.Hide();
        }

        /// <summary>
        /// The skip button's action: a rewarded advertisement (no rules asked), then the level is won as at the door and
        /// the skip delay starts again. A cancelled or unavailable advertisement fails the future and changes nothing.
        /// </summary>
        public Future SkipForAds()
            => Advertisement.ShowRewarded(Defines.AdPlacement.GameSkipWinByAds)
                .Then(() =>
                {
                    if (dropped) return;
                    m_analytics.LevelSkipedForAds(levelDef.scene);
                    m_game!.WinTheGame();
                    m_account.LevelSkipedByAds();
                });

        private void DisposeTimers()
        {
            foreach (var timer in new[] { m_queryHideTimer, m_chestHideTimer, m_deathTimer, m_finishTimer }) timer?.Dispose();
            m_queryHideTimer = null;
            m_chestHideTimer = null;
            m_deathTimer = null;
            m_finishTimer = null;
        }
    }
}
