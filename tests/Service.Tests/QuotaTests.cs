using System;
using System.Collections.Generic;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    /// <summary>One user's records and kept copies held to a small quota, counted from the owner's totals the store keeps.</summary>
    public sealed class QuotaTests : ServiceTest
    {
        private const long Quota = 1000;

        public QuotaTests() => LimitsJson = $$"""{"userQuotaBytes":{{Quota}}}""";

        /// <summary>A text of <paramref name="bytes"/> bytes in all as the leaf at <paramref name="path"/>.</summary>
        private static TreeValue Filling(string path, long bytes) => TreeValue.String(new string('x', (int)(bytes - path.Length)));

        private static TreeValue Holding(string key, TreeValue value) => TreeValue.Branch(new[] { KeyValuePair.Create(key, (TreeValue?)value) })!;

        private long Held(string owner) => Core.Store.Read(r => r.OwnerBytes(owner));

        private string Refused(string path, TreeValue? value)
        {
            var before = Core.Admin.Read("")!.ToJson();
            var e = Assert.Throws<ServiceException>(() => Core.Write(Alice, path, value));
            Assert.Equal(before, Core.Admin.Read("")!.ToJson());
            return e.Code;
        }

        [Fact]
        public void AllOfAUsersRecordsTogetherFillTheQuotaToTheByteAndNoFurther()
        {
            Core.Write(Alice, "Users/alice/a", Filling("Users/alice/a", 600));
            Core.Write(Alice, "UsersRemote/alice/b", Filling("UsersRemote/alice/b", 400));
            Assert.Equal(Quota, Held("alice"));
            var e = Assert.Throws<ServiceException>(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze/EndTimeStamp", "1"));
            Assert.Equal(ServiceErrors.QuotaExceeded, e.Code);
            Assert.Equal($"The write would make {Quota + 45} bytes of the user's records; a user keeps at most {Quota}.", e.Message);
            // A replace counts what it replaces: the same size again fits, a byte more does not.
            Core.Write(Alice, "Users/alice/a", Filling("Users/alice/a", 600));
            Assert.Equal(ServiceErrors.QuotaExceeded, Refused("Users/alice/a", Filling("Users/alice/a", 601)));
            Assert.Equal(ServiceErrors.QuotaExceeded, Refused("Users/alice", Holding("a", Filling("Users/alice/a", 601))));
            // Another user's quota is his own, and the administrator is held to none.
            Core.Write(Bob, "Users/bob/a", Filling("Users/bob/a", 1000));
            Core.Admin.Write("Users/alice/c", Filling("Users/alice/c", 500));
            Assert.Equal(Quota + 500, Held("alice"));
        }

        [Fact]
        public void OverTheQuotaAWriteThatShrinksOrKeepsItsSizeLandsAndADeleteAlways()
        {
            Core.Admin.Write("Users/alice/a", Filling("Users/alice/a", 900));
            Core.Admin.Write("UsersRemote/alice/b", Filling("UsersRemote/alice/b", 900));
            Core.Write(Alice, "Users/alice/a", Filling("Users/alice/a", 800));
            Assert.Equal(1700, Held("alice"));
            // One of the same size lands too: it takes the records no further over.
            Core.Write(Alice, "Users/alice/a", Filling("Users/alice/a", 800));
            Assert.Equal(ServiceErrors.QuotaExceeded, Refused("Users/alice/a", Filling("Users/alice/a", 801)));
            Assert.Equal(ServiceErrors.QuotaExceeded, Refused("Users/alice/n", TreeValue.Integer(1)));
            Core.Write(Alice, "UsersRemote/alice/b", null);
            Core.Write(Alice, "Users/alice", null);
            Assert.Equal(0, Held("alice"));
        }

        [Fact]
        public void KeptCopiesTakeWhatTheRecordsLeaveOfTheQuotaNewestKept()
        {
            string Record(int n) => $$"""{"n":{{n}},"pad":"{{new string('p', 250)}}"}""";
            long copy = StoreRecords.VersionBytes(TreeValue.Parse(Record(1))!);
            // A second apart, so that the record's budget of copies (as big as the quota) is full at each write and the
            // quota alone decides.
            for (int n = 1; n <= 5; n++)
            {
                Now += TimeSpan.FromSeconds(1);
                Core.WriteJson(Alice, "Users/alice", Record(n));
            }
            long record = Held("alice");
            int fit = (int)((Quota - record) / copy);
            Assert.True(fit is >= 1 and < 3, $"a record of {record} bytes and copies of {copy} make a poor fixture");
            Assert.Equal(Enumerable.Range(5 - fit, fit).Reverse(), Core.Admin.Versions("Users/alice").Select(v => (int)v.Value.Child("n")!.IntegerValue));
            // A record that takes the whole quota keeps no copy and leaves none of the others.
            Now += TimeSpan.FromSeconds(1);
            Core.Write(Alice, "Users/alice", Holding("a", Filling("Users/alice/a", Quota)));
            Assert.Empty(Core.Admin.Versions("Users/alice"));
            // Small again, it keeps as many as its rule does.
            for (int n = 1; n <= 5; n++)
            {
                Now += TimeSpan.FromSeconds(1);
                Core.WriteJson(Alice, "Users/alice", $$"""{"n":{{n}}}""");
            }
            Assert.Equal(3, Core.Admin.Versions("Users/alice").Count);
        }

        [Fact]
        public void ACopyTheQuotaHasNoRoomForIsNotKeptAndTheOlderCopiesStay()
        {
            var big = $$"""{"n":4,"pad":"{{new string('p', 500)}}"}""";
            foreach (var json in new[] { """{"n":1}""", """{"n":2}""", """{"n":3}""", big })
            {
                Now += TimeSpan.FromSeconds(1);
                Core.WriteJson(Alice, "Users/alice", json);
            }
            long copy = StoreRecords.VersionBytes(TreeValue.Parse(big)!);
            Assert.True(copy > Quota - Held("alice"), "the big record's copy fits beside it: a poor fixture");
            // A write below the big record, of the same size: its copy has no room and is not kept, and since the records
            // hold no more than before, the small copies stay.
            Now += TimeSpan.FromSeconds(1);
            Core.WriteJson(Alice, "Users/alice/n", "5");
            Assert.Equal(new long[] { 3, 2, 1 }, Core.Admin.Versions("Users/alice").Select(v => v.Value.Child("n")!.IntegerValue));
            var record = Core.Admin.Read("Users/alice");
            Assert.Equal((5L, StoreRecords.Bytes(TreePath.Parse("Users/alice"), record)), (record!.Child("n")!.IntegerValue, Held("alice")));
        }
    }
}
