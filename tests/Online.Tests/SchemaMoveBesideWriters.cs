using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// The move from schema version 6 on PostgreSQL while a write of the build before it is under way: whatever
    /// tables that write holds when the move starts, and whatever it asks for after, the move waits for it and neither
    /// of them meets a deadlock. The write of the build before runs on a connection of its own that says nothing of a
    /// schema, as that build's do, with that build's statements; it is held open at a known step while the move is seen
    /// waiting for it. Beside a transaction that holds the records through every try, the move of a database of version
    /// 7 gives up, naming it, and the earlier build's statements meanwhile wait no longer than one try.
    /// </summary>
    public sealed class SchemaMoveBesideWriters : OnlineTest, IClassFixture<PostgresDatabase>
    {
        private static readonly AccessRules s_rules = ServiceContent.Load(Path.Combine(AppInfo.ContentRoot, "online")).Rules;

        private readonly PostgresDatabase m_database;

        public SchemaMoveBesideWriters(PostgresDatabase database) => m_database = database;

        /// <summary>The step of the earlier build's write at which the move starts; the rest of the write comes after.</summary>
        public static TheoryData<string> Moments => new()
        {
            // A write that keeps a copy: the record's stamp and the owner's sum read, the copy kept, then the record.
            "the copy kept, the record not yet changed",
            "the record read, the copy not yet kept",
            // A write that keeps none but grows: the record changed, then the owner's copies trimmed to the quota.
            "the record changed, the copies not yet trimmed",
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public async Task TheMoveWaitsForAWriteOfTheBuildBeforeAndCountsIt(string moment)
        {
            var url = m_database.Require();
            m_database.Empty();
            using (var made = new PostgresStore(url, s_rules))
            {
                made.Write(tx =>
                {
                    StoreRecords.Replace(tx, s_rules, TreePath.Parse("Users/v"), TreeValue.Parse("""{"a":"xyz"}"""));
                    for (int i = 0; i < 3; i++)
                        tx.KeepVersion(TreePath.Parse("Users/v"), new TreeVersion(DateTimeOffset.UnixEpoch.AddSeconds(i), TreeValue.String("old")), 5, 3, "v");
                    return 0;
                });
            }
            EarlierLayouts.TakeBack(url, 6);

            using var before = NpgsqlDataSource.Create(PostgresStore.ConnectionString(url));
            using var connection = before.OpenConnection();
            var (steps, beforeMove) = WriteOf(moment, connection);
            PostgresStore moved;
            string? refused = null;
            using (var write = connection.BeginTransaction())
            {
                for (int i = 0; i < beforeMove; i++) steps[i]();
                var opening = Task.Run(() => new PostgresStore(url, s_rules));
                await MoveWaits(before, connection.ProcessID, opening);
                for (int i = beforeMove; i < steps.Length && refused is null; i++)
                {
                    try
                    {
                        steps[i]();
                    }
                    catch (PostgresException e)
                    {
                        refused = $"PostgreSQL {e.SqlState} {e.MessageText}";
                    }
                }
                if (refused is null) write.Commit();
                else write.Rollback();
                moved = await opening;
            }
            using (moved)
            {
                Assert.True(refused is null, $"the earlier build's write, {moment}, failed beside the move: {refused}");
                Assert.Equal("8", Text(before, "SELECT value FROM meta WHERE name = 'schema'"));
                // The totals hold the write that was in flight, as a recount does.
                Assert.Equal(Text(before, "SELECT sum(bytes)::text FROM records WHERE owner = 'v'"), Text(before, "SELECT bytes::text FROM owners WHERE owner = 'v'"));
                Assert.Equal(Text(before, "SELECT sum(bytes)::text FROM versions WHERE owner = 'v'"), Text(before, "SELECT kept::text FROM owners WHERE owner = 'v'"));
                // The earlier build's next write is refused.
                Assert.Equal("OS000", Assert.Throws<PostgresException>(ChangeRecord(connection)).SqlState);
                Assert.Equal("OS000", Assert.Throws<PostgresException>(KeepCopy(connection)).SqlState);
            }
        }

        [SkippableFact]
        public async Task ATransactionHeldOpenOnTheRecordsFailsTheStartNamingItAndTheEarlierBuildWaitsOneTryAtMost()
        {
            var url = m_database.Require();
            m_database.Empty();
            using (var made = new PostgresStore(url, s_rules)) Put(made, "Users/v", """{"a":"xyz"}""");
            EarlierLayouts.TakeBack(url, 7);
            // The earlier build's instance writes version 7; each of its statements gives up past three of the move's
            // tries' waits, which only a wait behind the move for longer than one try could reach.
            var earlier = PostgresStore.ConnectionString(url);
            earlier.Options = FormattableString.Invariant($"-c ostrel.schema=7 -c lock_timeout={3 * PostgresStore.MoveLockWait.TotalMilliseconds:0}");
            using var instance = NpgsqlDataSource.Create(earlier);
            using var serving = instance.OpenConnection();
            // A session holds a transaction that has read the records, as a dump does.
            var session = PostgresStore.ConnectionString(url);
            session.ApplicationName = "held-open";
            using var held = NpgsqlDataSource.Create(session);
            using var holder = held.OpenConnection();
            using var hold = holder.BeginTransaction();
            Run(holder, "SELECT count(*) FROM records");

            var opening = Task.Run(() => new PostgresStore(url, s_rules));
            int beside = 0;
            while (!opening.IsCompleted)
            {
                using (var waiting = new NpgsqlCommand("SELECT count(*) FROM pg_locks WHERE NOT granted AND relation = 'records'::regclass", serving))
                    if ((long)waiting.ExecuteScalar()! == 0)
                    {
                        Thread.Sleep(5);
                        continue;
                    }
                // A read and a write of the earlier build sent while the move waits for its lock queue behind it, and
                // are answered once its try gives up.
                Run(serving, "SELECT bytes FROM records WHERE path = 'Users/v'");
                Run(serving, "UPDATE records SET stamp = stamp + 1 WHERE path = 'Users/v'");
                beside++;
            }
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => opening);
            Assert.True(beside > 0, $"the earlier build's statements never met the move waiting: {refused.Message}");
            Assert.DoesNotContain('\n', refused.Message);
            Assert.Contains($"the move from schema version 7 to 8 waited {PostgresStore.MoveLockTries} times", refused.Message);
            string named = $"process {holder.ProcessID} (application \"held-open\", in a transaction since 20";
            Assert.True(refused.Message.Contains(named, StringComparison.Ordinal), refused.Message);
            Assert.EndsWith("the database is unchanged, and the start can be run again once that transaction ends.", refused.Message);
            Assert.Equal("7", Text(instance, "SELECT value FROM meta WHERE name = 'schema'"));

            // Once the transaction ends, the start run again moves the database, and the earlier build writes no more.
            hold.Rollback();
            using (var moved = new PostgresStore(url, s_rules))
            {
                Assert.Equal("8", Text(instance, "SELECT value FROM meta WHERE name = 'schema'"));
                Assert.Equal("OS000", Assert.Throws<PostgresException>(() => Run(serving, "UPDATE records SET stamp = stamp + 1 WHERE path = 'Users/v'")).SqlState);
                Put(moved, "Users/v/b", "1");
            }
        }

        private static void Put(PostgresStore store, string path, string json)
            => store.Write(tx =>
            {
                StoreRecords.Replace(tx, s_rules, TreePath.Parse(path), TreeValue.Parse(json));
                return 0;
            });

        /// <summary>The earlier build's write as its statements come, and how many of them it has sent when the move starts.</summary>
        private static (Action[] Steps, int BeforeMove) WriteOf(string moment, NpgsqlConnection c)
        {
            Action read = () => Run(c, "SELECT owner, bytes, stamp FROM records WHERE path = 'Users/v'");
            Action sum = () => Run(c, "SELECT coalesce(sum(bytes), 0)::bigint FROM records WHERE owner = 'v'");
            return moment switch
            {
                "the copy kept, the record not yet changed" => (new[] { read, sum, KeepCopy(c), ChangeRecord(c) }, 3),
                "the record read, the copy not yet kept" => (new[] { read, sum, KeepCopy(c), ChangeRecord(c) }, 2),
                _ => (new[] { read, sum, ChangeRecord(c), TrimCopies(c) }, 3),
            };
        }

        /// <summary>Waits until the move asks for a lock on the records or the kept versions that another connection holds.</summary>
        private static async Task MoveWaits(NpgsqlDataSource source, int writer, Task<PostgresStore> opening)
        {
            while (true)
            {
                using (var waiting = source.CreateCommand("SELECT count(*) FROM pg_locks WHERE NOT granted AND pid <> $1 "
                    + "AND database = (SELECT oid FROM pg_database WHERE datname = current_database()) "
                    + "AND relation IN ('records'::regclass, 'versions'::regclass)"))
                {
                    waiting.Parameters.Add(new NpgsqlParameter { Value = writer });
                    if ((long)waiting.ExecuteScalar()! > 0) return;
                }
                // The move gives up after its tries if it never comes to wait.
                if (opening.IsCompleted)
                {
                    if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
                    Assert.Fail($"the move did not wait for the write in flight ({opening.Exception?.InnerException?.Message ?? "it ended first"})");
                }
                await Task.Yield();
            }
        }

        private static Action KeepCopy(NpgsqlConnection c) => () =>
        {
            Run(c, "INSERT INTO versions (path, owner, replaced_at, bytes, value) VALUES ('Users/v', 'v', 10, 7, '\"older\"')");
            Run(c, "DELETE FROM versions WHERE path = 'Users/v' AND id NOT IN (SELECT id FROM versions WHERE path = 'Users/v' ORDER BY id DESC LIMIT 3)");
        };

        private static Action ChangeRecord(NpgsqlConnection c) => () => Run(c, "INSERT INTO records (path, owner, bytes, stamp) VALUES ('Users/v', 'v', 11, 1) "
            + "ON CONFLICT (path) DO UPDATE SET owner = excluded.owner, bytes = records.bytes + excluded.bytes, stamp = records.stamp + 1 RETURNING bytes");

        private static Action TrimCopies(NpgsqlConnection c) => () =>
        {
            Run(c, "SELECT coalesce(sum(bytes), 0)::bigint FROM versions WHERE owner = 'v'");
            Run(c, "DELETE FROM versions WHERE owner = 'v' AND id < (SELECT max(id) FROM versions WHERE owner = 'v')");
        };

        private static void Run(NpgsqlConnection connection, string sql)
        {
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }

        private static string? Text(NpgsqlDataSource source, string sql)
        {
            using var command = source.CreateCommand(sql);
            return command.ExecuteScalar() as string;
        }
    }
}
