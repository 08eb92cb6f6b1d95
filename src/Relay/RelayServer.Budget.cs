using System;

namespace Relay
{
    /// <summary>
    /// The server-wide budget (<see cref="RelayServerOptions.MaxHeldBytes"/>): what the rooms hold, what is queued for
    /// every client, and the windows of the joins under way, all together, each address with its share of it
    /// (RelayServer.Shares.cs). A join that would pass it is refused (code 12) and a room past it takes nothing more,
    /// unless the asking address is within its share and dropping clients of the addresses past theirs makes room; and
    /// while the server is past it, clients are dropped (cause 5), of the addresses past their share first. A client
    /// holding no more than a join's window is dropped so only with a room whose players are all of such addresses.
    /// </summary>
    public sealed partial class RelayServer
    {
        /// <summary>
        /// Once what the server holds has fallen this far below its high mark, the memory it used is handed back to the
        /// system: the runtime keeps it otherwise, since the server allocates too little to make it collect.
        /// </summary>
        internal const long GiveBackBytes = 32L * 1024 * 1024;

        private const int GiveBackDelayMs = 2000;

        private ThrottledLog? m_budgetDrops;
        private long m_heldMark;
        private long m_giveBackAt = -1;

        /// <summary>What the budget counts: the rooms' bytes, what is queued for every client and the windows the joins under way may still fill.</summary>
        private long BudgetCount => m_roomBytes + m_queuedBytes + m_reserved;

        private ThrottledLog BudgetDrops => m_budgetDrops ??= new ThrottledLog(Log, "dropped", "connections for the server's budget");

        /// <summary>Why a join is refused for the budget (its window and its replay's list would not fit its address's part), or null.</summary>
        private string? JoinRefusal(Peer peer, Room room)
        {
            long need = JoinWindowBytes + ReplayCost(room);
            MakeRoom(peer.Holder, need, room);
            if (BudgetRefusal(peer.Holder, need) is not { } why) return null;
            Stats.RefuseBudget();
            return why;
        }

        /// <summary>
        /// At the end of a pass, while the server is past its budget (live traffic piling up for clients that do not
        /// read): the client holding the most (more than a join's window) of an address past its share is dropped; else
        /// the room holding the most whose players are all of such addresses goes with its players, when an address
        /// within its share holds bytes; else, unless what addresses past their share hold is on its way out of the
        /// transport, the client holding the most.
        /// </summary>
        private void HoldBudget()
        {
            long budget = m_options.MaxHeldBytes;
            while (BudgetCount > budget)
            {
                long share = ShareAmong(m_holding);
                if (MostHeld(share, null) is { } past)
                {
                    DropPastShare(past, share, null);
                    continue;
                }
                if (AnyWithinShare(share) && MostHeldRoom(share, null) is { } room)
                {
                    DropRoomForBudget(room, share, null);
                    continue;
                }
                if (PastShareDraining(share)) return;
                if (MostHeld(-1, null) is not { } most) return;
                DropForBudget(most, $"{Held(most)} of them for this one, the most");
            }
        }

        /// <summary>
        /// The client holding the most, over a join's window, of an address holding more than <paramref name="share"/>
        /// (-1: of any), but none of <paramref name="spared"/>.
        /// </summary>
        private Peer? MostHeld(long share, Room? spared)
        {
            Peer? most = null;
            long mostHeld = JoinWindowBytes;
            foreach (var p in m_peers)
            {
                if (!PastShare(p, share) || (spared is not null && ReferenceEquals(p.Room, spared))) continue;
                long held = Held(p);
                if (held <= mostHeld) continue;
                most = p;
                mostHeld = held;
            }
            return most;
        }

        /// <summary>The room holding the most, but <paramref name="spared"/>, whose players are all of addresses holding more than <paramref name="share"/>.</summary>
        private Room? MostHeldRoom(long share, Room? spared)
        {
            Room? most = null;
            foreach (var app in m_apps.Values)
                foreach (var room in app.Rooms.Values)
                    if (!ReferenceEquals(room, spared) && AllPastShare(room, share) && (most is null || room.Bytes > most.Bytes)) most = room;
            return most;
        }

        /// <summary>Whether an address holding bytes holds no more than <paramref name="share"/>: someone for whom a room is made.</summary>
        private bool AnyWithinShare(long share)
        {
            if (m_linkHolder.Bytes > 0 && m_linkHolder.Bytes <= share) return true;
            foreach (var h in m_holders.Values)
                if (h.Bytes > 0 && h.Bytes <= share) return true;
            return false;
        }

        /// <summary>Whether an address past <paramref name="share"/> has bytes draining: the transport lets them go within its time-out.</summary>
        private bool PastShareDraining(long share)
        {
            if (m_linkHolder.Draining > 0 && m_linkHolder.Bytes > share) return true;
            foreach (var h in m_holders.Values)
                if (h.Draining > 0 && h.Bytes > share) return true;
            return false;
        }

        /// <summary>The client holding the most of an address past <paramref name="share"/> is dropped.</summary>
        private void DropPastShare(Peer peer, long share, (Holder For, long More)? making)
            => DropForBudget(peer, $"{Held(peer)} of them for this one, the most of an address past its share ({peer.Holder.Bytes} of {share})", making);

        /// <summary>The room goes with its players, every one of them of an address past <paramref name="share"/>.</summary>
        private void DropRoomForBudget(Room room, long share, (Holder For, long More)? making)
        {
            string why = $"{room.Bytes} of them for its room {room}, whose players are all of addresses past their share ({share})";
            foreach (var p in room.Players.ToArray()) DropForBudget(p, why, making);
        }

        /// <summary>
        /// The client is dropped for the budget and leaves its room now: what waits for it, its window and a room it was
        /// alone in go. <paramref name="why"/> ends the line, after what the server held (and, making room, for whom).
        /// </summary>
        private void DropForBudget(Peer peer, string why, (Holder For, long More)? making = null)
        {
            long count = BudgetCount;
            Drop(peer);
            LeaveRoom(peer, dropped: true);
            Stats.DropForBudget();
            string held = making is var (holder, more)
                ? $"the server held {count} bytes for its clients, and {more} more for {holder}, within its share, would pass its budget of {m_options.MaxHeldBytes}"
                : $"the server held {count} bytes for its clients, past its budget of {m_options.MaxHeldBytes}";
            BudgetDrops.Note(m_now, $"{peer} ({peer.Holder}): {held}, and {why}; disconnected (cause 5)");
        }

        /// <summary>
        /// Hands memory back once what the server holds has fallen <see cref="GiveBackDelayMs"/> ago by
        /// <see cref="GiveBackBytes"/> below its high mark: the delay lets the transport drop the connections it let go.
        /// </summary>
        private void GiveBack(long now)
        {
            long count = BudgetCount;
            if (count > m_heldMark) m_heldMark = count;
            if (m_giveBackAt < 0)
            {
                if (m_heldMark - count >= GiveBackBytes) m_giveBackAt = now + GiveBackDelayMs;
                return;
            }
            if (now < m_giveBackAt) return;
            m_giveBackAt = -1;
            m_heldMark = count;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }
}
