using System;

namespace Relay
{
    /// <summary>
    /// The server-wide budget (<see cref="RelayServerOptions.MaxHeldBytes"/>): what the rooms hold, what is queued for
    /// every client, and the windows of the joins under way, all together. A join that would pass it is refused (code
    /// 12); a room past it takes nothing more; and while the server is past it (live traffic piling up for clients that
    /// do not read), the client holding the most is dropped (cause 5), never one that holds no more than a join's window.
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

        /// <summary>Why a join is refused for the budget (its window and its replay's list would not fit), or null.</summary>
        private string? JoinRefusal(Room room)
        {
            if (BudgetCount + JoinWindowBytes + ReplayCost(room) <= m_options.MaxHeldBytes) return null;
            Stats.RefuseBudget();
            return $"the server holds {BudgetCount} bytes for its clients, and its budget is {m_options.MaxHeldBytes}";
        }

        /// <summary>
        /// At the end of a pass: while the server is past its budget, the client holding the most (more than a join's
        /// window) is dropped; what waits for it on the server goes at once.
        /// </summary>
        private void HoldBudget()
        {
            while (BudgetCount > m_options.MaxHeldBytes)
            {
                Peer? most = null;
                long mostHeld = JoinWindowBytes;
                foreach (var p in m_peers)
                {
                    if (p.QueueFull) continue;
                    long held = Holds(p) + p.Reserved;
                    if (held <= mostHeld) continue;
                    most = p;
                    mostHeld = held;
                }
                if (most is null) return;
                long count = BudgetCount;
                Drop(most);
                Stats.DropForBudget();
                BudgetDrops.Note(m_now, $"{most}: the server held {count} bytes for its clients, past its budget of {m_options.MaxHeldBytes}, "
                    + $"and {mostHeld} of them for this one, the most; disconnected (cause 5)");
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
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }
}
