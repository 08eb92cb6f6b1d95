using System;
using System.Globalization;
using System.Linq;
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
    }
}
