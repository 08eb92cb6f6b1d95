using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Service;
using Xunit;

namespace Service.Tests
{
    /// <summary>What the kept copies of many records may cost together: the instance's budget, shared by the records that want copies.</summary>
    public sealed class CopyBudgetTests : ServiceTest
    {
        private const long Quota = 1_000_000;
        private const long InstancePerSecond = 100_000;

        public CopyBudgetTests() => LimitsJson = $$"""{"userQuotaBytes":{{Quota}},"serviceCopyBytesPerSecond":{{InstancePerSecond}}}""";

        [Fact]
        public void CopiesPastTheInstancesBudgetAreNotKeptAndTheRecordsShareIt()
        {
            // Ten owners of 50 KB records write below them once a second for a minute, a tenth of a second apart. Each
            // record's own budget would copy every write; the instance's holds all of them to 100 KB a second, from a
            // bucket of half a second's.
            var owners = Enumerable.Range(0, 10).Select(i => ServiceCaller.User($"owner{i}")).ToArray();
            foreach (var owner in owners) Core.WriteJson(owner, $"Users/{owner.UserId}", $$"""{"Big":"{{new string('b', 50_000)}}","n":0}""");
            long copy = StoreRecords.VersionBytes(Core.Admin.Read($"Users/{owners[0].UserId}")!);
            const int Seconds = 60;
            var copies = new int[owners.Length];
            var lastHalf = new int[owners.Length];
            for (int second = 1; second <= Seconds; second++)
            {
                for (int i = 0; i < owners.Length; i++)
                {
                    Now += TimeSpan.FromSeconds(0.1);
                    var path = $"Users/{owners[i].UserId}";
                    Core.WriteJson(owners[i], path + "/n", second.ToString(CultureInfo.InvariantCulture));
                    // A copy kept by this write holds the value it replaced.
                    if (Core.Admin.Versions(path) is [var newest, ..] && newest.Value.Child("n")!.IntegerValue == second - 1)
                    {
                        copies[i]++;
                        if (second > Seconds / 2) lastHalf[i]++;
                    }
                }
            }
            // Never past the budget.
            Assert.InRange(copies.Sum() * copy, 1, InstancePerSecond * (Seconds + 1));
            // Shared: over the last half each record is copied at its share of the rate (an eleventh: one share is
            // left to the instance), as often as the others.
            double fair = InstancePerSecond / (owners.Length + 1.0) * (Seconds / 2) / copy;
            Assert.All(lastHalf, n => Assert.InRange(n, Math.Floor(fair) - 1, Math.Ceiling(fair) + 1));
            // The administrator's writes are not held to it.
            Core.Admin.WriteJson($"Users/{owners[0].UserId}/n", "100");
            Assert.Equal(Seconds, Core.Admin.Versions($"Users/{owners[0].UserId}")[0].Value.Child("n")!.IntegerValue);
        }

        [Theory]
        [InlineData(0, 1)]
        [InlineData(20, 1)]
        [InlineData(40, 1)]
        [InlineData(20, 20)]
        public void ASmallRecordWrittenAtAPlayersPaceKeepsItsCopiesBesideAccountsThatWriteBelowLargeOnes(int accounts, int addresses)
        {
            // The budget alone, at the service's sizes: 1 MiB a second; accounts whose records of about 2 MiB keep copies
            // write below them one write after another, each every millisecond, always just before the victim, whose
            // record of 150 bytes is written every half second for 30 s.
            const double PerSecond = 1024 * 1024;
            const long Big = 2 * 1024 * 1024 - 32 * 1024, Small = 150;
            var now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
            var budget = new CopyBudget(4 * 1024 * 1024, ServiceCore.CopyBytesPerSecond, PerSecond, () => now);
            var copies = new List<(DateTimeOffset At, long Bytes)>();
            bool Copy(string record, string address, long bytes)
            {
                // Stored with its paths, a record measures a little less as a copy.
                if (!budget.Due(record, address) || !budget.Claim(record, address, bytes + 40)) return false;
                budget.Settle(record, address, -40);
                copies.Add((now, bytes));
                return true;
            }
            int victim = 0;
            for (int ms = 1; ms <= 30_000; ms++)
            {
                now += TimeSpan.FromMilliseconds(1);
                for (int i = 0; i < accounts; i++) Copy($"Users/acct{(i + ms) % accounts}", $"198.51.100.{1 + (i + ms) % accounts % addresses}", Big);
                if (ms % 500 == 0 && Copy("Users/victim", "203.0.113.9", Small)) victim++;
            }

            // Alone the victim keeps a copy at every write; beside the accounts at least half as many.
            Assert.InRange(victim, accounts == 0 ? 60 : 30, 60);
            // All copies together: within 1.25 times the instance's rate over any 10 s.
            for (int i = 0, j = 0; i < copies.Count; i++)
            {
                while (j < copies.Count && copies[j].At < copies[i].At + TimeSpan.FromSeconds(10)) j++;
                Assert.InRange(copies.Skip(i).Take(j - i).Sum(c => c.Bytes), 0, 1.25 * PerSecond * 10);
            }
        }

