using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Service;
using Stage.Online;
using Xunit;

namespace Online.Tests
{
    /// <summary>One player's writes sent all at once: each lands or is refused as it would be one at a time.</summary>
    public abstract partial class BackendContract
    {
        [SkippableFact]
        public async Task ParallelWritesToOnePlayersRecordsHoldItsQuota()
        {
            var me = (await HostedAuth.Default.SignInAnonymousAsync()).UserId;
            // Eight records of the player's: its profile, its remote record and its entry in each of its six leagues.
            var paths = new List<string> { $"Users/{me}/Blob", $"UsersRemote/{me}/Blob" };
            foreach (var (league, value) in Core.Admin.Read($"UserLeagues/{me}")!.Children)
            {
                var entry = value.Child("Users")!.Children.Single(m => m.Value.Child("Id")?.StringValue == me).Key;
                paths.Add($"UserLeagues/{me}/{league}/Users/{entry}/Blob");
            }
            Assert.Equal(8, paths.Count);
            long quota = Core.Content.Limits.UserQuotaBytes;
            long held = OwnerBytes(me);
            // Four fit beside what the player holds, five do not.
            var blob = new string('q', (int)((quota - held) * 2 / 9));

            var answers = await Task.WhenAll(paths.Select(async path =>
            {
                try
                {
                    await Db(path).WritePlainAsync(blob);
                    return "kept";
                }
                catch (HostedServiceException e)
                {
                    return e.Code;
                }
            }));
            Assert.Equal(4, answers.Count(a => a == "kept"));
            Assert.All(answers.Where(a => a != "kept"), a => Assert.Equal(ServiceErrors.QuotaExceeded, a));
            Assert.InRange(OwnerBytes(me), held + 4L * blob.Length, quota);
            Assert.Equal(RecountedBytes(me), OwnerBytes(me));
        }

        [SkippableFact]
        public async Task ABurstBelowARecordWithKeptCopiesLandsWholeWithinTheQuota()
        {
            var me = (await HostedAuth.Default.SignInAnonymousAsync()).UserId;
            long quota = Core.Content.Limits.UserQuotaBytes;
            // Two large values whose copy fits once beside them.
            var blob = new string('b', (int)((quota - OwnerBytes(me)) / 5));
            await Db($"Users/{me}/A").WritePlainAsync(blob);
            await Db($"Users/{me}/B").WritePlainAsync(blob);

            await Task.WhenAll(Enumerable.Range(0, 16).Select(k => Db($"Users/{me}/t{k:D2}").WritePlainAsync((long)k)));

            var record = Core.Admin.Read($"Users/{me}")!;
            Assert.All(Enumerable.Range(0, 16), k => Assert.Equal(k, record.Child($"t{k:D2}")!.IntegerValue));
            Assert.Equal((blob, blob), (record.Child("A")!.StringValue, record.Child("B")!.StringValue));
            var path = TreePath.Parse($"Users/{me}");
            Assert.Equal(StoreRecords.Bytes(path, record), Core.Store.Read(r => r.Record(path))!.Bytes);
            Assert.Equal(RecountedBytes(me), OwnerBytes(me));
            var copies = Core.Admin.Versions($"Users/{me}");
            Assert.InRange(copies.Count, 1, 3);
            Assert.InRange(OwnerBytes(me) + copies.Sum(c => StoreRecords.VersionBytes(c.Value)), 0, quota);
        }

        private long OwnerBytes(string owner) => Core.Store.Read(r => r.OwnerBytes(owner));

        /// <summary>The owner's records' sizes counted anew from the whole tree.</summary>
        private long RecountedBytes(string owner)
        {
            var leaves = new List<KeyValuePair<string, long>>();
            StoreRecords.Leaves("", Core.Admin.Read(""), (p, leaf) => leaves.Add(new(p, StoreRecords.LeafBytes(p, leaf))));
            return StoreRecords.Count(Core.Content.Rules, leaves).Values.Where(r => r.Owner == owner).Sum(r => r.Bytes);
        }
    }
}
