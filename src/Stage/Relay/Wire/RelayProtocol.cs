using System;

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
    }

    /// <summary>The first byte of every message: what it is.</summary>
    internal enum RelayOp : byte
    {
        // Server to client.
        Welcome = 1,
        Pong = 2,
        Stats = 3,

        // Client to server.
        Ping = 64,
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
