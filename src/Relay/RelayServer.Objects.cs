/*
 * Handles a player's requests to instantiate, destroy or transfer a room's objects. Each handler
 * makes its checks before it changes anything, so a refusal leaves objects, counts and charges as
 * they were. An accepted change updates the room, then writes one message into the shared m_writer
 * for SendRoom to pass on to everyone but the requester. Join replays point at the same records,
 * so a removed object that is still pinned lives on as a ghost until Unpin lets it go.
 */
using System;
using LiteNetLib;
using Stage;

namespace Relay
{
    /// <summary>The room's objects: made, destroyed and handed to a new owner, each passed on to the room and cached for joiners.</summary>
    public sealed partial class RelayServer
    {
        /// <summary>[view id][room object][resource][position][rotation][group][data].</summary>
        private void Instantiate(Peer peer, RelayReader r)
        {
            int viewId = r.Int();
            bool roomObject = r.Bool();
            // The record starts after the view id and the flag, which are kept as fields. The
            // reads below only step over its values, so that Since can take their bytes unparsed.
            int recordStart = r.Position;
            var resource = r.String();
            r.Vector3();
            r.Quaternion();
            r.Byte();
            r.SkipValue();
            var record = r.Since(recordStart);
            r.End();
            if (resource.Length == 0 || resource.Length > RelayProtocol.MaxResourceName) throw new RelayFormatException("An instantiation names a resource.");
            if (!InRoom(peer, out var room)) return;
            if (roomObject && room.MasterJoinNumber != peer.JoinNumber)
            {
                RefuseObject(peer, "room objects come from the master client only");
                return;
            }
            // Ids come from the maker's own range, so two players cannot pick the same one. A
            // ghost does not block its id, since it has left room.Objects.
            if (RelayProtocol.RangeOf(viewId) != peer.JoinNumber || RelayProtocol.IsSceneViewId(viewId) || viewId <= 0)
            {
                RefuseObject(peer, $"view id {viewId} is outside this player's range");
                return;
            }
            if (room.Objects.ContainsKey(viewId))
            {
                RefuseObject(peer, $"view id {viewId} is live already");
                return;
            }
            // Counted by creator: room objects count too, and handing an object on does not free a
            // place.
            if (peer.Objects >= m_options.MaxObjectsPerConnection)
            {
                RefuseObject(peer, $"this player has {m_options.MaxObjectsPerConnection} networked objects in the room");
                return;
            }
            // Room objects outlive their makers: the room as a whole holds its players' worth, and its bytes over its life.
            if (room.NetworkedObjects >= m_options.MaxObjectsPerConnection * room.Max)
            {
                RefuseObject(peer, $"the room has {m_options.MaxObjectsPerConnection * room.Max} networked objects");
                return;
            }
            // Null means there is room. This is asked before the record is copied or charged.
            if (RoomRefusal(room, peer.Holder, HeldOverhead + record.Length) is { } full)
            {
                RefuseObject(peer, full);
                return;
            }
            var obj = new RoomObject
            {
                ViewId = viewId,
                Owner = roomObject ? 0 : peer.JoinNumber,
                Creator = peer.JoinNumber,
                IsRoomObject = roomObject,
                Record = record.ToArray(),
                Holder = peer.Holder,
            };
            room.Objects[viewId] = obj;
            room.NetworkedObjects++;
            Charge(room, obj, ObjectCost(obj));
            peer.Objects++;
            WriteInstantiated(obj);
            SendRoom(room, peer);
        }

        private void WriteInstantiated(RoomObject obj) => WriteInstantiated(obj, obj.Owner);

        /// <summary>
        /// The owner is passed in because a replay sends the one noted at the join, which a later
        /// transfer may have changed on the object itself.
        /// </summary>
        private void WriteInstantiated(RoomObject obj, int owner)
        {
            var w = m_writer.Begin(RelayOp.Instantiated);
            w.Int(obj.ViewId);
            w.Int(owner);
            w.Int(obj.Creator);
            w.Bool(obj.IsRoomObject);
            w.Raw(obj.Record);
        }

