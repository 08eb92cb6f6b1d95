using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// What kept copies may cost the others' writes: a bucket of bytes for the instance, holding half a second of
    /// <c>instancePerSecond</c> (so that after a pause a burst of writes keeps at most one large copy ahead of the
    /// rate), and one per record, shared fairly by the records that wanted a copy within
    /// <see cref="WantWindow"/>: each record's holds its part of the instance's (<c>capacity</c> at most) and fills at its
    /// share of the rate (<c>perSecond</c> at most), one part of it more than there are records beside a lone one, so
    /// that the shares together leave the instance's bucket room and whose write comes first never decides. A copy is
    /// due while both buckets hold anything, into debt where it is bigger than what is left; it is claimed at the
    /// record's stored size before the record is read (<see cref="Claim"/>), so that writes at once see each other's
    /// claims and the first that empties the instance's bucket is the last it pays for a while, and settled at its
    /// measured size after (<see cref="Settle"/>). A small record is copied at every write and a big one seldom, and
    /// however many records want copies and however fast their owners write, copies cost the others' writes at most
    /// about <c>instancePerSecond</c> bytes a second, in any second as over a minute. Thread-safe; it holds at most
    /// <see cref="RateLimiter.MaxKeys"/> records, dropping full buckets first.
    /// </summary>
    internal sealed class CopyBudget
    {
        /// <summary>How long a record that asked for a copy counts among those sharing the instance's rate.</summary>
        public static readonly TimeSpan WantWindow = TimeSpan.FromSeconds(10);

        private readonly object m_gate = new();
        private readonly Dictionary<string, Bucket> m_buckets = new(StringComparer.Ordinal);
        private readonly double m_capacity;
        private readonly double m_instanceCapacity;
        private readonly double m_perSecond;
        private readonly double m_instancePerSecond;
        private double m_instance;
        private DateTimeOffset m_instanceAt;
        private int m_wanting;
        private DateTimeOffset m_countedAt;

        private sealed class Bucket
        {
            public double Bytes;
            public DateTimeOffset At;

            /// <summary>When a write of the record last asked for a copy.</summary>
            public DateTimeOffset Asked;
        }

        public CopyBudget(long capacity, double perSecond, double instancePerSecond)
        {
            if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
            if (!(perSecond > 0)) throw new ArgumentOutOfRangeException(nameof(perSecond));
            if (!(instancePerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(instancePerSecond));
            m_capacity = capacity;
            m_instanceCapacity = instancePerSecond / 2;
            m_perSecond = perSecond;
            m_instancePerSecond = instancePerSecond;
            m_instance = m_instanceCapacity;
        }

        /// <summary>
        /// Whether a write of <paramref name="record"/> now may keep a copy, as the buckets stand; the write asking
        /// counts the record among those that want copies.
        /// </summary>
        public bool Due(string record, DateTimeOffset now)
        {
            lock (m_gate)
            {
                var bucket = Fill(record, now);
                bucket.Asked = now;
                return bucket.Bytes > 0 && Instance(now) > 0;
            }
        }

        /// <summary>
        /// Takes <paramref name="bytes"/> (the record's stored size) of both buckets if a copy is still due: false when
        /// another write's claim spent them meanwhile.
        /// </summary>
        public bool Claim(string record, DateTimeOffset now, long bytes)
        {
            lock (m_gate)
            {
                var bucket = Fill(record, now);
                if (!(bucket.Bytes > 0 && Instance(now) > 0)) return false;
                bucket.Bytes -= bytes;
                m_instance -= bytes;
                return true;
            }
        }

        /// <summary>Moves a claim of <paramref name="record"/> to the copy's measured size: <paramref name="more"/> bytes more (or fewer).</summary>
        public void Settle(string record, DateTimeOffset now, long more)
        {
            lock (m_gate)
            {
                Fill(record, now).Bytes -= more;
                Instance(now);
                m_instance -= more;
            }
        }

        public void Clear()
        {
            lock (m_gate)
            {
                m_buckets.Clear();
                m_instance = m_instanceCapacity;
                m_wanting = 0;
                m_countedAt = DateTimeOffset.MinValue;
            }
        }

        /// <summary>
        /// The record's bucket, filled up to now at its share of the instance's rate, and held to its share of the
        /// instance's bucket: together the records' buckets hold no more than the instance's, so the records share it
        /// by their own buckets rather than by whose write comes first.
        /// </summary>
        private Bucket Fill(string record, DateTimeOffset now)
        {
            if (!m_buckets.TryGetValue(record, out var bucket))
            {
                if (m_buckets.Count >= RateLimiter.MaxKeys) Prune(now);
                Wanting(now);
                m_wanting++;
                m_buckets[record] = bucket = new Bucket { Bytes = Capacity(m_wanting), At = now, Asked = now };
                return bucket;
            }
            int wanting = Math.Max(1, Wanting(now));
            double share = Math.Min(m_perSecond, wanting == 1 ? m_instancePerSecond : m_instancePerSecond / (wanting + 1));
            bucket.Bytes = Math.Min(Capacity(wanting), bucket.Bytes + Math.Max(0, (now - bucket.At).TotalSeconds) * share);
            bucket.At = now;
            return bucket;
        }

        private double Capacity(int wanting) => Math.Min(m_capacity, m_instanceCapacity / Math.Max(1, wanting));

        /// <summary>The instance's bucket, filled up to now.</summary>
        private double Instance(DateTimeOffset now)
        {
            m_instance = Math.Min(m_instanceCapacity, m_instance + Math.Max(0, (now - m_instanceAt).TotalSeconds) * m_instancePerSecond);
            m_instanceAt = now;
            return m_instance;
        }

        /// <summary>The records that asked for a copy within the window, counted again at most once a second (new ones at once).</summary>
        private int Wanting(DateTimeOffset now)
        {
            if (now - m_countedAt < TimeSpan.FromSeconds(1) && now >= m_countedAt) return m_wanting;
            int wanting = 0;
            foreach (var (_, bucket) in m_buckets)
                if (now - bucket.Asked < WantWindow) wanting++;
            m_wanting = wanting;
            m_countedAt = now;
            return wanting;
        }

        private void Prune(DateTimeOffset now)
        {
            var full = new List<string>();
            double capacity = Capacity(m_wanting);
            foreach (var (key, b) in m_buckets)
                if (b.Bytes + Math.Max(0, (now - b.At).TotalSeconds) * m_perSecond >= capacity) full.Add(key);
            foreach (var key in full) m_buckets.Remove(key);
            // Every bucket is in use: all go, which errs towards keeping copies rather than refusing them.
            if (m_buckets.Count >= RateLimiter.MaxKeys) m_buckets.Clear();
            m_countedAt = DateTimeOffset.MinValue;
        }
    }
}
