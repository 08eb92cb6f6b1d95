using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Npgsql;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// How a replace keeps its rows and its siblings', and each owner's totals, which the quota reads: kept as records and
    /// copies change, and counted for a store of the layout before them.
    /// </summary>
    public abstract partial class StoreContract
    {
        /// <summary>
        /// Closes <paramref name="store"/>, takes its file back to the layout before the owners' totals and opens it
        /// again, the moves of the opening going to <paramref name="log"/>; null for a store that keeps no layout.
        /// </summary>
        protected virtual IServiceStore? ReopenedFromTheLayoutBefore(IServiceStore store, ConcurrentQueue<string> log) => null;

        private static long Owner(IServiceStore store, string owner) => store.Read(r => r.OwnerBytes(owner));

        private static long Bytes(string path, string json) => StoreRecords.Bytes(P(path), TreeValue.Parse(json));

        private static int Copies(IServiceStore store, params string[] paths) => paths.Sum(p => store.Read(r => r.Versions(P(p))).Count);

        private static void Trim(IServiceStore store, string owner, long budget)
            => store.Write(tx =>
            {
                tx.TrimVersions(owner, budget);
                return 0;
            });

        [SkippableFact]
        public void AnOwnersTotalsFollowItsRecordsAndCopies()
        {
            using var store = Open();
            Put(store, "Users/v", """{"a":"xyz","b":1}""");
            Put(store, "UsersRemote/v/x", "\"a longer text\"");
            Put(store, "Users/other", "1");
            Assert.Equal(Bytes("Users/v", """{"a":"xyz","b":1}""") + Bytes("UsersRemote/v/x", "\"a longer text\""), Owner(store, "v"));
            // A replace held to a record's stamp goes through while it is that one, and says so otherwise.
            long stamp = store.Read(r => r.Record(P("Users/v")))!.Stamp;
            Assert.Throws<InvalidOperationException>(() => store.Write<int>(tx =>
                StoreRecords.Replace(tx, Rules, P("Users/v/a"), null, (P("Users/v"), stamp + 1)) is null
                    ? throw new InvalidOperationException("moved")
                    : 0));
            Assert.Equal("\"xyz\"", Get(store, "Users/v/a"));
            Assert.True(store.Write(tx => StoreRecords.Replace(tx, Rules, P("Users/v/b"), null, (P("Users/v"), stamp)) is not null));
            Assert.Equal("""{"a":"xyz"}""", Get(store, "Users/v"));
            // Stamp 0 holds while there is no record.
            Assert.Throws<InvalidOperationException>(() => store.Write<int>(tx =>
                StoreRecords.Replace(tx, Rules, P("Users/v/c"), TreeValue.Integer(1), (P("Users/v"), 0)) is null
                    ? throw new InvalidOperationException("moved")
                    : 0));
            Assert.Null(Get(store, "Users/v/c"));
            Assert.True(store.Write(tx => StoreRecords.Replace(tx, Rules, P("Users/w"), TreeValue.Integer(1), (P("Users/w"), 0)) is not null));
            Put(store, "Users/w", null);
            Put(store, "Users/v", null);
            Assert.Equal(Bytes("UsersRemote/v/x", "\"a longer text\""), Owner(store, "v"));
            Assert.Equal(0, Owner(store, "nobody"));

            // The copies' total: three kept, and held to budgets that count them right.
            var copy = TreeValue.String(new string('c', 100));
            long size = StoreRecords.VersionBytes(copy);
            store.Write(tx =>
            {
                for (int i = 1; i <= 3; i++) Keep(tx, "Users/v", s_now.AddSeconds(i), copy);
                return 0;
            });
            Trim(store, "v", 3 * size);
            Assert.Equal(3, Copies(store, "Users/v"));
            Trim(store, "v", 2 * size);
            Assert.Equal(2, Copies(store, "Users/v"));
            // A fourth of another path, and the keep of three of one path, move the total too.
            store.Write(tx =>
            {
                for (int i = 4; i <= 6; i++) Keep(tx, "Users/v", s_now.AddSeconds(i), copy);
                Keep(tx, "Users/w", s_now.AddSeconds(7), copy);
                return 0;
            });
            Trim(store, "v", 4 * size);
            Assert.Equal(4, Copies(store, "Users/v", "Users/w"));
            Trim(store, "v", 4 * size - 1);
            Assert.Equal(3, Copies(store, "Users/v", "Users/w"));
        }

        [SkippableFact]
        public void ACopyBesideTheQuotaThatDoesNotFitIsNotKeptAndTheOthersStay()
        {
            var shipped = ServiceContent.Load(Path.Combine(AppInfo.ContentRoot, "online"));
            var limits = ServiceLimits.Parse("""{"userQuotaBytes":1000}""", ServiceLimits.FileName);
            var now = s_now;
            using var core = new ServiceCore(Open(), new ServiceContent(shipped.Rules, shipped.Identity, shipped.Config, shipped.Seed, limits),
                () => now, (_, _) => { });
            var owner = ServiceCaller.User("v");
            // Three small copies, then a record whose own copy has no room beside it and the quota.
            foreach (var json in new[] { "1", "2", "3", $$"""{"a":"{{new string('a', 600)}}"}""" })
            {
                now = now.AddSeconds(1);
                core.WriteJson(owner, "Users/v", json);
            }
            now = now.AddSeconds(1);
            core.WriteJson(owner, "Users/v/b", "1");
            Assert.Equal(new[] { "3", "2", "1" }, core.Admin.Versions("Users/v").Select(v => v.Value.ToJson()));
            var leaves = new List<KeyValuePair<string, long>>();
            StoreRecords.Leaves("", core.Admin.Read(""), (p, leaf) => leaves.Add(new(p, StoreRecords.LeafBytes(p, leaf))));
            Assert.Equal(StoreRecords.Count(Rules, leaves).Values.Where(r => r.Owner == "v").Sum(r => r.Bytes), core.Store.Read(r => r.OwnerBytes("v")));
        }

        [SkippableFact]
        public void AReplaceRewritesItsRowsAndLeavesItsSiblingsAlone()
        {
            using var store = Open();
            Put(store, "Users/s", """{"a":1,"b":{"c":"x"}}""");
            Put(store, "Users/s-2", "1");
            Put(store, "Users/s.b", "2");
            // The same shape again, then another shape, then a leaf below a leaf, then a delete.
            Put(store, "Users/s", """{"a":2,"b":{"c":"y"}}""");
            Assert.Equal("""{"a":2,"b":{"c":"y"}}""", Get(store, "Users/s"));
            Put(store, "Users/s", """{"a":{"d":true},"e":3}""");
            Assert.Equal("""{"a":{"d":true},"e":3}""", Get(store, "Users/s"));
            Put(store, "Users/s/e/f", "4");
            Assert.Equal("""{"a":{"d":true},"e":{"f":4}}""", Get(store, "Users/s"));
            Assert.Equal(Bytes("Users/s", """{"a":{"d":true},"e":{"f":4}}"""), store.Read(r => r.Record(P("Users/s")))!.Bytes);
            Put(store, "Users/s", null);
            Assert.Null(Get(store, "Users/s"));
            Assert.Equal(("1", "2"), (Get(store, "Users/s-2"), Get(store, "Users/s.b")));
            Assert.Equal(Bytes("Users/s-2", "1"), Owner(store, "s-2"));
        }

        [SkippableFact]
        public void AStoreOfTheLayoutBeforeTheTotalsOpensWithThemCounted()
        {
            var store = Open();
            Put(store, "Users/v", """{"a":"xyz","b":1}""");
            Put(store, "UserLeagues/v/Bronze/EndTimeStamp", "5");
            var copy = TreeValue.String(new string('c', 100));
            store.Write(tx =>
            {
                Keep(tx, "Users/v", s_now, copy);
                Keep(tx, "Users/v", s_now.AddSeconds(1), copy);
                return 0;
            });
            long owned = Owner(store, "v");
            var log = new ConcurrentQueue<string>();
            var reopened = ReopenedFromTheLayoutBefore(store, log);
            if (reopened is null) store.Dispose();
            Skip.If(reopened is null, "This store keeps no layout of its own to move: it counts the owners' totals at every opening.");
            using (reopened)
            {
                Assert.Contains(log, line => line.Contains("moved from schema version 6 to 8", StringComparison.Ordinal));
                Assert.Equal(owned, Owner(reopened!, "v"));
                Trim(reopened!, "v", 2 * StoreRecords.VersionBytes(copy));
                Assert.Equal(2, Copies(reopened!, "Users/v"));
                Trim(reopened!, "v", 2 * StoreRecords.VersionBytes(copy) - 1);
                Assert.Equal(1, Copies(reopened!, "Users/v"));
                Put(reopened!, "Users/v/c", "true");
                Assert.Equal(owned + Bytes("Users/v/c", "true"), Owner(reopened!, "v"));
                // The move made the known addresses' table too.
                reopened!.Write(tx =>
                {
                    tx.PutKnownClients("v@example.com", new[] { new KnownClient("h", s_now, null) });
                    return 0;
                });
                Assert.Equal("h", reopened!.Read(r => r.KnownClients("v@example.com")).Single().Hash);
            }
        }
    }

    public sealed partial class SqliteStoreContract
    {
        protected override IServiceStore? ReopenedFromTheLayoutBefore(IServiceStore store, ConcurrentQueue<string> log)
        {
            var folder = ((SqliteStore)store).Folder;
            store.Dispose();
            EarlierLayouts.TakeBackToSix(folder);
            return new SqliteStore(folder, Rules, log.Enqueue);
        }
    }

    public sealed partial class PostgresStoreContract
    {
        protected override IServiceStore? ReopenedFromTheLayoutBefore(IServiceStore store, ConcurrentQueue<string> log)
        {
            store.Dispose();
            EarlierLayouts.TakeBack(m_database.Url!, 6);
            return new PostgresStore(m_database.Url!, Rules, log: log.Enqueue);
        }

        /// <summary>A record's size moved as the build before the owners' totals moved it: the record alone, no total.</summary>
        private static void GrowAsTheBuildBefore(NpgsqlConnection connection, NpgsqlTransaction? transaction, string path, string owner, long delta)
        {
            using var grow = new NpgsqlCommand("INSERT INTO records (path, owner, bytes, stamp) VALUES ($1, $2, $3, 1) "
                + "ON CONFLICT (path) DO UPDATE SET owner = excluded.owner, bytes = records.bytes + excluded.bytes, stamp = records.stamp + 1 "
                + "RETURNING bytes", connection, transaction);
            grow.Parameters.Add(new NpgsqlParameter { Value = path });
            grow.Parameters.Add(new NpgsqlParameter { Value = owner });
            grow.Parameters.Add(new NpgsqlParameter { Value = delta });
            grow.ExecuteNonQuery();
        }

        private long Recount(string owner)
        {
            using var source = NpgsqlDataSource.Create(PostgresStore.ConnectionString(m_database.Url!));
            using var sum = source.CreateCommand($"SELECT coalesce(sum(bytes), 0)::bigint FROM records WHERE owner = '{owner}'");
            return (long)sum.ExecuteScalar()!;
        }

        [SkippableFact]
        public async Task AnInstanceOfTheBuildBeforeTheTotalsCannotWriteOnceAnotherMovedTheDatabase()
        {
            var store = Open();
            Put(store, "Users/v", """{"a":"xyz"}""");
            store.Dispose();
            EarlierLayouts.TakeBack(m_database.Url!, 6);
            // The build before: its connections say nothing of a schema, and a write of its is under way as the next
            // build starts, whose move waits for it and counts it.
            using var before = NpgsqlDataSource.Create(PostgresStore.ConnectionString(m_database.Url!));
            using var connection = before.OpenConnection();
            using (var inFlight = connection.BeginTransaction())
            {
                GrowAsTheBuildBefore(connection, inFlight, "Users/v", "v", 100);
                var opening = Task.Run(() => new PostgresStore(m_database.Url!, Rules));
                // The move is seen waiting for the write's lock; one that ends first, done or failed, did not wait.
                while (true)
                {
                    using var waiting = before.CreateCommand("SELECT count(*) FROM pg_locks WHERE NOT granted AND relation = 'records'::regclass");
                    if ((long)waiting.ExecuteScalar()! > 0) break;
                    Assert.False(opening.IsCompleted, "the move did not wait for the write in flight");
                    await Task.Delay(10);
                }
                inFlight.Commit();
                store = await opening;
            }
            using (store)
            {
                long counted = store.Read(r => r.OwnerBytes("v"));
                Assert.Equal(Recount("v"), counted);
                // Once the database moved, the build before writes no size, nor any copy.
                var refused = Assert.Throws<PostgresException>(() => GrowAsTheBuildBefore(connection, null, "Users/v", "v", 4 << 20));
                Assert.Equal("OS000", refused.SqlState);
                using (var copy = new NpgsqlCommand("INSERT INTO versions (path, owner, replaced_at, bytes, value) VALUES ('Users/v', 'v', 0, 5, '\"x\"')", connection))
                    Assert.Equal("OS000", Assert.Throws<PostgresException>(() => copy.ExecuteNonQuery()).SqlState);
                Assert.Equal((counted, counted), (Recount("v"), store.Read(r => r.OwnerBytes("v"))));
                // The build of the schema writes on.
                Put(store, "Users/v/b", "1");
                Assert.Equal(Recount("v"), store.Read(r => r.OwnerBytes("v")));
            }
        }
    }
}
