using System;
using System.Buffers;
using System.Collections.Generic;
using Stage;

namespace Relay
{
    /// <summary>
    /// A join's replay, paced: a joiner is sent its room's objects and cached events as they stood at its join, a window
    /// at a time, as fast as it takes them, and what the room says meanwhile waits behind them in order. The replay
    /// points at the room's own records and buffers; one the room lets go before the joiner was sent it stays the room's
    /// (counted against its cap) until it was. So a joiner who reads nothing holds its window, not its room.
    /// </summary>
    public sealed partial class RelayServer
    {
        /// <summary>What of a join's replay may be queued for the joiner and not yet taken; the rest is sent as it takes it.</summary>
        public const int JoinWindowBytes = 128 * 1024;

        /// <summary>What one message waiting behind a replay costs beside its buffer; and one entry of a replay's list.</summary>
        internal const int WaitOverhead = 64;

        internal const int ReplayItemCost = 32;

        /// <summary>The clients with something waiting behind a join's replay: pumped every pass.</summary>
        private readonly List<Peer> m_pacing = new();

        /// <summary>The windows the replays under way may still fill, kept in the budget beside what is held (<see cref="Peer.Reserved"/>).</summary>
        private long m_reserved;

        /// <summary>What a join's replay costs the server beside its window: its list of what to send.</summary>
        private static long ReplayCost(Room room) => ReplayCost(room.Objects.Count + room.Cache.Count);

        /// <summary>What the list of a replay of <paramref name="items"/> objects and cached entries costs.</summary>
        internal static long ReplayCost(int items) => WaitOverhead + (long)items * ReplayItemCost;

        /// <summary>After its join answer a joiner receives the live objects with their current owners, then the cache: paced.</summary>
        private void SendJoinTraffic(Peer peer, Room room)
        {
            if (peer.QueueFull) return; // dropped already: it is sent nothing more
            var items = new List<ReplayItem>(room.Objects.Count + room.Cache.Count);
            foreach (var obj in room.Objects.Values)
            {
                if (obj.IsSceneView)
                {
                    if (obj.Owner != 0) items.Add(new ReplayItem(null, null, obj.ViewId, obj.Owner));
                    continue;
                }
                obj.Pins++;
                items.Add(new ReplayItem(obj, null, obj.ViewId, obj.Owner));
            }
            foreach (var e in room.Cache)
            {
                e.Pins++;
                items.Add(new ReplayItem(null, e, 0, 0));
            }
            if (items.Count == 0) return;
            var replay = new JoinReplay(room, items, ReplayCost(room));
            peer.Replay = replay;
            Enqueue(peer, new Outgoing(null, 0, replay), replay.Cost);
            Pump(peer);
        }

