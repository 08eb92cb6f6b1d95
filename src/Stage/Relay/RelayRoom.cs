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
        private bool m_visible;

        internal RelayRoom(string name, string lobby, RelayRoomOptions options)
        {
            Name = name;
            Lobby = lobby;
            MaxPlayers = options.MaxPlayers;
            m_open = options.IsOpen;
            m_visible = options.IsVisible;
        }

        public string Name { get; }

        /// <summary>The lobby the room was found or made in; empty for the default lobby.</summary>
        public string Lobby { get; }

        public int MaxPlayers { get; }

        /// <summary>The level the master published for the room; empty until one is.</summary>
        public string Level { get; internal set; } = string.Empty;

        /// <summary>Whether the room takes joins; only the master client changes it.</summary>
        public bool IsOpen
        {
            get => m_open;
            set
            {
                if (m_open == value || !CheckMaster("open or close")) return;
                m_open = value;
                FlagsChanged?.Invoke(this);
            }
        }

        /// <summary>Whether a random join may find the room; only the master client changes it.</summary>
        public bool IsVisible
        {
            get => m_visible;
            set
            {
                if (m_visible == value || !CheckMaster("show or hide")) return;
                m_visible = value;
                FlagsChanged?.Invoke(this);
            }
        }

        private bool CheckMaster(string what)
        {
            if (Master is { IsLocal: true }) return true;
            StageLog.Error($"Only the master client can {what} the room '{Name}'.");
            return false;
        }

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

        internal void SetFlagsFromServer(bool open, bool visible)
        {
            m_open = open;
            m_visible = visible;
        }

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

    /// <summary>How a lobby matches rooms; the relay has one kind.</summary>
    public enum RelayLobbyKind
    {
        Default = 0,
    }

    /// <summary>A lobby by name (the empty name is the default lobby) and kind.</summary>
    public readonly record struct RelayLobby(string Name, RelayLobbyKind Kind = RelayLobbyKind.Default);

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
