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
        public const int MaxMethodName = 64;
        public const int MaxResourceName = 256;

        /// <summary>A room keeps at most this many cached events.</summary>
        public const int MaxCachedEvents = 1000;

        /// <summary>Each player's view ids are its join number times this, plus 1 onward; scene views take 1 to 999.</summary>
        public const int ViewIdsPerPlayer = 1000;

        public static bool IsSceneViewId(int viewId) => viewId is > 0 and < ViewIdsPerPlayer;

        /// <summary>The join number whose range holds <paramref name="viewId"/> (0 for scene views).</summary>
        public static int RangeOf(int viewId) => viewId / ViewIdsPerPlayer;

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
        public const short ObjectRefused = 9;
        public const short CacheFull = 10;

        /// <summary>A claim-once call that was not the first for its view, or not from the view's controller.</summary>
        public const short ClaimRefused = 11;

        /// <summary>A join the server has no room for: it holds all its budget allows for its clients; a later try may pass.</summary>
        public const short ServerFull = 12;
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
        Event = 14,
        Call = 15,
        Instantiated = 16,
        Destroyed = 17,
        Transferred = 18,
        Stream = 19,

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
        RaiseEvent = 73,
        SendCall = 74,
        Instantiate = 75,
        Destroy = 76,
        Transfer = 77,
        SendStream = 78,
        SetLevel = 79,
    }

    /// <summary>Who receives a raised event.</summary>
    public enum RelayReceivers : byte
    {
        Others = 0,
        All = 1,
        Master = 2,
    }

    /// <summary>Whether the room keeps an event for players who join later.</summary>
    public enum RelayCaching : byte
    {
        None = 0,
        AddToRoomCache = 1,
    }

    /// <summary>
    /// How an event is raised: receivers, caching, reliability and the view it is about (0: none). The default (also
    /// <c>default</c>) is the relay's: to the others, not cached, reliable and ordered.
    /// </summary>
    public readonly record struct RelayEventOptions(
        RelayReceivers Receivers = RelayReceivers.Others,
        RelayCaching Caching = RelayCaching.None,
        bool Unreliable = false,
        int ViewId = 0)
    {
        public static RelayEventOptions Default => default;

        /// <summary>Reliable events arrive, in send order; unreliable ones are sequenced and may drop.</summary>
        public bool Reliable => !Unreliable;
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
