using System;
using Ostrel.Async;
using Ostrel.Shell;
using AlertButton = Ostrel.Shell.AlertButton;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    // How a run ends: death and the free revive, the lose screen, leaving or replaying, and the finish at the door.
    // Nothing collected reaches the account here: the result screen grants it, any other way out forfeits it.
    public sealed partial class SingleGameScene
    {
        /// <summary>What the player is warned about losing the backpack for.</summary>
        public enum BackbackLoseType
        {
            Quit = 0,
            Replay = 1,
        }

        private const float LoseScreenDelay = 2f;
        private const float ResultScreenDelay = 1f;

        private int m_vipReviveCount;
        private Timer? m_deathTimer;
        private Timer? m_finishTimer;
        private bool m_finished;

        /// <summary>The stars the level time earns now: 3 under the three-star time, 2 under the two-star time, else 1.</summary>
        public int GetCurrentStarsCount()
        {
            float time = m_game!.time;
            if (time < levelDef.timeForThreeStars) return 3;
            return time < levelDef.timeForTwoStars ? 2 : 1;
        }

        /// <summary>
        /// Play stops; 2 s later the lose screen shows, or, for a VIP player's first death of the run, the character is
        /// revived without a screen. A death after the door changes nothing.
        /// </summary>
        protected override void OnCharacterDead()
        {
            if (m_finished) return;
            m_game!.SetPaused(PauseMask.Death, true);
            m_analytics.LevelFail(levelDef.key);
            m_deathTimer?.Dispose();
            m_deathTimer = Timer.Delayed(LoseScreenDelay, AfterDeath);
        }

        private void AfterDeath()
        {
            m_deathTimer = null;
            if (m_vipReviveCount > 0 || !m_account.isVip.value)
            {
                m_loseView!.Show();
                return;
            }
            m_vipReviveCount++;
            m_game!.Revive();
            m_game.SetPaused(PauseMask.Death, false);
        }

        /// <summary>The lose screen's model: the level text, the run's backpack, relive, replay and quit.</summary>
        private IGameLose CreateGameLoseModel()
            => new GameLose(Atom.Func(() => Localization.Localize("GAMERESULT_LEVEL_NUM", "level", m_bundle.levelNum)), CreateBackpack())
            {
                onRelive = Relive,
                onReplay = ReplayFromLose,
                onQuit = QuitFromLose,
            };

        /// <summary>A rewarded advertisement brings the character back; without one (or cancelled) the lose screen stays.</summary>
        private void Relive()
            => m_ads.ShowGameReliveRewarded()
                .Then(() =>
                {
                    if (dropped) return;
                    m_game!.Revive();
                    m_game.SetPaused(PauseMask.Death, false);
                    m_loseView!.Hide();
                })
                .Then(() => m_analytics.WatchGameReliveRewardedAd(levelDef.key))
                .Catch<InvalidOperationException>()
                .Catch<OperationCanceledException>();

        private void ReplayFromLose()
            => ShowBackpackLoseAlert(BackbackLoseType.Replay, () => AfterInterstitial("lose_replay", ReplayLevel));

        private void QuitFromLose()
            => ShowBackpackLoseAlert(BackbackLoseType.Quit, () => AfterInterstitial("lose_quit", GoHome));

        private void ExitFromPause()
            => ShowBackpackLoseAlert(BackbackLoseType.Quit, () =>
            {
                m_analytics.LevelQuit(levelDef.key);
                m_analytics.TrackScreenOpen("LoadPauseToMainScreen");
                return router.OpenHome();
            });

        private void ReplayFromPause()
            => ShowBackpackLoseAlert(BackbackLoseType.Replay, () => AfterInterstitial("pause_replay", () =>
            {
                m_analytics.LevelQuit(levelDef.key);
                ReplayLevel();
            }));

        /// <summary>The game's interstitial (reported as watched at <paramref name="place"/>), then, whatever its outcome, <paramref name="navigate"/>.</summary>
        private Future AfterInterstitial(string place, Action navigate)
            => m_ads.ShowGameInterstitial()
                .Then(() => m_analytics.WatchInterstitialAd(place))
                .Catch<OperationCanceledException>()
                .WhenComplete(navigate);

        private void ReplayLevel() => router.OpenPlayground(m_bundle);

        private void GoHome() => router.OpenHome();

        /// <summary>
        /// Runs <paramref name="continuation"/> at once when nothing was collected; otherwise only after the player
        /// confirms that the backpack is lost. A decline or a cancel does nothing (a paused game stays paused).
        /// </summary>
        public Future ShowBackpackLoseAlert(BackbackLoseType type, Func<Future> continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (m_totalGold.value == 0 && m_totalTicket.value == 0 && m_backpack.value.Length == 0) return continuation();
            string prefix = type == BackbackLoseType.Replay ? "GAMEBACKPACKREPLAY_" : "GAMEBACKPACKLOSE_";
            return router.Alert(Localization.Localize(prefix + "TITLE"), Localization.Localize(prefix + "DESC"), true,
                    Localization.Localize(prefix + "OK"), Localization.Localize(prefix + "NO"), AlertMode.Default)
                .Then(answer => answer == AlertButton.Positive ? continuation() : Future.Value());
        }

        private Future ShowBackpackLoseAlert(BackbackLoseType type, Action continuation)
            => ShowBackpackLoseAlert(type, () =>
            {
                continuation();
                return Future.Value();
            });

        /// <summary>
        /// The exit reached (or the level skipped): the record kept when it is better, the next level or chapter unlocked,
        /// the time sent to the level's leaderboard, and the result screen 1 s later. Only the first door of a run counts.
        /// </summary>
        protected override void OnGameDoorOpened()
        {
            if (m_finished) return;
            m_finished = true;
            m_deathTimer?.Dispose();
            m_deathTimer = null;

            int stars = GetCurrentStarsCount();
            float time = m_game!.time;
            int seconds = (int)time;

            var key = levelDef.key;
            var record = m_account.GetDataForLevel(key);
            bool replay = record is not null;
            int oldStars = record?.Stars ?? 0;
            int oldSeconds = record?.Seconds ?? int.MaxValue;
            if (record is null || seconds < oldSeconds || stars > oldStars)
            {
                m_rateUs.OnNewLevelComplete();
                m_account.SaveDataForLevel(key, new LevelData(key, Math.Max(stars, oldStars), Math.Min(seconds, oldSeconds)));
            }

            UnlockNext();
            m_leaderboardLogic.OverrideBestScore(Defines.Leaderboards.GetSingleByTime(key), (int)(time * 1000f));

            var bundle = new GameResultBundle(m_bundle.levelNum, levelDef, oldStars, stars, GetAwards(),
                !replay && m_bundle.levelNum < m_gameSettings.GameDoubleRewardedLevelsRequired,
                !replay && m_bundle.levelNum < m_gameSettings.GameInterstitialLevelsRequired);
            m_finishTimer = Timer.Delayed(ResultScreenDelay, () =>
            {
                m_finishTimer = null;
                router.OpenGameResult(bundle);
            });

            if (replay) m_analytics.LevelRecompleted(key);
            else m_analytics.LevelCompleted(key);
        }

        /// <summary>The next level of the chapter; after a chapter's last level, in an automatic mode, the next chapter and its first level.</summary>
        private void UnlockNext()
        {
            var next = m_levelsRepo.GetNextLevelInChapter(levelDef);
            if (next is not null)
            {
                m_account.AddLevel(next.key);
                return;
            }
            if (!m_appSettings.missionMapUnlockMode.IsAutoUnlock()) return;
            var chapter = m_levelsRepo.GetChapter(levelDef);
            var nextChapter = chapter is null ? null : m_levelsRepo.GetNextChapter(chapter);
            if (nextChapter is null) return;
            m_account.AddChapter(nextChapter.key);
            if (nextChapter.levels.Length > 0) m_account.AddLevel(nextChapter.levels[0].key);
        }
    }
}
