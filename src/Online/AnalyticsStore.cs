using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    /// <summary>One analytics line as the service keeps it: its row id, when it came, and the line itself.</summary>
    public sealed record AnalyticsEvent(long Id, DateTimeOffset Received, string Line);

    /// <summary>A line to keep: its identity (device, run, seq) and the line as it came.</summary>
    public sealed record AnalyticsLine(string Device, string Run, long Seq, string Line);

    /// <summary>
    /// The analytics collector's store: a file of its own (analytics.db) beside the service's database, so a flood of
    /// lines never holds a player's write. Posted bodies wait in a bounded queue; one writer task keeps them in batches,
    /// each batch one transaction, and answers each body once its lines are kept. A full queue is <c>unavailable</c>.
    /// </summary>
    public sealed class AnalyticsStore : IAsyncDisposable
    {
        public const string FileName = "analytics.db";

        /// <summary>Bodies waiting at most; with the largest body that is 32 MiB held.</summary>
        public const int QueueLength = 64;

        /// <summary>Lines kept in one transaction at most.</summary>
        private const int BatchLines = 20_000;

        private readonly string m_connectionString;
        private readonly Channel<Pending> m_queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        private readonly Task m_writer;
        private readonly SqliteStore.Link m_link;
        private int m_disposed;

        private sealed record Pending(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received, TaskCompletionSource<int> Done);

        /// <summary>The table, in the schema named by <paramref name="schema"/> ("" or "name.").</summary>
        internal static string CreateIn(string schema) => $"""
            CREATE TABLE IF NOT EXISTS {schema}analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device TEXT NOT NULL, run TEXT NOT NULL,
                seq INTEGER NOT NULL, received INTEGER NOT NULL, line TEXT NOT NULL, UNIQUE (device, run, seq));
            """;

        public AnalyticsStore(string folder)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            Directory.CreateDirectory(folder);
            Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
            m_connectionString = SqliteStore.ConnectionString(Path);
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
            m_writer = Task.Run(WriteLoop);
        }

        public string Path { get; }

        /// <summary>Called before each batch is kept; tests hold the writer there to fill the queue.</summary>
        internal Func<Task>? BeforeBatch { get; set; }

        /// <summary>
        /// Queues the lines and gives how many were new once they are kept; a line whose (device, run, seq) is kept
        /// already is left out. A full queue is <c>unavailable</c> at once.
        /// </summary>
        public Task<int> AddAsync(IReadOnlyList<AnalyticsLine> lines, DateTimeOffset received)
        {
            ArgumentNullException.ThrowIfNull(lines);
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            if (lines.Count == 0) return Task.FromResult(0);
            var pending = new Pending(lines, received, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
            if (!m_queue.Writer.TryWrite(pending))
                throw new ServiceException(ServiceErrors.Unavailable, "The analytics collector is busy; try again later.") { RetryAfter = TimeSpan.FromSeconds(5) };
            return pending.Done.Task;
        }

        /// <summary>The lines kept after row <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
        public IReadOnlyList<AnalyticsEvent> Read(long after, int limit)
        {
            return SqliteStore.Guarded(() =>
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
        }

        private async Task WriteLoop()
        {
            var reader = m_queue.Reader;
            var batch = new List<Pending>();
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                if (BeforeBatch is { } hold) await hold().ConfigureAwait(false);
                batch.Clear();
                int lines = 0;
                while (lines < BatchLines && reader.TryRead(out var next))
                {
                    batch.Add(next);
                    lines += next.Lines.Count;
                }
                try
                {
                    var added = SqliteStore.Guarded(() => Keep(batch));
                    for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(added[i]);
                }
                catch (Exception e)
                {
                    foreach (var p in batch) p.Done.TrySetException(e);
                }
            }
        }

        private int[] Keep(List<Pending> batch)
        {
            var added = new int[batch.Count];
            using var transaction = m_link.Connection.BeginTransaction();
            var insert = m_link.Command("INSERT OR IGNORE INTO analytics_events (device, run, seq, received, line) VALUES ($d, $r, $s, $t, $l)",
                transaction, new (string, object?)[] { ("$d", null), ("$r", null), ("$s", null), ("$t", null), ("$l", null) });
            for (int i = 0; i < batch.Count; i++)
            {
                insert.Parameters[3].Value = batch[i].Received.ToUnixTimeMilliseconds();
                foreach (var line in batch[i].Lines)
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
        }

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            // What was queued is kept before the file closes.
            m_queue.Writer.TryComplete();
            await m_writer.ConfigureAwait(false);
            m_link.Dispose();
        }
    }
}
