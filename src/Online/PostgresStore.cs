using System;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Npgsql;
using Service;

namespace Online
{
    /// <summary>
    /// The service core's store in PostgreSQL, so that several instances serve one database: SQLite's tables and columns
    /// (texts, 64-bit integers, doubles and byte strings), the same schema version. Writes run at read committed with
    /// no process-wide lock; a write takes an advisory lock on its record's path (<see cref="IStoreWriter.LockRecord"/>),
    /// so one record's writes queue across instances and others run side by side, and a write within a quota one on its
    /// owner (<see cref="IStoreWriter.LockOwner"/>), so one owner's writes to different records see each other's sizes. A deadlock or a serialization failure
    /// reruns the work up to 3 times, then answers <c>unavailable</c>, as a lost connection does.
    /// </summary>
    public sealed partial class PostgresStore : IServiceStore
    {
        public const int DefaultPoolSize = 32;

        /// <summary>
        /// How long a schema move's lock on the records and the kept copies waits at a time, and so the longest that
        /// another instance's statements on them wait behind it: the lock is tried <see cref="MoveLockTries"/> times,
        /// <see cref="MoveLockPause"/> apart, in which the statements queued behind it run.
        /// </summary>
        public static readonly TimeSpan MoveLockWait = TimeSpan.FromSeconds(1);

        public const int MoveLockTries = 5;

        public static readonly TimeSpan MoveLockPause = TimeSpan.FromSeconds(1);

        /// <summary>How long a statement may take before the store gives up on it.</summary>
        public const int StatementSeconds = 30;

        /// <summary>How often a write that met a deadlock or a serialization failure is tried in all.</summary>
        public const int WriteTries = 4;

        // The advisory locks' classes: the set-up, the analytics lines' order, the records, the owners' quotas.
        internal const int SetUpLock = 1;
        internal const int AnalyticsLock = 2;
        private const int RecordLock = 3;
        private const int OwnerLock = 4;

        private readonly NpgsqlDataSource m_source;
        private readonly AccessRules m_rules;
        private int m_disposed;

        /// <param name="url"><c>postgres://user:password@host:port/database</c>.</param>
        public PostgresStore(string url, AccessRules rules, int poolSize = DefaultPoolSize, Action<string>? log = null)
        {
            ArgumentNullException.ThrowIfNull(rules);
            m_rules = rules;
            var builder = ConnectionString(url);
            builder.MaxPoolSize = poolSize;
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
            // Every connection says which schema version it writes, which the writers' guard checks.
            builder.Options = $"-c {Schema.Setting}={Schema.Version}";
            Description = Describe(url);
            m_source = NpgsqlDataSource.Create(builder);
            try
            {
                Guarded(() =>
                {
                    Schema.Ensure(this, log ?? (_ => { }));
                    return 0;
                });
            }
            catch
            {
                m_source.Dispose();
                throw;
            }
        }

        /// <summary>The database as a start line may show it: the password left out.</summary>
        public string Description { get; }

        internal NpgsqlDataSource Source => m_source;

