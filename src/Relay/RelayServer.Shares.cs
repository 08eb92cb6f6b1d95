using System;
using System.Collections.Generic;
using System.Net;

namespace Relay
{
    /// <summary>
    /// Each address's share of the server's budget. What one address's connections make the server hold is counted
    /// against the address (its <see cref="Holder"/>): the rooms whose master it is (a room's maker, until it leaves),
    /// what is queued for its connections, their joins' windows, and what the transport still holds for those it let
    /// go. The clients of local links count together, as one address. Within the budget anyone may take more; past it
    /// an address's share is the budget divided among the addresses that hold bytes, the asking one among them. An
    /// address past its share is refused; one within it is let in while what the addresses past their share hold can
    /// make room for it, and the end of the pass drops from those addresses first (RelayServer.Budget.cs). So a few
    /// addresses may fill an idle server, but never keep the others out of it.
    /// </summary>
    public sealed partial class RelayServer
    {
        private readonly Dictionary<IPAddress, Holder> m_holders = new();
        private readonly Holder m_linkHolder = new(null);

        /// <summary>The addresses holding bytes now: the budget's share is the budget divided by them.</summary>
        private int m_holding;

        /// <summary>The pass (and count of addresses) in which making room found nothing to take back.</summary>
        private long m_fruitlessPass = -1;
        private int m_fruitlessHolders;
        private long m_passes;

        /// <summary>The holder of <paramref name="address"/> (null: the local links), taken for one more connection, room or drain.</summary>
        private Holder Take(IPAddress? address)
        {
            Holder? holder;
            if (address is null) holder = m_linkHolder;
            else if (!m_holders.TryGetValue(address, out holder)) m_holders[address] = holder = new Holder(address);
            holder.Users++;
            return holder;
        }

        /// <summary>One of the holder's connections, rooms or drains is gone: an address with none and nothing held is forgotten.</summary>
        private void Release(Holder holder)
        {
            holder.Users--;
            Forget(holder);
        }

        private void Forget(Holder holder)
        {
            if (holder.Users <= 0 && holder.Bytes == 0 && holder.Address is { } address) m_holders.Remove(address);
        }

        /// <summary>The holder's count moves by <paramref name="bytes"/>, beside the server's own count.</summary>
        private void Hold(Holder holder, long bytes)
        {
            if (bytes == 0) return;
            bool held = holder.Bytes > 0;
            holder.Bytes += bytes;
            if (held != holder.Bytes > 0) m_holding += held ? -1 : 1;
            if (holder.Bytes == 0) Forget(holder);
        }

        /// <summary>The room's bytes count against its new master's address from now on.</summary>
        private void MoveRoom(Room room, Holder to)
        {
            if (room.Holder is not { } from || ReferenceEquals(from, to)) return;
            to.Users++;
            Hold(to, room.Bytes);
            Hold(from, -room.Bytes);
            room.Holder = to;
            Release(from);
        }

        /// <summary>The addresses among which the budget is shared when <paramref name="holder"/> asks for more: those holding bytes, and it.</summary>
        private int SharersWith(Holder holder) => m_holding + (holder.Bytes > 0 ? 0 : 1);

        private long ShareAmong(int holders) => m_options.MaxHeldBytes / Math.Max(1, holders);

        /// <summary>
        /// Why <paramref name="holder"/> may not hold <paramref name="more"/> bytes beside what it holds, or null: within
        /// the budget anyone may, past it no one. An address within its share asks <see cref="MakeRoom"/> first.
        /// </summary>
        private string? BudgetRefusal(Holder holder, long more)
        {
            long count = BudgetCount;
            long budget = m_options.MaxHeldBytes;
            if (count + more <= budget) return null;
            long share = ShareAmong(SharersWith(holder));
            if (holder.Bytes + more > share)
                return $"the server holds {count} bytes for its clients, and its budget is {budget}: {holder} holds {holder.Bytes} of them, "
                    + $"and its share is {share}";
            return $"the server holds {count} bytes for its clients, and its budget is {budget}, and the addresses past their share hold nothing it can take back";
        }

