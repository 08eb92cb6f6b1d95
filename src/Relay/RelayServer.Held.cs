using System;
using System.Collections.Generic;
using System.Net;
using LiteNetLib;
using Stage;

namespace Relay
{
    /// <summary>
    /// What the server holds on its clients' behalf, and its bounds: the bytes of each room (<see cref="Room.Bytes"/>,
    /// at most <see cref="RelayServerOptions.MaxRoomBytes"/>) and the bytes queued for each connection and not yet
    /// taken (at most <see cref="RelayServerOptions.MaxQueuedBytesPerConnection"/>; past it the client is dropped), all of
    /// it within the server's budget (<see cref="RelayServerOptions.MaxHeldBytes"/>, RelayServer.Budget.cs).
    /// </summary>
    public sealed partial class RelayServer
    {
        /// <summary>What the server spends beside the bytes of one object, cached entry or claim it keeps (its record, its slots, its array).</summary>
        internal const int HeldOverhead = 96;

        /// <summary>What the transport spends beside the bytes of one packet it queues (the packet, its array, its slot).</summary>
        internal const int PacketOverhead = 96;

        /// <summary>The most claims one room keeps; one more is refused (code 11).</summary>
        public const int MaxClaimsPerRoom = 1_000;

        /// <summary>
        /// Bytes between two messages whose delivery the transport reports: the queued count of a connection trails its
        /// true one by at most this much (and the transport's window), and the reports cost nothing per message.
        /// </summary>
        private const int CheckpointSpacing = 16 * 1024;

        private const int CheckpointPool = 1024;

        private readonly Stack<Checkpoint> m_checkpoints = new();
        private readonly List<Draining> m_draining = new();
        private ThrottledLog? m_drops;
        private long m_roomBytes;
        private long m_queuedBytes;

        /// <summary>A message whose delivery the transport reports: every byte queued up to <see cref="Position"/> has left.</summary>
        private sealed class Checkpoint
        {
            public long Position;
        }

        /// <summary>A connection the server let go while bytes were still queued for it: they count until the transport drops them too.</summary>
        private sealed class Draining
        {
            public Draining(LiteNetPeer net, long bytes, IPAddress? address, Holder holder)
            {
                Net = net;
                Bytes = bytes;
                Address = address;
                Holder = holder;
            }

            public readonly LiteNetPeer Net;
            public readonly long Bytes;

            /// <summary>The address its bytes count against until they go.</summary>
            public readonly Holder Holder;

            /// <summary>The address whose count of connections it keeps while draining (a client dropped for its queue); null for none.</summary>
            public readonly IPAddress? Address;
        }

        private ThrottledLog Drops => m_drops ??= new ThrottledLog(Log, "dropped", "connections that did not read");

        private static long ObjectCost(RoomObject obj) => HeldOverhead + (obj.Record?.Length ?? 0);

        private static long EntryCost(int bufferLength) => HeldOverhead + bufferLength;

        private static long ClaimCost(string method) => HeldOverhead + 2L * method.Length;

        /// <summary>
        /// Why the room may not hold <paramref name="more"/> bytes beside what it holds (its cap, or the server's budget,
        /// judged for <paramref name="maker"/>, the address of the connection asking, room made first unless
        /// <paramref name="madeRoom"/>); null: it may.
        /// </summary>
        private string? RoomRefusal(Room room, Holder maker, long more, bool madeRoom = false)
        {
            if (room.Bytes + more > m_options.MaxRoomBytes) return $"the room would hold more than {m_options.MaxRoomBytes} bytes";
            if (!madeRoom) MakeRoom(maker, more, room);
            if (BudgetRefusal(maker, more) is { } why) return $"the server would hold more than its budget of {m_options.MaxHeldBytes} bytes ({why})";
            return null;
        }

        /// <summary>What the room keeps of <paramref name="item"/> moves by <paramref name="bytes"/>, counted against the room and its maker's address.</summary>
        private void Charge(Room room, RoomItem item, long bytes)
        {
            if (bytes == 0) return;
            item.Cost += bytes;
            room.Bytes += bytes;
            m_roomBytes += bytes;
            var holder = item.Holder;
            long inRoom = holder.Rooms.GetValueOrDefault(room) + bytes;
            if (inRoom == 0) holder.Rooms.Remove(room);
            else holder.Rooms[room] = inRoom;
            Hold(holder, bytes);
        }

        /// <summary>The room keeps <paramref name="item"/> no longer: what it cost is freed.</summary>
        private void Free(Room room, RoomItem item) => Charge(room, item, -item.Cost);

