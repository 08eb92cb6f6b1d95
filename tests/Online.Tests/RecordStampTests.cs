/*
 * Tests what happens when a record changes between the judging of a write and its landing, and
 * whether the stored record sizes stay right. The core's AfterJudging hook opens that gap:
 * RaceAsync holds one write there on another thread, while EveryJudgement makes a change on the
 * writing thread after each judgement. The hook belongs to the core, so it is set back to null
 * after each use. The last two tests do without it: one lets two stores contend for a file, the
 * other compares stored sizes with a recount.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Service;
using Xunit;

namespace Online.Tests
{
    /// <summary>Writes judged outside the store's lock, raced by others, and the records' sizes they keep.</summary>
    public sealed class RecordStampTests : OnlineTest, IAsyncLifetime
    {
        private OnlineService m_service = null!;

        private ServiceCore Core => m_service.Core;

        /// <summary>
        /// xUnit makes a new instance for each test and awaits this first, so each test has a
        /// service of its own.
        /// </summary>
        public async Task InitializeAsync() => m_service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir));

        public async Task DisposeAsync() => await m_service.DisposeAsync();

        /// <summary>Pauses the first write at <paramref name="path"/> after its judgement while <paramref name="meanwhile"/> runs.</summary>
        private async Task RaceAsync(string path, Action paused, Action meanwhile)
        {
            // Both semaphores start empty: judged tells the test that the write has reached its
            // pause, and resume lets the write go on.
            using var judged = new SemaphoreSlim(0);
            using var resume = new SemaphoreSlim(0);
            int held = 0;
            Core.AfterJudging = p =>
            {
                // Only the first judgement at this exact path pauses. The exchange returns 0 once
                // and 1 from then on, so when the write is judged again it passes; a second pause
                // would wait for a release that does not come.
                if (p.ToString() != path || Interlocked.Exchange(ref held, 1) != 0) return;
                judged.Release();
                resume.Wait();
            };
            try
            {
                // Runs on another thread because the hook blocks the one that writes, while this
                // one has to stay free to run the competing change.
                var writer = Task.Run(paused);
                // A write that ends without reaching its judgement fails here, with its own error.
                if (await Task.WhenAny(judged.WaitAsync(), writer) == writer)
                {
                    await writer;
                    Assert.Fail($"the write at {path} ended before its judgement");
                }
                try
                {
                    meanwhile();
                }
                finally
                {
                    // Releases even when the competing change throws, or the writer would stay
                    // blocked.
                    resume.Release();
                }
                // Brings out an exception or a failed assertion from the paused write.
                await writer;
            }
            finally
            {
                Core.AfterJudging = null;
            }
        }

        /// <summary>
        /// A is judged and held, B lands, then A lands. Each keeps the record it replaced, so the
        /// copies, newest first, are the record with B and then the first one. A copy taken from
        /// A's earlier judgement would lack B.
        /// </summary>
        [Fact]
        public async Task BothRacedWritesLandWithTheirCopiesInOrder()
        {
            var me = Core.SignInAnonymous().Uid;
            var caller = ServiceCaller.User(me, isAnonymous: true);
            Core.WriteJson(caller, $"Users/{me}", """{"Name":"first"}""");
            var first = Core.Read(caller, $"Users/{me}")!;
            await RaceAsync($"Users/{me}/A", () => Core.WriteJson(caller, $"Users/{me}/A", "1"), () => Core.WriteJson(caller, $"Users/{me}/B", "2"));

            var now = Core.Read(caller, $"Users/{me}")!;
            Assert.Equal((1L, 2L), (now.Child("A")!.IntegerValue, now.Child("B")!.IntegerValue));
            var copies = Core.Admin.Versions($"Users/{me}").Select(v => v.Value.ToJson()).ToList();
            // Builds the expected middle state by putting B into the record read before the race.
            var afterB = TreeValue.Replace(first, Service.TreePath.Parse("B"), 0, TreeValue.Integer(2))!;
            Assert.Equal(new[] { afterB.ToJson(), first.ToJson() }, copies);
        }

        /// <summary>
        /// The score write is judged while the entry still carries the caller's Id, and the admin
        /// changes that Id before it lands. The permission from the first judgement must not carry
        /// over.
        /// </summary>
        [Fact]
        public async Task AnEntryRenamedMeanwhileIsStillRefused()
        {
            var me = Core.SignInAnonymous().Uid;
            var caller = ServiceCaller.User(me, isAnonymous: true);
            var members = Core.Read(caller, $"UserLeagues/{me}/Bronze/Users")!;
            var mine = members.Children.Single(m => m.Value.Child("Id")?.StringValue == me).Key;
            var entry = $"UserLeagues/{me}/Bronze/Users/{mine}";
            // Kept as JSON, or null where there is no score, so the last assertion also holds for
            // an entry without one.
            var score = Core.Admin.Read($"{entry}/Score")?.ToJson();
            ServiceException? refused = null;
            // The expected exception is caught inside the paused action, so the writer task ends
            // normally and the code can be checked afterwards.
            await RaceAsync($"{entry}/Score",
                () => refused = Assert.Throws<ServiceException>(() => Core.WriteJson(caller, $"{entry}/Score", "999")),
                () => Core.Admin.WriteJson($"{entry}/Id", "\"someoneElse\""));

            Assert.Equal(ServiceErrors.PermissionDenied, refused!.Code);
            Assert.Equal(score, Core.Admin.Read($"{entry}/Score")?.ToJson());
        }

        /// <summary>Runs <paramref name="meanwhile"/> (with the judgement's number, from 1) after each judgement of the write at <paramref name="path"/>.</summary>
        private void EveryJudgement(string path, Action<int> meanwhile)
        {
            // A plain counter is enough, as the hook runs on the writing thread. A write made by
            // the callback at another path doesn't match and so doesn't set it off again.
            int judged = 0;
            Core.AfterJudging = p =>
            {
                if (p.ToString() == path) meanwhile(++judged);
            };
        }

        /// <summary>
        /// Each judgement of A is followed by a write of B, with the values 1, 2 and 3. Those
        /// writes replace the records with no B, with B 1 and with B 2, which gives the three
        /// copies. A still lands after the third.
        /// </summary>
        [Fact]
        public void AWriteWhoseRecordMovesAtEveryJudgementLandsKeepingNoCopy()
        {
            var me = Core.SignInAnonymous().Uid;
            var caller = ServiceCaller.User(me, isAnonymous: true);
            Core.WriteJson(caller, $"Users/{me}", """{"Name":"first"}""");
            EveryJudgement($"Users/{me}/A", n => Core.WriteJson(caller, $"Users/{me}/B", n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            try
            {
                Core.WriteJson(caller, $"Users/{me}/A", "1");
            }
            finally
            {
                Core.AfterJudging = null;
            }

            Assert.Equal("""{"A":1,"B":3,"Name":"first"}""", Core.Read(caller, $"Users/{me}")!.ToJson());
            // The copies are the moving writes'; the last judgement is not made again in the lock, whose copy would be B 3's record.
            Assert.Equal(new[] { """{"B":2,"Name":"first"}""", """{"B":1,"Name":"first"}""", """{"Name":"first"}""" },
                Core.Admin.Versions($"Users/{me}").Select(v => v.Value.ToJson()));
        }

        /// <summary>
        /// The first two judgements are followed by a change of Name, which only forces another
        /// judgement. The change of Id comes after the last one allowed outside the lock, so only a
        /// check inside the lock can refuse the write.
        /// </summary>
        [Fact]
        public void AnEntryRenamedAtTheLastJudgementIsStillRefusedInTheLock()
        {
            var me = Core.SignInAnonymous().Uid;
            var caller = ServiceCaller.User(me, isAnonymous: true);
            var members = Core.Read(caller, $"UserLeagues/{me}/Bronze/Users")!;
            var entry = $"UserLeagues/{me}/Bronze/Users/{members.Children.Single(m => m.Value.Child("Id")?.StringValue == me).Key}";
            EveryJudgement($"{entry}/Score", n => Core.Admin.WriteJson($"{entry}/{(n < ServiceCore.MaxJudgements ? "Name" : "Id")}", $"\"moved {n}\""));
            try
            {
                Assert.Equal(ServiceErrors.PermissionDenied, Assert.Throws<ServiceException>(() => Core.WriteJson(caller, $"{entry}/Score", "999")).Code);
            }
            finally
            {
                Core.AfterJudging = null;
            }
            // The text also shows that the hook ran exactly three times; a different MaxJudgements
            // would need a different number here.
            Assert.Equal("moved 3", Core.Admin.Read($"{entry}/Id")!.StringValue);
            Assert.NotEqual(999, Core.Admin.Read($"{entry}/Score")?.IntegerValue);
        }

        /// <summary>
        /// Writers 0 and 2 use the first store, 1 and 3 the second, and each adds one 25 times. If
        /// two transactions could read the same number, an addition would be lost and the total
        /// would fall short of 100.
        /// </summary>
        [Fact]
        public async Task WritersOnOneRecordFromTwoStoresWaitForEachOther()
        {
            // Two stores over one database, as two processes on one folder: their writes contend for the file's lock.
            var folder = Path.Combine(DataDir, "shared");
            using var first = new SqliteStore(folder, Core.Content.Rules);
            using var second = new SqliteStore(folder, Core.Content.Rules);
            var counter = TreePath.Parse("Users/c/n");
            const int Writers = 4, Writes = 25;
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(() =>
            {
                var store = w % 2 == 0 ? first : second;
                for (int i = 0; i < Writes; i++)
                    store.Write(tx =>
                    {
                        // The read and the replacement share one transaction, which is what makes
                        // the addition whole. A counter not yet written counts as 0.
                        long n = tx.Read(counter)?.IntegerValue ?? 0;
                        StoreRecords.Replace(tx, Core.Content.Rules, counter, TreeValue.Integer(n + 1));
                        return 0;
                    });
            })).ToArray();
            await Task.WhenAll(writers);
            Assert.Equal(Writers * Writes, first.Read(r => r.Read(counter))!.IntegerValue);
        }

        [Fact]
        public void RecordSizesMatchARecountAfterRandomWrites()
        {
            // The fixed seed repeats the same choices on each run, so a failure can be reproduced.
            var random = new Random(143);
            var users = Enumerable.Range(0, 4).Select(_ => Core.SignInAnonymous().Uid).ToArray();
            // The keys overlap on purpose: writing a replaces whatever a/x and a/y/z left below
            // it, and the sizes must follow.
            string[] keys = { "a", "b", "c", "a/x", "a/y/z", "b/0", "b/1" };
            for (int i = 0; i < 500; i++)
            {
                var uid = users[random.Next(users.Length)];
                var value = random.Next(5) switch
                {
                    0 => "null",
                    1 => random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    2 => $"\"{new string('t', random.Next(1, 300))}\"",
                    3 => """{"p":1,"q":"two","r":{"s":true}}""",
                    _ => "[1,2,3]",
                };
                var path = random.Next(4) switch
                {
                    0 => $"Users/{uid}/{keys[random.Next(keys.Length)]}",
                    1 => $"UsersRemote/{uid}/{keys[random.Next(keys.Length)]}",
                    2 => $"UserLeagues/{uid}/Bronze/EndTimeStamp",
                    _ => $"UserLeagues/{uid}/{(random.Next(2) == 0 ? "Bronze" : "Silver")}",
                };
                try
                {
                    // End times go in as the user each time; the other paths do so in about two of
                    // three draws and otherwise through the admin. Refused writes are simply
                    // passed over, since the recount starts from what was stored.
                    if (path.EndsWith("EndTimeStamp", StringComparison.Ordinal) || random.Next(3) > 0) Core.WriteJson(ServiceCaller.User(uid), path, value);
                    else Core.Admin.WriteJson(path, value);
                }
                catch (ServiceException e) when (e.Code is ServiceErrors.InvalidValue or ServiceErrors.PermissionDenied)
                {
                }
            }

            // Recounts from nothing: the whole tree is flattened into leaves with their sizes,
            // which are then grouped into records by the content's rules.
            var leaves = new List<KeyValuePair<string, long>>();
            StoreRecords.Leaves("", Core.Admin.Read(""), (p, leaf) => leaves.Add(new(p, StoreRecords.LeafBytes(p, leaf))));
            var counted = StoreRecords.Count(Core.Content.Rules, leaves).ToDictionary(r => r.Key, r => (r.Value.Owner, r.Value.Bytes));
            var stored = new Dictionary<string, (string?, long)>();
            // Reads the table straight from the file, so the comparison doesn't pass through the
            // store that keeps the sizes.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(ServiceFixture.DatabaseFolder(DataDir), SqliteStore.FileName)};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var rows = connection.CreateCommand();
            rows.CommandText = "SELECT path, owner, bytes FROM records";
            using var reader = rows.ExecuteReader();
            while (reader.Read()) stored[reader.GetString(0)] = (reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2));
            // Sorted by path on both sides, because the sequences are compared in order and a
            // dictionary promises none.
            Assert.Equal(counted.OrderBy(r => r.Key, StringComparer.Ordinal), stored.OrderBy(r => r.Key, StringComparer.Ordinal));
            // The owners' totals, which the quota reads, are the sums of their records.
            reader.Close();
            foreach (var uid in users)
                Assert.Equal(counted.Values.Where(r => r.Owner == uid).Sum(r => r.Bytes), Core.Store.Read(r => r.OwnerBytes(uid)));
        }
    }
}
