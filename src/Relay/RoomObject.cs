using System;
using System.Collections.Generic;

namespace Relay
{
    /// <summary>
    /// Something a room keeps on a client's behalf: an object's record, a cached event's buffer, a claim, a scene view
    /// handed on. It counts against the address of the connection that made it (its <see cref="Holder"/>) until it is
    /// freed, whoever owns it, whoever is master, and whether or not that connection is still there.
    /// </summary>
    internal abstract class RoomItem
    {
        /// <summary>The address it counts against: its maker's.</summary>
        public Holder Holder = null!;

        /// <summary>What it costs the server, as counted against the room and its holder.</summary>
        public long Cost;

        /// <summary>Joiners whose replay has yet to send it (RelayServer.Joins.cs).</summary>
        public int Pins;

        /// <summary>Gone from the room while pinned: what it costs stays the room's until the last of those joiners is sent it.</summary>
        public bool Ghost;

        /// <summary>Taken back for the budget while pinned: freed now, and skipped by the replays that have yet to send it.</summary>
        public bool Revoked;

        /// <summary>Its bytes are let go once it is taken back: the replays that point at it skip it.</summary>
        public abstract void LetGo();
    }

    /// <summary>A networked object of a room as the server keeps it: who owns it, who made it, and its record.</summary>
    internal sealed class RoomObject : RoomItem
    {
        public int ViewId;
        public int Owner;
        public int Creator;
        public bool IsRoomObject;

        /// <summary>The record's fields after the owner (resource, pose, group, data) as they came; null for a scene view.</summary>
        public byte[]? Record;

        public bool IsSceneView => Record is null;

        public override void LetGo()
        {
            if (Record is not null) Record = Array.Empty<byte>();
        }
    }

    /// <summary>A cached event: the message as it goes out, kept for players who join later.</summary>
    internal sealed class CacheEntry : RoomItem
    {
        public byte Code;
        public int ViewId;
        public int Sender;
        public byte[] Buffer = Array.Empty<byte>();
        public int Length;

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

        public override void LetGo()
        {
            Buffer = Array.Empty<byte>();
            Length = 0;
        }
    }

    /// <summary>A claim taken: the method claimed for a view, once while the view lives.</summary>
    internal sealed class Claim : RoomItem
    {
        public Claim(string method) => Method = method;

        public readonly string Method;

        public override void LetGo()
        {
        }
    }

    internal sealed partial class Room
    {
        public readonly Dictionary<int, RoomObject> Objects = new();
        public readonly List<CacheEntry> Cache = new();

        /// <summary>The claims taken, by the view they name, then by method. They go with the view.</summary>
        public readonly Dictionary<int, Dictionary<string, Claim>> Claims = new();
        public int ClaimCount;

        /// <summary>Objects and entries gone from the room while a joiner has yet to be sent them: still held.</summary>
        public readonly HashSet<RoomItem> Ghosts = new();

        /// <summary>Networked objects made through the relay (scene views apart).</summary>
        public int NetworkedObjects;

        /// <summary>
        /// What the room holds, whoever made it: its objects' records, its cache's buffers, its claims and the scene views
        /// it keeps, each with the server's own cost beside it. Each counts against its maker's address too.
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