        /// <summary>A message for a client with a replay under way: it waits, in order, in a buffer of the pool.</summary>
        private void Wait(Peer peer, ReadOnlySpan<byte> message)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
            long cost = buffer.Length + WaitOverhead;
            if (Holds(peer) + cost > m_options.MaxQueuedBytesPerConnection)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                DropForQueue(peer);
                return;
            }
            message.CopyTo(buffer);
            Enqueue(peer, new Outgoing(buffer, message.Length, null), cost);
        }

        private void Enqueue(Peer peer, Outgoing next, long cost)
        {
            var waiting = peer.Waiting ??= new Queue<Outgoing>();
            if (!peer.Pacing)
            {
                peer.Pacing = true;
                m_pacing.Add(peer);
            }
            waiting.Enqueue(next);
            peer.WaitingBytes += cost;
            Queue(peer, cost);
        }

        /// <summary>Every pass: each client with a replay under way is sent what its window takes.</summary>
        private void PumpJoins()
        {
            for (int i = m_pacing.Count - 1; i >= 0; i--)
            {
                var peer = m_pacing[i];
                if (!peer.IsGone && !peer.QueueFull) Pump(peer);
                if (peer.Waiting is { Count: > 0 } && !peer.IsGone && !peer.QueueFull) continue;
                m_pacing.RemoveAt(i);
                peer.Pacing = false;
                Reserve(peer);
            }
        }

        /// <summary>Sends what waits for the client, in order, while its window takes it (one message at least, when nothing is in flight).</summary>
        private void Pump(Peer peer)
        {
            var waiting = peer.Waiting!;
            while (waiting.Count > 0)
            {
                var next = waiting.Peek();
                // What the server took back meanwhile is not sent: its destroy, if any, follows the replay.
                if (next.Replay is { Sent: false } skipped && skipped.Items[skipped.Next].Held is { Revoked: true })
                {
                    skipped.NextCost = 0;
                    Unpin(skipped, skipped.Next++);
                    continue;
                }
                if (next.Replay is { Sent: true } sent)
                {
                    waiting.Dequeue();
                    Unwait(peer, sent.Cost);
                    if (ReferenceEquals(peer.Replay, sent)) peer.Replay = null;
                    continue;
                }
                long inFlight = InFlight(peer);
                // A replay's item that did not fit is not written again until the window has room for it.
                if (next.Replay is { NextCost: > 0 } held && inFlight > 0 && inFlight + held.NextCost > JoinWindowBytes) break;
                var message = next.Replay is { } replay ? WriteItem(replay) : next.Buffer.AsSpan(0, next.Length);
                long cost = DeliveryCost(peer, message.Length);
                if (inFlight > 0 && inFlight + cost > JoinWindowBytes)
                {
                    if (next.Replay is { } blocked) blocked.NextCost = cost;
                    break;
                }
                if (next.Replay is { } item)
                {
                    item.NextCost = 0;
                    Deliver(peer, message, cost);
                    Unpin(item, item.Next++);
                    continue;
                }
                waiting.Dequeue();
                var buffer = next.Buffer!;
                Unwait(peer, buffer.Length + WaitOverhead);
                Deliver(peer, message, cost);
                ArrayPool<byte>.Shared.Return(buffer);
            }
            Reserve(peer);
        }

        private void Unwait(Peer peer, long cost)
        {
            peer.WaitingBytes -= cost;
            Queue(peer, -cost);
        }

        /// <summary>The replay's next message: a cached entry as it is kept, or an object or a scene view's owner as it stood at the join.</summary>
        private ReadOnlySpan<byte> WriteItem(JoinReplay replay)
        {
            var item = replay.Items[replay.Next];
            if (item.Entry is { } entry) return entry.Buffer.AsSpan(0, entry.Length);
            if (item.Object is { } obj) WriteInstantiated(obj, item.Owner);
            else
            {
                m_writer.Begin(RelayOp.Transferred).Int(item.ViewId);
                m_writer.Int(item.Owner);
            }
            return m_writer.Written;
        }

        /// <summary>What the client's transport or link holds for a message of <paramref name="length"/> bytes.</summary>
        private static long DeliveryCost(Peer peer, int length)
            => peer.Net is { } net ? PacketCost(net, length) : peer.Link is not null ? RelayLocalLink.CostOf(length) : 0;

        /// <summary>The window the client's replay may still fill, kept in the budget; none once its replay is sent or it is dropped.</summary>
        private void Reserve(Peer peer)
        {
            long reserve = peer.Replay is { Sent: false } && !peer.QueueFull && !peer.IsGone
                ? Math.Max(0, JoinWindowBytes - InFlight(peer))
                : 0;
            m_reserved += reserve - peer.Reserved;
            Hold(peer.Holder, reserve - peer.Reserved);
            peer.Reserved = reserve;
        }

        /// <summary>The client leaves its room: what its replay had yet to send is not sent (what waits behind it still goes).</summary>
        private void EndReplay(Peer peer)
        {
            if (peer.Replay is not { } replay) return;
            peer.Replay = null;
            while (!replay.Sent) Unpin(replay, replay.Next++);
            Reserve(peer);
        }

        /// <summary>The client gets nothing more: what waits for it goes now, its buffers back to the pool.</summary>
        private void ForgetWaiting(Peer peer)
        {
            EndReplay(peer);
            if (peer.Waiting is not { } waiting) return;
            while (waiting.TryDequeue(out var next))
                if (next.Buffer is { } buffer) ArrayPool<byte>.Shared.Return(buffer);
            Queue(peer, -peer.WaitingBytes);
            peer.WaitingBytes = 0;
            Reserve(peer);
        }

        /// <summary>The replay is done with its item <paramref name="index"/> (sent, or never to be): a record the room let go meanwhile goes now.</summary>
        private void Unpin(JoinReplay replay, int index)
        {
            if (replay.Items[index].Held is not { } held || --held.Pins > 0 || !held.Ghost) return;
            held.Ghost = false;
            replay.Room.Ghosts.Remove(held);
            Free(replay.Room, held);
        }
    }

    /// <summary>The room's state at one join, to send: objects (with their owners then) and cached entries, in order.</summary>
    internal sealed class JoinReplay
    {
        public JoinReplay(Room room, List<ReplayItem> items, long cost)
        {
            Room = room;
            Items = items;
            Cost = cost;
        }

        public readonly Room Room;
        public readonly List<ReplayItem> Items;

        /// <summary>What its list costs the server, counted as waiting for the joiner until it is sent.</summary>
        public readonly long Cost;

        /// <summary>The first item not sent yet.</summary>
        public int Next;

        /// <summary>What the item <see cref="Next"/> costs to deliver, once it was found not to fit the window; 0 before.</summary>
        public long NextCost;

        public bool Sent => Next >= Items.Count;
    }

    /// <summary>One item of a replay: a networked object's record, a cached entry, or a scene view's owner (neither).</summary>
    internal readonly record struct ReplayItem(RoomObject? Object, CacheEntry? Entry, int ViewId, int Owner)
    {
        /// <summary>What the room keeps of it, pinned until it is sent: its object or entry; none for a scene view's owner.</summary>
        public RoomItem? Held => Object is not null ? Object : Entry;
    }

    /// <summary>One thing waiting for a client behind its join's replay: a message in a pooled buffer, or a replay.</summary>
    internal readonly record struct Outgoing(byte[]? Buffer, int Length, JoinReplay? Replay);

    /// <summary>What waits for the client behind its join's replay.</summary>
    internal sealed partial class Peer
    {
        /// <summary>In order: messages, and replays (the current one in <see cref="Replay"/>); null or empty while nothing waits.</summary>
        public Queue<Outgoing>? Waiting;

        /// <summary>What <see cref="Waiting"/> holds: its buffers and the replays' lists, with the server's cost of each.</summary>
        public long WaitingBytes;

        /// <summary>The replay of the client's room while it has something left to send.</summary>
        public JoinReplay? Replay;

        /// <summary>The part of its join's window kept for it in the server's budget.</summary>
        public long Reserved;

        /// <summary>Among the server's clients pumped every pass.</summary>
        public bool Pacing;

        /// <summary>What waits on its link for the client, as last counted.</summary>
        public long LinkQueued;
    }
}
