using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// What the kept copies of each record may cost a player's writes: a bucket of bytes per record, as big as
    /// <c>capacity</c> and filled at <c>perSecond</c>. A copy is due while the bucket holds anything; a kept copy takes
    /// its size, into debt where it is bigger than what is left, so a small record is copied at every write and a big
    /// one seldom, and the copies of one record cost the others' writes at most <c>perSecond</c> bytes a second
    /// however fast its owner writes. Thread-safe; it holds at most <see cref="RateLimiter.MaxKeys"/> records, dropping
    /// full buckets first.
    /// </summary>
    internal sealed class CopyBudget
    {
        private readonly object m_gate = new();
        private readonly Dictionary<string, (double Bytes, DateTimeOffset At)> m_buckets = new(StringComparer.Ordinal);
        private readonly double m_capacity;
        private readonly double m_perSecond;

        public CopyBudget(long capacity, double perSecond)
        {
            if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
            if (!(perSecond > 0)) throw new ArgumentOutOfRangeException(nameof(perSecond));
            m_capacity = capacity;
            m_perSecond = perSecond;
        }

        /// <summary>Whether a write of <paramref name="record"/> now may keep a copy.</summary>
        public bool Due(string record, DateTimeOffset now)
        {
            lock (m_gate) return Held(record, now) > 0;
        }

        /// <summary>Takes the size of a copy of <paramref name="record"/> kept now.</summary>
        public void Take(string record, DateTimeOffset now, long bytes)
        {
            lock (m_gate)
            {
                double left = Held(record, now) - bytes;
                if (m_buckets.Count >= RateLimiter.MaxKeys && !m_buckets.ContainsKey(record)) Prune(now);
                m_buckets[record] = (left, now);
            }
        }

        public void Clear()
        {
            lock (m_gate) m_buckets.Clear();
        }

        private double Held(string record, DateTimeOffset now)
            => m_buckets.TryGetValue(record, out var b) ? Math.Min(m_capacity, b.Bytes + Math.Max(0, (now - b.At).TotalSeconds) * m_perSecond) : m_capacity;

        private void Prune(DateTimeOffset now)
        {
            var full = new List<string>();
            foreach (var (key, _) in m_buckets)
                if (Held(key, now) >= m_capacity) full.Add(key);
            foreach (var key in full) m_buckets.Remove(key);
            // Every bucket is in use: all go, which errs towards keeping copies rather than refusing them.
            if (m_buckets.Count >= RateLimiter.MaxKeys) m_buckets.Clear();
        }
    }
}
