using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    /// <summary>
    /// The service core's store in SQLite: one row per leaf value keyed by its full path, so a subtree read is a range
    /// scan of the path index and a subtree replace deletes and inserts its rows in the write's one transaction; tables
    /// for users, credentials, refresh tokens, social tokens and kept versions. WAL with synchronous NORMAL (a crash of
    /// the process loses no answered write), a busy time-out, one connection per operation. Writes are serialised in
    /// the process as well, so they never wait on SQLite's busy handler.
    /// </summary>
    public sealed partial class SqliteStore : IServiceStore
    {
        public const string FileName = "online.db";

        private readonly string m_connectionString;
        private readonly object m_writeGate = new();
        private int m_disposed;

        /// <summary>Opens (or makes) the database in <paramref name="folder"/>; a schema of another version fails the start.</summary>
        public SqliteStore(string folder)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            Directory.CreateDirectory(folder);
            Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
            m_connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            using var connection = Open();
            Schema.Ensure(connection);
        }

        public string Path { get; }

        public T Read<T>(Func<IStoreReader, T> read)
        {
            ArgumentNullException.ThrowIfNull(read);
            return Guarded(() =>
            {
                using var connection = Open();
                using var transaction = connection.BeginTransaction(deferred: true);
                return read(new Access(connection, transaction));
            });
        }

        public T Write<T>(Func<IStoreWriter, T> write)
        {
            ArgumentNullException.ThrowIfNull(write);
            lock (m_writeGate)
            {
                return Guarded(() =>
                {
                    using var connection = Open();
                    using var transaction = connection.BeginTransaction();
                    var result = write(new Access(connection, transaction));
                    transaction.Commit();
                    return result;
                });
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            // Pooled connections would keep the file open after the store is gone.
            using var connection = new SqliteConnection(m_connectionString);
            SqliteConnection.ClearPool(connection);
        }

        private SqliteConnection Open()
        {
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            var connection = new SqliteConnection(m_connectionString);
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
            pragma.ExecuteNonQuery();
            return connection;
        }

        /// <summary>A fault of the database is the service's <c>unavailable</c>; the refusals of the work pass as they are.</summary>
        private static T Guarded<T>(Func<T> work)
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
    }
}
