using System;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        /// <summary>The relay's code for a random join that found no open room.</summary>
        public const short NoMatchFound = 32760;

        private RelayRoom? m_pendingRoom;

        /// <summary>A join or create request went out and its answer has not come yet.</summary>
        public bool Joining => m_pendingRoom is not null || m_core is { Joining: true };

        private bool CanJoin(string what)
        {
            if (!IsConnectedAndReady)
            {
                StageLog.Warning($"The relay client cannot {what}: it is not connected.");
                return false;
            }
            if (InRoom || Joining)
            {
                StageLog.Warning($"The relay client cannot {what}: it is {(InRoom ? "in a room" : "joining one")} already.");
                return false;
            }
            RoomChanged();
            return true;
        }

        private bool m_refuseNextRandomJoin;

        /// <summary>The next random-join request that could go out is refused instead (answered false, nothing sent).</summary>
        internal void RefuseNextRandomJoinForTests() => m_refuseNextRandomJoin = true;

        private static bool BadMax(int max) => max is < 1 or > RelayProtocol.MaxRoomPlayers;

        /// <summary>Offline a refused request answers at the next dispatch, as the server would.</summary>
        private bool FailOffline(EntryKind kind, short code, string message)
        {
            Enqueue(new Entry(kind) { Number = code, Text = message });
            return true;
        }

        private static string MaxMessage => $"a room holds 1 to {RelayProtocol.MaxRoomPlayers} players";

        public bool JoinRandomRoom(string lobby, int expectedMaxPlayers)
        {
            ArgumentNullException.ThrowIfNull(lobby);
            if (!CanJoin("join a random room")) return false;
            if (m_refuseNextRandomJoin)
            {
                m_refuseNextRandomJoin = false;
                StageLog.Warning("The relay client refused the random join, as a test asked.");
                return false;
            }
            if (!Offline) return m_core!.JoinRandomRoom(lobby, expectedMaxPlayers);
            if (expectedMaxPlayers is < 0 or > RelayProtocol.MaxRoomPlayers) return FailOffline(EntryKind.JoinRandomFailed, RelayErrorCode.BadMaxPlayers, MaxMessage);
            return JoinOffline("offline room", lobby, new RelayRoomOptions(expectedMaxPlayers == 0 ? 1 : expectedMaxPlayers));
        }

        public bool JoinOrCreateRoom(string name, RelayRoomOptions options, string lobby)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(lobby);
            ArgumentNullException.ThrowIfNull(options);
            if (!CanJoin("join or create a room")) return false;
            if (!Offline) return m_core!.JoinOrCreateRoom(name, options, lobby);
            if (BadMax(options.MaxPlayers)) return FailOffline(EntryKind.JoinRoomFailed, RelayErrorCode.BadMaxPlayers, MaxMessage);
            return JoinOffline(name, lobby, options);
        }

        public bool JoinRoom(string name)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (!CanJoin("join a room")) return false;
            if (!Offline) return m_core!.JoinRoom(name);
            return FailOffline(EntryKind.JoinRoomFailed, RelayErrorCode.NoSuchRoom, $"there is no room '{name}' offline");
        }

        public bool CreateRoom(RelayRoomOptions options, string lobby)
        {
            ArgumentNullException.ThrowIfNull(lobby);
            ArgumentNullException.ThrowIfNull(options);
            if (!CanJoin("create a room")) return false;
            if (!Offline) return m_core!.CreateRoom(options, lobby);
            if (BadMax(options.MaxPlayers)) return FailOffline(EntryKind.CreateRoomFailed, RelayErrorCode.BadMaxPlayers, MaxMessage);
            return JoinOffline("offline room", lobby, options);
        }

        /// <summary>Offline every join makes a local room, entered (created, then joined) at the next dispatch.</summary>
        private bool JoinOffline(string name, string lobby, RelayRoomOptions options)
        {
            var room = new RelayRoom(name, lobby, options);
            m_pendingRoom = room;
            Enqueue(new Entry(EntryKind.EnterRoom) { Room = room, Flag = true });
            return true;
        }

        /// <summary>Enters the room a join answered with, unless the request was dropped since.</summary>
        private void EnterRoom(RelayRoom room, bool created)
        {
            if (!ReferenceEquals(m_pendingRoom, room)) return;
            m_pendingRoom = null;
            m_room = room;
            if (Offline)
            {
                Local.JoinNumber = 1;
                room.AddPlayer(Local);
                room.MasterJoinNumber = 1;
            }
            var listeners = Listeners();
            if (created)
                foreach (var l in listeners) Guard(l, static x => x.OnCreatedRoom());
            // The list may have changed in a created callback.
            foreach (var l in Listeners()) Guard(l, static x => x.OnJoinedRoom());
        }

        public bool LeaveRoom()
        {
            if (!InRoom) return false;
            if (m_core is { } core)
            {
                // Online the left callback comes with the server's answer.
                DestroyRoomObjects();
                m_held.Clear();
                if (!core.LeaveRoom()) return false;
                m_onlineLeaveAt = m_changes;
                return true;
            }
            EndRoom();
            Enqueue(new Entry(EntryKind.LeftRoom));
            return true;
        }

        /// <summary>The room ends here: its networked objects go, held traffic with them.</summary>
        private void EndRoom()
        {
            DestroyRoomObjects();
            m_held.Clear();
            if (m_room is null) return;
            m_room.Close();
            m_room = null;
            Local.JoinNumber = 0;
        }
    }
}
