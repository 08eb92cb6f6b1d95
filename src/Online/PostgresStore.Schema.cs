using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Npgsql;

namespace Online
{
    public sealed partial class PostgresStore
    {
        /// <summary>The tables, made by the first instance to start on an empty database and checked by every other.</summary>
        private static class Schema
        {
            /// <summary>SQLite's schema version: the two stores keep the same tables.</summary>
            public const int Version = 8;

            private const string Create = """
                CREATE TABLE meta (name text PRIMARY KEY, value text NOT NULL);
                CREATE TABLE nodes (id bigserial PRIMARY KEY, path text COLLATE "C" NOT NULL UNIQUE, kind integer NOT NULL,
                    bytes bigint NOT NULL, text_value bytea, number bigint, real double precision);
                CREATE TABLE records (path text COLLATE "C" PRIMARY KEY, owner text, bytes bigint NOT NULL, stamp bigint NOT NULL);
                """ + CreateOwners + """
                CREATE TABLE versions (id bigserial PRIMARY KEY, path text COLLATE "C" NOT NULL, owner text, replaced_at bigint NOT NULL,
                    bytes bigint NOT NULL, value text NOT NULL);
                CREATE INDEX versions_by_path ON versions (path, id);
                CREATE INDEX versions_by_owner ON versions (owner, id) WHERE owner IS NOT NULL;
                CREATE TABLE users (uid text PRIMARY KEY, anonymous integer NOT NULL, created bigint NOT NULL, social_id text UNIQUE);
                CREATE TABLE credentials (uid text PRIMARY KEY REFERENCES users (uid) ON DELETE CASCADE,
                    email text NOT NULL CONSTRAINT credentials_email_key UNIQUE, hash bytea NOT NULL, salt bytea NOT NULL);
                CREATE TABLE refresh_tokens (hash text PRIMARY KEY, uid text NOT NULL, expires bigint NOT NULL, family text NOT NULL,
                    spent_at bigint, successor text);
                CREATE INDEX refresh_by_family ON refresh_tokens (family);
                CREATE INDEX refresh_by_expiry ON refresh_tokens (expires);
                CREATE TABLE social_tokens (hash text PRIMARY KEY, social_user text NOT NULL, app text NOT NULL, permissions text NOT NULL,
                    expires bigint NOT NULL);
                CREATE TABLE sign_in_backoff (account text PRIMARY KEY, failures integer NOT NULL, until_at bigint NOT NULL, at bigint NOT NULL);
                """ + CreateKnownClients + """
                CREATE TABLE save_users (id bigserial PRIMARY KEY, platform text NOT NULL, platform_user text NOT NULL, social_user text UNIQUE,
                    UNIQUE (platform, platform_user));
                CREATE TABLE save_sessions (hash text PRIMARY KEY, user_id bigint NOT NULL, expires bigint NOT NULL);
                CREATE TABLE saves (user_id bigint PRIMARY KEY, data text NOT NULL, hash text NOT NULL, root text NOT NULL, saved_at bigint NOT NULL);
                CREATE TABLE save_versions (id bigserial PRIMARY KEY, user_id bigint NOT NULL, data text NOT NULL, hash text NOT NULL,
                    root text NOT NULL, saved_at bigint NOT NULL);
                CREATE INDEX save_versions_by_user ON save_versions (user_id, id);
                CREATE TABLE analytics_events (id bigserial PRIMARY KEY, device text NOT NULL, run text NOT NULL, seq bigint NOT NULL,
                    received bigint NOT NULL, line text NOT NULL, UNIQUE (device, run, seq));
                """;

            /// <summary>Version 7: each owner's totals, kept as its records and kept versions change.</summary>
            private const string CreateOwners = """
                CREATE TABLE owners (owner text PRIMARY KEY, bytes bigint NOT NULL, kept bigint NOT NULL);
                """;

            /// <summary>Version 8: the client addresses each account signed in from, as keyed hashes, with the failures from each since.</summary>
            private const string CreateKnownClients = """
                CREATE TABLE known_clients (account text NOT NULL, hash text NOT NULL, signed_in_at bigint NOT NULL, failures integer,
                    until_at bigint, failed_at bigint, PRIMARY KEY (account, hash));
                """;

