using System;
using System.Collections.Generic;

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
            m_online ??= new OnlineCallbacks(this);
            var core = new RelayConnection(Local) { Callbacks = m_online, Traffic = m_online, IncomingPaused = Holding };
            SetSerializationRate(settings.SerializationRate);
            var address = RelayClient.ServerAddress;
            bool started = RelayClient.LocalServer is { } local ? core.Connect(settings, local()) : core.Connect(settings, address?.Host, address?.Port ?? 0);
            if (!started)
            {
                core.Dispose();
                return false;
            }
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

        private void Broadcast(Action<IRelayCallbacks> call)
        {
            foreach (var l in Listeners()) Guard(l, call);
        }

        private void Broadcast<T>(T arg, Action<IRelayCallbacks, T> call)
        {
            foreach (var l in Listeners()) Guard(l, arg, call);
        }

        /// <summary>The core's callbacks, heard during the driver's dispatch: the client acts on them, then the world's listeners hear.</summary>
        private sealed class OnlineCallbacks : IRelayCallbacks, IRelayTraffic
        {
            private readonly RelayClientState m_state;

            public OnlineCallbacks(RelayClientState state) => m_state = state;

            public void OnConnectedToMaster() => m_state.Broadcast(static x => x.OnConnectedToMaster());

            public void OnDisconnected(RelayDisconnectCause cause)
            {
                m_state.EndConnection();
                m_state.Broadcast(cause, static (x, c) => x.OnDisconnected(c));
            }

            public void OnCreatedRoom() => m_state.Broadcast(static x => x.OnCreatedRoom());

            public void OnJoinedRoom()
            {
                // Before anything the join brought runs: a synchronised load holds it all.
                if (m_state.Room is { } room) m_state.FollowLevel(room.Level);
                m_state.Broadcast(static x => x.OnJoinedRoom());
            }

            public void OnJoinRandomFailed(short code, string message)
                => m_state.Broadcast((code, message), static (x, a) => x.OnJoinRandomFailed(a.code, a.message));

            public void OnJoinRoomFailed(short code, string message)
                => m_state.Broadcast((code, message), static (x, a) => x.OnJoinRoomFailed(a.code, a.message));

            public void OnCreateRoomFailed(short code, string message)
                => m_state.Broadcast((code, message), static (x, a) => x.OnCreateRoomFailed(a.code, a.message));

            public void OnLeftRoom()
            {
                bool stale = m_state.TakeOnlineLeave();
                // The room's objects and held traffic went with the leave; a stale answer must not take a newer room's.
                if (!stale)
                {
                    m_state.DestroyRoomObjects();
                    m_state.m_held.Clear();
                }
                m_state.DispatchingStale = stale;
                try
                {
                    m_state.Broadcast(static x => x.OnLeftRoom());
                }
                finally
                {
                    m_state.DispatchingStale = false;
                }
            }

            public void OnPlayerEntered(RelayPlayer player) => m_state.Broadcast(player, static (x, p) => x.OnPlayerEntered(p));

            public void OnPlayerLeft(RelayPlayer player) => m_state.Broadcast(player, static (x, p) => x.OnPlayerLeft(p));

            public void OnPlayerPropertiesUpdated(RelayPlayer player, IReadOnlyDictionary<string, object?> changed)
                => m_state.Broadcast((player, changed), static (x, a) => x.OnPlayerPropertiesUpdated(a.player, a.changed));

            public void OnNicknameChanged(RelayPlayer player) => m_state.Broadcast(player, static (x, p) => x.OnNicknameChanged(p));

            public void OnMasterSwitched(RelayPlayer newMaster) => m_state.Broadcast(newMaster, static (x, p) => x.OnMasterSwitched(p));

            public void OnEvent(byte code, object? content, int sender)
                => m_state.Broadcast((code, content, sender), static (x, a) => x.OnEvent(a.code, a.content, a.sender));

            public void OnInstantiated(RelayInstantiation record) => m_state.Instantiated(record);

            public void OnDestroyed(int viewId) => m_state.DestroyedRemotely(viewId);

            public void OnTransferred(int viewId, int owner) => m_state.FindView(viewId)?.SetOwner(owner);

            public void OnCall(int viewId, string method, object?[] args, int sender)
            {
                if (m_state.FindView(viewId) is { } view) m_state.Deliver(view, method, args, sender);
            }

            public void OnStream(int viewId, int sender, int count, RelayReader values) => m_state.StreamArrived(viewId, count, values);

            public void OnLevel(string level) => m_state.FollowLevel(level);
        }
    }
}