        private void Destroy(Peer peer, int viewId)
        {
            if (!InRoom(peer, out var room)) return;
            // A scene view that was transferred has an entry in room.Objects as well, so finding
            // the id is not enough.
            if (!room.Objects.TryGetValue(viewId, out var obj) || obj.IsSceneView)
            {
                RefuseObject(peer, $"view {viewId} is no networked object of the room");
                return;
            }
            // For a player's object the current owner counts, not the creator.
            bool allowed = obj.IsRoomObject ? room.MasterJoinNumber == peer.JoinNumber : obj.Owner == peer.JoinNumber;
            if (!allowed)
            {
                RefuseObject(peer, obj.IsRoomObject ? "only the master client destroys room objects" : "only its owner destroys a player's object");
                return;
            }
            Remove(room, obj, except: peer);
        }

        /// <summary>The object goes on every client (but <paramref name="except"/>), its cached events and its claims with it.</summary>
        private void Remove(Room room, RoomObject obj, Peer? except)
        {
            // With two joiners still waiting, Pins is 2: the first Unpin leaves 1, the second
            // reaches 0 and frees the ghost.
            room.Objects.Remove(obj.ViewId);
            // A joiner yet to be sent its record keeps it, the room's until then.
            if (obj.Pins > 0) Haunt(room, obj);
            else Free(room, obj);
            if (!obj.IsSceneView)
            {
                room.NetworkedObjects--;
                // Undoes the count taken in Instantiate, hence the creator and not the owner; one
                // who has left has no count to lower.
                if (room.PlayerByNumber(obj.Creator) is { } creator) creator.Objects--;
            }
            int id = obj.ViewId;
            Uncache(room, e => e.ViewId == id);
            DropClaims(room, id);
            m_writer.Begin(RelayOp.Destroyed).Int(obj.ViewId);
            SendRoom(room, except);
        }

        /// <summary>The item is gone from the room while a joiner has yet to be sent it: it stays held, a ghost, until sent.</summary>
        private static void Haunt(Room room, RoomItem item)
        {
            // Unpin frees only items marked so. Call this only while Pins is above zero, or no
            // later Unpin would come to free it.
            item.Ghost = true;
            room.Ghosts.Add(item);
        }

        private void Transfer(Peer peer, int viewId, int newOwner)
        {
            if (!InRoom(peer, out var room)) return;
            // Find also answers for scene views that have no entry in room.Objects yet.
            if (room.Find(viewId) is not { } obj)
            {
                RefuseObject(peer, $"view {viewId} is not in the room");
                return;
            }
            // For a room object the new owner is checked, not who asks.
            bool allowed = obj.IsRoomObject
                ? newOwner == room.MasterJoinNumber
                : obj.Owner == peer.JoinNumber && room.PlayerByNumber(newOwner) is not null;
            if (!allowed)
            {
                RefuseObject(peer, obj.IsRoomObject ? "a room object moves only to the master client" : "only its owner hands a player's object on, to a player of the room");
                return;
            }
            if (!room.Objects.ContainsKey(viewId))
            {
                // A scene view handed on is kept from now on, as the room's.
                if (RoomRefusal(room, peer.Holder, HeldOverhead) is { } full)
                {
                    RefuseObject(peer, full);
                    return;
                }
                // Only the first transfer of a scene view creates and charges an entry; later ones
                // reuse it. It is left out of NetworkedObjects, as Remove expects.
                obj = new RoomObject { ViewId = viewId, IsRoomObject = true, Holder = peer.Holder };
                room.Objects[viewId] = obj;
                Charge(room, obj, ObjectCost(obj));
            }
            // A replay under way still sends the earlier owner; this message waits behind it and
            // corrects that.
            obj.Owner = newOwner;
            m_writer.Begin(RelayOp.Transferred).Int(viewId);
            m_writer.Int(newOwner);
            SendRoom(room, peer);
        }
    }
}
