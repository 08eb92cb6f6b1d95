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

        /// <summary>
        /// A victim's record written every half second for 30 s beside accounts that write below records of about 2 MiB
        /// every 5 ms, from one address or each from its own, from 10 s before it starts: it keeps at least half of what
        /// its share pays for (a 30 KB record beside 40 addresses, a 42nd of the rate, about 25 copies), and alone or
        /// beside one address a copy at every write; a record of the whole quota, too large for the buckets, gets its
        /// turn beside 40 addresses, and the copies keep to the bound.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 30_000, 60)]
        [InlineData(20, 1, 30_000, 60)]
        [InlineData(40, 40, 30_000, 12)]
        [InlineData(40, 1, 150, 60)]
        [InlineData(40, 40, 150, 60)]
        [InlineData(0, 1, CopyWriters.Quota - 32 * 1024, 3)]
        [InlineData(40, 40, CopyWriters.Quota - 32 * 1024, 1)]
        [InlineData(40, 1, CopyWriters.Quota - 32 * 1024, 1)]
        public void AVictimKeepsItsShareOfCopiesBesideAccountsThatWriteBelowLargeRecords(int accounts, int addresses, long bytes, int least)
        {
            const long Big = 2 * 1024 * 1024 - 32 * 1024;
            var run = new CopyWriters();
            var end = TimeSpan.FromSeconds(40);
            for (int i = 0; i < accounts; i++)
                run.Add($"Users/acct{i}", $"198.51.100.{1 + i % addresses}", Big, TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(i % 5), end);
            var victim = run.Add("Users/victim", "203.0.113.9", bytes, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(10), end);
            run.Run(end, TimeSpan.Zero);
            Assert.Equal(60, victim.Writes);
            Assert.InRange(victim.Copies, least, 60);
            Assert.InRange(run.WorstTenSeconds(), 0, 1.25);
        }

        public static TheoryData<int> Draws => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

        /// <summary>
        /// Writers drawn at random: up to 40 addresses of up to five accounts each, records of 100 B to the quota (many of
        /// one size in some draws), written from every millisecond to every 5 s, for 100 s and more; in some draws up to
        /// 30 addresses more write for a while and stop. Over a minute once those are out of the window, every record
        /// keeps at least half of what its share pays for (or of its writes, where it writes less often), and all
        /// copies together keep within 1.25 times the rate over any 10 s.
        /// </summary>
        [Theory]
        [MemberData(nameof(Draws))]
        public void EveryRecordKeepsHalfItsShareWhateverWritesBesideIt(int seed)
        {
            var rng = new Random(seed);
            var run = new CopyWriters();
            int addresses = 1 + rng.Next(40), passing = rng.Next(3) == 0 ? 0 : rng.Next(31);
            var stop = TimeSpan.FromMilliseconds(5_000 + rng.Next(35_000));
            var counted = stop + CopyBudget.WantWindow + TimeSpan.FromSeconds(2);
            var end = counted + TimeSpan.FromMinutes(1);
            double LogUniform(double low, double high) => Math.Exp(Math.Log(low) + rng.NextDouble() * (Math.Log(high) - Math.Log(low)));
            const long Largest = CopyWriters.Quota - 32 * 1024;
            long shared = rng.Next(3) == 0 ? (long)LogUniform(1_000, Largest) : 0;
            var steady = new List<(CopyWriters.Writer Writer, int Accounts)>();
            for (int a = 0; a < addresses + passing; a++)
            {
                int accounts = rng.Next(3) == 0 ? 1 + rng.Next(5) : 1;
                for (int k = 0; k < accounts; k++)
                {
                    long bytes = shared > 0 && rng.Next(4) > 0 ? shared : (long)LogUniform(100, Largest);
                    var every = TimeSpan.FromMilliseconds(rng.Next(2) == 0 ? 1 + rng.Next(5) : (long)LogUniform(10, 5_000));
                    var writer = run.Add($"Users/{a}-{k}", $"10.0.{a / 256}.{a % 256}", bytes, every, TimeSpan.FromMilliseconds(rng.Next(5_000)), a < addresses ? end : stop);
                    if (a < addresses) steady.Add((writer, accounts));
                }
            }
            run.Run(end, counted);

            var unfair = steady.Where(s =>
            {
                double share = Math.Min(ServiceCore.CopyBytesPerSecond, CopyWriters.PerSecond * CopyWriters.Part(addresses) * CopyWriters.Part(s.Accounts));
                double fair = Math.Min(s.Writer.Writes, share * (end - counted).TotalSeconds / s.Writer.Bytes);
                return s.Writer.Copies < Math.Floor(fair / 2);
            }).Select(s => s.Writer).ToList();
            Assert.True(unfair.Count == 0, $"draw {seed}: {string.Join("; ", unfair)} kept less than half their share");
            double worst = run.WorstTenSeconds();
            Assert.True(worst <= 1.25, $"draw {seed}: the copies cost {worst:0.000} times the rate in the worst 10 s");
        }

        /// <summary>
        /// A record of the whole quota (four times the rate) written from 10 s on, beside 20 addresses whose copies, each
        /// within its share, keep the instance at 0.88 times the rate, to the end or until 10 s: it waits for room in the
        /// window rather than go over the bound, holding the instance meanwhile, and then goes.
        /// </summary>
        [Theory]
        [InlineData(10)]
        [InlineData(40)]
        public void ACopyLargerThanTheBucketsReachWaitsForRoomInTheWindow(int busyUntil)
        {
            var run = new CopyWriters();
            for (int a = 0; a < 20; a++) run.Add($"Users/busy{a}", $"198.51.100.{a}", 4608, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(5 * a), TimeSpan.FromSeconds(busyUntil));
            var large = run.Add("Users/large", "203.0.113.9", CopyWriters.Quota - 32 * 1024, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(40));
            run.Run(TimeSpan.FromSeconds(40), TimeSpan.Zero);
            Assert.InRange(large.Copies, 1, 300);
            Assert.InRange(run.WorstTenSeconds(), 1, 1.25);
        }

        /// <summary>
        /// A large record's write held back beside the 20 addresses at 0.88 times the rate, and then no more: while its
        /// hold lasts the others keep most of their copies (all but what leaves the large one its room), and once out of
        /// the window it lapses, the others keep a copy at every write again, and the record, writing anew, owes what its
        /// copy would have cost and holds nothing until its share pays it off.
        /// </summary>
        [Theory]
        [InlineData(10, 20)]
        [InlineData(21, 60)]
        public void AHoldItsWriterLeavesLapsesAndCostsItsRecord(int from, int until)
        {
            var run = new CopyWriters();
            var busy = Enumerable.Range(0, 20).Select(a => run.Add($"Users/busy{a}", $"198.51.100.{a}", 4608, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(5 * a), TimeSpan.FromSeconds(60))).ToList();
            var once = run.Add("Users/large", "203.0.113.9", CopyWriters.Quota - 32 * 1024, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10.5));
            var again = run.Add("Users/large", "203.0.113.9", CopyWriters.Quota - 32 * 1024, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(41), TimeSpan.FromSeconds(60));
            run.Run(TimeSpan.FromSeconds(until), TimeSpan.FromSeconds(from));
            Assert.Equal(0, once.Copies);
            if (until <= 20)
            {
                Assert.InRange(busy.Sum(b => b.Copies), busy.Sum(b => b.Writes) * 0.9, busy.Sum(b => b.Writes) - 1);
                return;
            }
            Assert.All(busy, b => Assert.Equal(b.Writes, b.Copies));
            Assert.Equal((190, 0), (again.Writes, again.Copies));
        }

        /// <summary>
        /// A large record beside 40 addresses whose small copies ask for far more than the rate: its hold keeps them
        /// from taking the instance into debt, so it goes once the instance owes nothing (not once its bucket is full,
        /// which they never leave it), and the others keep copying meanwhile.
        /// </summary>
        [Fact]
        public void AHoldGoesBesideSmallCopiesThatAskForMoreThanTheRate()
        {
            var run = new CopyWriters();
            var small = Enumerable.Range(0, 40).Select(a => run.Add($"Users/small{a}", $"198.51.100.{a}", 30_000, TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(a % 5), TimeSpan.FromSeconds(40))).ToList();
            var large = run.Add("Users/large", "203.0.113.9", CopyWriters.Quota - 32 * 1024, TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(40));
            run.Run(TimeSpan.FromSeconds(40), TimeSpan.FromSeconds(10));
            Assert.InRange(large.Copies, 1, 2);
            Assert.All(small, s => Assert.InRange(s.Copies, 10, s.Writes));
            Assert.InRange(run.WorstTenSeconds(), 1, 1.25);
        }

        /// <summary>
        /// The window counts the copies of the last 10 s and no older: three copies of the whole quota fill it, a fourth
        /// waits, and after 12 s with no write at all one goes at once; a reset empties it too.
        /// </summary>
        [Fact]
        public void TheWindowCountsTheLastTenSecondsAndAResetEmptiesIt()
        {
            const long Large = CopyWriters.Quota - 32 * 1024;
            var run = new CopyWriters();
            for (int i = 0; i < 3; i++)
            {
                run.At(TimeSpan.FromSeconds(4 * i));
                Assert.True(run.Copy($"Users/large{i}", $"198.51.100.{i}", Large));
            }
            run.At(TimeSpan.FromSeconds(9));
            Assert.False(run.Copy("Users/large3", "198.51.100.3", Large));
            run.At(TimeSpan.FromSeconds(20));
            Assert.True(run.Copy("Users/large4", "198.51.100.4", Large));
            for (int i = 0; i < 3; i++)
            {
                run.Budget.Clear();
                Assert.True(run.Copy($"Users/reset{i}", "198.51.100.9", Large));
            }
        }

        /// <summary>
        /// Thirty addresses write for 3 s and stop; a lone writer goes on, a 100 KB record every 20 ms: once they are out
        /// of the window it has the whole rate, ten copies a second (and what its bucket saved).
        /// </summary>
        [Fact]
        public void TheShareOfWritersThatStoppedGoesBackToThoseThatWriteOn()
        {
            var run = new CopyWriters();
            for (int a = 0; a < 30; a++) run.Add($"Users/gone{a}", $"198.51.100.{a}", 1_000, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, TimeSpan.FromSeconds(3));
            var lone = run.Add("Users/lone", "203.0.113.9", 100 * 1024, TimeSpan.FromMilliseconds(20), TimeSpan.Zero, TimeSpan.FromSeconds(25));
            run.Run(TimeSpan.FromSeconds(25), TimeSpan.FromSeconds(15));
            Assert.InRange(lone.Copies, 95, 108);
        }

        /// <summary>
        /// An address whose large copy took it and its record into debt stops writing beyond the window, beside 20
        /// addresses that write on: neither debt goes with the quiet, so another large record of the address, and the
        /// record written from another address, keep no copy until each debt is paid off at its share (2 MiB at about a
        /// 22nd of the rate, some 45 s).
        /// </summary>
        [Fact]
        public void ADebtOutlastsTheWindowOfAWriterThatStopped()
        {
            const long Big = 2 * 1024 * 1024 - 32 * 1024;
            var run = new CopyWriters();
            for (int a = 0; a < 20; a++) run.Add($"Users/on{a}", $"198.51.100.{a}", 1_000, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, TimeSpan.FromMinutes(5));
            bool Copy(int seconds, string record, string address)
            {
                run.Run(TimeSpan.FromSeconds(seconds), TimeSpan.Zero);
                run.At(TimeSpan.FromSeconds(seconds));
                return run.Copy(record, address, Big);
            }
            Assert.True(Copy(1, "Users/big", "203.0.113.9"));
            Assert.False(Copy(20, "Users/other", "203.0.113.9"));
            Assert.False(Copy(21, "Users/big", "203.0.113.10"));
            Assert.True(Copy(60, "Users/other", "203.0.113.9"));
            Assert.True(Copy(65, "Users/big", "203.0.113.10"));
        }

        /// <summary>
        /// The table of records holds those that want copies or owe, and no more than its size: a full one drops first
        /// those that owe nothing (a new one would hold as much), then every one; out of the window, what owes nothing
        /// is forgotten (a debt too, once paid off).
        /// </summary>
        [Fact]
        public void TheRecordsTableHoldsWhatWantsCopiesOrOwesAndStaysBounded()
        {
            const long Owing = 300 * 1024;
            var run = new CopyWriters(maxRecords: 4);
            Assert.True(run.Copy("Users/debt", "198.51.100.1", 2 * 1024 * 1024));
            for (int i = 1; i <= 3; i++) Assert.True(run.Copy($"Users/r{i}", "198.51.100.1", 100 * 1024));
            Assert.Equal((4, 1), run.Budget.Held);
            // Three seconds on, the three have paid their copies off; a fifth makes room by dropping them, and the debt
            // stays, still owing.
            run.At(TimeSpan.FromSeconds(3));
            Assert.True(run.Copy("Users/r4", "198.51.100.1", Owing));
            Assert.Equal((2, 1), run.Budget.Held);
            Assert.False(run.Copy("Users/debt", "198.51.100.1", 2 * 1024 * 1024));
            // A table of records that all owe: a fifth empties it.
            for (int i = 5; i <= 6; i++) Assert.True(run.Copy($"Users/r{i}", "198.51.100.1", Owing));
            Assert.True(run.Copy("Users/r7", "198.51.100.1", 100));
            Assert.Equal((1, 1), run.Budget.Held);
            // Out of the window, what owes nothing is gone.
            run.At(TimeSpan.FromSeconds(15));
            run.Copy("Users/late", "198.51.100.9", 100);
            Assert.Equal((1, 1), run.Budget.Held);
        }

        /// <summary>
        /// The table of addresses, beside five that write on: out of the window an address that owes stays; a full table
        /// drops the addresses that count no record, their debts with them, and if every one counts one, all of them.
        /// </summary>
        [Fact]
        public void TheAddressesTableHoldsWhatCountsRecordsOrOwesAndStaysBounded()
        {
            const long Big = 2 * 1024 * 1024;
            var run = new CopyWriters(maxAddresses: 7);
            for (int a = 0; a < 5; a++) run.Add($"Users/on{a}", $"10.0.0.{a}", 100, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, TimeSpan.FromSeconds(30));
            run.Run(TimeSpan.FromSeconds(0.5), TimeSpan.Zero);
            run.At(TimeSpan.FromSeconds(0.5));
            Assert.True(run.Copy("Users/big", "198.51.100.1", Big));
            run.Run(TimeSpan.FromSeconds(11), TimeSpan.Zero);
            run.At(TimeSpan.FromSeconds(11));
            // Out of the window, the address that owes stays.
            Assert.Equal(6, run.Budget.Held.Addresses);
            Assert.True(run.Copy("Users/r2", "198.51.100.2", 100));
            // Full: the one that counts no record goes, its debt with it.
            Assert.True(run.Copy("Users/r3", "198.51.100.3", 100));
            Assert.Equal(7, run.Budget.Held.Addresses);
            // Full of addresses that all count records: a new one empties it, and the one that owed starts anew.
            Assert.True(run.Copy("Users/other", "198.51.100.1", Big));
            Assert.Equal(1, run.Budget.Held.Addresses);
        }

        /// <summary>
        /// What a record's bucket holds is its part of its address's, which is its part of the instance's: a record that
        /// asked nothing for a while, beside two more of its address and 20 other addresses, copies at once no more than
        /// that part allows (a third of a 21st of half a second of the rate, 8 KB, and the copy that takes it into debt),
        /// whatever its share paid meanwhile.
        /// </summary>
        [Fact]
        public void ARecordHoldsNoMoreThanItsPartOfTheBucket()
        {
            var run = new CopyWriters();
            for (int a = 0; a < 20; a++) run.Add($"Users/on{a}", $"10.0.0.{a}", 100, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, TimeSpan.FromSeconds(30));
            for (int k = 0; k < 2; k++) run.Add($"Users/sibling{k}", "203.0.113.9", 100, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, TimeSpan.FromSeconds(30));
            run.Run(TimeSpan.FromSeconds(1), TimeSpan.Zero);
            run.At(TimeSpan.FromSeconds(1));
            Assert.True(run.Copy("Users/saver", "203.0.113.9", 1_000));
            run.Run(TimeSpan.FromSeconds(6), TimeSpan.Zero);
            run.At(TimeSpan.FromSeconds(6));
            int burst = 0;
            while (burst < 1_000 && run.Copy("Users/saver", "203.0.113.9", 1_000)) burst++;
            Assert.InRange(burst, 8, 10);
        }

        /// <summary>
        /// A copy larger than the deepest debt allows after it (3 MiB, beside a rate of 1 MiB a second) waits for full
        /// buckets: due alone at first, then once they are full again, some 3 s on.
        /// </summary>
        [Fact]
        public void ACopyLargerThanTheDebtAllowsWaitsForFullBuckets()
        {
            var run = new CopyWriters();
            Assert.True(run.Copy("Users/huge", "198.51.100.1", 3 * 1024 * 1024));
            run.At(TimeSpan.FromSeconds(2.9));
            Assert.False(run.Copy("Users/huge", "198.51.100.1", 3 * 1024 * 1024));
            run.At(TimeSpan.FromSeconds(3.1));
            Assert.True(run.Copy("Users/huge", "198.51.100.1", 3 * 1024 * 1024));
        }

        /// <summary>A reset forgets every debt: the record, its address and the instance copy again at once.</summary>
        [Fact]
        public void AResetForgetsEveryDebt()
        {
            var run = new CopyWriters();
            Assert.True(run.Copy("Users/big", "198.51.100.1", 2 * 1024 * 1024));
            Assert.False(run.Copy("Users/big", "198.51.100.1", 2 * 1024 * 1024));
            Assert.False(run.Copy("Users/other", "198.51.100.1", 2 * 1024 * 1024));
            run.Budget.Clear();
            Assert.Equal((0, 0), run.Budget.Held);
            Assert.True(run.Copy("Users/other", "198.51.100.1", 2 * 1024 * 1024));
        }

        [Theory]
        [InlineData(0, 1, 1, 1, 1)]
        [InlineData(1, 0, 1, 1, 1)]
        [InlineData(1, 1, 0, 1, 1)]
        [InlineData(1, 1, 1, 0, 1)]
        [InlineData(1, 1, 1, 1, 0)]
        public void ABudgetOfNothingIsRefused(long capacity, double perSecond, double instancePerSecond, int maxRecords, int maxAddresses)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new CopyBudget(capacity, perSecond, instancePerSecond, () => DateTimeOffset.UnixEpoch, maxRecords, maxAddresses));
            Assert.Throws<ArgumentNullException>(() => new CopyBudget(1, 1, 1, null!));
            Assert.Equal((0, 0), new CopyBudget(1, 1, 1, () => DateTimeOffset.UnixEpoch, 1, 1).Held);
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
