using System;
using System.Collections.Generic;

namespace Relay
{
    /// <summary>A room as the server keeps it. Owned by the server's loop.</summary>
    internal sealed partial class Room
    {
        public Room(App app, string name, string lobby, int max, bool open, bool visible, long order)
        {
            App = app;
            Name = name;
            Lobby = lobby;
            Max = max;
            Open = open;
            Visible = visible;
            Order = order;
        }

        public App App { get; }

        public string Name { get; }

        public string Lobby { get; }

        public int Max { get; }

        public bool Open;

        public bool Visible;

        /// <summary>When it was made, among the rooms of the server: the older of two equally full rooms is matched first.</summary>
        public long Order { get; }

        /// <summary>The players, in joining order.</summary>
        public readonly List<Peer> Players = new();

        public int MasterJoinNumber;

        /// <summary>
        /// The address of the connection that made it, for as long as it lives (null before its maker is in): a room whose
        /// maker's address is past its share may be taken back whole for the budget, one made by an address within it never.
        /// </summary>
        public Holder? Maker;

        private int m_nextJoinNumber = 1;

        public int NextJoinNumber() => m_nextJoinNumber++;

        public bool IsFull => Players.Count >= Max;

        public Peer? Master => Players.Find(p => p.JoinNumber == MasterJoinNumber);

        public override string ToString() => $"'{Name}' ({Players.Count}/{Max})";
    }

    internal sealed partial class Peer
    {
        public Room? Room;

        public int JoinNumber;

        public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    }

    internal sealed partial class App
    {
        public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);

        public int PlayersInRooms;

        public int RoomCount => Rooms.Count;
    }
}