        /// <summary>
        /// Makes room for <paramref name="more"/> bytes of <paramref name="holder"/> when the server is past its budget
        /// and the address within its share: clients of the addresses past their share are dropped (the one holding the
        /// most over a join's window, else the room holding the most whose players are all of such addresses), but none
        /// of <paramref name="spared"/>, the room being asked of. Called only where dropping touches nothing the caller
        /// holds. Once a pass finds nothing to take back, the rest of the pass does not look again.
        /// </summary>
        private void MakeRoom(Holder holder, long more, Room? spared)
        {
            long budget = m_options.MaxHeldBytes;
            while (BudgetCount + more > budget)
            {
                int holders = SharersWith(holder);
                long share = ShareAmong(holders);
                if (holder.Bytes + more > share) return;
                if (m_fruitlessPass == m_passes && m_fruitlessHolders == holders) return;
                if (MostHeld(share, spared) is { } past)
                {
                    DropPastShare(past, share, (holder, more));
                    continue;
                }
                if (MostHeldRoom(share, spared) is { } room)
                {
                    DropRoomForBudget(room, share, (holder, more));
                    continue;
                }
                m_fruitlessPass = m_passes;
                m_fruitlessHolders = holders;
                return;
            }
        }

        /// <summary>A client the server may still drop, of an address that holds more than <paramref name="share"/>.</summary>
        private static bool PastShare(Peer peer, long share) => !peer.QueueFull && peer.Holder.Bytes > share;

        /// <summary>A room with players, every one of them of an address past <paramref name="share"/>.</summary>
        private static bool AllPastShare(Room room, long share)
        {
            if (room.Players.Count == 0) return false;
            foreach (var p in room.Players)
                if (!PastShare(p, share))
                    return false;
            return true;
        }

        /// <summary>What the client keeps the server holding: queued for it, waiting behind its replay, and its window.</summary>
        private static long Held(Peer peer) => Holds(peer) + peer.Reserved;

        /// <summary>What <paramref name="address"/> (null: the local links) holds now; on the thread that steps the server.</summary>
        internal long HeldByForTests(IPAddress? address)
            => address is null ? m_linkHolder.Bytes : m_holders.TryGetValue(address, out var holder) ? holder.Bytes : 0;

        /// <summary>
        /// The addresses the server keeps a count of held bytes for, how many of them (and the local links) it counts as
        /// holding bytes, and the sum of every count, the local links' too.
        /// </summary>
        internal (int Addresses, int Holding, long Sum) HoldersForTests()
        {
            long sum = m_linkHolder.Bytes;
            foreach (var h in m_holders.Values) sum += h.Bytes;
            return (m_holders.Count, m_holding, sum);
        }

        private void ForgetHolders()
        {
            m_holders.Clear();
            m_linkHolder.Bytes = 0;
            m_linkHolder.Draining = 0;
            m_holding = 0;
            m_fruitlessPass = -1;
        }
    }

    /// <summary>What one address's connections make the server hold, counted against its share of the budget.</summary>
    internal sealed class Holder
    {
        public Holder(IPAddress? address) => Address = address;

        /// <summary>The address; null for the clients of local links, which count together.</summary>
        public readonly IPAddress? Address;

        /// <summary>Bytes held for it: its rooms', its connections' queues and windows, and its drains.</summary>
        public long Bytes;

        /// <summary>Of <see cref="Bytes"/>, what the transport holds for connections the server let go: it goes within a time-out.</summary>
        public long Draining;

        /// <summary>Its connections, rooms and drains: it is forgotten once none is left and it holds nothing.</summary>
        public int Users;

        public override string ToString() => Address?.ToString() ?? "the local links";
    }
}