        [Fact]
        public void WritesAtOnceCountEachInstantOnce()
        {
            // Eight threads claim copies of one record at once, the clock a millisecond on at every reading: as many
            // claims in a row would take at most the rate over the time that passed, the bucket and a copy.
            const double PerSecond = 1_000_000;
            const long Bytes = 10_000;
            long ticks = 0;
            var start = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
            var budget = new CopyBudget(Quota, PerSecond, PerSecond, () => start + TimeSpan.FromTicks(Interlocked.Add(ref ticks, TimeSpan.TicksPerMillisecond)));
            long paid = 0;
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 20_000; i++)
                    if (budget.Claim("Users/alice", "198.51.100.1", Bytes)) Interlocked.Add(ref paid, Bytes);
            })).ToArray();
            foreach (var thread in threads) thread.Start();
            foreach (var thread in threads) thread.Join();
            double seconds = (double)Interlocked.Read(ref ticks) / TimeSpan.TicksPerSecond;
            Assert.InRange(paid, 1, PerSecond * seconds + PerSecond / 2 + Bytes);
        }

        [Fact]
        public void AccountsBehindOneAddressShareOneAddresssPart()
        {
            // Ten accounts of one address write below their records of two seconds' worth each (the instance copies
            // 2,000 bytes a second here, so that the store's file stays small), just before a victim from another
            // address writes its small one, every half second for 30 s.
            const long PerSecond = 2_000;
            LimitsJson = $$"""{"userQuotaBytes":20000,"serviceCopyBytesPerSecond":{{PerSecond}}}""";
            var owners = Enumerable.Range(0, 10).Select(i => ServiceCaller.User($"acct{i}")).ToArray();
            foreach (var owner in owners) Core.WriteJson(owner, $"Users/{owner.UserId}", $$"""{"Big":"{{new string('b', 4_000)}}","t":0}""", "198.51.100.1");
            long copy = StoreRecords.VersionBytes(Core.Admin.Read($"Users/{owners[0].UserId}")!);
            int accountCopies = 0, victimCopies = 0;
            const int Writes = 60;
            for (int n = 0; n < Writes; n++)
            {
                Now += TimeSpan.FromSeconds(0.5);
                foreach (var owner in owners)
                {
                    Core.WriteJson(owner, $"Users/{owner.UserId}/t", (n + 1).ToString(CultureInfo.InvariantCulture), "198.51.100.1");
                    if (Core.Admin.Versions($"Users/{owner.UserId}") is [var newest, ..] && newest.ReplacedAt == Now) accountCopies++;
                }
                Core.WriteJson(Bob, "Users/bob", $$"""{"Round":{{n}}}""", "203.0.113.9");
                if (Core.Admin.Versions("Users/bob") is [var kept, ..] && kept.Value.Child("Round")!.IntegerValue == n - 1) victimCopies++;
            }
            // The victim's address has its part: every write but the first keeps a copy. The accounts' has its own and no
            // more: with two addresses wanting copies, less than half the rate (and its part of the bucket), however many
            // accounts it holds.
            Assert.Equal(Writes - 1, victimCopies);
            Assert.InRange(accountCopies * copy, 1, PerSecond * (Writes / 2) / 2 + PerSecond / 4);
        }

        [Fact]
        public void WritesOfARecordThatKeepsNoCopiesLeaveTheBudgetToTheOthers()
        {
            // Two records of alice's, each larger than the instance's bucket (half a second, 50 KB): "UsersRemote" keeps no
            // copies, "Users" keeps them.
            var big = new string('b', 60_000);
            Core.WriteJson(Alice, "Users/alice", $$"""{"Big":"{{big}}","n":0}""");
            Core.WriteJson(Alice, "UsersRemote/alice", $$"""{"Big":"{{big}}","n":0}""");
            Now += TimeSpan.FromSeconds(1);
            for (int n = 1; n <= 10; n++) Core.WriteJson(Alice, "UsersRemote/alice/n", n.ToString(CultureInfo.InvariantCulture));
            Core.WriteJson(Alice, "Users/alice/n", "1");
            Assert.Empty(Core.Admin.Versions("UsersRemote/alice"));
            Assert.Equal(0, Core.Admin.Versions("Users/alice").Single().Value.Child("n")!.IntegerValue);
        }

        [Fact]
        public void ACopyIsPaidAtWhatItMeasuresNotAtItsRecordsStoredSize()
        {
            // 2,000 small leaves: each stored with its whole path ("Users/alice/k0000", 25 bytes with its number), its
            // copy's JSON about half of that.
            var json = new StringBuilder("{");
            for (int i = 0; i < 2000; i++) json.Append(CultureInfo.InvariantCulture, $"\"k{i:D4}\":{i},");
            Core.WriteJson(Alice, "Users/alice", json.Append("\"n\":0}").ToString());
            long stored = Core.Store.Read(r => r.Record(TreePath.Parse("Users/alice")))!.Bytes;
            long measured = StoreRecords.VersionBytes(Core.Admin.Read("Users/alice")!);
            Assert.True(stored > 1.9 * measured, $"stored {stored}, measured {measured}");

            // Twenty writes a second for 10 s, more than the budget copies: it keeps what it pays for.
            const int Seconds = 10;
            int copies = 0;
            for (int n = 1; n <= 20 * Seconds; n++)
            {
                Now += TimeSpan.FromSeconds(0.05);
                Core.WriteJson(Alice, "Users/alice/n", n.ToString(CultureInfo.InvariantCulture));
                if (Core.Admin.Versions("Users/alice") is [var newest, ..] && newest.Value.Child("n")!.IntegerValue == n - 1) copies++;
            }
            double allowed = (InstancePerSecond / 2.0 + InstancePerSecond * Seconds) / measured;
            Assert.InRange(copies, Math.Floor(allowed) - 1, Math.Ceiling(allowed));
        }
    }
}
