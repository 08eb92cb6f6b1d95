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
    }

    /// <summary>A cached event: the message as it goes out, kept for players who join later.</summary>
    internal sealed class CacheEntry
    {
        public byte Code;
        public int ViewId;
        public int Sender;
        public bool AboutRoomObject;
        public byte[] Buffer = Array.Empty<byte>();
        public int Length;

        public void Set(ReadOnlySpan<byte> message)
        {
            if (Buffer.Length < message.Length) Buffer = new byte[message.Length];
            message.CopyTo(Buffer);
            Length = message.Length;
        }
    }

    internal sealed partial class Room
    {
        public readonly Dictionary<int, RoomObject> Objects = new();
        public readonly List<CacheEntry> Cache = new();
        public readonly HashSet<(string Method, int ViewId)> Claims = new();

        /// <summary>Networked objects made through the relay (scene views apart), and the bytes of the cache's entries.</summary>
        public int NetworkedObjects;
        public long CachedBytes;

        /// <summary>The level the master published; every client that follows the room loads it.</summary>
        public string Level = string.Empty;

        /// <summary>The object with that id, or a scene view's stand-in (a room object without an owner); null when unknown.</summary>
        public RoomObject? Find(int viewId)
        {
            if (Objects.TryGetValue(viewId, out var known)) return known;
            if (!Stage.RelayProtocol.IsSceneViewId(viewId)) return null;
            // The level's scene views exist implicitly: room objects without an owner, kept once touched.
            var view = new RoomObject { ViewId = viewId, IsRoomObject = true };
            Objects[viewId] = view;
            return view;
        }

        /// <summary>Who may drive the object: its owner, or the master when it has none.</summary>
        public int ControllerOf(RoomObject obj) => obj.Owner != 0 ? obj.Owner : MasterJoinNumber;

        public Peer? PlayerByNumber(int joinNumber) => Players.Find(p => p.JoinNumber == joinNumber);
    }
}
