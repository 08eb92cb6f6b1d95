using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The screen of a race while its level is loaded and raced: the HUD, the nickname overlay, the race context and its
    /// state machine; when the machine reports the local place it settles the race (the place's reward, the won and
    /// started counters, the room left, the result screen, the league score, analytics).
    /// </summary>
    public sealed class PvpGameSceneView : SingleViewScene<PvpGameView, IPvpGame>
    {
        /// <summary>
        /// Raised as a race settles, before the result screen opens: the place, the rating, the gold and the finishing
        /// order this client saw (view ids). Development tools listen; the game does not.
        /// </summary>
        public static event Action<PvpRaceOutcome>? settled;

        /// <summary>
        /// Raised once for a race that ends without settling, with the reason: <see cref="FailedConnect"/>,
        /// <see cref="FailedJoinRefused"/>, <see cref="FailedJoinTimeout"/>, <see cref="FailedLevelWait"/> (the loader's)
        /// or <see cref="FailedRelayLost"/> (this screen's). A player's own cancel is no failure. Development tools
        /// listen; the game does not.
        /// </summary>
        public static event Action<string>? failed;

        /// <summary>The relay could not be reached: the server-not-responding alert.</summary>
        public const string FailedConnect = "connect-failed";

        /// <summary>The relay refused the join.</summary>
        public const string FailedJoinRefused = "join-refused";

        /// <summary>No room was joined within the loader's time-out.</summary>
        public const string FailedJoinTimeout = "join-timeout";

        /// <summary>The level the room follows did not come within the wait.</summary>
        public const string FailedLevelWait = "level-wait";

        /// <summary>The connection went during the race.</summary>
        public const string FailedRelayLost = "relay-lost";

        /// <summary>The status line before the race's first status replaces it.</summary>
        public const string InitialStatus = "Ожидание сервера";

        private static ILog s_log => LogManager.GetLogger(nameof(PvpGameSceneView));

        private readonly IAnalytics m_analytics;
        private readonly PvpGameBundle m_bundle;
        private readonly IAccount m_account;
        private readonly PvpManager m_pvpManager;
        private readonly IMutableAtom<string> m_status;
        private readonly GameControl? m_game;
        private readonly PvPRoomData m_roomData;
        private readonly Transform? m_startPoint;
        private readonly FinishPoint? m_endPoint;
        private bool m_doorIsOpened;
        private readonly IPvpStateMachine m_stateMachine;

        private readonly DoorOpened m_onDoorOpened;
        private readonly PvPGameCanvas? m_overlay;
        private readonly PvpRevive m_revive;
        private int m_shownSeconds = int.MinValue;
        private bool m_over;

        public PvpGameSceneView(PvpGameBundle bundle, IAccount account, IAnalytics analytics, PvpManager pvpManager)
        {
            m_bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
            m_account = account ?? throw new ArgumentNullException(nameof(account));
            m_analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
            m_pvpManager = pvpManager ?? throw new ArgumentNullException(nameof(pvpManager));
            m_status = Atom.Value(InitialStatus);
            var progress = Atom.Value(new List<float>());
            var myProgress = Atom.Value(0f);

            SetHeader(HeaderState.BackOnly);
            var settings = m_pvpManager.PvPSettings;
            var joystick = new GameJoystickViewModel(MoveJoystick);
            var hud = new PvpGame(progress, myProgress, m_status, joystick);
            CreateView(Defines.UI.PvpGame, (IPvpGame)hud);

            var world = World.Current;
            m_game = world.FindFirst<GameControl>();
            m_onDoorOpened = OnDoorOpened;
            if (m_game)
            {
                m_game!.doorOpened += m_onDoorOpened;
                // Another racer's character passing a coin, chest, tip or door here must not collect it for this player.
                m_game.creditsOwnCharacterOnly = true;
            }
            else s_log.Error("The race level has no GameControl; the race has no input.");
            m_startPoint = world.FindFirst<StartPoint>()?.Transform;
            m_endPoint = world.FindFirst<FinishPoint>();
            ApplyControlMode();

            m_overlay = CreateOverlay();
            m_revive = PvpRevive.Install();
            m_roomData = new PvPRoomData
            {
                Settings = settings,
                PvpGameBundle = m_bundle,
                EndPoint = m_endPoint,
                PvPUiModel = hud,
                PvPGameCanvas = m_overlay,
                StartPoint = m_startPoint,
                GameCamera = CameraFollow.Default?.Camera,
            };

            var router = this.router;
            m_stateMachine = new PvpGameStateMachine(m_roomData, null, null, OnGameOver, OnTimer) { holdWhile = () => router.isCovered };
            m_stateMachine.Listen(SetStatus);
            m_stateMachine.Start();
            m_analytics.PvpLevelStart(currentLevelName, m_account.pvpLevelsStarted.value);
        }

        /// <summary>The race level's name, as analytics reports it.</summary>
        public string currentLevelName => Scenes.ActiveSceneName;

        /// <summary>How the player aims: the preference "game_control_type" (the device's store); setting it applies it.</summary>
        public GameControlMode gameControlMode
        {
            get => (GameControlMode)Preferences.GetInt(GameScene.ControlTypeKey, (int)GameControlMode.Finger);
            set
            {
                Preferences.SetInt(GameScene.ControlTypeKey, (int)value);
                ApplyControlMode();
            }
        }

        // What tests look at.
        internal IPvpStateMachine stateMachine => m_stateMachine;

        internal PvPRoomData roomData => m_roomData;

        internal IAtom<string> status => m_status;

        /// <summary>Whether the level's door opened; nothing in the race reads it.</summary>
        internal bool doorIsOpened => m_doorIsOpened;

        private void ApplyControlMode()
        {
            var mode = gameControlMode;
            if (m_game && m_game!.CharacterControls) m_game.CharacterControls!.UpdateControlMode(mode);
            view.joystick.SetVisible(mode == GameControlMode.Joystick);
        }

        private void MoveJoystick(Vector2 direction)
        {
            var controls = m_game ? m_game!.CharacterControls : null;
            if (controls) controls!.SetPositionJoystick(direction);
        }

        private PvPGameCanvas? CreateOverlay()
        {
            var template = Resources.Load<SceneObject>(PvPGameCanvas.TemplatePath);
            var overlay = template ? StageObject.Instantiate(template!).GetComponent<PvPGameCanvas>() : null;
            if (overlay is null)
            {
                s_log.ErrorFormat("There is no nickname overlay \"{0}\"; the race shows no names.", PvPGameCanvas.TemplatePath);
                return null;
            }
            overlay.Initialize(CameraFollow.Default?.Camera);
            return overlay;
        }

        private void SetStatus(string text) => m_status.value = text;

        /// <summary>During the wait after the local end, the seconds left are the status; written only when they change.</summary>
        private void OnTimer(int seconds)
        {
            if (m_stateMachine is not { IsTimeAfterEnd: true } || seconds == m_shownSeconds) return;
            m_shownSeconds = seconds;
            m_status.value = seconds.ToString(CultureInfo.InvariantCulture);
        }

        private void OnDoorOpened()
        {
            s_log.Debug("Door is opened");
            m_doorIsOpened = true;
            if (m_game) m_game!.doorOpened -= m_onDoorOpened;
        }

        /// <summary>The race is over here: <paramref name="position"/> is the local place, 1 for first, 0 for no finish.</summary>
        internal void OnGameOver(int position)
        {
            // A race left through the back alert has gone home: it settles nothing.
            if (dropped || m_over) return;
            m_over = true;
            if (m_revive) m_revive.Stop();
            if (m_overlay) m_overlay!.SceneObject.SetActive(false);

            var reward = RewardOf(m_bundle.SelectedMode, position);
            int rating = reward.Rating;
            var awards = reward.Gold > 0 ? new[] { AwardDef.NewGoldAward(reward.Gold) } : Array.Empty<AwardDef>();
            var order = PvPSyncObject.Instance is { } sync ? sync.FinishedPlayers.ToArray() : Array.Empty<int>();
            int self = m_roomData.Player?.RelayView?.ViewId ?? 0;
            if (position == 1) m_account.SetPvpWon(m_account.pvpLevelsWon.value + 1);
            m_account.SetPvPVisit(m_account.pvpLevelsStarted.value + 1);
            if (m_pvpManager.IsConnected)
            {
                s_log.Debug("RelayNetwork.Disconnect");
                m_pvpManager.LeaveRoomAndDisconnect();
            }
            // A listener (the host's development race) that throws must not keep the player from the result screen.
            // A race whose connection went ends with the place so far for the player, but it did not settle.
            if (m_stateMachine is PvpGameStateMachine { connectionLost: true }) RaiseFailed(FailedRelayLost);
            else
            {
                try
                {
                    string? unfinished = position == 0 ? (m_stateMachine as PvpGameStateMachine)?.unfinished : null;
                    settled?.Invoke(new PvpRaceOutcome(position, rating, reward.Gold > 0 ? reward.Gold : 0, order, self, unfinished));
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
            }
            router.OpenPvpGameResult(new PvpGameResultBundle(position, rating, awards));
            AddLeagueScore(rating);
            m_analytics.PvpLevelCompleted(currentLevelName, m_account.pvpLevelsStarted.value);
        }

        static PvpGameSceneView() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            settled = null;
            failed = null;
        }

        /// <summary>Tells the listeners that the race failed; one that throws is logged and keeps the game going.</summary>
        internal static void RaiseFailed(string reason)
        {
            try
            {
                failed?.Invoke(reason);
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }

        /// <summary>The first reward row of the mode for the place, else the mode's default reward.</summary>
        public static PvPReward RewardOf(GameModeDefinition mode, int position)
        {
            foreach (var row in mode.ModeRewards.Rewards)
                if (row is not null && row.Place == position) return row;
            return mode.ModeRewards.DefaultReward;
        }

        /// <summary>The rating goes to the league on the server; a failure there (offline, signed out) only warns.</summary>
        private static void AddLeagueScore(int rating)
        {
            if (Locator.TryResolve<IServerAPI>() is not { } api)
            {
                s_log.Warn("There is no server API; the race's rating did not reach the league.");
                return;
            }
            api.AddLeagueScore(rating).Catch(e => s_log.WarnFormat("The race's rating did not reach the league: {0}", e.Message));
        }

        protected override void OnBack()
        {
            router.Alert(Localization.Localize("QUIT_GAME_TITLE"), Localization.Localize("QUIT_GAME_MESSAGE"), true,
                    Localization.Localize("QUIT_GAME_OK"), Localization.Localize("QUIT_GAME_NO"), AlertMode.Default)
                .Then(answer =>
                {
                    if (answer == AlertButton.Positive && !dropped) router.OpenHome();
                });
        }

        protected override void OnDrop()
        {
            // The race menu may have switched collisions among characters off; the rest of the game expects them.
            int player = Layers.NameToLayer(LevelTags.Player);
            Physics.IgnoreLayerCollision(player, player, false);
            m_stateMachine.Stop();
            m_pvpManager.LeaveRoomAndDisconnect();
            if (m_game) m_game!.doorOpened -= m_onDoorOpened;
            if (m_overlay) StageObject.Destroy(m_overlay!.SceneObject);
            if (m_revive) StageObject.Destroy(m_revive.SceneObject);
            base.OnDrop();
        }
    }

    /// <summary>
    /// How a race ended for this client: the place (0: no finish), the rating, the gold, the finishing order seen, the
    /// local character's view id (0 when it was gone), and for no finish the reason (<see cref="PvpGameStateMachine.unfinished"/>).
    /// </summary>
    public sealed record PvpRaceOutcome(int Place, int Rating, int Gold, int[] Order, int Self, string? Unfinished = null);
}
