/*
 * Appends batches of analytics lines to the analytics_events table and pages through them by id.
 * Keep writes under an advisory lock in one transaction and reports how many lines of each body
 * were new; Read takes the last id a reader has seen and returns the rows after it. Connections
 * come from the PostgresStore passed in, one per call, so the two methods share no working state
 * in memory.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Npgsql;
using NpgsqlTypes;

namespace Online
{
    /// <summary>
    /// The analytics lines in PostgreSQL, their own table of the shared database. Each instance's queue keeps its batches
    /// with <c>ON CONFLICT DO NOTHING</c> (each (device, run, seq) once across instances) under one advisory lock, so ids
    /// commit in order and a reader paging by <c>after</c> skips no row that committed late.
    /// </summary>
    public sealed class PostgresAnalyticsTable : IAnalyticsTable
    {
        private readonly PostgresStore m_store;

        public PostgresAnalyticsTable(PostgresStore store) => m_store = store;

        /// <summary>
        /// The bodies go in one transaction, so an exception before the commit leaves none of them
        /// stored. The result lines up with bodies: added[i] counts the new lines of bodies[i].
        /// </summary>
        public int[] Keep(IReadOnlyList<(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received)> bodies) => PostgresStore.Guarded(() =>
        {
            var added = new int[bodies.Count];
            using var connection = m_store.Source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            // Comes before the first insert because ids are drawn as rows are inserted; a second
            // Keep waits here until this transaction has ended.
            using (var order = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({PostgresStore.AnalyticsLock}, 0)", connection, transaction))
                order.ExecuteNonQuery();
            for (int i = 0; i < bodies.Count; i++)
            {
                var lines = bodies[i].Lines;
                // unnest sets the four arrays side by side as rows, so they must share one length
                // and order; $4 is a single value given to each row.
                using var insert = new NpgsqlCommand("INSERT INTO analytics_events (device, run, seq, received, line) "
                    + "SELECT d, r, s, $4, l FROM unnest($1::text[], $2::text[], $3::bigint[], $5::text[]) AS t(d, r, s, l) "
                    + "ON CONFLICT (device, run, seq) DO NOTHING", connection, transaction);
                insert.Parameters.Add(new NpgsqlParameter { Value = lines.Select(l => l.Device).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                insert.Parameters.Add(new NpgsqlParameter { Value = lines.Select(l => l.Run).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                insert.Parameters.Add(new NpgsqlParameter { Value = lines.Select(l => l.Seq).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
                insert.Parameters.Add(new NpgsqlParameter { Value = PostgresStore.Millis(bodies[i].Received), NpgsqlDbType = NpgsqlDbType.Bigint });
                insert.Parameters.Add(new NpgsqlParameter { Value = lines.Select(l => l.Line).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                // Rows skipped by the conflict clause aren't counted: three lines of which one is
                // already stored give 2.
                added[i] = insert.ExecuteNonQuery();
            }
            transaction.Commit();
            return added;
        });

        /// <summary>
        /// Passing the id of the last row received gives the next page, since the comparison leaves
        /// that row out.
        /// </summary>
        public IReadOnlyList<AnalyticsEvent> Read(long after, int limit) => PostgresStore.Guarded(() =>
        {
            using var connection = m_store.Source.OpenConnection();
            using var query = new NpgsqlCommand("SELECT id, received, line FROM analytics_events WHERE id > $1 ORDER BY id LIMIT $2", connection);
            query.Parameters.Add(new NpgsqlParameter { Value = after });
            query.Parameters.Add(new NpgsqlParameter { Value = limit });
            using var reader = query.ExecuteReader();
            var found = new List<AnalyticsEvent>();
            while (reader.Read()) found.Add(new AnalyticsEvent(reader.GetInt64(0), PostgresStore.At(reader.GetInt64(1)), reader.GetString(2)));
            return (IReadOnlyList<AnalyticsEvent>)found;
        });

        /// <summary>The store's connections are the store's to close.</summary>
        public void Dispose()
        {
        }
    }
}