        /// <summary>The room went (with its last player, or taken back): nothing it held is held any longer.</summary>
        private void RoomGone(Room room)
        {
            foreach (var obj in room.Objects.Values) Free(room, obj);
            foreach (var entry in room.Cache) Free(room, entry);
            foreach (var claims in room.Claims.Values)
                foreach (var claim in claims.Values) Free(room, claim);
            foreach (var ghost in room.Ghosts) Free(room, ghost);
            room.Objects.Clear();
            room.Cache.Clear();
            room.Claims.Clear();
            room.Ghosts.Clear();
            if (room.Maker is { } maker)
            {
                room.Maker = null;
                Release(maker);
            }
        }

        /// <summary>What is queued for the client moves by <paramref name="bytes"/>, counted against its address too.</summary>
        private void Queue(Peer peer, long bytes)
        {
            m_queuedBytes += bytes;
            Hold(peer.Holder, bytes);
        }

        /// <summary>What the client holds of the server: queued in its transport or on its link, and waiting behind its join's replay.</summary>
        private static long Holds(Peer peer) => InFlight(peer) + peer.WaitingBytes;

        /// <summary>Queued for the client in its transport (not yet acknowledged) or on its link (not yet taken).</summary>
        private static long InFlight(Peer peer) => peer.Net is not null ? peer.SentBytes - peer.AckedBytes : peer.LinkQueued;

        /// <summary>
        /// A reliable message to a client over the network, or any message over a link: counted as queued until the client
        /// takes it, behind what waits for its join's replay. A client whose queue would pass its cap gets nothing more and
        /// is dropped (cause 5) at the next pass.
        /// </summary>
        private void SendHeld(Peer peer, ReadOnlySpan<byte> message)
        {
            if (peer.QueueFull) return;
            if (peer.Waiting is { Count: > 0 })
            {
                Wait(peer, message);
                return;
            }
            long cost = DeliveryCost(peer, message.Length);
            if (Holds(peer) + cost > m_options.MaxQueuedBytesPerConnection)
            {
                DropForQueue(peer);
                return;
            }
            Deliver(peer, message, cost);
        }

        /// <summary>What the transport holds for one message: its bytes, and its cost of each packet (a message over one packet goes in fragments).</summary>
        private static long PacketCost(LiteNetPeer net, int length)
        {
            int single = net.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
            long packets = length <= single ? 1 : (length + single - 7) / (single - 6);
            return length + packets * PacketOverhead;
        }

        /// <summary>
        /// Hands the message to the client's transport (which holds <paramref name="cost"/> for it) or link, counted until
        /// taken; its cap is judged before.
        /// </summary>
        private void Deliver(Peer peer, ReadOnlySpan<byte> message, long cost)
        {
            if (peer.Net is { } net)
            {
                peer.SentBytes += cost;
                Queue(peer, cost);
                if (peer.OpenCheckpoints > 0 && peer.SentBytes - peer.LastCheckpoint < CheckpointSpacing)
                {
                    net.Send(message, DeliveryMethod.ReliableOrdered);
                    return;
                }
                var checkpoint = m_checkpoints.Count > 0 ? m_checkpoints.Pop() : new Checkpoint();
                checkpoint.Position = peer.SentBytes;
                peer.LastCheckpoint = peer.SentBytes;
                peer.OpenCheckpoints++;
                net.SendWithDeliveryEvent(message, DeliveryMethod.ReliableOrdered, checkpoint);
                return;
            }
            if (peer.Link is { } link)
            {
                link.SendToClient(message);
                CountLink(peer, link);
                return;
            }
            peer.SunkBytes += message.Length;
            peer.SunkMessages++;
        }

        /// <summary>What waits on a client's link, as the link counts it: it falls as the client takes it.</summary>
        private void CountLink(Peer peer, RelayLocalLink link)
        {
            long queued = link.QueuedToClient;
            Queue(peer, queued - peer.LinkQueued);
            peer.LinkQueued = queued;
        }

        /// <summary>The transport reports a message taken by its client.</summary>
        private void Delivered(LiteNetPeer net, object? userData)
        {
            if (userData is not Checkpoint checkpoint) return;
            if (net.Tag is Peer { IsGone: false } peer)
            {
                peer.OpenCheckpoints--;
                long taken = checkpoint.Position - peer.AckedBytes;
                if (taken > 0)
                {
                    peer.AckedBytes = checkpoint.Position;
                    Queue(peer, -taken);
                    if (peer.QueueFull) peer.Holder.Draining -= taken;
                }
            }
            if (m_checkpoints.Count < CheckpointPool) m_checkpoints.Push(checkpoint);
        }

