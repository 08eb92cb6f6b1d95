namespace Stage
{
    internal sealed partial class RelayClientState
    {
        private RelayConnection? m_core;
        private OnlineCallbacks? m_online;

        /// <summary>The online core while connected (or connecting) online.</summary>
        public RelayConnection? Core => m_core;

        private partial bool ConnectOnline(RelaySettings settings)
        {
            var core = new RelayConnection(Local) { Callbacks = m_online ??= new OnlineCallbacks(this) };
            if (!core.Connect(settings)) return false;
            m_core = core;
            return true;
        }

        private partial void DropCore()
        {
            var core = m_core;
            m_core = null;
            core?.Dispose();
        }

        private partial void PollOnline() => m_core?.Poll();

        private partial bool JoinRandomOnline(string lobby, int expectedMaxPlayers) => false;

        private partial bool JoinOrCreateOnline(string name, RelayRoomOptions options, string lobby) => false;

        private partial bool CreateOnline(RelayRoomOptions options, string lobby) => false;

        /// <summary>The core's callbacks, heard during the driver's dispatch and handed to the world's listeners.</summary>
        private sealed class OnlineCallbacks : IRelayCallbacks
        {
            private readonly RelayClientState m_state;

            public OnlineCallbacks(RelayClientState state) => m_state = state;

            public void OnConnectedToMaster()
            {
                foreach (var l in m_state.Listeners()) m_state.Guard(l, static x => x.OnConnectedToMaster());
            }

            public void OnDisconnected(RelayDisconnectCause cause)
            {
                m_state.EndConnection();
                foreach (var l in m_state.Listeners()) m_state.Guard(l, cause, static (x, c) => x.OnDisconnected(c));
            }
        }
    }
}
