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
    /// Writes are serialised in the process on one connection, so they never wait on SQLite's busy handler; reads run
    /// beside them on connections of their own, each a snapshot. A connection is set up once and keeps its prepared
    /// commands.
    /// </summary>
    public sealed partial class SqliteStore : IServiceStore
    {
        public const string FileName = "online.db";

        /// <summary>Read connections kept open for the next reads; more are opened while more run at once.</summary>
        private const int KeptReaders = 16;

        private readonly string m_connectionString;
        private readonly AccessRules m_rules;
        private readonly object m_writeGate = new();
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

        public T Write<T>(Func<IStoreWriter, T> write)
        {
            ArgumentNullException.ThrowIfNull(write);
            lock (m_writeGate)
            {
                ObjectDisposedException.ThrowIf(m_disposed != 0, this);
                var link = m_writer ??= Guarded(() => new Link(m_connectionString));
                try
                {
                    return Guarded(() =>
                    {
                        using var transaction = link.Connection.BeginTransaction();
                        var result = write(new Access(link, transaction, m_rules));
                        transaction.Commit();
                        return result;
                    });
                }
                catch (ServiceException e) when (e.Code == ServiceErrors.Unavailable)
                {
                    // A connection that failed is never trusted again.
                    m_writer = null;
                    link.Dispose();
                    throw;
                }
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            lock (m_writeGate)
            {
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

            public Link(string connectionString)
            {
                Connection = new SqliteConnection(connectionString);
                try
                {
                    Connection.Open();
                    using var pragma = Connection.CreateCommand();
                    pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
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

            public void Dispose()
            {
                foreach (var command in m_commands.Values) command.Dispose();
                m_commands.Clear();
                Connection.Dispose();
            }
        }
    }
}
