using System.Collections.Generic;
using System.Net;
using Stage;

namespace Relay
{
    /// <summary>
    /// The cap of users (<see cref="RelayServerOptions.MaxUsers"/>) shared by address as the budget is: each connection
    /// holds a slot from its welcome until it is dropped or gone. Past the cap, a newcomer of an address holding fewer
    /// than its share of the slots (the cap divided among the addresses with connections, its own among them) is let in
    /// by dropping the idlest connection (the longest without a message but pings) of the address holding the most
    /// past its share, cause 10; a newcomer of any other address is refused, cause 10. So an idle crowd of a few
    /// addresses holds the cap only until others come (the invariant: RelayServer.Shares.cs).
    /// </summary>
    public sealed partial class RelayServer
    {
        private ThrottledLog? m_slotDrops;

        /// <summary>The slots held, and the addresses holding any.</summary>
        private int m_slots;
        private int m_slotted;

        private ThrottledLog SlotDrops => m_slotDrops ??= new ThrottledLog(Log, "dropped", "connections for the cap of users");

        /// <summary>The holder a connection of the address key <paramref name="key"/> counts against, if the server keeps one.</summary>
        private Holder? HolderOf(IPAddress? key) => key is null ? m_linkHolder : m_holders.GetValueOrDefault(key);

        /// <summary>The addresses among which the slots are shared when a connection of <paramref name="holder"/> asks for one: those with slots, and it.</summary>
        private int SlotSharersWith(Holder? holder) => m_slotted + (holder is { Slots: > 0 } ? 0 : 1);

        /// <summary>Whether a newcomer of the address key <paramref name="key"/> may have a slot: one is free, or its address holds fewer than its share.</summary>
        private bool SlotFor(IPAddress? key)
        {
            if (m_slots < m_options.MaxUsers) return true;
            var holder = HolderOf(key);
            return (long)(holder?.Slots ?? 0) * SlotSharersWith(holder) < m_options.MaxUsers;
        }

        /// <summary>
        /// Makes a slot for a newcomer of <paramref name="key"/> that <see cref="SlotFor"/> lets in, when none is free: the
        /// idlest connection of the address holding the most slots past its share is dropped (cause 10).
        /// </summary>
        private void MakeSlot(IPAddress? key)
        {
            if (m_slots < m_options.MaxUsers) return;
            int sharers = SlotSharersWith(HolderOf(key));
            Peer? idlest = null;
            foreach (var p in m_peers)
            {
                if (!p.HoldsSlot || (long)p.Holder.Slots * sharers <= m_options.MaxUsers) continue;
                if (idlest is null || p.Holder.Slots > idlest.Holder.Slots
                    || (ReferenceEquals(p.Holder, idlest.Holder) && p.LastActive < idlest.LastActive)) idlest = p;
            }
            if (idlest is null) return;
            int held = idlest.Holder.Slots;
            Drop(idlest, RelayDisconnectCause.MaxUsersReached);
            LeaveRoom(idlest);
            Stats.DropForUsers();
            SlotDrops.Note(m_now, $"{idlest} ({idlest.Holder}): the server holds its cap of {m_options.MaxUsers} users, {held} of them for its address, "
                + $"past its share ({m_options.MaxUsers / sharers}), and it is its idlest; disconnected (cause 10)");
        }

        /// <summary>The client let in holds a slot.</summary>
        private void TakeSlot(Peer peer)
        {
            peer.HoldsSlot = true;
            m_slots++;
            if (peer.Holder.Slots++ == 0) m_slotted++;
        }

        /// <summary>The client dropped or gone holds its slot no longer.</summary>
        private void FreeSlot(Peer peer)
        {
            if (!peer.HoldsSlot) return;
            peer.HoldsSlot = false;
            m_slots--;
            if (--peer.Holder.Slots == 0) m_slotted--;
        }

        /// <summary>The slots held now, and by how many addresses; on the thread that steps the server.</summary>
        internal (int Slots, int Addresses) SlotsForTests => (m_slots, m_slotted);
    }
}
