using System;
using System.Collections.Generic;
using LiteNetLib;
using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        private bool HandleTraffic(Peer peer, RelayOp op, RelayReader r)
        {
            switch (op)
            {
                case RelayOp.RaiseEvent:
                    RaiseEvent(peer, r);
                    return true;
                case RelayOp.SendCall:
                    Call(peer, r);
                    return true;
                case RelayOp.Instantiate:
                    Instantiate(peer, r);
                    return true;
                case RelayOp.Destroy:
                {
                    int id = r.Int();
                    r.End();
                    Destroy(peer, id);
                    return true;
                }
                case RelayOp.Transfer:
                {
                    int id = r.Int(), owner = r.Int();
                    r.End();
                    Transfer(peer, id, owner);
                    return true;
                }
                case RelayOp.SendStream:
                    Stream(peer, r);
                    return true;
                case RelayOp.SetLevel:
                {
                    var level = r.String();
                    r.End();
                    SetLevel(peer, level);
                    return true;
                }
                default:
                    return false;
            }
        }

        private bool InRoom(Peer peer, out Room room)
        {
            room = peer.Room!;
            if (room is not null) return true;
            Refused(peer, RelayErrorCode.BadRequest, "not in a room");
            return false;
        }

        private void RefuseObject(Peer peer, string why)
        {
            Stats.RefuseObject();
            Refused(peer, RelayErrorCode.ObjectRefused, why);
        }

        // ---- events

        /// <summary>[code][receivers][caching][reliable][view id][content]; passed on as [code][sender][view id][content].</summary>
        private void RaiseEvent(Peer peer, RelayReader r)
        {
            byte code = r.Byte();
            var receivers = (RelayReceivers)r.Byte();
            var caching = (RelayCaching)r.Byte();
            bool reliable = r.Bool();
            int viewId = r.Int();
            int start = r.Position;
            r.SkipValue();
            var content = r.Since(start);
            r.End();
            if (receivers > RelayReceivers.Master || caching > RelayCaching.AddToRoomCache) throw new RelayFormatException("Unknown event options.");
            if (!InRoom(peer, out var room)) return;
            // Room for the entry is made before the event is written: making it may drop clients, whose rooms hear of it.
            if (caching == RelayCaching.AddToRoomCache) MakeRoom(peer.Holder, EntryCost(EventLength(content.Length)), room);
            var w = m_writer.Begin(RelayOp.Event);
            w.Byte(code);
            w.Int(peer.JoinNumber);
            w.Int(viewId);
            w.Raw(content);
            if (caching == RelayCaching.AddToRoomCache && !Cache(peer, room, code, viewId)) return;
            var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
            switch (receivers)
            {
                case RelayReceivers.All:
                    SendRoom(room, null, method);
                    break;
                case RelayReceivers.Master:
                    if (room.PlayerByNumber(room.MasterJoinNumber) is { } master) Send(master, method);
                    break;
                default:
                    SendRoom(room, peer, method);
                    break;
            }
        }

        /// <summary>An event as it goes out: its kind, code, sender and view, and its content.</summary>
        private static int EventLength(int content) => 1 + 1 + 4 + 4 + content;

        /// <summary>
        /// Keeps the message in the writer in the room's cache. An entry's key is its code, view and sender: a newer
        /// entry replaces only its sender's older one, so no client can evict what another said about its own view.
        /// </summary>
        private bool Cache(Peer peer, Room room, byte code, int viewId)
        {
            var about = viewId != 0 ? room.Find(viewId) : null;
            if (viewId != 0 && about is null)
            {
                // About an object that is gone: nothing to keep it for.
                return true;
            }
            CacheEntry? entry = null;
            if (viewId != 0)
                foreach (var e in room.Cache)
                    if (e.Code == code && e.ViewId == viewId && e.Sender == peer.JoinNumber)
                    {
                        entry = e;
                        break;
                    }
            int length = m_writer.Length;
            long grows = length - (entry?.Length ?? 0);
            if (entry is null && room.Cache.Count >= RelayProtocol.MaxCachedEvents)
                return CacheFull(peer, $"the room's cache holds {RelayProtocol.MaxCachedEvents} events");
            if (peer.CachedBytes + grows > m_options.MaxCachedBytesPerConnection)
                return CacheFull(peer, $"this player's cached events would pass {m_options.MaxCachedBytesPerConnection} bytes");
            // A joiner yet to be sent the replaced entry keeps it: it stays the room's until sent, beside its replacement.
            bool keep = entry is { Pins: > 0 };
            // Entries about room objects outlive their senders: the room holds them against its own cap, whoever sent them.
            long held = entry is null || keep ? EntryCost(length) : EntryCost(entry.BufferLengthFor(length)) - EntryCost(entry.Buffer.Length);
            if (RoomRefusal(room, peer.Holder, held, madeRoom: true) is { } full) return CacheFull(peer, full);
            if (entry is not null)
            {
                // The replaced entry moves to the end, so the cache stays in send order.
                room.Cache.Remove(entry);
                if (keep)
                {
                    Haunt(room, entry);
                    entry = null;
                }
            }
            entry ??= new CacheEntry { Code = code, ViewId = viewId, Sender = peer.JoinNumber, Holder = peer.Holder };
            room.Cache.Add(entry);
            entry.Set(m_writer.Written);
            peer.CachedBytes += grows;
            Charge(room, entry, held);
            return true;
        }

        private bool CacheFull(Peer peer, string why)
        {
            Stats.RefuseCache();
            Refused(peer, RelayErrorCode.CacheFull, why);
            return false;
        }

        /// <summary>Drops the room's cached entries that <paramref name="match"/> picks, their bytes off the room's and their senders' counts; answers how many.</summary>
        private int Uncache(Room room, Predicate<CacheEntry> match)
        {
            int dropped = 0;
            for (int i = room.Cache.Count - 1; i >= 0; i--)
            {
                var e = room.Cache[i];
                if (!match(e)) continue;
                dropped++;
                room.Cache.RemoveAt(i);
                // A joiner yet to be sent it keeps it, the room's until then.
                if (e.Pins > 0) Haunt(room, e);
                else Free(room, e);
                if (room.PlayerByNumber(e.Sender) is { } sender) sender.CachedBytes -= e.Length;
            }
            return dropped;
        }

        // ---- calls

        /// <summary>[view id][method][target][claim once][args]; passed on as [view id][method][sender][args].</summary>
        private void Call(Peer peer, RelayReader r)
        {
            int viewId = r.Int();
            var method = r.String();
            var target = (RelayTarget)r.Byte();
            bool claimOnce = r.Bool();
            int argsStart = r.Position;
            int count = r.Count();
            int firstArgStart = r.Position;
            for (int i = 0; i < count; i++) r.SkipValue();
            var args = r.Since(argsStart);
            r.End();
            if (method.Length == 0 || method.Length > RelayProtocol.MaxMethodName) throw new RelayFormatException($"A call names a method of 1 to {RelayProtocol.MaxMethodName} characters.");
            if (target > RelayTarget.All) throw new RelayFormatException("Unknown call target.");
            if (!InRoom(peer, out var room)) return;
            // A listed method is a claim whatever the flag says: a client that leaves the flag off claims all the same.
            bool claim = claimOnce || m_claimOnce.Contains(method);
            // Room for the claim is made before the call is judged: making it may take back the views it names.
            if (claim) MakeRoom(peer.Holder, ClaimCost(method), room);
            if (room.Find(viewId) is null)
            {
                Stats.RefuseCall();
                Refused(peer, RelayErrorCode.ObjectRefused, $"the call '{method}' names view {viewId}, which is not in the room");
                return;
            }
            if (claim && !Claim(peer, room, method, args, firstArgStart - argsStart, count)) return;
            var w = m_writer.Begin(RelayOp.Call);
            w.Int(viewId);
            w.String(method);
            w.Int(peer.JoinNumber);
            w.Raw(args);
            // Through the server to all, the sender too: one sequence per room, so every client sees one order.
            SendRoom(room, target == RelayTarget.AllViaServer ? null : peer);
        }

        /// <summary>
        /// A claim-once call: its first argument names a view of the room; only that view's controller may claim, once.
        /// Anything else is refused, counted and answered.
        /// </summary>
        private bool Claim(Peer peer, Room room, string method, ReadOnlySpan<byte> args, int firstOffset, int count)
        {
            if (count < 1 || args[firstOffset] != (byte)RelayTag.Int || args.Length < firstOffset + 5)
                return RefuseClaim(peer, $"the claim '{method}' names no view");
            int claimed = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(args.Slice(firstOffset + 1, 4));
            if (room.Find(claimed) is not { } view)
                return RefuseClaim(peer, $"the claim '{method}' names view {claimed}, which is not in the room");
            if (room.ControllerOf(view) != peer.JoinNumber)
                return RefuseClaim(peer, $"the claim '{method}' for view {claimed} comes from a player that does not control it");
            room.Claims.TryGetValue(claimed, out var taken);
            if (taken is not null && taken.ContainsKey(method))
                return RefuseClaim(peer, $"the claim '{method}' for view {claimed} was taken already");
            if (room.ClaimCount >= MaxClaimsPerRoom)
                return RefuseClaim(peer, $"the room holds {MaxClaimsPerRoom} claims");
            if (RoomRefusal(room, peer.Holder, ClaimCost(method), madeRoom: true) is { } full) return RefuseClaim(peer, full);
            if (taken is null) room.Claims[claimed] = taken = new Dictionary<string, Claim>(StringComparer.Ordinal);
            var claim = new Claim(method) { Holder = peer.Holder };
            taken.Add(method, claim);
            room.ClaimCount++;
            Charge(room, claim, ClaimCost(method));
            ClaimAcceptedForTests?.Invoke(room.Name, method, claimed);
            return true;
        }

        /// <summary>A view is gone: so are the claims for it (a later view of that id claims afresh).</summary>
        private void DropClaims(Room room, int viewId)
        {
            if (!room.Claims.Remove(viewId, out var taken)) return;
            room.ClaimCount -= taken.Count;
            foreach (var claim in taken.Values) Free(room, claim);
        }

        /// <summary>One claim goes (taken back): its method may be claimed again for the view.</summary>
        private void UnClaim(Room room, int viewId, Dictionary<string, Claim> claims, Claim claim)
        {
            claims.Remove(claim.Method);
            if (claims.Count == 0) room.Claims.Remove(viewId);
            room.ClaimCount--;
            Free(room, claim);
        }

        private bool RefuseClaim(Peer peer, string why)
        {
            Stats.RefuseClaim();
            Refused(peer, RelayErrorCode.ClaimRefused, why);
            return false;
        }

        /// <summary>Told of every claim the server accepts, in its order (room, method, claimed view), on the server's loop.</summary>
        internal Action<string, string, int>? ClaimAcceptedForTests { get; set; }

        // ---- streams

        /// <summary>[view id][sequence][values]; passed on, uncached and unreliable, as [view id][sender][sequence][values].</summary>
        private void Stream(Peer peer, RelayReader r)
        {
            int viewId = r.Int();
            int sequence = r.Int();
            int start = r.Position;
            int count = r.Count();
            for (int i = 0; i < count; i++) r.SkipValue();
            var values = r.Since(start);
            r.End();
            if (peer.Room is not { } room) return;
            if (room.Find(viewId) is not { } obj || room.ControllerOf(obj) != peer.JoinNumber)
            {
                Stats.RefuseStream();
                return;
            }
            var w = m_writer.Begin(RelayOp.Stream);
            w.Int(viewId);
            w.Int(peer.JoinNumber);
            w.Int(sequence);
            w.Raw(values);
            SendRoom(room, peer, DeliveryMethod.Sequenced);
        }

        // ---- the room's level

        private void SetLevel(Peer peer, string level)
        {
            if (!InRoom(peer, out var room)) return;
            if (room.MasterJoinNumber != peer.JoinNumber)
            {
                Stats.RefuseNotMaster();
                Refused(peer, RelayErrorCode.NotMaster, "only the master client sets the room's level");
                return;
            }
            if (level.Length > RelayProtocol.MaxResourceName) throw new RelayFormatException("A level name is too long.");
            room.Level = level;
            m_writer.Begin(RelayOp.SetLevel).String(level);
            SendRoom(room, peer);
        }

        // ---- joins and leaves

        /// <summary>What a join answer carries beyond the players: the room's level.</summary>
        private void WriteJoinExtras(RelayWriter w, Peer peer, Room room) => w.String(room.Level);

        /// <summary>
        /// A leaver's player objects go on every client; room objects stay and pass to the master; its cached events
        /// about no object go.
        /// </summary>
        private void LeftTraffic(Room room, int joinNumber)
        {
            var objects = new List<RoomObject>(room.Objects.Values);
            foreach (var obj in objects)
            {
                if (obj.Owner != joinNumber) continue;
                if (!obj.IsRoomObject)
                {
                    Remove(room, obj, except: null);
                    continue;
                }
                obj.Owner = 0;
                m_writer.Begin(RelayOp.Transferred).Int(obj.ViewId);
                m_writer.Int(0);
                SendRoom(room, null);
            }
            Uncache(room, e => e.Sender == joinNumber && e.ViewId == 0);
        }
    }
}
