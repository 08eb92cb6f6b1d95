using System;
using System.Collections;
using System.Collections.Generic;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    public enum PvPErrorStatus
    {
        None = 0,
        MaxCCUReached = 1,
        ConnectionFail = 2,
    }

    public enum ConnectionStatus
    {
        Connected = 0,
        ConnectedAndReady = 1,
        Connecting = 2,
        Disconnect = 3,
    }

    public delegate void AppStatsChanged(int playersOnMaster, int playersInRooms, int rooms);

    /// <summary>
    /// The one relay connection manager: connects online or offline, joins a room in a game type's lobby, publishes the
    /// local player's nickname and skins on joining, turns disconnect causes into an error status and reports the relay's
    /// counts once a second. Made on first use from the template "PvpManager" and kept across scenes.
    /// </summary>
    public partial class PvpManager : RelayBehaviour, ILevelRoom
    {
        public const string TemplatePath = "PvpManager";

        private static PvpManager? s_instance;
        private static bool s_instantiated;

        // Asked each time: tests and the start-up change the logger factory after the first use.
        private static ILog s_log => LogManager.GetLogger(nameof(PvpManager));

        private RelayLobby m_type;

        /// <summary>Raised when the client reaches the relay's master server.</summary>
        public event Action? onConnected;

        /// <summary>Raised when a room is created and again when a room is joined (the creator hears it twice).</summary>
        public event Action? onJoinRoom;

        private PvPSettings? m_settings;

        public event AppStatsChanged? onAppStatsChanged;

        /// <summary>The error of the last disconnect.</summary>
        public PvPErrorStatus ErrorStatus { get; private set; }

        /// <summary>Set when the master-server connection is made, cleared on any disconnect.</summary>
        public bool IsConnectedToMaster { get; private set; }

        /// <summary>Set when the relay refused the connection for too many concurrent users.</summary>
        public bool IsMaxCCUReached { get; private set; }

        /// <summary>The single manager; the first use makes it from its template and keeps it across scenes.</summary>
        public static PvpManager instance
        {
            get
            {
                if (s_instance is { IsDestroyed: false } known && ReferenceEquals(known.SceneObject.World, World.Current)) return known;
                var template = Resources.RequiredTemplate(TemplatePath, "relay connection manager", typeof(PvpManager));
                var obj = StageObject.Instantiate(template);
                obj.KeepAcrossScenes();
                s_instance = obj.GetComponent<PvpManager>()!;
                s_instantiated = true;
                return s_instance;
            }
        }

        /// <summary>Whether the manager was made in this process.</summary>
        public static bool instantiated => s_instantiated;

        public ConnectionStatus ConnectionStatus => RelayClient.IsConnectedAndReady ? ConnectionStatus.ConnectedAndReady
            : RelayClient.IsConnected ? ConnectionStatus.Connected
            : ConnectionStatus.Disconnect;

        public bool offlineMode
        {
            get => RelayClient.Offline;
            set => RelayClient.Offline = value;
        }

        public bool IsConnectedAndReady => RelayClient.IsConnectedAndReady;

        public bool InRoom => RelayClient.InRoom;

        public bool IsConnected => RelayClient.IsConnected;

        public bool IsOnline => !offlineMode;

        public RelaySettings ServerSettings => RelayClient.Settings;

        public RelayPlayer Player => RelayClient.Local;

        /// <summary>The race settings of the levels database, read on first use and kept.</summary>
        public PvPSettings PvPSettings => m_settings ??= LevelsDb.Load().Settings;

        /// <summary>
        /// Connects in the mode asked for; true at once, changing nothing, when already connected in that mode. Otherwise
        /// clears the error state and answers whether the relay client could start connecting.
        /// </summary>
        public bool Connect(bool offline)
        {
            if (RelayClient.IsConnected && RelayClient.Offline == offline) return true;
            ErrorStatus = PvPErrorStatus.None;
            IsMaxCCUReached = false;
            RelayClient.Settings.StartInOfflineMode = offline;
            return RelayClient.ConnectUsingSettings();
        }

        public bool JoinOrCreateRandomRoom(string gameType)
        {
            bool joined = JoinRandomOrCreate(gameType);
            if (joined) s_log.Debug("JOINED TO RELAY ROOM");
            else s_log.Error("Relay room connection FAILED");
            return joined;
        }

        /// <summary>
        /// Joins a random room of the lobby <paramref name="gameType"/>; when that request is refused, the device-named
        /// room. A content error (the race levels database or its bot settings do not read) is thrown, not answered false.
        /// </summary>
        public bool JoinRandomOrCreate(string gameType)
        {
            try
            {
                m_type = new RelayLobby(gameType);
                if (RelayClient.JoinRandomRoom(gameType, PvPSettings.MaxPlayersCount)) return true;
                s_log.Debug("JOINED FALSE. CREATE RELAY ROOM");
                return JoinDeviceRoom(gameType);
            }
            // The race settings' file that does not read is the game's content at fault, not a room refused: it reaches
            // the error policy, which stops the start-up (or says it) naming the file and the entry.
            catch (Exception e) when (!App.IsContentError(e))
            {
                if (s_log.isErrorEnabled) StageLog.ErrorWith("Joining a race room failed", e, nameof(PvpManager));
                return false;
            }
        }

        /// <summary>The fallback room of this installation: open, visible, with the settings' maximum.</summary>
        private bool JoinDeviceRoom(string gameType)
            => RelayClient.JoinOrCreateRoom(DeviceRoomName(), new RelayRoomOptions(PvPSettings.MaxPlayersCount), gameType);

        public void Disconnect()
        {
            if (RelayClient.IsConnected) RelayClient.Disconnect();
        }

        public void LeaveRoomAndDisconnect()
        {
            if (RelayClient.InRoom) RelayClient.LeaveRoom();
            Disconnect();
        }

        /// <summary>Runs the incoming message queue again (paused when the room was joined).</summary>
        public void Ready() => RelayClient.IncomingPaused = false;

        protected override void OnStart() => StartRoutine(ReportStats());

        /// <summary>Each second of real time, the relay's counts to whoever listens; nothing is made per pass.</summary>
        private IEnumerator ReportStats()
        {
            var second = new WaitRealSeconds(1);
            while (true)
            {
                yield return second;
                onAppStatsChanged?.Invoke(RelayClient.PlayersOnMaster, RelayClient.PlayersInRooms, RelayClient.RoomCount);
            }
        }

        public override void OnConnectedToMaster()
        {
            onConnected?.Invoke();
            IsConnectedToMaster = true;
        }

        public override void OnDisconnected(RelayDisconnectCause cause)
        {
            int number = (int)cause;
            if (number == 10) IsMaxCCUReached = true;
            s_log.DebugFormat("OnConnectionFail: cause = {0}", number);
            switch (number)
            {
                case 1:
                case 2:
                case 4:
                case 5:
                case 7:
                case 9:
                case 11:
                    ErrorStatus = PvPErrorStatus.ConnectionFail;
                    break;
                case 10:
                    ErrorStatus = PvPErrorStatus.MaxCCUReached;
                    break;
            }
            IsConnectedToMaster = false;
        }

        public override void OnCreatedRoom() => onJoinRoom?.Invoke();

        public override void OnJoinedRoom()
        {
            onJoinRoom?.Invoke();
            var account = Locator.Resolve<IAccount>();
            var local = RelayClient.Local;
            local.NickName = account.userName.value;
            local.SetCustomProperties(new Dictionary<string, object?>
            {
                ["c"] = account.activeCharacter.value,
                ["h"] = account.activeKnife.value,
                ["b"] = account.activeBox.value,
            });
            // The level loads and the character spawns while traffic waits; Ready lets it through.
            RelayClient.IncomingPaused = true;
        }

        public override void OnLeftRoom()
        {
            s_log.Debug("OnLeftRoom");
            // A leave heard after a newer connect or join (a level's leave-and-disconnect, heard once the next level has
            // connected again) already had its disconnect: ending the connection now would end the newer one.
            if (RelayClient.IsStaleCallback) return;
            Disconnect();
        }

        public override void OnJoinRandomFailed(short code, string message)
        {
            s_log.DebugFormat("OnRelayRandomJoinFailed: code = {0}, msg = {1}", code, message);
            if (code == RelayErrorCode.NoMatchFound) RelayClient.CreateRoom(new RelayRoomOptions(4), m_type.Name);
        }

        static PvpManager() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_instance = null;
            s_instantiated = false;
        }
    }
}
