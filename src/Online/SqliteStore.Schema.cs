using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>The tables, made on the first start and checked by their version on every later one.</summary>
        private static class Schema
        {
            public const int Version = 8;

            /// <summary>
            /// Version 4. A leaf is a row of a rowid table found through a unique index of the paths alone, so a seek
            /// never reads another user's values; its size comes before its value, so adding up sizes reads no overflow
            /// page. A value column without a type keeps each value as it was written (a text stays a text).
            /// </summary>
            private const string CreateTree = """
                CREATE TABLE nodes (id INTEGER PRIMARY KEY, path TEXT NOT NULL, kind INTEGER NOT NULL, bytes INTEGER NOT NULL, value);
                CREATE UNIQUE INDEX nodes_by_path ON nodes (path);
                CREATE TABLE records (path TEXT PRIMARY KEY, owner TEXT, bytes INTEGER NOT NULL, stamp INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE versions (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, owner TEXT, replaced_at INTEGER NOT NULL,
                    bytes INTEGER NOT NULL, value TEXT NOT NULL);
                CREATE INDEX versions_by_path ON versions (path, id);
                CREATE INDEX versions_by_owner ON versions (owner, id) WHERE owner IS NOT NULL;
                """;

            private const string CreateAccounts = """
                CREATE TABLE meta (name TEXT PRIMARY KEY, value BLOB) WITHOUT ROWID;
                CREATE TABLE users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, created INTEGER NOT NULL,
                    social_id TEXT UNIQUE) WITHOUT ROWID;
                CREATE TABLE credentials (uid TEXT PRIMARY KEY REFERENCES users (uid) ON DELETE CASCADE,
                    email TEXT NOT NULL UNIQUE, hash BLOB NOT NULL, salt BLOB NOT NULL) WITHOUT ROWID;
                CREATE TABLE social_tokens (hash TEXT PRIMARY KEY, social_user TEXT NOT NULL, app TEXT NOT NULL,
                    permissions TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
                """;

            /// <summary>
            /// Version 5: refresh tokens in families, one per sign-in; a spent token names its successor, a revoked one
            /// is spent without one.
            /// </summary>
            private const string CreateRefresh = """
                CREATE TABLE refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL,
                    family TEXT NOT NULL, spent_at INTEGER, successor TEXT) WITHOUT ROWID;
                CREATE INDEX refresh_by_family ON refresh_tokens (family);
                CREATE INDEX refresh_by_expiry ON refresh_tokens (expires);
                """;

            /// <summary>Version 6: the failed password sign-ins of each account, shared by the instances of a store.</summary>
            private const string CreateBackoff = """
                CREATE TABLE sign_in_backoff (account TEXT PRIMARY KEY, failures INTEGER NOT NULL, until_at INTEGER NOT NULL,
                    at INTEGER NOT NULL) WITHOUT ROWID;
                """;

            /// <summary>
            /// Version 7: each owner's totals, kept as its records and kept versions change, so that a write's quota
            /// check reads one row rather than adding up the owner's records (whose index by owner goes: every write
            /// kept it).
            /// </summary>
            private const string CreateOwners = """
                CREATE TABLE owners (owner TEXT PRIMARY KEY, bytes INTEGER NOT NULL, kept INTEGER NOT NULL) WITHOUT ROWID;
                """;

            /// <summary>
            /// Version 8: the client addresses each account signed in from with its password, as keyed hashes, with the
            /// failures from each since, so that guesses from elsewhere keep no owner out.
            /// </summary>
            private const string CreateKnownClients = """
                CREATE TABLE known_clients (account TEXT NOT NULL, hash TEXT NOT NULL, signed_in_at INTEGER NOT NULL, failures INTEGER,
                    until_at INTEGER, failed_at INTEGER, PRIMARY KEY (account, hash)) WITHOUT ROWID;
                """;

            /// <summary>The totals of version 7 as the rows of version 6 make them.</summary>
            private const string CountOwners = """
                INSERT INTO owners (owner, bytes, kept)
                    SELECT owner, sum(bytes), 0 FROM records WHERE owner IS NOT NULL GROUP BY owner;
                INSERT INTO owners (owner, bytes, kept)
                    SELECT owner, 0, sum(bytes) FROM versions WHERE owner IS NOT NULL GROUP BY owner
                    ON CONFLICT (owner) DO UPDATE SET kept = excluded.kept;
                """;

            /// <summary>The tree of versions 1 to 3, as <see cref="MoveTo4"/> finds it.</summary>
            private const string CreateTree3 = """
                CREATE TABLE nodes (path TEXT PRIMARY KEY, kind INTEGER NOT NULL, value ANY) WITHOUT ROWID;
                CREATE TABLE versions (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, replaced_at INTEGER NOT NULL,
                    value TEXT NOT NULL);
                CREATE INDEX versions_by_path ON versions (path, id);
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

            /// <summary>Version 3 kept the analytics lines in this file; version 4 keeps them in their own (<see cref="AnalyticsStore"/>).</summary>
            private const string CreateAnalytics3 = """
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device TEXT NOT NULL, run TEXT NOT NULL,
                    seq INTEGER NOT NULL, received INTEGER NOT NULL, line TEXT NOT NULL, UNIQUE (device, run, seq));
                """;

            public static void Ensure(Link link, SqliteStore store, Action<string> log)
            {
                var connection = link.Connection;
                using (var wal = connection.CreateCommand())
                {
                    wal.CommandText = "PRAGMA journal_mode = WAL;";
                    wal.ExecuteNonQuery();
                }
                long? found;
                using (var transaction = connection.BeginTransaction())
                {
                    using var probe = connection.CreateCommand();
                    probe.Transaction = transaction;
                    probe.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta'";
                    if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                    {
                        Run(connection, transaction, CreateAccounts + CreateRefresh + CreateBackoff + CreateKnownClients + CreateTree + CreateOwners + CreateSaves
                            + "INSERT INTO meta (name, value) VALUES ('schema', " + Version + ");");
                        transaction.Commit();
                        return;
                    }
                    probe.CommandText = "SELECT value FROM meta WHERE name = 'schema'";
                    found = probe.ExecuteScalar() as long?;
                    if (found == Version) return;
                    if (found is not (1 or 2 or 3 or 4 or 5 or 6 or 7))
                        throw new InvalidOperationException(
                            $"{store.Path}: the online database holds schema version {found?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}; this service knows version {Version}.");
                }
                var watch = Stopwatch.StartNew();
                long reached = found.Value;
                try
                {
                    if (found < 4)
                    {
                        MoveTo4(link, store, found.Value);
                        reached = 4;
                    }
                    if (found < 5)
                    {
                        MoveTo5(link);
                        reached = 5;
                    }
                    if (found < 6)
                    {
                        MoveTo6(link);
                        reached = 6;
                    }
                    if (found < 7)
                    {
                        MoveTo7(link);
                        reached = 7;
                    }
                    MoveTo8(link);
                }
                catch (Exception e) when (e is SqliteException or ServiceException)
                {
                    throw new InvalidOperationException($"{store.Path}: the online database cannot be moved from schema version {found} to {Version} "
                        + $"(it stays at version {reached}): {e.Message}", e);
                }
                double moved = watch.Elapsed.TotalSeconds;
                if (found < 4)
                {
                    // The rebuild leaves free pages behind; once is enough.
                    using var vacuum = connection.CreateCommand();
                    vacuum.CommandText = "VACUUM;";
                    vacuum.ExecuteNonQuery();
                }
                log(FormattableString.Invariant(
                    $"{store.Path}: moved from schema version {found} to {Version} in {moved:0.00} s, vacuumed in {watch.Elapsed.TotalSeconds - moved:0.00} s."));
            }

            /// <summary>Version 7 to 8: the accounts' known client addresses, none known yet.</summary>
            private static void MoveTo8(Link link)
            {
                var connection = link.Connection;
                using var transaction = connection.BeginTransaction();
                Run(connection, transaction, CreateKnownClients + "UPDATE meta SET value = 8 WHERE name = 'schema';");
                transaction.Commit();
            }

            /// <summary>Version 6 to 7: the owners' totals, counted from the records and the kept versions.</summary>
            private static void MoveTo7(Link link)
            {
                var connection = link.Connection;
                using var transaction = connection.BeginTransaction();
                Run(connection, transaction, CreateOwners + CountOwners + "DROP INDEX IF EXISTS records_by_owner; UPDATE meta SET value = 7 WHERE name = 'schema';");
                transaction.Commit();
            }

            /// <summary>Version 5 to 6: the accounts' failed sign-ins (the key generation and the configuration live in meta).</summary>
            private static void MoveTo6(Link link)
            {
                var connection = link.Connection;
                using var transaction = connection.BeginTransaction();
                Run(connection, transaction, CreateBackoff + "UPDATE meta SET value = 6 WHERE name = 'schema';");
                transaction.Commit();
            }

            /// <summary>Version 4 to 5: the refresh tokens' families, each earlier token a family of one.</summary>
            private static void MoveTo5(Link link)
            {
                var connection = link.Connection;
                using var transaction = connection.BeginTransaction();
                Run(connection, transaction, """
                    ALTER TABLE refresh_tokens RENAME TO refresh_tokens4;
                    """ + CreateRefresh + """
                    INSERT INTO refresh_tokens (hash, uid, expires, family) SELECT hash, uid, expires, hash FROM refresh_tokens4;
                    DROP TABLE refresh_tokens4;
                    UPDATE meta SET value = 5 WHERE name = 'schema';
                    """);
                transaction.Commit();
            }

            /// <summary>
            /// Rebuilds a database of version 1 to 3 as version 4, in one transaction: the tree's rows with their sizes,
            /// the kept versions with their owners and sizes, the records counted, the analytics lines moved to their file.
            /// </summary>
            private static void MoveTo4(Link link, SqliteStore store, long from)
            {
                var connection = link.Connection;
                var analytics = System.IO.Path.Combine(store.Folder, AnalyticsStore.FileName);
                // An attached file takes part in the transaction; it cannot be attached inside one.
                using (var attach = connection.CreateCommand())
                {
                    attach.CommandText = "ATTACH DATABASE $file AS analytics;";
                    attach.Parameters.AddWithValue("$file", analytics);
                    attach.ExecuteNonQuery();
                }
                try
                {
                    using var transaction = connection.BeginTransaction();
                    if (from < 2) Run(connection, transaction, CreateSaves);
                    if (from < 3) Run(connection, transaction, CreateAnalytics3);
                    Run(connection, transaction, """
                        ALTER TABLE nodes RENAME TO nodes3;
                        ALTER TABLE versions RENAME TO versions3;
                        DROP INDEX versions_by_path;
                        """ + CreateTree + """
                        INSERT INTO nodes (path, kind, bytes, value)
                            SELECT path, kind, length(CAST(path AS BLOB)) + CASE kind WHEN 0 THEN length(CAST(CAST(value AS TEXT) AS BLOB)) ELSE 8 END,
                                CASE kind WHEN 0 THEN CAST(value AS TEXT) ELSE value END
                            FROM nodes3 ORDER BY path;
                        INSERT INTO versions (id, path, owner, replaced_at, bytes, value)
                            SELECT id, path, NULL, replaced_at, length(CAST(value AS BLOB)), value FROM versions3 ORDER BY id;
                        DROP TABLE nodes3;
                        DROP TABLE versions3;
                        """ + SqliteAnalyticsTable.CreateIn("analytics.") + """
                        INSERT OR IGNORE INTO analytics.analytics_events (id, device, run, seq, received, line)
                            SELECT id, device, run, seq, received, line FROM main.analytics_events ORDER BY id;
                        DROP TABLE main.analytics_events;
                        """);
                    var access = new Access(link, transaction, store.m_rules);
                    CountRecords(connection, transaction, store.m_rules, access);
                    Run(connection, transaction, "UPDATE meta SET value = 4 WHERE name = 'schema';");
                    transaction.Commit();
                }
                finally
                {
                    using var detach = connection.CreateCommand();
                    detach.CommandText = "DETACH DATABASE analytics;";
                    detach.ExecuteNonQuery();
                }
            }

            /// <summary>The records of every leaf, and the owner of every kept version, from the rules.</summary>
            private static void CountRecords(SqliteConnection connection, SqliteTransaction transaction, AccessRules rules, Access access)
            {
                var leaves = new List<KeyValuePair<string, long>>();
                var paths = new List<string>();
                using (var read = connection.CreateCommand())
                {
                    read.Transaction = transaction;
                    read.CommandText = "SELECT path, bytes FROM nodes";
                    using var reader = read.ExecuteReader();
                    while (reader.Read()) leaves.Add(new(reader.GetString(0), reader.GetInt64(1)));
                    reader.Close();
                    read.CommandText = "SELECT DISTINCT path FROM versions";
                    using var versions = read.ExecuteReader();
                    while (versions.Read()) paths.Add(versions.GetString(0));
                }
                foreach (var (path, record) in StoreRecords.Count(rules, leaves)) access.PutRecord(path, record);
                using var owner = connection.CreateCommand();
                owner.Transaction = transaction;
                owner.CommandText = "UPDATE versions SET owner = $o WHERE path = $p";
                var o = owner.Parameters.Add("$o", SqliteType.Text);
                var p = owner.Parameters.Add("$p", SqliteType.Text);
                foreach (var path in paths)
                {
                    if (rules.RecordOf(TreePath.Parse(path))?.Owner is not { } who) continue;
                    o.Value = who;
                    p.Value = path;
                    owner.ExecuteNonQuery();
                }
            }

            private static void Run(SqliteConnection connection, SqliteTransaction transaction, string sql)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
        }
    }
}
