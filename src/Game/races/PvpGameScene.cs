using System;
using System.Collections;
using System.Globalization;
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
    /// The race loader: from a menu tap to a loaded race level. It connects to the relay (with the server-not-responding
    /// alert on a failure, and offline play against bots when the relay is full), takes the mode's energy fee, publishes
    /// the player's skins and name, joins a room of the game type's lobby, lets the master load the drawn level for the
    /// room, waits for the level controller, and hands over to the race screen. The level wait is in
    /// <c>PvpGameScene.Level.cs</c>.
    /// </summary>
    public sealed partial class PvpGameScene : GameScene
    {
        private static ILog s_log => LogManager.GetLogger(nameof(PvpGameScene));

        // Resolved before the base constructor runs.
        private readonly EnergyLogic m_energyLogic = Locator.Resolve<EnergyLogic>();
        private readonly PvpGameBundle m_bundle;
        private IDisposable? m_connectionFailed;
        private bool m_connectionCanceled;

        /// <summary>Seconds between two looks at the connection, and between retries.</summary>
        internal float connectionDelay;

        /// <summary>Seconds from the start of the load within which the room must be joined.</summary>
        internal float connectionTimeout;

        // Set once the level is ready: only then does the end of the load hand over to the race screen.
        private bool m_readyToRace;

        public PvpGameScene(PvpGameBundle bundle)
        {
            m_bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
            connectionDelay = 1f;
            connectionTimeout = 5f;
        }

        protected override IEnumerator LoadInternal(ProgressHandler progress, SceneLoadToken token)
        {
            m_sceneAtStart = Scenes.ActiveScene;
            m_connectionFailed = FrameTimer.Once(connectionTimeout, NetworkClock).Subscribe(new TimeoutObserver(this));
            token.AllowCancellation();
            var pvp = PvpManager.instance;
            progress(0f, "PVP_LOADING_CONNECT");

            yield return ConnectionWait(pvp, progress, token);
            if (token.isCancellationRequested)
            {
                // The user's cancel, or the alert's button: the loading screen's cancel action navigates.
                EndConnection(pvp);
                yield break;
            }

            if (!m_energyLogic.TryUseEnergy(m_bundle.SelectedMode.EnergyFee))
            {
                token.SetCancelled();
                EndConnection(pvp);
                yield break;
            }

            progress(0.2f, "PVP_LOADING_FINDGAME");
            RelayClient.FollowRoomLevel = true;
            CharacterModel.WriteProperties(RelayClient.Local);

            while (!token.isCancellationRequested && !pvp.IsConnectedToMaster) yield return null;
            if (token.isCancellationRequested)
            {
                EndConnection(pvp);
                yield break;
            }

            s_log.Debug("Relay JoinOrCreateRandomRoom");
            bool joining = pvp.JoinOrCreateRandomRoom(PvPLobbies.Of(m_bundle.Type));
            while (joining && !token.isCancellationRequested && !pvp.InRoom && !m_connectionCanceled) yield return null;
            if (!joining || token.isCancellationRequested || m_connectionCanceled)
            {
                if (!joining) PvpGameSceneView.RaiseFailed(PvpGameSceneView.FailedJoinRefused);
                else if (!token.isCancellationRequested) PvpGameSceneView.RaiseFailed(PvpGameSceneView.FailedJoinTimeout);
                CancelRaceLoad(pvp, token);
                yield break;
            }

            token.DenyCancellation();
            progress(0.3f, "PVP_LOADING_LOADLEVEL");
            yield return LoadLevel(progress, m_bundle.SelectedLevel.Level);
            if (m_levelWaitFailed) yield break;

            progress(0.6f, "PVP_LOADING_CREATEAREA");
            yield return base.LoadInternal(progress, token);
            DisposeTimeout();

            RegisterGameCallbacks();
            SetCharacterProfile();
            m_readyToRace = true;
        }

        /// <summary>The race screen takes over once the load has ended, and only from a level made ready.</summary>
        protected override void OnLoaded()
        {
            if (m_readyToRace && !dropped) router.OpenPvpGame(m_bundle);
        }

        /// <summary>
        /// Until the client is connected and ready or the load is cancelled: a failed connection shows the
        /// server-not-responding alert (its button cancels), a disconnected client connects again (offline when the relay
        /// was full), and otherwise it looks again a second later.
        /// </summary>
        private IEnumerator ConnectionWait(PvpManager pvp, ProgressHandler progress, SceneLoadToken token)
        {
            while (true)
            {
                if (pvp.IsConnectedAndReady || token.isCancellationRequested) yield break;
                bool offline = pvp.ErrorStatus == PvPErrorStatus.MaxCCUReached;
                bool disconnected = pvp.ConnectionStatus == ConnectionStatus.Disconnect;
                if (pvp.ErrorStatus == PvPErrorStatus.ConnectionFail)
                {
                    progress(0f, "PVP_LOADING_FAILCONNECT");
                    PvpGameSceneView.RaiseFailed(PvpGameSceneView.FailedConnect);
                    bool closed = false;
                    router.Alert(Localization.Localize("PVP_SERVERNOTRESPONDING_TITLE"), Localization.Localize("PVP_SERVERNOTRESPONDING_MESSAGE"),
                            false, Localization.Localize("PVP_SERVERNOTRESPONDING_OK"), null, AlertMode.Default)
                        .WhenComplete(() =>
                        {
                            closed = true;
                            token.SetCancelled();
                        });
                    while (!closed) yield return Delay();
                    continue;
                }
                if (disconnected)
                {
                    pvp.Connect(offline);
                    // A frame between tries: a connect that cannot start would otherwise be asked again within the same
                    // frame for ever.
                    yield return null;
                    continue;
                }
                yield return Delay();
            }
        }

        /// <summary>
        /// The clock of the waits for the relay server: the world's own for a server of this process (the host's
        /// --relay-server, stepped with the frames), real time for one across the network, which answers in real time
        /// however fast the frames run. The load always connects online first, so this holds from its start.
        /// </summary>
        internal static TimerClock NetworkClock => RelayClient.LocalServer is null ? TimerClock.Real : TimerClock.Unscaled;

        /// <summary>One <see cref="connectionDelay"/> on <see cref="NetworkClock"/>.</summary>
        private WaitUntil Delay()
        {
            var fired = new TimeoutFlag();
            FrameTimer.Once(connectionDelay, NetworkClock).Subscribe(fired);
            return new WaitUntil(() => fired.Fired);
        }

        /// <summary>A refused join, a cancel while joining, or the time-out: the connection ends and the player goes home.</summary>
        private void CancelRaceLoad(PvpManager pvp, SceneLoadToken token)
        {
            m_connectionCanceled = false;
            DisposeTimeout();
            pvp.Disconnect();
            // A cancel asked through the loading screen's token is navigated by the screen's own cancel action.
            if (!token.isCancellationRequested) router.OpenHome();
        }

        private void EndConnection(PvpManager pvp)
        {
            DisposeTimeout();
            pvp.Disconnect();
        }

        private void OnConnectionTimeout()
        {
            s_log.Debug("PVP SCENE Connection Timeout");
            m_connectionCanceled = true;
        }

        private void DisposeTimeout()
        {
            m_connectionFailed?.Dispose();
            m_connectionFailed = null;
        }

        protected override void OnDrop()
        {
            DisposeTimeout();
            base.OnDrop();
        }

        private sealed class TimeoutFlag : IObserver<long>
        {
            public bool Fired;

            public void OnNext(long value) => Fired = true;

            public void OnCompleted()
            {
            }

            public void OnError(Exception error)
            {
            }
        }

        private sealed class TimeoutObserver : IObserver<long>
        {
            private readonly PvpGameScene m_scene;

            public TimeoutObserver(PvpGameScene scene) => m_scene = scene;

            public void OnNext(long value) => m_scene.OnConnectionTimeout();

            public void OnCompleted()
            {
            }

            public void OnError(Exception error)
            {
            }
        }
    }
}
