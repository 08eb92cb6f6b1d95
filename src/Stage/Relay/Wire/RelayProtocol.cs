using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>The fixed facts of the relay's wire: its version and limits.</summary>
    internal static class RelayProtocol
    {
        /// <summary>Bumped whenever a message layout changes; a peer of another version is refused (cause 7).</summary>
        public const ushort Version = 1;

        /// <summary>At most this many UTF-8 bytes per string, bytes per byte array, or elements per array or table.</summary>
        public const int MaxLength = 4096;

        /// <summary>Arrays and tables nest at most this deep.</summary>
        public const int MaxDepth = 8;

        public const int MaxPacket = 64 * 1024;

        /// <summary>A room holds 1 to this many players.</summary>
        public const int MaxRoomPlayers = 32;

        // What a player may carry: checked by the client before sending and by the server on arrival.
        public const int MaxNickname = 32;
        public const int MaxPropertyKeys = 32;
        public const int MaxPropertyKey = 64;
        public const int MaxPropertyValueBytes = 512;
        public const int MaxRoomName = 64;
        public const int MaxLobbyName = 64;

        /// <summary>
        /// Why a property update is refused, or null when it is fine: a key's length, a value's encoded size, and the
        /// number of keys once it is merged with <paramref name="current"/>.
        /// </summary>
        public static string? CheckProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?> current, RelayWriter scratch)
        {
            int added = 0;
            foreach (var (key, value) in changes)
            {
                if (string.IsNullOrEmpty(key) || key.Length > MaxPropertyKey) return $"a property key has 1 to {MaxPropertyKey} characters ('{Clip(key)}')";
                scratch.Reset();
                scratch.Value(value);
                if (scratch.Length > MaxPropertyValueBytes) return $"the value of '{key}' takes {scratch.Length} bytes, over {MaxPropertyValueBytes}";
                if (!current.ContainsKey(key)) added++;
            }
            if (current.Count + added > MaxPropertyKeys) return $"a player holds at most {MaxPropertyKeys} properties";
            return null;
        }

        private static string Clip(string? text) => text is null ? string.Empty : text.Length <= 16 ? text : text[..16] + "...";
    }

    /// <summary>
    /// The codes of refused room requests: the relay's own, never 32760 (which only says a random join found no room).
    /// </summary>
    public static class RelayErrorCode
    {
        /// <summary>A random join found no open, visible room with a free place and the expected maximum.</summary>
        public const short NoMatchFound = 32760;

        public const short RoomFull = 1;
        public const short RoomClosed = 2;
        public const short NoSuchRoom = 3;
        public const short NameTaken = 4;
        public const short BadMaxPlayers = 5;
        public const short BadRequest = 6;
        public const short NotMaster = 7;
        public const short PropertiesRefused = 8;
    }

    /// <summary>The first byte of every message: what it is.</summary>
    internal enum RelayOp : byte
    {
        // Server to client.
        Welcome = 1,
        Pong = 2,
        Stats = 3,
        Joined = 4,
        JoinFailed = 5,
        Left = 6,
        PlayerEntered = 7,
        PlayerLeft = 8,
        PropertiesUpdated = 9,
        NicknameChanged = 10,
        MasterSwitched = 11,
        RoomFlags = 12,
        Refused = 13,

        // Client to server.
        Ping = 64,
        JoinRandom = 65,
        JoinOrCreate = 66,
        Create = 67,
        Join = 68,
        Leave = 69,
        SetProperties = 70,
        SetNickname = 71,
        SetRoomFlags = 72,
    }

    /// <summary>Which request a join failure answers.</summary>
    internal enum RelayJoinKind : byte
    {
        Random = 0,
        Join = 1,
        Create = 2,
    }

    /// <summary>The tag byte before each value: its exact type (booleans live in the tag).</summary>
    internal enum RelayTag : byte
    {
        Null = 0,
        False = 1,
        True = 2,
        Byte = 3,
        Short = 4,
        Int = 5,
        Long = 6,
        Float = 7,
        Double = 8,
        String = 9,
        Bytes = 10,
        Ints = 11,
        Strings = 12,
        Objects = 13,
        Table = 14,
        Vector2 = 15,
        Vector3 = 16,
        Quaternion = 17,
    }

    /// <summary>Input that does not follow the wire format; the packet carrying it is dropped.</summary>
    internal sealed class RelayFormatException : Exception
    {
        public RelayFormatException(string message) : base(message)
        {
        }
    }
}
