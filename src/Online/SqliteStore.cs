using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    /// <summary>
    /// The service core's store in SQLite: one row per leaf value, found through a unique index of the paths alone, so
    /// a subtree read is a range of the index and a subtree replace deletes and inserts its rows in the write's one
    /// transaction; a row per record with its size and stamp; tables for users, credentials, refresh tokens, social
    /// tokens, saves and kept versions. WAL with synchronous NORMAL (a crash of the process loses no answered write).
    /// Writes are serialised in the process on one connection, so they never wait on SQLite's busy handler, and writes
    /// that arrive together share one commit; reads run beside them on connections of their own, each a snapshot. A connection is set up once and keeps its prepared
    /// commands.
    /// </summary>
    public sealed partial class SqliteStore : IServiceStore
    {
        public const string FileName = "online.db";

        /// <summary>Read connections kept open for the next reads; more are opened while more run at once.</summary>
        private const int KeptReaders = 64;

        private readonly string m_connectionString;
        private readonly AccessRules m_rules;
        /// <summary>Writes kept in one transaction at most.</summary>
        private const int MaxBatch = 64;

        /// <summary>Batches one caller commits before another takes over.</summary>
        private const int LeaderBatches = 4;

        private readonly object m_writeGate = new();
        private readonly List<Job> m_queue = new();
        private readonly List<Job> m_batch = new();
        private bool m_committing;
        private readonly ConcurrentBag<Link> m_readers = new();
        private Link? m_writer;
        private int m_disposed;

        /// <summary>
        /// Opens (or makes) the database in <paramref name="folder"/>; a database of an earlier schema is moved to this one
        /// in one transaction (the time goes to <paramref name="log"/>), and one of another version fails the start.
        /// </summary>
        /// <param name="rules">The access rules, whose write rules make the records.</param>
        public SqliteStore(string folder, AccessRules rules, Action<string>? log = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            ArgumentNullException.ThrowIfNull(rules);
            Directory.CreateDirectory(folder);
            m_rules = rules;
            Folder = System.IO.Path.GetFullPath(folder);
            Path = System.IO.Path.Combine(Folder, FileName);
            m_connectionString = ConnectionString(Path);
            DatabaseFiles.MakeOwnerOnly(Path);
            // An earlier schema's move writes the analytics file too.
            DatabaseFiles.MakeOwnerOnly(System.IO.Path.Combine(Folder, SqliteAnalyticsTable.FileName));
            using var link = new Link(m_connectionString);
            Schema.Ensure(link, this, log ?? (_ => { }));
        }

        public string Path { get; }

        /// <summary>The folder of the database, where the analytics file lies too.</summary>
        public string Folder { get; }

        internal static string ConnectionString(string path) => new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The store keeps its own connections, each set up once.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        public T Read<T>(Func<IStoreReader, T> read)
        {
            ArgumentNullException.ThrowIfNull(read);
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            if (!m_readers.TryTake(out var link)) link = Guarded(() => new Link(m_connectionString));
            bool healthy = false;
            try
            {
                var result = Guarded(() =>
                {
                    using var transaction = link.Connection.BeginTransaction(deferred: true);
                    return read(new Access(link, transaction, m_rules));
                });
                healthy = true;
                return result;
            }
            catch (ServiceException e) when (e.Code != ServiceErrors.Unavailable)
            {
                healthy = true;
                throw;
            }
            finally
            {
                if (healthy && m_disposed == 0 && m_readers.Count < KeptReaders) m_readers.Add(link);
                else link.Dispose();
            }
        }

        /// <summary>
        /// Runs the work in the store's one write transaction. Writes that come while another commits wait and then go
        /// together, each in a savepoint of one transaction with one commit: work that throws undoes only itself, and
        /// each caller has its answer once the commit holds it.
        /// </summary>
        public T Write<T>(Func<IStoreWriter, T> write)
        {
            ArgumentNullException.ThrowIfNull(write);
            var job = new Job(access => write(access));
            bool lead;
            lock (m_writeGate)
            {
                ObjectDisposedException.ThrowIf(m_disposed != 0, this);
                m_queue.Add(job);
                while (!job.Done && m_committing) Monitor.Wait(m_writeGate);
                lead = !job.Done;
                if (lead) m_committing = true;
            }
            if (lead) Lead(job);
            if (job.Error is { } error) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
            return (T)job.Result!;
        }

        /// <summary>
        /// Commits what waits, in batches, until <paramref name="own"/> is answered and a few batches more while writes
        /// keep arriving; then another waiting caller takes over.
        /// </summary>
        private void Lead(Job own)
        {
            try
            {
                for (int turn = 0; !own.Done || turn < LeaderBatches; turn++)
                {
                    lock (m_writeGate)
                    {
                        m_batch.Clear();
                        int take = Math.Min(m_queue.Count, MaxBatch);
                        if (take == 0) break;
                        m_batch.AddRange(m_queue.GetRange(0, take));
                        m_queue.RemoveRange(0, take);
                    }
                    try
                    {
                        Commit(m_batch);
                    }
                    finally
                    {
                        lock (m_writeGate)
                        {
                            foreach (var done in m_batch) done.Done = true;
                            Monitor.PulseAll(m_writeGate);
                        }
                    }
                }
            }
            finally
            {
                lock (m_writeGate)
                {
                    m_committing = false;
                    Monitor.PulseAll(m_writeGate);
                }
            }
        }

        /// <summary>One write waiting for its turn, and what it came to.</summary>
        private sealed class Job
        {
            public Job(Func<IStoreWriter, object?> work) => Work = work;

            public Func<IStoreWriter, object?> Work { get; }

            public object? Result;
            public Exception? Error;
            public bool Done;
        }

        private void Commit(List<Job> batch)
        {
            Link link;
            try
            {
                link = m_writer ??= Guarded(() => new Link(m_connectionString));
            }
            catch (ServiceException e)
            {
                foreach (var job in batch) job.Error = e;
                return;
            }
            try
            {
                Guarded(() =>
                {
                    using var transaction = link.Connection.BeginTransaction();
                    var access = new Access(link, transaction, m_rules);
                    var savepoint = link.Raw("SAVEPOINT job");
                    var release = link.Raw("RELEASE job");
                    var undo = link.Raw("ROLLBACK TO job");
                    foreach (var job in batch)
                    {
                        savepoint.Run();
                        try
                        {
                            job.Result = job.Work(access);
                        }
                        catch (Exception e)
                        {
                            // Only this job is undone; a fault that broke the transaction fails its commit below.
                            undo.Run();
                            job.Error = e is SqliteException sqlite
                                ? new ServiceException(ServiceErrors.Unavailable, $"The database failed (SQLite error {sqlite.SqliteErrorCode}).", sqlite)
                                : e;
                        }
                        release.Run();
                    }
                    transaction.Commit();
                    return 0;
                });
            }
            catch (ServiceException e)
            {
                // The transaction failed whole: no job's work holds, and the connection is never trusted again.
                foreach (var job in batch) job.Error = e;
                m_writer = null;
                link.Dispose();
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            lock (m_writeGate)
            {
                while (m_committing) Monitor.Wait(m_writeGate);
                m_writer?.Dispose();
                m_writer = null;
            }
            while (m_readers.TryTake(out var link)) link.Dispose();
        }

        /// <summary>A fault of the database is the service's <c>unavailable</c>; the refusals of the work pass as they are.</summary>
        internal static T Guarded<T>(Func<T> work)
        {
            try
            {
                return work();
            }
            catch (SqliteException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"The database failed (SQLite error {e.SqliteErrorCode}).", e);
            }
            catch (IOException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"The database failed ({e.Message}).", e);
            }
        }

        /// <summary>One physical connection, set up once, with the commands it has prepared.</summary>
        internal sealed class Link : IDisposable
        {
            private readonly Dictionary<string, SqliteCommand> m_commands = new(StringComparer.Ordinal);
            private readonly Dictionary<string, RawStatement> m_raw = new(StringComparer.Ordinal);

            public Link(string connectionString)
            {
                Connection = new SqliteConnection(connectionString);
                try
                {
                    Connection.Open();
                    using var pragma = Connection.CreateCommand();
                    // Savepoints' journals and sorts in memory: a savepoint per write would otherwise write a temporary file.
                    pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON; PRAGMA temp_store = MEMORY;";
                    pragma.ExecuteNonQuery();
                }
                catch
                {
                    Connection.Dispose();
                    throw;
                }
            }

            public SqliteConnection Connection { get; }

            /// <summary>The connection's command of this text, made once and kept prepared; its parameters are named as given.</summary>
            public SqliteCommand Command(string sql, SqliteTransaction? transaction, ReadOnlySpan<(string Name, object? Value)> parameters)
            {
                if (!m_commands.TryGetValue(sql, out var command))
                {
                    command = Connection.CreateCommand();
                    command.CommandText = sql;
                    foreach (var (name, _) in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
                    m_commands.Add(sql, command);
                }
                command.Transaction = transaction;
                for (int i = 0; i < parameters.Length; i++) command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
                return command;
            }

            /// <summary>The connection's statement of this text run through SQLite itself (<see cref="RawStatement"/>), made once.</summary>
            public RawStatement Raw(string sql)
            {
                if (!m_raw.TryGetValue(sql, out var statement)) m_raw.Add(sql, statement = new RawStatement(Connection, sql));
                return statement;
            }

            public void Dispose()
            {
                foreach (var statement in m_raw.Values) statement.Dispose();
                m_raw.Clear();
                foreach (var command in m_commands.Values) command.Dispose();
                m_commands.Clear();
                Connection.Dispose();
            }
        }
    }
}
