using System;
using System.Collections.Generic;
using System.IO;
using Service;

namespace Online
{
    /// <summary>The analytics lines in SQLite: analytics.db beside the service's database, with a connection of its own.</summary>
    public sealed class SqliteAnalyticsTable : IAnalyticsTable
    {
        public const string FileName = "analytics.db";

        private readonly string m_connectionString;
        private readonly SqliteStore.Link m_link;

        /// <summary>The table, in the schema named by <paramref name="schema"/> ("" or "name.").</summary>
        internal static string CreateIn(string schema) => $"""
            CREATE TABLE IF NOT EXISTS {schema}analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device TEXT NOT NULL, run TEXT NOT NULL,
                seq INTEGER NOT NULL, received INTEGER NOT NULL, line TEXT NOT NULL, UNIQUE (device, run, seq));
            """;

        public SqliteAnalyticsTable(string folder)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            Directory.CreateDirectory(folder);
            Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
            m_connectionString = SqliteStore.ConnectionString(Path);
            DatabaseFiles.MakeOwnerOnly(Path);
            m_link = new SqliteStore.Link(m_connectionString);
            try
            {
                using var setup = m_link.Connection.CreateCommand();
                setup.CommandText = "PRAGMA journal_mode = WAL; " + CreateIn(string.Empty);
                setup.ExecuteNonQuery();
            }
            catch
            {
                m_link.Dispose();
                throw;
            }
        }

        public string Path { get; }

        public int[] Keep(IReadOnlyList<(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received)> bodies) => SqliteStore.Guarded(() =>
        {
            var added = new int[bodies.Count];
            using var transaction = m_link.Connection.BeginTransaction();
            var insert = m_link.Command("INSERT OR IGNORE INTO analytics_events (device, run, seq, received, line) VALUES ($d, $r, $s, $t, $l)",
                transaction, new (string, object?)[] { ("$d", null), ("$r", null), ("$s", null), ("$t", null), ("$l", null) });
            for (int i = 0; i < bodies.Count; i++)
            {
                insert.Parameters[3].Value = bodies[i].Received.ToUnixTimeMilliseconds();
                foreach (var line in bodies[i].Lines)
                {
                    insert.Parameters[0].Value = line.Device;
                    insert.Parameters[1].Value = line.Run;
                    insert.Parameters[2].Value = line.Seq;
                    insert.Parameters[4].Value = line.Line;
                    added[i] += insert.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            return added;
        });

        public IReadOnlyList<AnalyticsEvent> Read(long after, int limit) => SqliteStore.Guarded(() =>
        {
            using var link = new SqliteStore.Link(m_connectionString);
            var query = link.Command("SELECT id, received, line FROM analytics_events WHERE id > $a ORDER BY id LIMIT $n", null,
                new (string, object?)[] { ("$a", after), ("$n", limit) });
            using var reader = query.ExecuteReader();
            var found = new List<AnalyticsEvent>();
            while (reader.Read())
                found.Add(new AnalyticsEvent(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2)));
            return (IReadOnlyList<AnalyticsEvent>)found;
        });

        public void Dispose() => m_link.Dispose();
    }
}
