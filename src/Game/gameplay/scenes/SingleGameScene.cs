using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using AlertButton = Ostrel.Shell.AlertButton;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// One single-player run of a level: the chapter's music, the HUD with its pause and lose screens, the first-run
    /// choice of the aiming control with the tips held behind it, chests with their rewarded unlock, tips, the skip for
    /// an advertisement, the back key, and (in <c>SingleGameScene.Ending.cs</c>) death, the lose screen and the finish.
    /// </summary>
    public sealed partial class SingleGameScene : GameScene
    {
        private const float PopupHideDelay = 1f;

        // Field initialisers run before the base constructors: these resolves, then the tip queue, come first.
        private readonly RateUs m_rateUs = Locator.Resolve<RateUs>();
        private readonly IAnalytics m_analytics = Locator.Resolve<IAnalytics>();
        private readonly Ads.Ads m_ads = Locator.Resolve<Ads.Ads>();
        private readonly IAwardBuilder m_awardBuilder = Locator.Resolve<IAwardBuilder>();
        private readonly LeaderboardLogic m_leaderboardLogic = Locator.Resolve<LeaderboardLogic>();
        private readonly AppSettings m_appSettings = Locator.Resolve<AppSettings>();
        private readonly GameSettings m_gameSettings = Locator.Resolve<GameSettings>();
        private readonly AdSkinnerBox m_adSkinner = Locator.Resolve<AdSkinnerBox>();
        private readonly IMutableAtom<Chest.Kind> m_chestType;
        private readonly IAtom<string> m_chestTitle;
        private readonly SingleGameBundle m_bundle;
        private GameView? m_gameView;
        private GamePauseView? m_gamePauseView;
        private GameLoseView? m_loseView;
        private ChestView? m_chestView;
        private Timer? m_queryHideTimer;
        private List<Action>? m_pendingQueries = new();
        private int? m_lastChestId;
        private Timer? m_chestHideTimer;
        private readonly IMutableAtom<int> m_visibleGold;
        private AudioPlayer? m_theme;

        private readonly Func<float> m_timeBar;
        private readonly Func<int> m_starsCount;
        private readonly Action m_hideChestPopup;
        private readonly Action m_hideQueryPopup;

        public SingleGameScene(SingleGameBundle bundle)
        {
            m_bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
            m_visibleGold = Atom.Value(0);
            m_chestType = Atom.Value(Chest.Kind.Wooden);
            m_chestTitle = Atom.Func(() => Localization.Localize(m_chestType.value == Chest.Kind.Golden ? "GAME_GOLDEN_CHEST_TITLE" : "GAME_WOODEN_CHEST_TITLE"));
            m_timeBar = TimeBar;
            m_starsCount = GetCurrentStarsCount;
            m_hideChestPopup = HideChestPopup;
            m_hideQueryPopup = HideQueryPopup;
        }

        private LevelDef levelDef => m_bundle.levelDef;

        // What tests look at.
        internal GameControl? game => m_game;

        /// <summary>The key of the level played.</summary>
        internal string levelKey => levelDef.key;

        /// <summary>The level time below which the run earns three stars.</summary>
        internal float threeStarsTime => levelDef.timeForThreeStars;

        internal GameView? gameView => m_gameView;

        internal GamePauseView? pauseView => m_gamePauseView;

        internal GameLoseView? loseView => m_loseView;

        internal ChestView? chestView => m_chestView;

        internal IAtom<int> totalGold => m_totalGold;

        internal IAtom<int> totalTicket => m_totalTicket;

        internal IAtom<int> visibleGold => m_visibleGold;

        /// <summary>Stops play (the hammer too); with <paramref name="showUI"/> the pause screen opens over it.</summary>
        public void PauseGame(bool showUI)
        {
            if (showUI)
            {
                m_analytics.TrackScreenOpen("PauseScreen");
                m_gamePauseView!.Show();
            }
            m_game!.SetPaused(PauseMask.Gameplay, true);
        }

        /// <summary>Closes the pause screen, lets play go on and wears the account's skins again (they may have changed).</summary>
        public void ResumeGame()
        {
            m_gamePauseView!.Hide();
            m_game!.SetPaused(PauseMask.Gameplay, false);
            SetCharacterProfile();
        }

        /// <summary>Holds a tip's action until the control mode is settled; afterwards runs it at once.</summary>
        public void InvokeGameQuery(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            if (m_pendingQueries is { } pending) pending.Add(action);
            else action();
        }

        protected override IEnumerator LoadInternal(ProgressHandler progress, SceneLoadToken token)
        {
            var chapter = m_levelsRepo.GetChapter(levelDef);
            if (!string.IsNullOrEmpty(chapter?.audio))
            {
                m_theme = Audio.Audio.GetPlayer(chapter!.audio!);
                m_theme.Play();
            }

            m_gameView = UIViews.Resolve<GameView, IGameViewModel>(Defines.UI.Game, CreateGameModel());
            m_gameView.chest.Hide();
            m_gamePauseView = UIViews.Resolve<GamePauseView, GamePauseViewModel>(Defines.UI.GamePause, CreateGamePauseModel());
            m_loseView = UIViews.Resolve<GameLoseView, IGameLose>(Defines.UI.GameLose, CreateGameLoseModel());
            m_gameView.Show();
            m_gameView.gold.Show();

            yield return LoadLevel(progress, levelDef.scene);
            yield return base.LoadInternal(progress, token);
            // The result screen's view is made while the level loads, so reaching the door builds nothing.
            UIViews.Prepare(Defines.UI.GameResult);

            RegisterGameCallbacks();
            SetCharacterProfile();

            if (Preferences.HasKey(ControlTypeKey))
            {
                OnControlModeUpdated();
                ReleaseQueries();
            }
            else
            {
                m_game!.SetPaused(PauseMask.Gameplay, true);
                router.OpenChooseGameControl().Then(OnFirstControlChosen);
            }

            m_gameView.SetTime(m_timeBar);
            m_gameView.SetStars(m_starsCount);
        }

        private void OnFirstControlChosen()
        {
            if (dropped) return;
            m_game!.SetPaused(PauseMask.Gameplay, false);
            OnControlModeUpdated();
            ReleaseQueries();
            m_gameView!.SetTutorialMoveFingerActive(true);
        }

        /// <summary>Runs the tips held meanwhile in order, lets later ones run at once, and reports the start.</summary>
        private void ReleaseQueries()
        {
            var pending = m_pendingQueries;
            m_pendingQueries = null;
            if (pending is not null)
                foreach (var action in pending) action();
            if (m_account.GetDataForLevel(levelDef.key) is not null) m_analytics.LevelRestart(levelDef.key);
            else m_analytics.LevelStart(levelDef.key);
        }

        private float TimeBar()
        {
            float twoStars = levelDef.timeForTwoStars;
            return MathF.Max(0f, twoStars - m_game!.time) / twoStars;
        }

        /// <summary>The character's input takes the mode, and the stick shows only in <see cref="GameControlMode.Joystick"/> mode.</summary>
        protected override void OnControlModeUpdated()
        {
            base.OnControlModeUpdated();
            m_gameView!.joystick.SetVisible(gameControlMode == GameControlMode.Joystick);
        }

        /// <summary>The HUD's model: chest popup, stick, skip button, gold counter, jump, and settings and backpack that pause.</summary>
        private GameViewModel CreateGameModel()
        {
            var chest = CreateChest();
            var joystick = CreateJoystick();
            var skip = CreateGameSkip();
            var gold = new CurrencyModel("gold_pack", Atom.Func(VisibleGoldText), null)
            {
                onParticleDestroyed = OnGoldParticleArrived,
                onParticlesStop = OnGoldParticlesStopped,
            };
            return new GameViewModel
            {
                chest = chest,
                gold = gold,
                skipForAdsModel = skip,
                joystick = joystick,
                onJump = Jump,
                onSettingsClick = PauseWithScreen,
                onBackpackClick = PauseWithScreen,
            };
        }

        private string VisibleGoldText() => m_visibleGold.value.ToString(CultureInfo.InvariantCulture);

        // The counter counts the coins as they land, never past what was collected, and settles on the total.
        private void OnGoldParticleArrived() => m_visibleGold.value = Math.Min(m_visibleGold.value + 1, m_totalGold.value);

        private void OnGoldParticlesStopped() => m_visibleGold.value = m_totalGold.value;

        private void Jump()
        {
            var character = m_game ? m_game!.Character : null;
            if (character) character!.Jump();
        }

        private void PauseWithScreen() => PauseGame(true);

        private GameChestViewModel CreateChest() => new(m_chestTitle, UnlockChest);

        private GameSkipForAdsModel CreateGameSkip() => new(SkipForAdsUnobserved, SkipDelay);

        private void SkipForAdsUnobserved() => SkipForAds();

        private int SkipDelay() => m_account.levelSkipByAds;

        /// <summary>The pause screen's model; its options open the control choice without pausing or resuming.</summary>
        private GamePauseViewModel CreateGamePauseModel() => new()
        {
            backpack = CreateBackpack(),
            onResume = ResumeGame,
            onExit = ExitFromPause,
            onReplay = ReplayFromPause,
            onOptions = ChooseControlFromPause,
        };

        private void ChooseControlFromPause()
            => router.OpenChooseGameControl().Then(() =>
            {
                if (dropped) return;
                OnControlModeUpdated();
                if (gameControlMode == GameControlMode.Finger) m_gameView!.SetTutorialMoveFingerActive(true);
            });

        /// <summary>The coins fly from where they were picked up to the counter; the total takes them at once.</summary>
        protected override void OnGameCoinsAdded(int coins, System.Numerics.Vector3 screenPoint)
        {
            m_gameView!.gold.Simulate(coins, screenPoint, CurrencyPositionType.ScreenPoint);
            base.OnGameCoinsAdded(coins, screenPoint);
        }

        /// <summary>Jump only from the ground; leaving it ends the tutorial finger.</summary>
        protected override void OnCharacterGroundedChanged(bool grounded)
        {
            m_gameView!.SetCanJump(grounded);
            if (!grounded && m_gameView.isTutorialMoveFingerActive) m_gameView.SetTutorialMoveFingerActive(false);
        }

        /// <summary>The back key asks before leaving for home (the game is not paused meanwhile); nothing while loading.</summary>
        protected override void OnBack()
        {
            if (!m_game) return;
            router.Alert(Localization.Localize("QUIT_GAME_TITLE"), Localization.Localize("QUIT_GAME_MESSAGE"), true,
                    Localization.Localize("QUIT_GAME_OK"), Localization.Localize("QUIT_GAME_NO"), AlertMode.Default)
                .Then(answer =>
                {
                    if (answer == AlertButton.Positive) router.OpenHome();
                });
        }

        /// <summary>Under an overlay screen the HUD, the level's own controls and the pause screen go; nothing while loading.</summary>
        protected override void OnPause()
        {
            base.OnPause();
            if (!m_game) return;
            m_gameView!.Hide();
            SetLevelInterfaceShown(false);
            m_gamePauseView!.Hide();
        }

        /// <summary>The HUD and the level's controls come back (not the pause screen); nothing while loading.</summary>
        protected override void OnResume()
        {
            base.OnResume();
            if (!m_game) return;
            m_gameView!.Show();
            SetLevelInterfaceShown(true);
        }

        /// <summary>The base drop, the music, every timer the scene owns, the popups, then the views.</summary>
        protected override void OnDrop()
        {
            base.OnDrop();
            m_theme?.Stop();
            DisposeTimers();
            if (m_gameView is not null)
            {
                m_gameView.query.Hide();
                m_gameView.chest.Hide();
            }
            m_gameView.HideAndDrop();
            m_gamePauseView.HideAndDrop();
            m_loseView.HideAndDrop();
            m_chestView.HideAndDrop();
            m_gameView = null;
            m_gamePauseView = null;
            m_loseView = null;
            m_chestView = null;
        }
    }
}
