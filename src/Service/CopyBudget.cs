using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// What kept copies may cost the others' writes: <c>instancePerSecond</c> bytes a second for the instance, shared
    /// fairly by the client addresses whose writes wanted a copy within <see cref="WantWindow"/>, and each address's
    /// share by its records. A lone address has the whole rate, else each one part more than there are addresses; a
    /// record likewise of its address's share (and at most <c>perSecond</c>). The instance's bucket holds half a second
    /// of the rate, so that after a pause a burst of writes keeps at most one large copy ahead of it; each address's
    /// holds its even part of that, and each record's its even part of its address's (<c>capacity</c> at most), so that
    /// the buckets of an address with many records hold no more than one with one, and all together no more than the
    /// instance's. Each copy is paid from its record's bucket, its address's and the instance's. It is due while the
    /// record's bucket holds anything: where that holds the copy whole, from the record's share alone; where the copy
    /// takes it into debt (a record larger than its part), only while the address's bucket and the instance's hold
    /// anything too. So copies within their records' shares never wait behind a large one, the large ones take turns
    /// by address and by record rather than by whose write comes first, and all copies together keep to the rate,
    /// over it by one large copy at most: many accounts behind one address, however fast they write, take one
    /// address's share, and a small record is copied at every write. A copy is claimed at the record's stored size
    /// before the record is read (<see cref="Claim"/>), so that writes at once see each other's claims, and settled at
    /// what it measures once read (<see cref="Settle"/>). The clock is read in the lock, so that writes at once count
    /// each instant once. Thread-safe; it holds at most <see cref="RateLimiter.MaxKeys"/> records and as many
    /// addresses, dropping full buckets first.
    /// </summary>
    internal sealed class CopyBudget
    {
        /// <summary>How long a record that asked for a copy counts among those sharing the instance's rate.</summary>
        public static readonly TimeSpan WantWindow = TimeSpan.FromSeconds(10);

        /// <summary>Where the writes from no client (in the process) come from: they share one address's part.</summary>
        private const string NoAddress = "";

        private readonly object m_gate = new();
        private readonly Func<DateTimeOffset> m_clock;
        private readonly Dictionary<string, Record> m_records = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Address> m_addresses = new(StringComparer.Ordinal);
        private readonly double m_capacity;
        private readonly double m_instanceCapacity;
        private readonly double m_perSecond;
        private readonly double m_instancePerSecond;
        private double m_instance;
        private DateTimeOffset m_instanceAt;

        /// <summary>The addresses that count a record wanting copies.</summary>
        private int m_wanting;

        private DateTimeOffset m_countedAt;

        private abstract class Bucket
        {
            /// <summary>What the bucket holds; a new one is full once first filled.</summary>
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
        public CopyBudget(long capacity, double perSecond, double instancePerSecond, Func<DateTimeOffset> clock)
        {
            if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
            if (!(perSecond > 0)) throw new ArgumentOutOfRangeException(nameof(perSecond));
            if (!(instancePerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(instancePerSecond));
            ArgumentNullException.ThrowIfNull(clock);
            m_clock = clock;
            m_capacity = capacity;
            m_instanceCapacity = instancePerSecond / 2;
            m_perSecond = perSecond;
            m_instancePerSecond = instancePerSecond;
            m_instance = m_instanceCapacity;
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
                m_wanting = 0;
                m_countedAt = DateTimeOffset.MinValue;
            }
        }

        /// <summary>
        /// A copy of <paramref name="bytes"/> is due while the record's bucket holds anything: on its own where it holds
        /// the copy whole, else while its address's and the instance's hold anything too.
        /// </summary>
        private bool Allows(Record r, long bytes, DateTimeOffset now)
            => r.Bytes > 0 && (r.Bytes >= bytes || (r.From.Bytes > 0 && Instance(now) > 0));

        private void Pay(Record r, DateTimeOffset now, double bytes)
        {
            r.Bytes -= bytes;
            r.From.Bytes -= bytes;
            Instance(now);
            m_instance -= bytes;
        }

        /// <summary>
        /// The record's bucket and its address's, the record counted among the address's records that want copies, each
        /// filled up to now at its share and held to its part.
        /// </summary>
        private Record Fill(string record, string? address, DateTimeOffset now)
        {
            Recount(now);
            var from = AddressOf(address ?? NoAddress, now);
            if (!m_records.TryGetValue(record, out var r))
            {
                if (m_records.Count >= RateLimiter.MaxKeys)
                {
                    Prune(now);
                    from = AddressOf(address ?? NoAddress, now);
                }
                m_records[record] = r = new Record { At = now };
            }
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
            if (m_addresses.Count >= RateLimiter.MaxKeys) PruneAddresses();
            return m_addresses[key] = new Address(key) { At = now };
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
        /// it last asked from (a record asking counts at once), and forgets the addresses that count none and owe
        /// nothing.
        /// </summary>
        private void Recount(DateTimeOffset now)
        {
            if (now - m_countedAt < TimeSpan.FromSeconds(1) && now >= m_countedAt) return;
            m_countedAt = now;
            foreach (var (_, address) in m_addresses) address.Wanting = 0;
            m_wanting = 0;
            foreach (var (_, r) in m_records)
            {
                r.CountedIn = null;
                if (now - r.Asked >= WantWindow) continue;
                r.From = AddressOf(r.From.Key, now);
                Count(r, r.From);
            }
            var idle = new List<string>();
            foreach (var (key, address) in m_addresses)
            {
                if (address.Wanting > 0) continue;
                Fill(address, now);
                if (address.Bytes >= AddressCapacity) idle.Add(key);
            }
            foreach (var key in idle) m_addresses.Remove(key);
        }

        private void Prune(DateTimeOffset now)
        {
            var full = new List<string>();
            foreach (var (key, r) in m_records)
                if (r.Bytes + Math.Max(0, (now - r.At).TotalSeconds) * Share(r) >= Capacity(r)) full.Add(key);
            foreach (var key in full) m_records.Remove(key);
            // Every bucket is in use: all go, which errs towards keeping copies rather than refusing them.
            if (m_records.Count >= RateLimiter.MaxKeys) m_records.Clear();
            m_countedAt = DateTimeOffset.MinValue;
            Recount(now);
        }

        /// <summary>
        /// Forgets the addresses that count no record, owing or not; if every one counts one, all of them, and the
        /// records count again as they ask.
        /// </summary>
        private void PruneAddresses()
        {
            var idle = new List<string>();
            foreach (var (key, address) in m_addresses)
                if (address.Wanting == 0) idle.Add(key);
            foreach (var key in idle) m_addresses.Remove(key);
            if (m_addresses.Count < RateLimiter.MaxKeys) return;
            m_addresses.Clear();
            foreach (var (_, r) in m_records) r.CountedIn = null;
            m_wanting = 0;
        }
    }
}
