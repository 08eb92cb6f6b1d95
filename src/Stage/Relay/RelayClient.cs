using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The realtime relay client: connection, rooms, the local player, networked objects, remote calls and the incoming
    /// queue. One client per world, on the main thread; a world's teardown disconnects it. Callbacks come from its
    /// per-frame dispatch (a hidden object's update), never inside the call that caused them.
    /// <para>Offline, the client plays its own server: it is connected and ready inside the connect call, and every join
    /// makes a local room with this client as its only player and master.</para>
    /// </summary>
    public static class RelayClient
    {
        private static RelayClientState? s_state;
        private static RelaySettings? s_fallbackSettings;

        /// <summary>The client of the current world, made (with its driver) on first use.</summary>
        internal static RelayClientState State
        {
            get
            {
                var world = World.Current;
                if (!world.IsMainThread) throw new InvalidOperationException("The relay client belongs to the main thread; hand the work over with World.Post.");
                var state = s_state;
                if (state is null || !ReferenceEquals(state.World, world))
                {
                    state?.Shutdown();
                    s_state = state = new RelayClientState(world);
                    world.TearingDown += state.Shutdown;
                }
                state.EnsureDriver();
                return state;
            }
        }

        /// <summary>The client of the current world when it has one; never makes one.</summary>
        private static RelayClientState? Existing
            => s_state is { } state && ReferenceEquals(state.World, World.CurrentOrNull) ? state : null;

        /// <summary>
        /// The stored settings (the asset "system/RelaySettings"); when the content has none, defaults, with a warning.
        /// </summary>
        public static RelaySettings Settings
        {
            get
            {
                var loaded = Resources.Load<RelaySettings>(RelaySettings.DefaultPath);
                if (loaded is not null) return loaded;
                if (s_fallbackSettings is null)
                {
                    StageLog.Warning($"There are no relay settings at '{RelaySettings.DefaultPath}'; the relay client uses defaults.");
                    s_fallbackSettings = new RelaySettings();
                }
                return s_fallbackSettings;
            }
        }

        /// <summary>
        /// The relay server to connect to instead of the settings' host and port (the host's --relay and --relay-server);
        /// null uses the settings.
        /// </summary>
        public static (string Host, int Port)? ServerAddress { get; set; }

        /// <summary>
        /// A relay server of this process to connect to through an in-memory link instead of over the network (the
        /// host's --relay-server): each online connect takes a fresh link from it. Null connects over UDP.
        /// </summary>
        public static Func<RelayLocalLink>? LocalServer { get; set; }

        /// <summary>Connected (or connecting) online through an in-memory link to a server of this process.</summary>
        public static bool IsLocal => Existing?.Core?.IsLocal ?? false;

        // ---- connection

        /// <summary>
        /// Connects with the stored settings, offline or online as their start-in-offline flag says. False, with nothing
        /// changed, when already connected in that mode; connected in the other mode, that connection ends first.
        /// </summary>
        public static bool ConnectUsingSettings() => State.Connect(Settings);

        /// <summary>Ends the connection, leaving any room; the disconnected callback comes at the next dispatch.</summary>
        public static void Disconnect() => Existing?.Disconnect(RelayDisconnectCause.ClientLogic);

        /// <summary>Connected in either mode; online also while the connect is under way.</summary>
        public static bool IsConnected => Existing?.IsConnected ?? false;

        /// <summary>Connected to the master server: rooms can be joined.</summary>
        public static bool IsConnectedAndReady => Existing?.IsConnectedAndReady ?? false;

        /// <summary>
        /// Connected in offline mode. Setting it true connects offline (ending an online connection first); setting it
        /// false ends an offline connection.
        /// </summary>
        public static bool Offline
        {
            get => Existing?.Offline ?? false;
            set
            {
                var state = State;
                if (value == (state.IsConnected && state.Offline)) return;
                if (!value)
                {
                    state.Disconnect(RelayDisconnectCause.ClientLogic);
                    return;
                }
                var settings = Settings;
                bool offline = settings.StartInOfflineMode;
                settings.StartInOfflineMode = true;
                try
                {
                    state.Connect(settings);
                }
                finally
                {
                    settings.StartInOfflineMode = offline;
                }
            }
        }

        public static bool InRoom => Existing?.InRoom ?? false;

        /// <summary>
        /// True while a callback runs that tells of a connection or room the client has left behind since it happened:
        /// a connected or disconnected callback after a later connect or disconnect, a room callback (left, joined, a
        /// failed join) after a later connect, disconnect or join request. Acting on the client from such a callback would
        /// act on the newer connection or room; a disconnect it asks for has already happened.
        /// </summary>
        public static bool IsStaleCallback => Existing?.DispatchingStale ?? false;

        /// <summary>This client is its room's master client.</summary>
        public static bool IsMaster => Existing?.LocalIsMaster ?? false;

        /// <summary>The local player: there before any connect; its nickname and properties travel to every room.</summary>
        public static RelayPlayer Local => State.Local;

        public static RelayRoom? Room => Existing?.Room;

        /// <summary>
        /// While true, events, remote calls and stream updates wait in the client; they are dispatched in arrival order,
        /// from the next dispatch on, once it is false again.
        /// </summary>
        public static bool IncomingPaused
        {
            get => Existing?.IncomingPaused ?? false;
            set => State.IncomingPaused = value;
        }

        /// <summary>
        /// The low 32 bits of the server's clock in milliseconds, shared by the room: it wraps, so subtract unchecked.
        /// Offline (and unconnected), the world's unscaled clock.
        /// </summary>
        public static int ServerTimestamp => Core is { IsReady: true } core
            ? core.ServerTimestamp
            : unchecked((int)(long)Math.Round(World.Current.UnscaledTimeD * 1000.0));

        /// <summary>The server's clock in seconds, continuous across the timestamp's wrap; offline the unscaled clock.</summary>
        public static double ServerTime => Core is { IsReady: true } core ? core.ServerTime : World.Current.UnscaledTimeD;

        /// <summary>The last measured round trip to the server in milliseconds; 0 offline.</summary>
        public static int RoundTripTime => Core?.RoundTripTime ?? 0;

        /// <summary>Stream updates a second of the connection (the settings' rate, held to 1..100).</summary>
        public static int SerializationRate => Existing?.SerializationRate ?? Math.Clamp(Settings.SerializationRate, 1, 100);

        /// <summary>Players of this application connected to the server and in no room; 0 offline.</summary>
        public static int PlayersOnMaster => Core?.PlayersOnMaster ?? 0;

        public static int PlayersInRooms => Core?.PlayersInRooms ?? 0;

        public static int RoomCount => Core?.RoomCount ?? 0;

        private static RelayConnection? Core => Existing?.Core;

        // ---- rooms

        /// <summary>
        /// Asks to join a random open room of <paramref name="lobby"/> whose maximum is <paramref name="expectedMaxPlayers"/>
        /// (0: any), the fullest first. True when the request went out: connected to master and neither in nor joining a
        /// room. No room: the random-join-failed callback with code 32760.
        /// </summary>
        public static bool JoinRandomRoom(string lobby, int expectedMaxPlayers) => State.JoinRandomRoom(lobby, expectedMaxPlayers);

        /// <summary>Joins the room <paramref name="name"/> of <paramref name="lobby"/>, making it with <paramref name="options"/> when there is none.</summary>
        public static bool JoinOrCreateRoom(string name, RelayRoomOptions options, string lobby) => State.JoinOrCreateRoom(name, options, lobby);

        /// <summary>Joins the existing room <paramref name="name"/>; offline there is none (join-failed, code 3).</summary>
        public static bool JoinRoom(string name) => State.JoinRoom(name);

        /// <summary>Makes a room that the server names.</summary>
        public static bool CreateRoom(RelayRoomOptions options, string lobby) => State.CreateRoom(options, lobby);

        /// <summary>Leaves the room; false when not in one. Its networked objects go; the left callback comes at the next dispatch.</summary>
        public static bool LeaveRoom() => Existing?.LeaveRoom() ?? false;

        // ---- objects

        /// <summary>
        /// Makes a networked copy of the template <paramref name="resource"/> (named as copies are: "Name(Clone)") owned by
        /// the local player; its <see cref="RelayView"/> has its id and owner before any created callback. Null, with an
        /// error logged, when not in a room or the template is missing or has no view on its root.
        /// </summary>
        public static SceneObject? Create(string resource, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
            => State.Create(resource, position, rotation, group, data);

        /// <summary>
        /// Makes a networked room object (owned by no player, controlled by the master) of the template
        /// <paramref name="resource"/>; only the master client may: elsewhere an error is logged and null given.
        /// </summary>
        public static SceneObject? CreateRoomObject(string resource, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
            => State.Create(resource, position, rotation, group, data, roomObject: true);

        /// <summary>Destroys a networked object on every client: its owner may, or the master for a room object.</summary>
        public static void Destroy(RelayView view)
        {
            ArgumentNullException.ThrowIfNull(view);
            State.Destroy(view);
        }

        /// <summary>The networked object of the room with this view id, or null.</summary>
        public static RelayView? FindView(int viewId) => Existing?.FindView(viewId);

        // ---- the room's level

        /// <summary>Load the room's level on joining and whenever the master changes it (the automatic scene synchronisation).</summary>
        public static bool FollowRoomLevel
        {
            get => Existing?.FollowRoomLevel ?? false;
            set => State.FollowRoomLevel = value;
        }

        /// <summary>
        /// On the master, publishes <paramref name="name"/> as the room's level and loads it (<see cref="Scenes.LoadAsync"/>);
        /// object traffic waits until the new scene is active. False, with an error logged, elsewhere or for a missing level.
        /// </summary>
        public static bool LoadRoomLevel(string name) => State.LoadRoomLevel(name);

        /// <summary>How far the synchronised level load has come, 0 to 1.</summary>
        public static float LevelLoadProgress => Existing?.LevelLoadProgress ?? 0f;

        // ---- events

        /// <summary>
        /// Raises an event to the room; false when not in one. Offline it reaches nobody, or with receivers all only this
        /// client (at the next dispatch). A content the wire cannot carry raises an <see cref="ArgumentException"/>.
        /// </summary>
        public static bool RaiseEvent(byte code, object? content, RelayEventOptions options) => State.RaiseEvent(code, content, options);

        // ---- listeners

        public static void AddListener(IRelayCallbacks listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            State.AddListener(listener);
        }

        public static void RemoveListener(IRelayCallbacks listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            Existing?.RemoveListener(listener);
        }

        // ---- tests

        /// <summary>Ends the connection as the relay would with <paramref name="cause"/>.</summary>
        internal static void DisconnectForTests(RelayDisconnectCause cause) => State.Disconnect(cause);

        /// <summary>
        /// The next online connect answers true but opens no socket: it ends with <paramref name="cause"/> at the next
        /// dispatch, as a refusing server would (the same frame every run).
        /// </summary>
        internal static void FailNextConnectForTests(RelayDisconnectCause cause) => State.FailNextConnectForTests(cause);

        /// <summary>The next random-join request is refused (false, nothing sent), as a busy client's would be.</summary>
        internal static void RefuseNextRandomJoinForTests() => State.RefuseNextRandomJoinForTests();

        static RelayClient() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_state?.Shutdown();
            s_state = null;
            s_fallbackSettings = null;
            ServerAddress = null;
            LocalServer = null;
        }
    }
}
