using System;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>The tables, made on the first start and checked by their version on every later one.</summary>
        private static class Schema
        {
            public const int Version = 3;

            private const string Create = """
                CREATE TABLE meta (name TEXT PRIMARY KEY, value BLOB) WITHOUT ROWID;
                CREATE TABLE nodes (path TEXT PRIMARY KEY, kind INTEGER NOT NULL, value ANY) WITHOUT ROWID;
                CREATE TABLE versions (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, replaced_at INTEGER NOT NULL,
                    value TEXT NOT NULL);
                CREATE INDEX versions_by_path ON versions (path, id);
                CREATE TABLE users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, created INTEGER NOT NULL,
                    social_id TEXT UNIQUE) WITHOUT ROWID;
                CREATE TABLE credentials (uid TEXT PRIMARY KEY REFERENCES users (uid) ON DELETE CASCADE,
                    email TEXT NOT NULL UNIQUE, hash BLOB NOT NULL, salt BLOB NOT NULL) WITHOUT ROWID;
                CREATE TABLE refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE social_tokens (hash TEXT PRIMARY KEY, social_user TEXT NOT NULL, app TEXT NOT NULL,
                    permissions TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
                """;

            /// <summary>Version 2: the cloud save's users, sessions, copies and kept copies.</summary>
            private const string CreateSaves = """
                CREATE TABLE save_users (id INTEGER PRIMARY KEY AUTOINCREMENT, platform TEXT NOT NULL, platform_user TEXT NOT NULL,
                    social_user TEXT UNIQUE, UNIQUE (platform, platform_user));
                CREATE TABLE save_sessions (hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE saves (user_id INTEGER PRIMARY KEY, data TEXT NOT NULL, hash TEXT NOT NULL, root TEXT NOT NULL,
                    saved_at INTEGER NOT NULL);
                CREATE TABLE save_versions (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, data TEXT NOT NULL,
                    hash TEXT NOT NULL, root TEXT NOT NULL, saved_at INTEGER NOT NULL);
                CREATE INDEX save_versions_by_user ON save_versions (user_id, id);
                """;

            /// <summary>Version 3: the analytics events posted by the games, one row per line, each (device, run, seq) once.</summary>
            private const string CreateAnalytics = """
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device TEXT NOT NULL, run TEXT NOT NULL,
                    seq INTEGER NOT NULL, received INTEGER NOT NULL, line TEXT NOT NULL, UNIQUE (device, run, seq));
                """;

            public static void Ensure(SqliteConnection connection)
            {
                using (var wal = connection.CreateCommand())
                {
                    wal.CommandText = "PRAGMA journal_mode = WAL;";
                    wal.ExecuteNonQuery();
                }
                using var transaction = connection.BeginTransaction();
                using var probe = connection.CreateCommand();
                probe.Transaction = transaction;
                probe.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta'";
                if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                {
                    using var create = connection.CreateCommand();
                    create.Transaction = transaction;
                    create.CommandText = Create + CreateSaves + CreateAnalytics + "INSERT INTO meta (name, value) VALUES ('schema', $version);";
                    create.Parameters.AddWithValue("$version", Version);
                    create.ExecuteNonQuery();
                    transaction.Commit();
                    return;
                }
                probe.CommandText = "SELECT value FROM meta WHERE name = 'schema'";
                var found = probe.ExecuteScalar();
                if (found is long first && first == 1)
                {
                    using var upgrade = connection.CreateCommand();
                    upgrade.Transaction = transaction;
                    upgrade.CommandText = CreateSaves + "UPDATE meta SET value = $version WHERE name = 'schema';";
                    upgrade.Parameters.AddWithValue("$version", Version);
                    upgrade.ExecuteNonQuery();
                    found = 2L;
                }
                if (found is long second && second == 2)
                {
                    using var upgrade = connection.CreateCommand();
                    upgrade.Transaction = transaction;
                    upgrade.CommandText = CreateAnalytics + "UPDATE meta SET value = $version WHERE name = 'schema';";
                    upgrade.Parameters.AddWithValue("$version", Version);
                    upgrade.ExecuteNonQuery();
                    found = (long)Version;
                }
                if (found is not long version || version != Version)
                    throw new InvalidOperationException(
                        $"The online database holds schema version {found ?? "(none)"}; this service knows version {Version}.");
                transaction.Commit();
            }
        }
    }
}
