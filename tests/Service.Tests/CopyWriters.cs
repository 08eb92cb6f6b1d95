using System;
using System.Collections.Generic;

namespace Service.Tests
{
    /// <summary>
    /// Writers of records that keep copies, run against the copy budget alone at the service's sizes (1 MiB a second for
    /// the instance and for a record, a 4 MiB quota) on a hand clock: each writes its record every so often within its
    /// time, one write at a time in the order of their times, and each write asks for a copy as the service's does (due,
    /// then claimed at the record's stored size, a little more than its copy measures, then settled at the copy's size).
    /// </summary>
    internal sealed class CopyWriters
    {
        public const double PerSecond = 1024 * 1024;
        public const long Quota = 4 * 1024 * 1024;

        /// <summary>What a record stores beyond what its copy measures (the leaves' paths).</summary>
        private const long Paths = 40;

        private readonly List<Writer> m_writers = new();
        private readonly List<(TimeSpan At, long Bytes)> m_copies = new();
        private TimeSpan m_now;

        public CopyWriters(int maxRecords = RateLimiter.MaxKeys, int maxAddresses = RateLimiter.MaxKeys)
        {
            var start = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
            Budget = new CopyBudget(Quota, ServiceCore.CopyBytesPerSecond, PerSecond, () => start + m_now, maxRecords, maxAddresses);
        }

        public CopyBudget Budget { get; }

        public sealed record Writer(string Record, string Address, long Bytes, TimeSpan Every, TimeSpan From, TimeSpan Until)
        {
            /// <summary>The writes and the copies they kept from <see cref="Run"/>'s start of counting on.</summary>
            public int Writes { get; set; }

            public int Copies { get; set; }
        }

        public Writer Add(string record, string address, long bytes, TimeSpan every, TimeSpan from, TimeSpan until)
        {
            var writer = new Writer(record, address, bytes, every, from, until);
            m_writers.Add(writer);
            return writer;
        }

        /// <summary>Runs the writers up to <paramref name="until"/>, counting their writes and copies from <paramref name="counted"/> on.</summary>
        public void Run(TimeSpan until, TimeSpan counted)
        {
            var due = new PriorityQueue<int, (TimeSpan, int)>();
            for (int i = 0; i < m_writers.Count; i++) due.Enqueue(i, (m_writers[i].From, i));
            while (due.TryDequeue(out int i, out var at) && at.Item1 < until)
            {
                var w = m_writers[i];
                m_now = at.Item1;
                bool kept = Copy(w.Record, w.Address, w.Bytes);
                if (m_now >= counted)
                {
                    w.Writes++;
                    if (kept) w.Copies++;
                }
                if (m_now + w.Every < w.Until) due.Enqueue(i, (m_now + w.Every, i));
            }
        }

        /// <summary>One write of <paramref name="record"/> at the time of the run: whether it kept a copy.</summary>
        public bool Copy(string record, string address, long bytes)
        {
            if (!Budget.Due(record, address) || !Budget.Claim(record, address, bytes + Paths)) return false;
            Budget.Settle(record, address, -Paths);
            m_copies.Add((m_now, bytes));
            return true;
        }

        /// <summary>Moves the clock to <paramref name="at"/> for writes made by hand.</summary>
        public void At(TimeSpan at) => m_now = at;

        /// <summary>The most the copies kept cost in any 10 s, against the instance's rate.</summary>
        public double WorstTenSeconds()
        {
            double worst = 0, bytes = 0;
            for (int i = 0, j = 0; i < m_copies.Count; i++)
            {
                while (j < m_copies.Count && m_copies[j].At < m_copies[i].At + TimeSpan.FromSeconds(10)) bytes += m_copies[j++].Bytes;
                worst = Math.Max(worst, bytes / (PerSecond * 10));
                bytes -= m_copies[i].Bytes;
            }
            return worst;
        }

        /// <summary>A lone one takes the whole, else each one part more than there are, as the budget shares.</summary>
        public static double Part(int count) => count <= 1 ? 1 : 1.0 / (count + 1);
    }
}