        private void DropForQueue(Peer peer)
        {
            long holds = Holds(peer);
            Drop(peer, RelayDisconnectCause.ServerLogic);
            Stats.DropForQueue();
            Drops.Note(m_now, $"{peer}: {holds} bytes queued and not taken, the cap {m_options.MaxQueuedBytesPerConnection}; disconnected (cause 5)");
        }

        /// <summary>
        /// A client is dropped (it does not read, or the server takes back its place): it gets nothing more and its slot
        /// is free, what waits for it on the server goes now, and its link drops what its client has not taken; what its
        /// transport holds drains, counted against its address, until the transport lets it go.
        /// </summary>
        private void Drop(Peer peer, RelayDisconnectCause cause)
        {
            peer.QueueFull = true;
            peer.KickCause = cause;
            FreeSlot(peer);
            ForgetWaiting(peer);
            if (peer.Link is { } link)
            {
                link.CloseFromServer((byte)cause, dropUntaken: true);
                CountLink(peer, link);
            }
            else if (peer.Net is not null) peer.Holder.Draining += InFlight(peer);
            m_kicks.Add(peer);
        }

        /// <summary>
        /// A client over the network is gone: what is still queued for it counts until the transport drops the
        /// connection too; a client dropped for its queue keeps its place in its address's count until then, so no
        /// client can hold more by coming back at once.
        /// </summary>
        /// <returns>Whether the address's count is kept for the draining connection.</returns>
        private bool Drain(Peer peer, LiteNetPeer net)
        {
            long queued = peer.SentBytes - peer.AckedBytes;
            peer.SentBytes = peer.AckedBytes = 0;
            if (queued <= 0) return false;
            var address = peer.QueueFull ? peer.Key : null;
            // The address keeps the bytes, and its holder stays for them, until the transport lets them go; a dropped
            // client's are counted as draining from its drop on.
            peer.Holder.Users++;
            if (!peer.QueueFull) peer.Holder.Draining += queued;
            m_draining.Add(new Draining(net, queued, address, peer.Holder));
            return address is not null;
        }

        /// <summary>Connections the transport has let go (it drops a disconnected peer once its time-out has passed) stop counting.</summary>
        private void TickDraining()
        {
            for (int i = m_draining.Count - 1; i >= 0; i--)
            {
                var d = m_draining[i];
                if (d.Net.ConnectionState != ConnectionState.Disconnected || d.Net.TimeSinceLastPacket <= m_net!.DisconnectTimeout) continue;
                m_draining.RemoveAt(i);
                m_queuedBytes -= d.Bytes;
                d.Holder.Draining -= d.Bytes;
                Hold(d.Holder, -d.Bytes);
                Release(d.Holder);
                CountAddress(d.Address, -1);
            }
        }

        /// <summary>A client of a link is gone: what waits on its link is its client's, not the server's to count.</summary>
        private void ForgetLink(Peer peer)
        {
            Queue(peer, -peer.LinkQueued);
            peer.LinkQueued = 0;
        }

        private void PublishHeld() => Stats.Held(m_roomBytes, m_queuedBytes, BudgetCount);

        private void ForgetHeld()
        {
            m_draining.Clear();
            m_pacing.Clear();
            m_roomBytes = 0;
            m_queuedBytes = 0;
            m_reserved = 0;
            ForgetHolders();
            m_heldMark = 0;
            m_giveBackAt = -1;
            PublishHeld();
        }

        private static void CheckHeldOptions(RelayServerOptions options)
        {
            if (options.MaxRoomBytes <= 0) throw new ArgumentException($"MaxRoomBytes is {options.MaxRoomBytes}: a room holds a positive number of bytes.", nameof(options));
            if (options.MaxQueuedBytesPerConnection < JoinWindowBytes)
                throw new ArgumentException($"MaxQueuedBytesPerConnection ({options.MaxQueuedBytesPerConnection}) is below a join's window ({JoinWindowBytes}): a joiner could not be sent its room.", nameof(options));
            if (options.MaxHeldBytes < options.MaxRoomBytes + JoinWindowBytes)
                throw new ArgumentException($"MaxHeldBytes ({options.MaxHeldBytes}) is below MaxRoomBytes ({options.MaxRoomBytes}) and a join's window ({JoinWindowBytes}): the server could not keep one full room and a joiner.", nameof(options));
        }
    }
}