            /// <summary>
            /// The writers' guard: a statement that writes the records or the kept versions, whose sizes the owners'
            /// totals follow, runs only on a connection that says it writes this schema version (<see cref="Setting"/>,
            /// which every connection of this store sets at its start), and is refused with <see cref="GuardState"/>
            /// otherwise. An instance of an earlier build, still serving after another instance moved the database on,
            /// cannot write sizes the totals do not follow; the build that moves the schema next replaces the guard
            /// with its own version. Each statement's check is one setting read. Laid by a move first, under the lock
            /// <see cref="LockForMove"/> takes, so that the writes in flight end before the move counts.
            /// </summary>
            private static readonly string s_guard = $$"""
                CREATE OR REPLACE FUNCTION ostrel_schema_guard() RETURNS trigger LANGUAGE plpgsql AS $guard$
                BEGIN
                    IF current_setting('{{Setting}}', true) IS DISTINCT FROM '{{Version}}' THEN
                        RAISE EXCEPTION 'the online database is at schema version {{Version}}, which this instance''s build does not write'
                            USING ERRCODE = '{{GuardState}}';
                    END IF;
                    RETURN NULL;
                END $guard$;
                DROP TRIGGER IF EXISTS records_schema ON records;
                CREATE TRIGGER records_schema BEFORE INSERT OR UPDATE OR DELETE OR TRUNCATE ON records
                    FOR EACH STATEMENT EXECUTE FUNCTION ostrel_schema_guard();
                DROP TRIGGER IF EXISTS versions_schema ON versions;
                CREATE TRIGGER versions_schema BEFORE INSERT OR UPDATE OR DELETE OR TRUNCATE ON versions
                    FOR EACH STATEMENT EXECUTE FUNCTION ostrel_schema_guard();
                """;

            /// <summary>The connection setting that names the schema version a connection writes.</summary>
            public const string Setting = "ostrel.schema";

            /// <summary>The SQLSTATE of a write the guard refused.</summary>
            public const string GuardState = "OS000";

            /// <summary>Version 6 to 7, after the guard: the owners' totals, counted from the records and the kept versions; the records' index by owner goes.</summary>
            private const string MoveTo7 = CreateOwners + """
                INSERT INTO owners (owner, bytes, kept)
                    SELECT owner, sum(bytes), 0 FROM records WHERE owner IS NOT NULL GROUP BY owner;
                INSERT INTO owners (owner, bytes, kept)
                    SELECT owner, 0, sum(bytes) FROM versions WHERE owner IS NOT NULL GROUP BY owner
                    ON CONFLICT (owner) DO UPDATE SET kept = excluded.kept;
                DROP INDEX IF EXISTS records_by_owner;
                """;

            /// <summary>
            /// Under a transaction-scoped advisory lock, so two instances starting at once on an empty database make one
            /// schema: the tables where there are none, else their version checked, and a database of version 6 or 7
            /// moved on to this one (the guard first, so that the previous build's writes in flight end before the
            /// move, and its later ones are refused); another version fails the start.
            /// </summary>
            public static void Ensure(PostgresStore store, Action<string> log)
            {
                using var connection = store.m_source.OpenConnection();
                using var transaction = connection.BeginTransaction();
                Run(connection, transaction, $"SELECT pg_advisory_xact_lock({SetUpLock}, 0)");
                using var probe = new NpgsqlCommand("SELECT to_regclass('meta') IS NOT NULL", connection, transaction);
                if (!(bool)probe.ExecuteScalar()!)
                {
                    Run(connection, transaction, Create + s_guard + $"INSERT INTO meta (name, value) VALUES ('schema', '{Version}');");
                    transaction.Commit();
                    log($"{store.Description}: the online tables made at schema version {Version}.");
                    return;
                }
                using var version = new NpgsqlCommand("SELECT value FROM meta WHERE name = 'schema'", connection, transaction);
                var found = version.ExecuteScalar() as string;
                if (found == Version.ToString(CultureInfo.InvariantCulture))
                {
                    transaction.Commit();
                    return;
                }
                if (found is not ("6" or "7"))
                    throw new InvalidOperationException(
                        $"{store.Description}: the online database holds schema version {found ?? "(none)"}; this service knows version {Version}.");
                var watch = System.Diagnostics.Stopwatch.StartNew();
                LockForMove(connection, transaction, $"{store.Description}: the move from schema version {found} to {Version}");
                Run(connection, transaction, s_guard + (found == "6" ? MoveTo7 : "") + CreateKnownClients
                    + $"UPDATE meta SET value = '{Version}' WHERE name = 'schema';");
                transaction.Commit();
                log(FormattableString.Invariant($"{store.Description}: moved from schema version {found} to {Version} in {watch.Elapsed.TotalSeconds:0.00} s."));
            }

