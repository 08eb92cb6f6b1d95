using System;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Online
{
    /// <summary>One analytics line as the service keeps it: its row id, when it came, and the line itself.</summary>
    public sealed record AnalyticsEvent(long Id, DateTimeOffset Received, string Line);

    /// <summary>A line to keep: its identity (device, run, seq) and the line as it came.</summary>
    public sealed record AnalyticsLine(string Device, string Run, long Seq, string Line);

    public sealed partial class SqliteStore
    {
        /// <summary>Keeps the lines in one transaction; a line whose (device, run, seq) is kept already is left out. Gives how many were new.</summary>
        public int AddAnalytics(IReadOnlyList<AnalyticsLine> lines, DateTimeOffset received)
        {
            ArgumentNullException.ThrowIfNull(lines);
            lock (m_writeGate)
            {
                return Guarded(() =>
                {
                    using var connection = Open();
                    using var transaction = connection.BeginTransaction();
                    using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT OR IGNORE INTO analytics_events (device, run, seq, received, line) VALUES ($d, $r, $s, $t, $l)";
                    var d = insert.Parameters.Add("$d", SqliteType.Text);
                    var r = insert.Parameters.Add("$r", SqliteType.Text);
                    var s = insert.Parameters.Add("$s", SqliteType.Integer);
                    insert.Parameters.AddWithValue("$t", received.ToUnixTimeMilliseconds());
                    var l = insert.Parameters.Add("$l", SqliteType.Text);
                    int added = 0;
                    foreach (var line in lines)
                    {
                        d.Value = line.Device;
                        r.Value = line.Run;
                        s.Value = line.Seq;
                        l.Value = line.Line;
                        added += insert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                    return added;
                });
            }
        }

        /// <summary>The lines kept after row <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
        public IReadOnlyList<AnalyticsEvent> ReadAnalytics(long after, int limit)
        {
            return Guarded(() =>
            {
                using var connection = Open();
                using var query = connection.CreateCommand();
                query.CommandText = "SELECT id, received, line FROM analytics_events WHERE id > $a ORDER BY id LIMIT $n";
                query.Parameters.AddWithValue("$a", after);
                query.Parameters.AddWithValue("$n", limit);
                using var reader = query.ExecuteReader();
                var found = new List<AnalyticsEvent>();
                while (reader.Read())
                    found.Add(new AnalyticsEvent(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2)));
                return (IReadOnlyList<AnalyticsEvent>)found;
            });
        }
    }
}
