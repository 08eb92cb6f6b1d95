using System;
using System.Collections.Generic;

namespace Relay
{
    /// <summary>A networked object of a room as the server keeps it: who owns it, who made it, and its record.</summary>
    internal sealed class RoomObject
    {
        public int ViewId;
        public int Owner;
        public int Creator;
        public bool IsRoomObject;

        /// <summary>The record's fields after the owner (resource, pose, group, data) as they came; null for a scene view.</summary>
        public byte[]? Record;

        public bool IsSceneView => Record is null;

        /// <summary>Joiners whose replay has yet to send it (RelayServer.Joins.cs).</summary>
        public int Pins;

        /// <summary>Gone from the room while pinned: what it costs stays the room's until the last of those joiners is sent it.</summary>
        public bool Ghost;
    }

    /// <summary>A cached event: the message as it goes out, kept for players who join later.</summary>
    internal sealed class CacheEntry
    {
        public byte Code;
        public int ViewId;
        public int Sender;
        public byte[] Buffer = Array.Empty<byte>();
        public int Length;

        /// <summary>Joiners whose replay has yet to send it; while any has, its buffer is never rewritten.</summary>
        public int Pins;

        /// <summary>Replaced or dropped while pinned: what it costs stays the room's until the last of those joiners is sent it.</summary>
        public bool Ghost;

        /// <summary>A buffer this much longer than its message is kept for the next one; a longer one is let go.</summary>
        public const int Slack = 64;

        /// <summary>The length of the buffer that holds a message of <paramref name="length"/> bytes after <see cref="Set"/>.</summary>
        public int BufferLengthFor(int length) => Buffer.Length >= length && Buffer.Length - length <= Slack ? Buffer.Length : length;

        public void Set(ReadOnlySpan<byte> message)
        {
            if (BufferLengthFor(message.Length) != Buffer.Length) Buffer = new byte[message.Length];
            message.CopyTo(Buffer);
            Length = message.Length;
        }
    }

    internal sealed partial class Room
    {
        public readonly Dictionary<int, RoomObject> Objects = new();
        public readonly List<CacheEntry> Cache = new();

        /// <summary>The claims taken, by the view they name: the methods claimed for it. They go with the view.</summary>
        public readonly Dictionary<int, HashSet<string>> Claims = new();
        public int ClaimCount;

        /// <summary>Networked objects made through the relay (scene views apart).</summary>
        public int NetworkedObjects;

        /// <summary>
        /// What the room holds, whoever made it: its objects' records, its cache's buffers, its claims and the scene views
        /// it keeps, each with the server's own cost beside it.
        /// </summary>
        public long Bytes;

        /// <summary>The level the master published; every client that follows the room loads it.</summary>
        public string Level = string.Empty;

        /// <summary>What an untouched scene view reads as: a room object without an owner. Never written.</summary>
        private static readonly RoomObject s_sceneView = new() { IsRoomObject = true };

        /// <summary>
        /// The object with that id, or for a scene view the room keeps no record of (none was handed on) the stand-in of
        /// one: a room object without an owner, to read only. Null when unknown.
        /// </summary>
        public RoomObject? Find(int viewId)
        {
            if (Objects.TryGetValue(viewId, out var known)) return known;
            return Stage.RelayProtocol.IsSceneViewId(viewId) ? s_sceneView : null;
        }

        /// <summary>Who may drive the object: its owner, or the master when it has none.</summary>
        public int ControllerOf(RoomObject obj) => obj.Owner != 0 ? obj.Owner : MasterJoinNumber;

        public Peer? PlayerByNumber(int joinNumber) => Players.Find(p => p.JoinNumber == joinNumber);
    }
}