            /// <summary>
            /// Takes every table lock the move needs in one statement, records first, in access exclusive mode. A write
            /// of every build touches the records (reads its record or its owner's records, or changes the record) before
            /// the kept versions, and then writes the two tables in either order (the build of version 6 keeps a copy
            /// before it changes the record, and trims the copies after it). A lock on the records that waits for every
            /// transaction holding any lock there, readers too, is held only once no transaction holds the kept versions
            /// and could still ask for the records, so neither the move nor a write in flight waits on the other in a
            /// circle; a weaker mode lets the move pass the writes that have read their record and meet them later, when
            /// it asks for the versions or drops the records' index. While the lock waits, every later statement on the
            /// records queues behind it, so it waits <see cref="MoveLockWait"/> at a time, <see cref="MoveLockTries"/>
            /// times <see cref="MoveLockPause"/> apart, in which the queue runs; a transaction that holds the tables
            /// through every try (a session left open, a dump) fails the start in one line naming it, the database
            /// unchanged.
            /// </summary>
            private static void LockForMove(NpgsqlConnection connection, NpgsqlTransaction transaction, string move)
            {
                // After the set-up lock, which waits for another instance's start as long as that takes.
                Run(connection, transaction, FormattableString.Invariant($"SET LOCAL lock_timeout = '{MoveLockWait.TotalMilliseconds:0}ms'"));
                for (int attempt = 1; ; attempt++)
                {
                    transaction.Save("move_lock");
                    try
                    {
                        Run(connection, transaction, "LOCK TABLE records, versions IN ACCESS EXCLUSIVE MODE");
                        transaction.Release("move_lock");
                        return;
                    }
                    catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
                    {
                        transaction.Rollback("move_lock");
                        if (attempt >= MoveLockTries)
                            throw new InvalidOperationException(FormattableString.Invariant(
                                $"{move} waited {MoveLockTries} times {MoveLockWait.TotalSeconds:0.#} s for its lock on the records and the kept copies, held by {Holders(connection, transaction)}; the database is unchanged, and the start can be run again once that transaction ends."));
                    }
                    Thread.Sleep(MoveLockPause);
                }
            }

            /// <summary>
            /// The transactions of other sessions that hold a lock on the records or the kept copies and began before the
            /// move did (those that may have held it through every try; one whose start this role may not see among
            /// them), oldest first; else how many shorter ones held it at the last try.
            /// </summary>
            private static string Holders(NpgsqlConnection connection, NpgsqlTransaction transaction)
            {
                using var command = new NpgsqlCommand("""
                    SELECT DISTINCT a.pid, a.application_name, a.xact_start, a.xact_start IS NULL OR a.xact_start <= now()
                    FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid
                    WHERE l.granted AND l.pid <> pg_backend_pid() AND l.database = (SELECT oid FROM pg_database WHERE datname = current_database())
                        AND l.relation IN ('records'::regclass, 'versions'::regclass)
                    ORDER BY a.xact_start NULLS FIRST, a.pid
                    """, connection, transaction);
                using var reader = command.ExecuteReader();
                var holders = new List<string>();
                int later = 0;
                while (reader.Read())
                {
                    if (!reader.GetBoolean(3))
                    {
                        later++;
                        continue;
                    }
                    string application = reader.IsDBNull(1) || reader.GetString(1).Length == 0 ? "none named" : $"\"{reader.GetString(1)}\"";
                    string since = reader.IsDBNull(2)
                        ? "since a time this role may not see"
                        : "since " + reader.GetFieldValue<DateTimeOffset>(2).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                    holders.Add(FormattableString.Invariant($"process {reader.GetInt32(0)} (application {application}, in a transaction {since})"));
                }
                if (holders.Count > 0) return string.Join("; ", holders);
                return later == 0
                    ? "a transaction that has ended since"
                    : FormattableString.Invariant($"{later} transactions that began after the move did, one after another");
            }

            private static void Run(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
            {
                using var command = new NpgsqlCommand(sql, connection, transaction);
                command.ExecuteNonQuery();
            }
        }
    }
}
