using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>How a room is made: its maximum of players and whether it can be joined and found by a random join.</summary>
    public sealed record RelayRoomOptions
    {
        public RelayRoomOptions(int maxPlayers)
        {
            MaxPlayers = maxPlayers;
        }

        public int MaxPlayers { get; init; }

        public bool IsOpen { get; init; } = true;

        public bool IsVisible { get; init; } = true;
    }

    /// <summary>The room the client is in: its name, lobby, flags, players and master client.</summary>
    public sealed class RelayRoom
    {
        private readonly List<RelayPlayer> m_players = new();
        private bool m_open;

        internal RelayRoom(string name, string lobby, RelayRoomOptions options)
        {
            Name = name;
            Lobby = lobby;
            MaxPlayers = options.MaxPlayers;
            m_open = options.IsOpen;
            IsVisible = options.IsVisible;
        }

        public string Name { get; }

        /// <summary>The lobby the room was found or made in; empty for the default lobby.</summary>
        public string Lobby { get; }

        public int MaxPlayers { get; }

        /// <summary>Whether the room takes joins; only the master client changes it.</summary>
        public bool IsOpen
        {
            get => m_open;
            set
            {
                if (m_open == value) return;
                if (Master is not { IsLocal: true })
                {
                    StageLog.Error($"Only the master client can open or close the room '{Name}'.");
                    return;
                }
                m_open = value;
                FlagsChanged?.Invoke(this);
            }
        }

        /// <summary>Whether a random join may find the room.</summary>
        public bool IsVisible { get; }

        /// <summary>The players, in joining order.</summary>
        public IReadOnlyList<RelayPlayer> Players => m_players;

        public int PlayerCount => m_players.Count;

        public int MasterJoinNumber { get; internal set; }

        public RelayPlayer? Master => GetPlayer(MasterJoinNumber);

        public RelayPlayer? GetPlayer(int joinNumber)
        {
            foreach (var p in m_players)
                if (p.JoinNumber == joinNumber) return p;
            return null;
        }

        /// <summary>Told when the local master changes a flag, so an online room can send it.</summary>
        internal Action<RelayRoom>? FlagsChanged;

        internal void SetOpenFromServer(bool open) => m_open = open;

        internal void AddPlayer(RelayPlayer player)
        {
            if (!m_players.Contains(player)) m_players.Add(player);
            player.Room = this;
        }

        internal bool RemovePlayer(RelayPlayer player)
        {
            if (!m_players.Remove(player)) return false;
            player.Room = null;
            return true;
        }

        /// <summary>The room is over for this client: its players are in no room.</summary>
        internal void Close()
        {
            foreach (var p in m_players) p.Room = null;
            m_players.Clear();
        }

        public override string ToString() => $"'{Name}' ({m_players.Count}/{MaxPlayers})";
    }

    /// <summary>Who receives a remote call.</summary>
    public enum RelayTarget
    {
        /// <summary>Through the server to everyone, the sender included: every client sees one order.</summary>
        AllViaServer = 0,

        /// <summary>Every other client.</summary>
        Others = 1,

        /// <summary>This client at once, then every other client.</summary>
        All = 2,
    }
}
