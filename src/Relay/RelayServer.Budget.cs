using System;
using Stage;

namespace Relay
{
    /// <summary>
    /// The server-wide budget (<see cref="RelayServerOptions.MaxHeldBytes"/>): what the rooms hold, what is queued for
    /// every client, and the windows of the joins under way, all together, each address with its share of it
    /// (RelayServer.Shares.cs). A join that would pass it is refused (code 12) and a room past it takes nothing more,
    /// unless the asking address is within its share: then the server takes back from the addresses past theirs until
    /// the request fits (RelayServer.TakeBack.cs). While the server is past it at the end of a pass (live traffic piling
    /// up for clients that do not read), it takes back from those addresses the same way.
    /// </summary>
    public sealed partial class RelayServer
    {
        /// <summary>
        /// Once what the server holds has fallen this far below its high mark, the memory it used is handed back to the
        /// system: the runtime keeps it otherwise, since the server allocates too little to make it collect.
        /// </summary>
        internal const long GiveBackBytes = 32L * 1024 * 1024;

        private const int GiveBackDelayMs = 2000;

        private long m_heldMark;
        private long m_giveBackAt = -1;

        /// <summary>What the budget counts: the rooms' bytes, what is queued for every client and the windows the joins under way may still fill.</summary>
        private long BudgetCount => m_roomBytes + m_queuedBytes + m_reserved;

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
        /// Whether <paramref name="holder"/> may hold <paramref name="more"/> bytes beside what it holds: within the budget
        /// anyone may; past it an address within its share may while the server, but for what drains of the addresses
        /// past theirs, stays within it.
        /// </summary>
        private bool Fits(Holder holder, long more)
        {
            long count = BudgetCount + more;
            long budget = m_options.MaxHeldBytes;
            if (count <= budget - JoinHeadroom) return true;
            long share = ShareAmong(SharersWith(holder));
            return holder.Bytes + more <= share && count - DrainingPast(share) <= budget;
        }

        /// <summary>
        /// The last of the budget, which only an address within its share may take: room for any one request of its
        /// without a take-back (a join's window and a list of 2,000 things, or a message's worth). What the server takes
        /// back for a request is more than it asked (a room whole, a connection's queue); without this, the addresses past
        /// their share would fill it again at once, and the next request would need a take-back again.
        /// </summary>
        internal const long JoinHeadroom = JoinWindowBytes + RelayProtocol.MaxPacket;

        /// <summary>Why <paramref name="holder"/> may not hold <paramref name="more"/> bytes beside what it holds, or null (<see cref="Fits"/>).</summary>
        private string? BudgetRefusal(Holder holder, long more)
        {
            if (Fits(holder, more)) return null;
            long count = BudgetCount;
            long budget = m_options.MaxHeldBytes;
            long share = ShareAmong(SharersWith(holder));
            if (holder.Bytes + more > share)
                return $"the server holds {count} bytes for its clients, and its budget is {budget}: {holder} holds {holder.Bytes} of them, "
                    + $"and its share is {share}";
            return $"the server holds {count} bytes for its clients, and its budget is {budget}, and the addresses past their share hold nothing it can take back";
        }

        /// <summary>
        /// Makes room for <paramref name="more"/> bytes of <paramref name="holder"/>, an address within its share, when the
        /// server is past its budget: takes back from the addresses past their share, largest first, until the request
        /// fits. <paramref name="spared"/>, the room being asked of, keeps its players until the request is done and is
        /// never taken whole. Called before the request changes anything, since taking back tells rooms of it.
        /// </summary>
        private void MakeRoom(Holder holder, long more, Room? spared)
        {
            while (!Fits(holder, more))
            {
                long share = ShareAmong(SharersWith(holder));
                if (holder.Bytes + more > share || !TakeBack(share, spared, (holder, more))) return;
            }
        }

        /// <summary>
        /// At the end of a pass, while the server is past its budget (live traffic piling up for clients that do not
        /// read), but for what drains of the addresses past their share: it takes back from those addresses, largest
        /// first, until it is within it.
        /// </summary>
        private void HoldBudget()
        {
            long budget = m_options.MaxHeldBytes;
            while (BudgetCount > budget)
            {
                long share = ShareAmong(m_holding);
                if (BudgetCount - DrainingPast(share) <= budget || !TakeBack(share, null, null)) return;
            }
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
            GiveBacksForTests++;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        /// <summary>How often the server handed its memory back; read on the thread that steps the server.</summary>
        internal int GiveBacksForTests { get; private set; }
    }
}
