using System;
using System.Collections.Generic;
using LiteNetLib;
using Stage;

namespace Relay
{
    /// <summary>
    /// What the server takes back from the addresses past their share when it must make room (RelayServer.Budget.cs):
    /// all such an address holds but what its transport drains can go at once. First the connection holding the most
    /// over a join's window goes (dropped, cause 5: live traffic piles up for it). Then, for a request or for an address
    /// within its share that holds bytes, the largest of: a connection's queue and window (dropped), or what one such
    /// address made in one room: in a room made by an address within its share those things alone (destroyed for every
    /// player, as by their owner), in a room made by an address past its share the room whole (its players are told why
    /// and leave it, keeping their connections). Nothing of an address within its share is ever taken.
    /// </summary>
    public sealed partial class RelayServer
    {
        private ThrottledLog? m_budgetDrops;
        private ThrottledLog? m_takenBack;

        private ThrottledLog BudgetDrops => m_budgetDrops ??= new ThrottledLog(Log, "dropped", "connections for the server's budget");

        private ThrottledLog TakenBack => m_takenBack ??= new ThrottledLog(Log, "took back", "rooms and things for the server's budget");

        /// <summary>
        /// Takes back part of what the addresses past <paramref name="share"/> hold: first the connection holding the most
        /// over a join's window (live traffic piling up for a client that does not read); else, when it makes room for a
        /// request (<paramref name="making"/>) or for an address within its share that holds bytes, the largest of a
        /// connection's queue and window and what one such address made in one room. The players of
        /// <paramref name="spared"/> (the room being asked of) leave it only once the request is done, and it is never
        /// taken whole. False: nothing taken back.
        /// </summary>
        private bool TakeBack(long share, Room? spared, (Holder For, long More)? making)
        {
            string count = making is var (holder, more)
                ? $"the server holds {BudgetCount} bytes for its clients, and {more} more for {holder}, within its share, would pass its budget of {m_options.MaxHeldBytes}"
                : $"the server holds {BudgetCount} bytes for its clients, past its budget of {m_options.MaxHeldBytes}";
            var (peer, peerHeld) = MostHeld(share, JoinWindowBytes);
            if (peer is not null)
            {
                DropPastShare(peer, peerHeld, share, count, spared);
                return true;
            }
            if (making is null && !AnyWithinShare(share)) return false;
            (peer, peerHeld) = MostHeld(share, 0);
            Holder? maker = null;
            Room? room = null;
            long madeHeld = 0;
            foreach (var h in Holders())
            {
                if (h.Bytes <= share) continue;
                foreach (var (r, bytes) in h.Rooms)
                {
                    if (bytes <= madeHeld) continue;
                    maker = h;
                    room = r;
                    madeHeld = bytes;
                }
            }
            if (peer is not null && peerHeld >= madeHeld)
            {
                DropPastShare(peer, peerHeld, share, count, spared);
                return true;
            }
            if (maker is null || room is null) return false;
            if (!ReferenceEquals(room, spared) && room.Maker is { } roomMaker && roomMaker.Bytes > share)
                CloseForBudget(room, $"{count}, and its maker's address holds {roomMaker.Bytes} of them, past its share of {share}");
            else TakeMade(maker, room, $"{count}, and its address holds {maker.Bytes} of them, past its share of {share}");
            return true;
        }

        /// <summary>The client still connected holding the most, more than <paramref name="over"/>, of an address past <paramref name="share"/>.</summary>
        private (Peer? Peer, long Held) MostHeld(long share, long over)
        {
            Peer? most = null;
            long mostHeld = over;
            foreach (var p in m_peers)
            {
                if (p.QueueFull || p.Holder.Bytes <= share) continue;
                long held = Held(p);
                if (held <= mostHeld) continue;
                most = p;
                mostHeld = held;
            }
            return (most, mostHeld);
        }

        /// <summary>Whether an address holding bytes holds no more than <paramref name="share"/>: someone for whom room is made.</summary>
        private bool AnyWithinShare(long share)
        {
            foreach (var h in Holders())
                if (h.Bytes > 0 && h.Bytes <= share) return true;
            return false;
        }

