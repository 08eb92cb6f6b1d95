using System;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        /// <summary>The relay's code for a random join that found no open room.</summary>
        public const short NoMatchFound = 32760;

        private RelayRoom? m_pendingRoom;

        /// <summary>A join or create request went out and its answer has not come yet.</summary>
        public bool Joining => m_pendingRoom is not null;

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
            return true;
        }

        private static void CheckOptions(RelayRoomOptions options)
        {
            ArgumentNullException.ThrowIfNull(options);
            if (options.MaxPlayers is < 1 or > MaxRoomPlayers)
                throw new ArgumentOutOfRangeException(nameof(options), options.MaxPlayers, $"A room holds 1 to {MaxRoomPlayers} players.");
        }

        public const int MaxRoomPlayers = 32;

        public bool JoinRandomRoom(string lobby, int expectedMaxPlayers)
        {
            ArgumentNullException.ThrowIfNull(lobby);
            if (expectedMaxPlayers is < 0 or > MaxRoomPlayers)
                throw new ArgumentOutOfRangeException(nameof(expectedMaxPlayers), expectedMaxPlayers, $"A room holds 1 to {MaxRoomPlayers} players (0: any).");
            if (!CanJoin("join a random room")) return false;
            if (Offline) return JoinOffline("offline room", lobby, new RelayRoomOptions(expectedMaxPlayers == 0 ? 1 : expectedMaxPlayers));
            return JoinRandomOnline(lobby, expectedMaxPlayers);
        }

        public bool JoinOrCreateRoom(string name, RelayRoomOptions options, string lobby)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(lobby);
            CheckOptions(options);
            if (!CanJoin("join or create a room")) return false;
            if (Offline) return JoinOffline(name, lobby, options);
            return JoinOrCreateOnline(name, options, lobby);
        }

        public bool CreateRoom(RelayRoomOptions options, string lobby)
        {
            ArgumentNullException.ThrowIfNull(lobby);
            CheckOptions(options);
            if (!CanJoin("create a room")) return false;
            if (Offline) return JoinOffline("offline room", lobby, options);
            return CreateOnline(options, lobby);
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
            Room = room;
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
            EndRoom();
            Enqueue(new Entry(EntryKind.LeftRoom));
            return true;
        }

        /// <summary>The room ends here: its networked objects go, held traffic with them.</summary>
        private void EndRoom()
        {
            if (Room is null) return;
            DestroyRoomObjects();
            m_held.Clear();
            Room.Close();
            Room = null;
            Local.JoinNumber = 0;
        }

        private partial bool JoinRandomOnline(string lobby, int expectedMaxPlayers);

        private partial bool JoinOrCreateOnline(string name, RelayRoomOptions options, string lobby);

        private partial bool CreateOnline(RelayRoomOptions options, string lobby);
    }
}