        /// <summary>A <c>postgres://</c> (or <c>postgresql://</c>) address as Npgsql's settings; a bad one is an <see cref="ArgumentException"/>.</summary>
        public static NpgsqlConnectionStringBuilder ConnectionString(string url)
        {
            ArgumentNullException.ThrowIfNull(url);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0
                || uri.AbsolutePath.Trim('/').Length == 0 || uri.AbsolutePath.Trim('/').Contains('/'))
                throw new ArgumentException("The database is postgres://user:password@host:port/database.");
            var user = uri.UserInfo.Split(':', 2);
            var builder = new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host,
                Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
                Database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/')),
                Username = user[0].Length == 0 ? null : Uri.UnescapeDataString(user[0]),
                Password = user.Length > 1 ? Uri.UnescapeDataString(user[1]) : null,
                Timeout = 15,
                CommandTimeout = StatementSeconds,
            };
            return builder;
        }

        /// <summary>The address without its password.</summary>
        public static string Describe(string url)
        {
            var b = ConnectionString(url);
            return $"postgres://{(b.Username is null ? "" : Uri.EscapeDataString(b.Username) + "@")}{b.Host}:{b.Port}/{b.Database}";
        }

        public T Read<T>(Func<IStoreReader, T> read)
        {
            ArgumentNullException.ThrowIfNull(read);
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            return Guarded(() =>
            {
                using var connection = m_source.OpenConnection();
                // One snapshot for every statement of the read.
                using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
                var result = read(new Access(connection, transaction, this));
                transaction.Commit();
                return result;
            });
        }

        public T Write<T>(Func<IStoreWriter, T> write)
        {
            ArgumentNullException.ThrowIfNull(write);
            ObjectDisposedException.ThrowIf(m_disposed != 0, this);
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    return Guarded(() =>
                    {
                        using var connection = m_source.OpenConnection();
                        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
                        var result = write(new Access(connection, transaction, this));
                        transaction.Commit();
                        return result;
                    }, rerun: true);
                }
                catch (Rerun e)
                {
                    if (attempt >= WriteTries)
                        throw new ServiceException(ServiceErrors.Unavailable, $"The database gave up on the write ({e.Message}).", e.InnerException);
                }
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            m_source.Dispose();
        }

        /// <summary>Work that met another instance's at the wrong moment, and may run again.</summary>
        private sealed class Rerun : Exception
        {
            public Rerun(string message, Exception inner)
                : base(message, inner)
            {
            }
        }

        /// <summary>
        /// The database's faults as the service's codes: a unique address is <c>email-exists</c>; a deadlock, a
        /// serialization failure or another unique key met at once (another instance made the same row first) is a
        /// rerun where one is allowed; the rest, a statement past its time-out and a lost connection, <c>unavailable</c>,
        /// each saying which.
        /// </summary>
        internal static T Guarded<T>(Func<T> work, bool rerun = false)
        {
            try
            {
                return work();
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == "credentials_email_key")
            {
                throw new ServiceException(ServiceErrors.EmailExists, "The address already has an account.");
            }
            catch (PostgresException e) when (e.SqlState == Schema.GuardState)
            {
                throw new ServiceException(ServiceErrors.Unavailable,
                    "The online database moved on to a later schema version, which this instance's build cannot write; upgrade the instance.", e);
            }
            catch (PostgresException e) when (rerun && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.UniqueViolation)
            {
                throw new Rerun($"PostgreSQL {e.SqlState}", e);
            }
            catch (PostgresException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"The database failed (PostgreSQL {e.SqlState}).", e);
            }
            catch (NpgsqlException e) when (e.InnerException is TimeoutException)
            {
                // Npgsql reports a statement past its time-out as a failed read of the connection: the database was
                // reached, and did not answer in time.
                throw new ServiceException(ServiceErrors.Unavailable, $"The database did not answer within {StatementSeconds} s.", e);
            }
            catch (NpgsqlException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"The database cannot be reached ({e.Message}).", e);
            }
            catch (InvalidOperationException e) when (e is not ObjectDisposedException && e.InnerException is NpgsqlException)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"The database cannot be reached ({e.Message}).", e);
            }
        }

        /// <summary>The advisory lock of a record's path: a 32-bit hash of it, so two paths rarely share one (and then only queue).</summary>
        internal static int RecordKey(TreePath path)
            => BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes("record\n" + path)), 0);

        /// <summary>The advisory lock of an owner's quota, hashed as <see cref="RecordKey"/> is.</summary>
        internal static int OwnerKey(string owner) => BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes("owner\n" + owner)), 0);

        internal static long Millis(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

        internal static DateTimeOffset At(long millis) => DateTimeOffset.FromUnixTimeMilliseconds(millis);

        internal static string Invariant(long n) => n.ToString(CultureInfo.InvariantCulture);

        internal int RecordLockClass => RecordLock;

        internal AccessRules Rules => m_rules;
    }
}
