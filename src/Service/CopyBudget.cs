using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// What kept copies may cost the others' writes: <c>instancePerSecond</c> bytes a second for the instance, shared
    /// fairly by the client addresses whose writes wanted a copy within <see cref="WantWindow"/>, and each address's
    /// share by its records. A lone address has the whole rate, else each one part more than there are addresses; a
    /// record likewise of its address's share (and at most <c>perSecond</c>).
    /// <para>
    /// Each record and each address has a bucket that fills at its share up to its even part of the instance's bucket,
    /// which holds half a second of the rate (a record's <c>capacity</c> at most). A copy is paid from its record's
    /// bucket, its address's and the instance's, into debt where it is larger than they hold, and a debt is paid off at
    /// the share, as a deficit round robin lets a large packet go once its credit is made up: a record's copies over
    /// time cost its share whatever their size, a record that stops keeps its debt until it is paid off, and one that
    /// owes nothing is forgotten once out of the window. A copy is due while its record's bucket holds anything and its
    /// address's bucket and the instance's can pay it owing no more than <see cref="DebtSeconds"/> of the instance's
    /// rate after it (a copy larger than that waits for full buckets). So a debt holds back the copies as large as the
    /// one that made it and leaves room for smaller ones: beside large copies that keep the instance's bucket in debt,
    /// whoever writes first, a record is copied as soon as its own share has paid for it, and the large ones take their
    /// turns as the bucket comes back.
    /// </para>
    /// <para>
    /// The bound: all copies kept in any <see cref="Window"/> cost at most <see cref="Over"/> times the rate over it.
    /// The buckets keep it, the full bucket and the deepest debt being 2.5 s of the rate, but for a copy larger than
    /// those two together (a quota above 2.5 s of the rate allows one): such a large copy is due only while the copies
    /// of the last window and it keep to the bound. A large copy due by its record's and its address's buckets but held
    /// back by the instance's or the bound holds the instance for itself (one at a time): meanwhile the others take the
    /// instance into no debt and leave room in the window for it, so it goes within a window once its writer asks
    /// again. Its hold lapses when its writer asks no more within <see cref="WantWindow"/>, and a lapsed hold costs its
    /// record as the copy would have, so that a record holds the others back no more often than its share pays for. A
    /// copy larger than the bound itself (a quota above 12.5 s of the rate) goes only after a window of no copies.
    /// </para>
    /// A copy is claimed at the record's stored size before the record is read (<see cref="Claim"/>), so that writes at
    /// once see each other's claims, and settled at what it measures once read (<see cref="Settle"/>). The clock is read
    /// in the lock, so that writes at once count each instant once. Thread-safe; it holds the records and addresses that
    /// want copies or owe, at most <c>maxRecords</c> and <c>maxAddresses</c>, a full table dropping first those that owe
    /// nothing, then those that want no copy.
    /// </summary>
    internal sealed class CopyBudget
    {
        /// <summary>How long a record that asked for a copy counts among those sharing the instance's rate.</summary>
        public static readonly TimeSpan WantWindow = TimeSpan.FromSeconds(10);

        /// <summary>How far, in seconds of the instance's rate, a copy may take its address's bucket and the instance's into debt.</summary>
        public const double DebtSeconds = 2;

        /// <summary>The time over which the copies kept together are bounded, and the bound against the rate.</summary>
        public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

        public const double Over = 1.25;

        /// <summary>The window counted in slots of this length; one more, the one under way, makes the count err high.</summary>
        private static readonly TimeSpan s_slot = TimeSpan.FromMilliseconds(100);

        /// <summary>Where the writes from no client (in the process) come from: they share one address's part.</summary>
        private const string NoAddress = "";

        private readonly object m_gate = new();
        private readonly Func<DateTimeOffset> m_clock;
        private readonly Dictionary<string, Record> m_records = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Address> m_addresses = new(StringComparer.Ordinal);
        private readonly double m_capacity;
        private readonly double m_instanceCapacity;
        private readonly double m_debt;
        private readonly double m_perSecond;
        private readonly double m_instancePerSecond;
        private readonly int m_maxRecords;
        private readonly int m_maxAddresses;
        private double m_instance;
        private DateTimeOffset m_instanceAt;

        /// <summary>What the copies of each slot of the window cost, the one under way at <see cref="m_slot"/>.</summary>
        private readonly double[] m_spent = new double[Window.Ticks / s_slot.Ticks + 1];
        private long m_slot;
        private readonly double m_bound;

        /// <summary>The record whose large copy holds the instance for itself, and that copy's size.</summary>
        private Record? m_holder;
        private long m_held;

        /// <summary>The addresses that count a record wanting copies.</summary>
        private int m_wanting;

        private DateTimeOffset m_countedAt;

        private abstract class Bucket
        {
            /// <summary>What the bucket holds, below zero what it owes; a new one is full once first filled.</summary>
            public double Bytes = double.PositiveInfinity;

            public DateTimeOffset At;
        }

        private sealed class Record : Bucket
        {
            /// <summary>When a write of the record last asked for a copy.</summary>
            public DateTimeOffset Asked;

            /// <summary>The address of the write that last asked.</summary>
            public Address From = null!;

            /// <summary>The address that counts the record among those wanting copies; null when none does.</summary>
            public Address? CountedIn;

            /// <summary>The stored size of the record at its last claim, taken or refused: what its next claim likely asks.</summary>
            public long Size;
        }

        private sealed class Address : Bucket
        {
            public Address(string key) => Key = key;

            public string Key { get; }

            /// <summary>The records the address counts among those wanting copies.</summary>
            public int Wanting;
        }

        /// <param name="clock">The service's time, read in the budget's lock.</param>
        /// <param name="maxRecords">How many records the table holds before a new one makes room; <paramref name="maxAddresses"/> likewise.</param>
        public CopyBudget(long capacity, double perSecond, double instancePerSecond, Func<DateTimeOffset> clock,
            int maxRecords = RateLimiter.MaxKeys, int maxAddresses = RateLimiter.MaxKeys)
        {
            if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
            if (!(perSecond > 0)) throw new ArgumentOutOfRangeException(nameof(perSecond));
            if (!(instancePerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(instancePerSecond));
            if (maxRecords < 1) throw new ArgumentOutOfRangeException(nameof(maxRecords));
            if (maxAddresses < 1) throw new ArgumentOutOfRangeException(nameof(maxAddresses));
            ArgumentNullException.ThrowIfNull(clock);
            m_clock = clock;
            m_capacity = capacity;
            m_instanceCapacity = instancePerSecond / 2;
            m_debt = instancePerSecond * DebtSeconds;
            m_perSecond = perSecond;
            m_instancePerSecond = instancePerSecond;
            m_maxRecords = maxRecords;
            m_maxAddresses = maxAddresses;
            m_instance = m_instanceCapacity;
            m_bound = instancePerSecond * Window.TotalSeconds * Over;
        }

        /// <summary>How many records and addresses the budget holds now.</summary>
        internal (int Records, int Addresses) Held
        {
            get
            {
                lock (m_gate) return (m_records.Count, m_addresses.Count);
            }
        }

        /// <summary>
        /// Whether a write of <paramref name="record"/> from <paramref name="address"/> (null: from no client) may keep a
        /// copy now, as the buckets stand, for a copy of the size the record's last claim asked; the write asking counts
        /// the record among its address's that want copies.
        /// </summary>
        public bool Due(string record, string? address)
        {
            lock (m_gate)
            {
                var now = m_clock();
                var r = Fill(record, address, now);
                return Allows(r, r.Size, now);
            }
        }

        /// <summary>
        /// Takes <paramref name="bytes"/> (the record's stored size) of the buckets if a copy of that size is still due:
        /// false when other writes' claims spent them meanwhile.
        /// </summary>
        public bool Claim(string record, string? address, long bytes)
        {
            lock (m_gate)
            {
                var now = m_clock();
                var r = Fill(record, address, now);
                r.Size = bytes;
                if (!Allows(r, bytes, now)) return false;
                Pay(r, now, bytes);
                return true;
            }
        }

        /// <summary>Moves a claim of <paramref name="record"/> to the copy's measured size: <paramref name="more"/> bytes more (or fewer).</summary>
        public void Settle(string record, string? address, long more)
        {
            lock (m_gate)
            {
                var now = m_clock();
                Pay(Fill(record, address, now), now, more);
            }
        }

        public void Clear()
        {
            lock (m_gate)
            {
                m_records.Clear();
                m_addresses.Clear();
                m_instance = m_instanceCapacity;
                Array.Clear(m_spent);
                m_holder = null;
                m_wanting = 0;
                m_countedAt = DateTimeOffset.MinValue;
            }
        }

        /// <summary>
        /// A copy of <paramref name="bytes"/> is due while the record's bucket holds anything and its address's can pay it
        /// owing at most the debt after it (or, for a copy larger than that, is full), and the instance's can pay it as the
        /// address's can; a large copy also while the window holds it. The instance held for another's large copy pays no
        /// debt and leaves that copy its room in the window; a large copy held back holds it, if none does.
        /// </summary>
        private bool Allows(Record r, long bytes, DateTimeOffset now)
        {
            if (!(r.Bytes > 0 && r.From.Bytes >= Math.Min(AddressCapacity, bytes - m_debt))) return false;
            bool large = bytes - m_debt > m_instanceCapacity;
            bool holds = ReferenceEquals(m_holder, r);
            if (holds) m_held = bytes;
            double held = m_holder is null || holds ? 0 : Math.Min(m_held, m_bound);
            double instance = Instance(now);
            bool paid = holds ? instance >= 0 : held > 0 ? instance >= bytes : instance >= Math.Min(m_instanceCapacity, bytes - m_debt);
            bool fits = !large && held == 0 || Spent(now) + held + Math.Min(bytes, m_bound) <= m_bound;
            if (paid && fits) return true;
            if (m_holder is null && large)
            {
                m_holder = r;
                m_held = bytes;
            }
            return false;
        }

        /// <summary>A hold whose writer asked no more within the want window lapses, and costs its record as its copy would have.</summary>
        private void Lapse(DateTimeOffset now)
        {
            if (m_holder is not { } r || now - r.Asked < WantWindow) return;
            r.Bytes -= m_held;
            m_holder = null;
        }

        /// <summary>What the copies of the window up to now cost, from the slot a window ago on: the count errs high by a slot at most.</summary>
        private double Spent(DateTimeOffset now)
        {
            Advance(now);
            double spent = 0;
            foreach (double bytes in m_spent) spent += bytes;
            return spent;
        }

        /// <summary>Moves the slot under way to now, emptying the slots passed; a clock set back counts in the slot under way.</summary>
        private void Advance(DateTimeOffset now)
        {
            long slot = now.UtcTicks / s_slot.Ticks;
            if (slot <= m_slot) return;
            if (slot - m_slot >= m_spent.Length) Array.Clear(m_spent);
            else
                for (long s = m_slot + 1; s <= slot; s++) m_spent[s % m_spent.Length] = 0;
            m_slot = slot;
        }

        private void Pay(Record r, DateTimeOffset now, double bytes)
        {
            r.Bytes -= bytes;
            r.From.Bytes -= bytes;
            Instance(now);
            m_instance -= bytes;
            Advance(now);
            m_spent[m_slot % m_spent.Length] += bytes;
            if (ReferenceEquals(m_holder, r) && bytes > 0) m_holder = null;
        }

        /// <summary>
        /// The record's bucket and its address's, the record counted among the address's records that want copies, each
        /// filled up to now at its share and held to its part.
        /// </summary>
        private Record Fill(string record, string? address, DateTimeOffset now)
        {
            // A lapsed hold costs its record before the count may forget it.
            Lapse(now);
            // A full table makes room first, so that the count is of what stays.
            if (m_records.Count >= m_maxRecords && !m_records.ContainsKey(record)) Prune(now);
            Recount(now);
            var from = AddressOf(address ?? NoAddress, now);
            if (!m_records.TryGetValue(record, out var r)) m_records[record] = r = new Record();
            r.From = from;
            if (r.CountedIn != from) Count(r, from);
            Fill(from, now);
            Fill(r, now, Share(r), Capacity(r));
            r.Asked = now;
            return r;
        }

        private static void Fill(Bucket bucket, DateTimeOffset now, double perSecond, double capacity)
        {
            bucket.Bytes = Math.Min(capacity, bucket.Bytes + Math.Max(0, (now - bucket.At).TotalSeconds) * perSecond);
            bucket.At = now;
        }

        private Address AddressOf(string key, DateTimeOffset now)
        {
            if (m_addresses.TryGetValue(key, out var address)) return address;
            if (m_addresses.Count >= m_maxAddresses) PruneAddresses();
            return m_addresses[key] = new Address(key);
        }

        /// <summary>Counts the record in <paramref name="address"/> at once, out of the address that counted it before.</summary>
        private void Count(Record r, Address address)
        {
            if (r.CountedIn is { } before && --before.Wanting == 0) m_wanting--;
            if (address.Wanting++ == 0) m_wanting++;
            r.CountedIn = address;
        }

        /// <summary>A lone one takes the whole, else each one part more than there are, so that the parts leave room.</summary>
        private static double Part(int count) => count <= 1 ? 1 : 1.0 / (count + 1);

        /// <summary>The record's share of the instance's rate: its part of its address's part.</summary>
        private double Share(Record r) => Math.Min(m_perSecond, m_instancePerSecond * Part(m_wanting) * Part(r.From.Wanting));

        /// <summary>What the record's bucket holds at most: its even part of its address's part of the instance's bucket.</summary>
        private double Capacity(Record r) => Math.Min(m_capacity, AddressCapacity / Math.Max(1, r.From.Wanting));

        /// <summary>What an address's bucket holds at most: its even part of the instance's.</summary>
        private double AddressCapacity => m_instanceCapacity / Math.Max(1, m_wanting);

        /// <summary>The address's bucket, filled up to now at its share of the instance's rate.</summary>
        private void Fill(Address address, DateTimeOffset now) => Fill(address, now, m_instancePerSecond * Part(m_wanting), AddressCapacity);

        /// <summary>The instance's bucket, filled up to now.</summary>
        private double Instance(DateTimeOffset now)
        {
            m_instance = Math.Min(m_instanceCapacity, m_instance + Math.Max(0, (now - m_instanceAt).TotalSeconds) * m_instancePerSecond);
            m_instanceAt = now;
            return m_instance;
        }

        /// <summary>
        /// Counts anew, at most once a second, the records that asked for a copy within the window, each in the address
        /// it last asked from (a record asking counts at once), and forgets the records and addresses that want no copy
        /// and owe nothing: one that comes back starts as a new one would.
        /// </summary>
        private void Recount(DateTimeOffset now)
        {
            if (now - m_countedAt < TimeSpan.FromSeconds(1) && now >= m_countedAt) return;
            m_countedAt = now;
            foreach (var (_, address) in m_addresses) address.Wanting = 0;
            m_wanting = 0;
            var gone = new List<string>();
            foreach (var (key, r) in m_records)
            {
                r.CountedIn = null;
                if (now - r.Asked < WantWindow) Count(r, r.From = AddressOf(r.From.Key, now));
                else if (OwesNothing(r, now)) gone.Add(key);
            }
            foreach (var key in gone) m_records.Remove(key);
            var idle = new List<string>();
            foreach (var (key, address) in m_addresses)
                if (address.Wanting == 0 && OwesNothing(address, now)) idle.Add(key);
            foreach (var key in idle) m_addresses.Remove(key);
        }

        /// <summary>Whether the record's bucket would be full by now: one made anew would hold as much.</summary>
        private bool OwesNothing(Record r, DateTimeOffset now) => r.Bytes + Math.Max(0, (now - r.At).TotalSeconds) * Share(r) >= Capacity(r);

        /// <summary>Whether the address's bucket, filled up to now, is full: one made anew would hold as much.</summary>
        private bool OwesNothing(Address address, DateTimeOffset now)
        {
            Fill(address, now);
            return address.Bytes >= AddressCapacity;
        }

        /// <summary>
        /// Makes room in a full table of records: those that owe nothing go, which a new one replaces at no loss; if
        /// every one owes, all of them, which errs towards keeping copies rather than refusing them.
        /// </summary>
        private void Prune(DateTimeOffset now)
        {
            var full = new List<string>();
            foreach (var (key, r) in m_records)
                if (OwesNothing(r, now)) full.Add(key);
            foreach (var key in full) m_records.Remove(key);
            if (m_records.Count >= m_maxRecords) m_records.Clear();
            m_countedAt = DateTimeOffset.MinValue;
        }

        /// <summary>
        /// Makes room in a full table of addresses: those that count no record go, owing or not (one that counts none
        /// and owes nothing goes at the recount anyway); if every one counts one, all of them, and the records count
        /// again as they ask.
        /// </summary>
        private void PruneAddresses()
        {
            var idle = new List<string>();
            foreach (var (key, address) in m_addresses)
                if (address.Wanting == 0) idle.Add(key);
            foreach (var key in idle) m_addresses.Remove(key);
            if (m_addresses.Count < m_maxAddresses) return;
            m_addresses.Clear();
            foreach (var (_, r) in m_records) r.CountedIn = null;
            m_wanting = 0;
        }
    }
}
