using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Service;

namespace Online
{
    /// <summary>One analytics line as the service keeps it: its row id, when it came, and the line itself.</summary>
    public sealed record AnalyticsEvent(long Id, DateTimeOffset Received, string Line);

    /// <summary>A line to keep: its identity (device, run, seq) and the line as it came.</summary>
    public sealed record AnalyticsLine(string Device, string Run, long Seq, string Line);

    /// <summary>Where the analytics lines are kept: a table that keeps batches, each line once, and reads them back in id order.</summary>
    public interface IAnalyticsTable : IDisposable
    {
        /// <summary>Keeps the bodies in one transaction; gives, for each, how many of its lines were new.</summary>
        int[] Keep(IReadOnlyList<(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received)> bodies);

        /// <summary>The lines kept after row <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
        IReadOnlyList<AnalyticsEvent> Read(long after, int limit);
    }

    /// <summary>
    /// The analytics collector's store, apart from the players' tree so a flood of lines never holds a player's write:
    /// over SQLite a file of its own (analytics.db) with its own connection, over PostgreSQL a table of its own. Posted
    /// bodies wait in a bounded queue; one writer task keeps them in batches, each batch one transaction, and answers
    /// each body once its lines are kept. A full queue is <c>unavailable</c>. Each instance has its own queue.
    /// </summary>
    public sealed class AnalyticsStore : IAsyncDisposable
    {
        public const string FileName = SqliteAnalyticsTable.FileName;

        /// <summary>Bodies waiting at most; with the largest body that is 32 MiB held.</summary>
        public const int QueueLength = 64;

        /// <summary>Lines kept in one transaction at most.</summary>
        private const int BatchLines = 20_000;

        private readonly IAnalyticsTable m_table;
        private readonly Channel<Pending> m_queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        private readonly Task m_writer;
        private int m_disposed;

        private sealed record Pending(IReadOnlyList<AnalyticsLine> Lines, DateTimeOffset Received, TaskCompletionSource<int> Done);

        /// <summary>Over SQLite: analytics.db in <paramref name="folder"/>.</summary>
        public AnalyticsStore(string folder)
            : this(new SqliteAnalyticsTable(folder))
        {
        }

        public AnalyticsStore(IAnalyticsTable table)
        {
            ArgumentNullException.ThrowIfNull(table);
            m_table = table;
            m_writer = Task.Run(WriteLoop);
        }

        /// <summary>Bodies parsed at once; the others wait their turn, so a flood of bodies keeps so many threads busy at most.</summary>
        public const int IntakeSlots = 1;

        /// <summary>Bodies waiting for an intake slot at most; beyond them, the collector is <c>unavailable</c>.</summary>
        public const int IntakeWaiting = QueueLength;

        private readonly SemaphoreSlim m_intake = new(IntakeSlots, IntakeSlots);
        private int m_intakeWaiting;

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
            if (!m_queue.Writer.TryWrite(pending)) throw Busy();
            return pending.Done.Task;
        }

        /// <summary>A full queue is <c>unavailable</c>: asked before a body is read, so a refused body costs no reading.</summary>
        public void ThrowIfFull()
        {
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            if (m_queue.Reader.Count >= QueueLength) throw Busy();
        }

        /// <summary>
        /// Waits for one of the <see cref="IntakeSlots"/> in which a read body is parsed and queued, and gives it, to be
        /// disposed once the body's lines are queued. A full queue, or <see cref="IntakeWaiting"/> bodies waiting
        /// already, is <c>unavailable</c> at once.
        /// </summary>
        public async Task<IDisposable> IntakeAsync(CancellationToken aborted)
        {
            ThrowIfFull();
            if (Interlocked.Increment(ref m_intakeWaiting) > IntakeWaiting)
            {
                Interlocked.Decrement(ref m_intakeWaiting);
                throw Busy();
            }
            try
            {
                await m_intake.WaitAsync(aborted).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref m_intakeWaiting);
            }
            return new Slot(m_intake);
        }

        private static ServiceException Busy()
            => new(ServiceErrors.Unavailable, "The analytics collector is busy; try again later.") { RetryAfter = TimeSpan.FromSeconds(5) };

        private sealed class Slot(SemaphoreSlim intake) : IDisposable
        {
            private int m_released;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref m_released, 1) == 0) intake.Release();
            }
        }

        /// <summary>The lines kept after row <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
        public IReadOnlyList<AnalyticsEvent> Read(long after, int limit) => m_table.Read(after, limit);

        private async Task WriteLoop()
        {
            var reader = m_queue.Reader;
            var batch = new List<Pending>();
            var bodies = new List<(IReadOnlyList<AnalyticsLine>, DateTimeOffset)>();
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                if (BeforeBatch is { } hold) await hold().ConfigureAwait(false);
                batch.Clear();
                bodies.Clear();
                int lines = 0;
                while (lines < BatchLines && reader.TryRead(out var next))
                {
                    batch.Add(next);
                    bodies.Add((next.Lines, next.Received));
                    lines += next.Lines.Count;
                }
                try
                {
                    var added = m_table.Keep(bodies);
                    for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(added[i]);
                }
                catch (Exception e)
                {
                    foreach (var p in batch) p.Done.TrySetException(e);
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            // What was queued is kept before the table closes.
            m_queue.Writer.TryComplete();
            await m_writer.ConfigureAwait(false);
            m_table.Dispose();
        }
    }
}
