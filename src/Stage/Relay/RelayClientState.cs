using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The relay client of one world: its connection, room, local player, networked objects, listeners and the queue of
    /// callbacks and traffic that the driver dispatches once per frame. Main thread only.
    /// </summary>
    internal sealed partial class RelayClientState
    {
        private readonly List<IRelayCallbacks> m_listeners = new();
        private IRelayCallbacks[] m_listenerSnapshot = Array.Empty<IRelayCallbacks>();
        private bool m_listenersChanged;
        private RelayDriver? m_driver;

        public RelayClientState(World world)
        {
            World = world;
            Local = new RelayPlayer(isLocal: true);
            WatchScenes();
        }

        public World World { get; }

        public RelayPlayer Local { get; }

        /// <summary>Connected (or, online, connecting) in either mode.</summary>
        public bool IsConnected => Offline || m_core is { IsConnected: true };

        public bool IsConnectedAndReady => Offline || m_core is { IsReady: true };

        /// <summary>Connected in offline mode.</summary>
        public bool Offline { get; private set; }

        private RelayRoom? m_room;

        /// <summary>The room: offline the local one, online the core's.</summary>
        public RelayRoom? Room => m_core is { } core ? core.Room : m_room;

        public bool InRoom => Room is not null;

        public bool LocalIsMaster => Room is not null && Local.IsMaster;

        /// <summary>Whether events, calls and stream updates wait in the client instead of being dispatched.</summary>
        public bool IncomingPaused
        {
            get => m_incomingPaused;
            set
            {
                m_incomingPaused = value;
                PushHold();
            }
        }

        private bool m_incomingPaused;

        public RelayPlayer? PlayerByNumber(int joinNumber)
        {
            if (joinNumber == Local.JoinNumber && joinNumber != 0) return Local;
            return Room?.GetPlayer(joinNumber);
        }

        /// <summary>Makes sure the hidden driver object of this world exists.</summary>
        public void EnsureDriver()
        {
            if (m_driver is { IsDestroying: false }) return;
            if (World.HasQuit) return;
            var obj = new SceneObject("RelayClient") { Hidden = true };
            obj.KeepAcrossScenes();
            m_driver = obj.AddComponent<RelayDriver>();
            m_driver.Client = this;
        }

        /// <summary>The world is going away: the connection ends without callbacks.</summary>
        public void Shutdown()
        {
            // The world's objects are going (or gone) without callbacks: forget them rather than destroy them.
            m_views.Clear();
            StopWatchingScenes();
            if (IsConnected) EndConnection();
            m_queue.Clear();
            m_held.Clear();
            m_listeners.Clear();
            m_listenerSnapshot = Array.Empty<IRelayCallbacks>();
        }

        internal void DriverDestroyed(RelayDriver driver)
        {
            if (!ReferenceEquals(m_driver, driver)) return;
            m_driver = null;
            // Only a quit (or a careless destroy) takes the driver; a quitting world keeps no connection.
            if (World.HasQuit || World.QuitRequested) Shutdown();
        }

        // ---- listeners

        public void AddListener(IRelayCallbacks listener)
        {
            if (m_listeners.Contains(listener)) return;
            m_listeners.Add(listener);
            m_listenersChanged = true;
        }

        public void RemoveListener(IRelayCallbacks listener)
        {
            if (m_listeners.Remove(listener)) m_listenersChanged = true;
        }

        private IRelayCallbacks[] Listeners()
        {
            if (m_listenersChanged)
            {
                m_listenerSnapshot = m_listeners.ToArray();
                m_listenersChanged = false;
            }
            return m_listenerSnapshot;
        }

        // ---- connection

        public bool Connect(RelaySettings settings)
        {
            if (settings.StartInOfflineMode)
            {
                if (IsConnected && Offline) return false;
                // Switching modes ends the other connection first; its callback comes first too.
                if (IsConnected) Disconnect(RelayDisconnectCause.ClientLogic);
                ConnectionChanged();
                Offline = true;
                SetSerializationRate(settings.SerializationRate);
                Local.UserId = Guid.NewGuid().ToString("N");
                Local.JoinNumber = 0;
                Enqueue(new Entry(EntryKind.ConnectedToMaster));
                return true;
            }
            if (IsConnected && !Offline) return false;
            if (IsConnected) Disconnect(RelayDisconnectCause.ClientLogic);
            ConnectionChanged();
            if (m_failNextConnect is { } cause)
            {
                // As if the server had refused: no socket, the cause at the next dispatch.
                m_failNextConnect = null;
                Enqueue(new Entry(EntryKind.Disconnected) { Number = (int)cause });
                return true;
            }
            return ConnectOnline(settings);
        }

        private RelayDisconnectCause? m_failNextConnect;

        /// <summary>The next online connect ends with <paramref name="cause"/> at the next dispatch, with no network.</summary>
        internal void FailNextConnectForTests(RelayDisconnectCause cause) => m_failNextConnect = cause;

        /// <summary>Ends the connection at once; the disconnected callback, with <paramref name="cause"/>, at the next dispatch.</summary>
        public void Disconnect(RelayDisconnectCause cause)
        {
            if (!IsConnected) return;
            EndConnection();
            Enqueue(new Entry(EntryKind.Disconnected) { Number = (int)cause });
        }

        private void EndConnection()
        {
            ConnectionChanged();
            EndRoom();
            m_pendingRoom = null;
            Offline = false;
            DropCore();
        }

        private partial bool ConnectOnline(RelaySettings settings);

        private partial void DropCore();
    }
}