        private void DropPastShare(Peer peer, long held, long share, string count, Room? spared)
            => DropForBudget(peer, $"{count}, and it holds {held} of them, the most of an address past its share ({peer.Holder.Bytes} of {share})", spared);

        /// <summary>What the client keeps the server holding: queued for it, waiting behind its replay, and its window.</summary>
        private static long Held(Peer peer) => Holds(peer) + peer.Reserved;

        /// <summary>Every holder, the local links' among them.</summary>
        private IEnumerable<Holder> Holders()
        {
            yield return m_linkHolder;
            foreach (var h in m_holders.Values) yield return h;
        }

        /// <summary>
        /// The client is dropped for the budget: what waits for it and its window go now, what its transport holds drains.
        /// It leaves its room now, or, in <paramref name="spared"/>, once the request under way is done.
        /// </summary>
        private void DropForBudget(Peer peer, string why, Room? spared)
        {
            Drop(peer, RelayDisconnectCause.ServerLogic);
            if (!ReferenceEquals(peer.Room, spared)) LeaveRoom(peer);
            Stats.DropForBudget();
            BudgetDrops.Note(m_now, $"{peer} ({peer.Holder}): {why}; disconnected (cause 5)");
        }

        /// <summary>The room goes whole: each player is told why and leaves it, keeping its connection; all it held is freed.</summary>
        private void CloseForBudget(Room room, string why)
        {
            TakenBack.Note(m_now, $"the room {room} made by {room.Maker}: {why}; its players leave it");
            Stats.CloseRoomForBudget();
            room.App.Rooms.Remove(room.Name);
            string told = $"the room '{room.Name}' goes for the server's budget: its maker's address holds more than its share";
            foreach (var p in room.Players)
            {
                Unseat(p);
                Refused(p, RelayErrorCode.ServerFull, told);
                m_writer.Begin(RelayOp.Left);
                Send(p, DeliveryMethod.ReliableOrdered);
            }
            room.Players.Clear();
            RoomGone(room);
        }

        /// <summary>
        /// What <paramref name="maker"/> made in <paramref name="room"/> goes: its objects are destroyed for every player,
        /// its scene views handed on go back to having no owner, its cached entries and claims are let go, and what of it a
        /// joiner has yet to be sent is freed now and skipped.
        /// </summary>
        private void TakeMade(Holder maker, Room room, string why)
        {
            int taken = 0;
            foreach (var obj in new List<RoomObject>(room.Objects.Values))
            {
                if (!ReferenceEquals(obj.Holder, maker)) continue;
                taken++;
                if (!obj.IsSceneView)
                {
                    Remove(room, obj, except: null);
                    continue;
                }
                room.Objects.Remove(obj.ViewId);
                Free(room, obj);
                m_writer.Begin(RelayOp.Transferred).Int(obj.ViewId);
                m_writer.Int(0);
                SendRoom(room, null);
            }
            taken += Uncache(room, e => ReferenceEquals(e.Holder, maker));
            foreach (var (view, claims) in new List<KeyValuePair<int, Dictionary<string, Claim>>>(room.Claims))
                foreach (var claim in new List<Claim>(claims.Values))
                {
                    if (!ReferenceEquals(claim.Holder, maker)) continue;
                    taken++;
                    UnClaim(room, view, claims, claim);
                }
            // Last, since destroying an object leaves its entries to its joiners as ghosts.
            foreach (var ghost in new List<RoomItem>(room.Ghosts))
                if (ReferenceEquals(ghost.Holder, maker)) Revoke(room, ghost);
            Stats.TakeForBudget(taken);
            TakenBack.Note(m_now, $"{taken} things of {maker} in the room {room}: {why}");
        }

        /// <summary>
        /// A thing gone from the room that a joiner has yet to be sent is freed now: the joiner's replay skips it. It stays
        /// a ghost, at no cost, until the last replay that points at it lets it go.
        /// </summary>
        private void Revoke(Room room, RoomItem item)
        {
            item.Revoked = true;
            Free(room, item);
            item.LetGo();
        }
    }
}
