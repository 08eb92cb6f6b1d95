using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace Relay
{
    /// <summary>
    /// Each address's share of the server's budget and of its slots, and the rule they keep.
    /// <para>
    /// What the server holds counts against the address that caused it, and never moves to another (its
    /// <see cref="Holder"/>): what is queued for a connection (in its transport or on its link, behind its join's
    /// replay, its join's window, and what the transport still holds once the connection is let go) against that
    /// connection's address; each thing a room keeps (an object's record, a cached event's buffer, a claim, a scene view
    /// handed on) against the address of the connection that made it, whoever owns it or is master, after that
    /// connection has gone too, until it is freed. An address is what <see cref="KeyOf"/> makes of it (an IPv6 address
    /// by its /64); the clients of local links count together as one address.
    /// </para>
    /// <para>
    /// Within the budget anyone may take more. Past it an address's share is the budget divided among the addresses that
    /// hold bytes, the asking one among them: an address past its share is refused, and for one within it the server
    /// takes back from the addresses past theirs (RelayServer.TakeBack.cs), what the transport still drains of theirs
    /// not counting against it. Past the cap of users, a newcomer of an address holding fewer than its share of the
    /// slots (the cap divided among the addresses with connections, its own among them) is let in by dropping the
    /// idlest connection of the address holding the most past its share (RelayServer.Slots.cs).
    /// </para>
    /// <para>
    /// The invariant: against connections from any number K of other addresses, in any strategy, a player whose address
    /// holds at most budget/(K+1) bytes, what it asks among them, and at most users/(K+1) connections, a new one among
    /// them, is never refused for the budget or the cap of users, never dropped for them, and never loses a room its
    /// address made. Why: at most K+1 addresses share, so its share s is at least that much. Were the server past its
    /// budget with its request, the addresses within their share hold at most s each, so the P addresses past theirs
    /// hold more than |P| times s beside what drains, all of which the server can take back at once (their
    /// connections, what they made in any room, the rooms they made), and it takes back from them only, largest first.
    /// The slots by the same count: were no other address past its share, fewer connections than the cap would be in.
    /// </para>
    /// </summary>
    public sealed partial class RelayServer
    {
        private readonly Dictionary<IPAddress, Holder> m_holders = new();
        private readonly Holder m_linkHolder = new(null);

        /// <summary>The addresses holding bytes now: the budget's share is the budget divided by them.</summary>
        private int m_holding;

        /// <summary>
        /// What the server counts an address as, for every per-address figure (the cap of connections, the shares of the
        /// budget and of the slots): an IPv4 address whole, an IPv4-mapped IPv6 one as its IPv4 address, any other IPv6
        /// address by its /64, which one client may fill with as many addresses as it likes.
        /// </summary>
        internal static IPAddress KeyOf(IPAddress address)
        {
            if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
            if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
            Span<byte> bytes = stackalloc byte[16];
            address.TryWriteBytes(bytes, out _);
            bytes[8..].Clear();
            return new IPAddress(bytes);
        }

        /// <summary>The holder of the address key <paramref name="key"/> (null: the local links), taken for one more connection, room or drain.</summary>
        private Holder Take(IPAddress? key)
        {
            Holder? holder;
            if (key is null) holder = m_linkHolder;
            else if (!m_holders.TryGetValue(key, out holder)) m_holders[key] = holder = new Holder(key);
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

        /// <summary>The addresses among which the budget is shared when <paramref name="holder"/> asks for more: those holding bytes, and it.</summary>
        private int SharersWith(Holder holder) => m_holding + (holder.Bytes > 0 ? 0 : 1);

        private long ShareAmong(int holders) => m_options.MaxHeldBytes / Math.Max(1, holders);

        /// <summary>
        /// What the transport still holds for the connections let go of the addresses past <paramref name="share"/>: it
        /// goes within a time-out, cannot be taken back sooner, and so does not count against a request within its share.
        /// Only connections over the network drain, and they all have an address.
        /// </summary>
        private long DrainingPast(long share)
        {
            long draining = 0;
            foreach (var h in m_holders.Values)
                if (h.Bytes > share) draining += h.Draining;
            return draining;
        }

        /// <summary>What <paramref name="address"/> (null: the local links) holds now, counted by its key; on the thread that steps the server.</summary>
        internal long HeldByForTests(IPAddress? address)
            => address is null ? m_linkHolder.Bytes : m_holders.TryGetValue(KeyOf(address), out var holder) ? holder.Bytes : 0;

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
            m_linkHolder.Slots = 0;
            m_linkHolder.Rooms.Clear();
            m_holding = 0;
            m_slots = 0;
            m_slotted = 0;
        }
    }

    /// <summary>What one address's connections make the server hold, counted against its share of the budget and of the slots.</summary>
    internal sealed class Holder
    {
        public Holder(IPAddress? address) => Address = address;

        /// <summary>The address key (<see cref="RelayServer.KeyOf"/>); null for the clients of local links, which count together.</summary>
        public readonly IPAddress? Address;

        /// <summary>Bytes held for it: its connections' queues and windows, its drains, and what it made in the rooms.</summary>
        public long Bytes;

        /// <summary>Of <see cref="Bytes"/>, what the transport holds for connections the server let go: it goes within a time-out.</summary>
        public long Draining;

        /// <summary>Of <see cref="Bytes"/>, what it made in each room (its items there, ghosts among them).</summary>
        public readonly Dictionary<Room, long> Rooms = new();

        /// <summary>Its connections holding a slot of the server's cap of users.</summary>
        public int Slots;

        /// <summary>Its connections, rooms made and drains: it is forgotten once none is left and it holds nothing.</summary>
        public int Users;

        public override string ToString() => Describe(Address);

        /// <summary>An address key as the log names it: an IPv6 one with its /64.</summary>
        public static string Describe(IPAddress? key) => key is null ? "the local links"
            : key.AddressFamily == AddressFamily.InterNetworkV6 ? $"{key}/64" : key.ToString();
    }
}
