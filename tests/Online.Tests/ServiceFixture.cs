/*
 * Starts the online service inside the test process with settings that suit tests, and reads back
 * what it has stored so that a test can compare before and after. A test passes a folder to
 * StartAsync and sends its requests to the returned service. Stored then joins the tree's text,
 * row counts and refresh token states into one string, and two equal strings taken around a
 * refused request show that it left these alone.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Online;
using Stage;

namespace Online.Tests
{
    /// <summary>Starts the HTTP service in-process on 127.0.0.1, port 0, over a database folder of the test's.</summary>
    internal static class ServiceFixture
    {
        public const string AdminKey = "test-admin-key";

        /// <summary>The id tokens' key of the tests' services on PostgreSQL.</summary>
        public static readonly byte[] TokenKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

        /// <summary>The stand-in sign-ins' secret of the tests' services.</summary>
        public const string StandInSecret = "test-stand-in-secret-0123";

        /// <summary>
        /// Port 0 lets the system pick a free port, so callers take the address from the service's
        /// BaseUrl. The token key is passed only along with a database URL; without one it stays
        /// null. A clock that is left out follows the real time.
        /// </summary>
        public static Task<OnlineService> StartAsync(string dataPath, ConcurrentQueue<string>? log = null, Func<DateTimeOffset>? clock = null,
            bool standIns = true, string? database = null)
            => OnlineService.StartAsync(new OnlineServiceOptions
            {
                DatabaseUrl = database,
                TokenKey = database is null ? null : TokenKey,
                StandIns = standIns,
                StandInSecret = StandInSecret,
                Port = 0,
                DataPath = dataPath,
                AdminKey = AdminKey,
                ContentPath = AppInfo.ContentRoot,
                Clock = clock ?? (() => DateTimeOffset.UtcNow),
                Log = log is null ? null : log.Enqueue,
                ShutdownTimeout = TimeSpan.FromSeconds(1),
            });

        public static string DatabaseFolder(string dataDir) => Path.Combine(dataDir, "service");

        /// <summary>What both files hold: every table's rows and the tree's text, to show a refused request changed nothing.</summary>
        public static string Stored(OnlineService service, string folder)
        {
            // An empty tree reads as null and is written as "null", so the text never starts
            // blank.
            var b = new StringBuilder(service.Core.Admin.Read("")?.ToJson() ?? "null");
            foreach (var (file, tables) in new[]
            {
                (SqliteStore.FileName, "nodes records versions users credentials refresh_tokens social_tokens save_users save_sessions saves save_versions"),
                (AnalyticsStore.FileName, "analytics_events"),
            })
            {
                // Read-only mode keeps the check from changing what it measures, and without
                // pooling the file is let go as soon as the connection is disposed.
                using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, file)};Mode=ReadOnly;Pooling=False");
                connection.Open();
                foreach (var table in tables.Split(' '))
                {
                    using var count = connection.CreateCommand();
                    // A table name cannot be an SQL parameter, so it is put into the text; the
                    // names come only from the fixed lists above.
                    count.CommandText = $"SELECT count(*) FROM {table}";
                    b.Append(' ').Append(table).Append('=').Append(count.ExecuteScalar());
                }
            }
            using (var db = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStore.FileName)};Mode=ReadOnly;Pooling=False"))
            {
                db.Open();
                using var refresh = db.CreateCommand();
                // In SQL, joining text with NULL gives NULL, and group_concat leaves NULLs out.
                // The coalesce calls therefore keep tokens that have no spent time or successor in
                // the list.
                refresh.CommandText = "SELECT group_concat(hash || ':' || coalesce(spent_at, '') || ':' || coalesce(successor, ''), ',') FROM refresh_tokens";
                b.Append(" refresh=").Append(refresh.ExecuteScalar());
            }
            return b.ToString();
        }
    }
}
