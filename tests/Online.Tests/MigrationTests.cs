/*
 * Builds a version 3 SQLite file by hand, starts the service over it and checks what the move to
 * the current schema leaves. One test follows the data through the admin, the store and HTTP; the
 * other makes the move fail and reads the untouched file directly. MakeVersion3 has to run before
 * StartAsync, because the move happens during the start. The rows it inserts are the values the
 * tests expect, so the two must change together.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Service;
using Xunit;

namespace Online.Tests
{
    /// <summary>A database of schema version 3, as the service kept it before, opened by this one.</summary>
    public sealed class MigrationTests : OnlineTest
    {
        /// <summary>
        /// Spelled out as text rather than taken from the store, so changes to the current schema
        /// don't alter what is being migrated. The closing insert marks the file as version 3.
        /// </summary>
        private const string Version3 = """
            CREATE TABLE meta (name TEXT PRIMARY KEY, value BLOB) WITHOUT ROWID;
            CREATE TABLE nodes (path TEXT PRIMARY KEY, kind INTEGER NOT NULL, value ANY) WITHOUT ROWID;
            CREATE TABLE versions (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, replaced_at INTEGER NOT NULL, value TEXT NOT NULL);
            CREATE INDEX versions_by_path ON versions (path, id);
            CREATE TABLE users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, created INTEGER NOT NULL, social_id TEXT UNIQUE) WITHOUT ROWID;
            CREATE TABLE credentials (uid TEXT PRIMARY KEY REFERENCES users (uid) ON DELETE CASCADE,
                email TEXT NOT NULL UNIQUE, hash BLOB NOT NULL, salt BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE social_tokens (hash TEXT PRIMARY KEY, social_user TEXT NOT NULL, app TEXT NOT NULL,
                permissions TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE save_users (id INTEGER PRIMARY KEY AUTOINCREMENT, platform TEXT NOT NULL, platform_user TEXT NOT NULL,
                social_user TEXT UNIQUE, UNIQUE (platform, platform_user));
            CREATE TABLE save_sessions (hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE saves (user_id INTEGER PRIMARY KEY, data TEXT NOT NULL, hash TEXT NOT NULL, root TEXT NOT NULL, saved_at INTEGER NOT NULL);
            CREATE TABLE save_versions (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, data TEXT NOT NULL,
                hash TEXT NOT NULL, root TEXT NOT NULL, saved_at INTEGER NOT NULL);
            CREATE INDEX save_versions_by_user ON save_versions (user_id, id);
            CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device TEXT NOT NULL, run TEXT NOT NULL,
                seq INTEGER NOT NULL, received INTEGER NOT NULL, line TEXT NOT NULL, UNIQUE (device, run, seq));
            INSERT INTO meta (name, value) VALUES ('schema', 3);
            """;

        private const int BigLeaves = 1500;
        private static readonly byte[] s_salt = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        /// <summary>
        /// The client sends this text, while the table holds only its SHA-256 in hex.
        /// </summary>
        private const string RefreshToken = "an-old-refresh-token";

        private string Folder => ServiceFixture.DatabaseFolder(DataDir);

        /// <summary>
        /// Checks each kind of stored data once after the move, then starts a second time on the
        /// same folder.
        /// </summary>
        [Fact]
        public async Task MigratesAVersion3Database()
        {
            MakeVersion3(Folder);
            var log = new ConcurrentQueue<string>();
            // The block disposes the first service before the second start opens the same folder.
            await using (var service = await ServiceFixture.StartAsync(Folder, log))
            {
                // Names the target version, so raising the schema version means changing this text
                // too.
                Assert.Contains(log, line => line.Contains("moved from schema version 3 to 8", StringComparison.Ordinal));
                var admin = service.Core.Admin;
                var big = admin.Read("Users/bigUser")!;
                Assert.Equal(BigLeaves, big.ChildCount);
                // The leaf names are padded to four digits: number 42 is k0042, and the last of
                // the 1500 is k1499.
                Assert.Equal(new string('v', 1000), big.Child("k0042")!.StringValue);
                Assert.Equal((7L, 1.5, true), (admin.Read("Users/small/Gold")!.IntegerValue, admin.Read("Users/small/Ratio")!.NumberValue,
                    admin.Read("Users/small/Vip")!.BooleanValue));
                // Copies come back newest first: old2 was replaced at 2000 and old1 at 1000.
                Assert.Equal(new[] { """{"k":"old2"}""", """{"k":"old1"}""" }, admin.Versions("Users/bigUser").Select(v => v.Value.ToJson()));
                // Version 3 has no table of records, so the move must work out the owner and the
                // size from the nodes. The expected size is computed afresh from the value just
                // read.
                var record = service.Core.Store.Read(r => r.Record(Service.TreePath.Parse("Users/bigUser")))!;
                Assert.Equal(("bigUser", StoreRecords.Bytes(Service.TreePath.Parse("Users/bigUser"), big)), (record.Owner, record.Bytes));
                // The user small has data only under its profile, so the owner's total equals the
                // size of that one record.
                Assert.Equal(StoreRecords.Bytes(Service.TreePath.Parse("Users/small"), admin.Read("Users/small")),
                    service.Core.Store.Read(r => r.OwnerBytes("small")));

                using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                // Succeeds only if the email, hash and salt all came through the move, since the
                // hash was made from this password.
                var signIn = await Post(http, "/auth/email/signin", """{"email":"old@example.com","password":"old-secret"}""");
                Assert.Equal("small", signIn.GetProperty("uid").GetString());
                Assert.Equal("small", (await Post(http, "/auth/refresh", $$"""{"refreshToken":"{{RefreshToken}}"}""")).GetProperty("uid").GetString());
                var saves = await Get(http, "/admin/saves/1/versions");
                // The hash tells the two save rows apart: kept-hash is from the versions table,
                // now-hash from the current save.
                Assert.Equal("kept-hash", saves[0].GetProperty("hash").GetString());
                var events = (await Get(http, "/analytics/events?after=0")).GetProperty("events");
                // The ids keep their gap. Rows renumbered by the move would read 5, 6, 7 or 1, 2,
                // 3, and a reader continuing from an id through the after parameter would lose its
                // place.
                Assert.Equal(new long[] { 5, 6, 9 }, events.EnumerateArray().Select(e => e.GetProperty("id").GetInt64()));
                // The third event is the one with id 9, whose line holds seq 7; this ties each
                // line to its id.
                Assert.Equal(7, events[2].GetProperty("line").GetProperty("seq").GetInt32());
            }
            // The next start finds the current version and moves nothing.
            var again = new ConcurrentQueue<string>();
            await using (var service = await ServiceFixture.StartAsync(Folder, again))
                Assert.DoesNotContain(again, line => line.Contains("moved from", StringComparison.Ordinal));
        }

        /// <summary>
        /// Makes the move fail at the analytics lines and checks that the error names the version
        /// and the file, and that the old database still holds its version and its events.
        /// </summary>
        [Fact]
        public async Task AFailedMoveLeavesVersion3AndStopsTheStart()
        {
            MakeVersion3(Folder);
            // An analytics file that is no database: the lines cannot move there.
            File.WriteAllText(Path.Combine(Folder, AnalyticsStore.FileName), new string('x', 8192));
            // The start itself throws, so there is no service to dispose.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceFixture.StartAsync(Folder));
            Assert.Contains("stays at version 3", e.Message, StringComparison.Ordinal);
            Assert.Contains(SqliteStore.FileName, e.Message, StringComparison.Ordinal);
            // Opens the file directly, since another service start would attempt the move again.
            // Without pooling, disposing the connection also closes the file.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(Folder, SqliteStore.FileName)};Pooling=False");
            connection.Open();
            using var version = connection.CreateCommand();
            version.CommandText = "SELECT value FROM meta WHERE name = 'schema'; ";
            // SQLite integers come back as boxed long values, hence 3L.
            Assert.Equal(3L, version.ExecuteScalar());
            version.CommandText = "SELECT count(*) FROM analytics_events";
            // The three events must still be in the old table: a move that deleted them before
            // their new place was ready would lose them.
            Assert.Equal(3L, version.ExecuteScalar());
        }

        /// <summary>
        /// Writes the schema and rows in one transaction, so the 1500 leaves cost a single commit
        /// and a failing statement leaves nothing half made.
        /// </summary>
        private static void MakeVersion3(string folder)
        {
            Directory.CreateDirectory(folder);
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStore.FileName)};Pooling=False");
            connection.Open();
            using var transaction = connection.BeginTransaction();
            void Run(string sql, params (string, object)[] values)
            {
                using var command = connection.CreateCommand();
                // A command on a connection with an open transaction must carry that transaction,
                // or executing it throws.
                command.Transaction = transaction;
                command.CommandText = sql;
                foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
                command.ExecuteNonQuery();
            }
            // One command runs the whole script, as ExecuteNonQuery goes through each statement in
            // the text.
            Run(Version3);
            Run("INSERT INTO meta (name, value) VALUES ('key', $k)", ("$k", new byte[32]));
            for (int i = 0; i < BigLeaves; i++)
                Run("INSERT INTO nodes (path, kind, value) VALUES ($p, 0, $v)", ("$p", $"Users/bigUser/k{i:D4}"), ("$v", new string('v', 1000)));
            // The kind column tells how to read the value: 0 text, 1 integer, 2 number, 3 boolean.
            // Vip is therefore stored as 1 and read back as true.
            Run("INSERT INTO nodes (path, kind, value) VALUES ('Users/small/Gold', 1, 7), ('Users/small/Ratio', 2, 1.5), ('Users/small/Vip', 3, 1)");
            Run("INSERT INTO versions (path, replaced_at, value) VALUES ('Users/bigUser', 1000, '{\"k\":\"old1\"}'), ('Users/bigUser', 2000, '{\"k\":\"old2\"}')");
            // These rows go in before the credentials, whose uid refers to them.
            Run("INSERT INTO users (uid, anonymous, created, social_id) VALUES ('bigUser', 1, 0, NULL), ('small', 0, 0, NULL)");
            // Uses the service's own iteration count, because sign-in has to derive the same 32
            // bytes from the password and this salt.
            var hash = Rfc2898DeriveBytes.Pbkdf2("old-secret", s_salt, ServiceCore.PasswordIterations, HashAlgorithmName.SHA256, 32);
            Run("INSERT INTO credentials (uid, email, hash, salt) VALUES ('small', 'old@example.com', $h, $s)", ("$h", hash), ("$s", s_salt));
            // Stored as the lowercase hex SHA-256 of the token's UTF-8 bytes. The expiry is
            // counted from now in milliseconds, so the token is still valid whenever the test
            // runs.
            Run("INSERT INTO refresh_tokens (hash, uid, expires) VALUES ($h, 'small', $e)",
                ("$h", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(RefreshToken)))),
                ("$e", DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds()));
            // The id is set explicitly because the test asks for the versions of save user 1 by
            // route.
            Run("INSERT INTO save_users (id, platform, platform_user) VALUES (1, 'googleplay', 'p1')");
            Run("INSERT INTO saves (user_id, data, hash, root, saved_at) VALUES (1, '{}', 'now-hash', '{}', 2000)");
            Run("INSERT INTO save_versions (user_id, data, hash, root, saved_at) VALUES (1, '{}', 'kept-hash', '{}', 1000)");
            Run("""
                INSERT INTO analytics_events (id, device, run, seq, received, line) VALUES
                    (5, 'd', 'r', 1, 1000, '{"device":"d","run":"r","seq":1}'),
                    (6, 'd', 'r', 2, 1000, '{"device":"d","run":"r","seq":2}'),
                    (9, 'd', 'r', 7, 1000, '{"device":"d","run":"r","seq":7}')
                """);
            // Without the commit, disposing the transaction would roll everything back and leave
            // no version 3 data to move.
            transaction.Commit();
        }

        private static async Task<JsonElement> Post(HttpClient http, string route, string body)
        {
            using var reply = await http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
            var text = await reply.Content.ReadAsStringAsync();
            // Passes the reply's body as the message, so a failing call shows the service's own
            // error.
            Assert.True(reply.StatusCode == HttpStatusCode.OK, text);
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        /// <summary>
        /// Sends the admin key with each request, unlike Post, whose routes are called as a plain
        /// client would.
        /// </summary>
        private static async Task<JsonElement> Get(HttpClient http, string route)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, route);
            request.Headers.Add("X-Admin-Key", ServiceFixture.AdminKey);
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == HttpStatusCode.OK, text);
            // The clone does not depend on its document, so callers can keep the element.
            return JsonDocument.Parse(text).RootElement.Clone();
        }
    }
}
