/*
 * Checks the JSON form of the remote records: the exact text written, the defaults and conversions
 * on reading, and the wording of refusals. RemoteRecordJson does the work in both directions; the
 * tests feed it texts written with single quotes, which Q turns into real JSON. The last test
 * reads the shipped seed file with the same reader, so a change to a record's fields must keep
 * that file readable too. No online service takes part.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class RemoteRecordsTests : GameTest
    {
        /// <summary>
        /// Replaces each single quote, so a test's JSON cannot hold an apostrophe inside a text.
        /// </summary>
        private static string Q(string json) => json.Replace('\'', '"');

        private static ScoredUserReference Scored(int direction) => new(7, "u1", "Ana") { OffsetDirection = (ScoredUserReference.EntryOffsetDirection)direction };

        // Each record written, the exact text, and read back to the same text.
        public static TheoryData<string, Func<object>, string> Written => new()
        {
            { "user", () => new UserReference("u1", "Ana"), "{'Id':'u1','Name':'Ana'}" },
            { "scored up", () => Scored(-1), "{'Id':'u1','Name':'Ana','OffsetDirection':-1,'Score':7}" },
            { "scored none", () => Scored(0), "{'Id':'u1','Name':'Ana','OffsetDirection':0,'Score':7}" },
            { "scored down", () => Scored(1), "{'Id':'u1','Name':'Ana','OffsetDirection':1,'Score':7}" },
            { "level entry", () => new LevelLeaderBoardUserReference("u2", "Bo", 12345, 3, "ninja", "crate", "axe"),
                "{'Id':'u2','Name':'Bo','Character':'ninja','Box':'crate','Knife':'axe','Stars':3,'Time':12345}" },
            { "level board with a missing entry", () => new RemoteLeaderBoard { Name = "single_time_1-1", Users = new LevelLeaderBoardUserReference[] { null! } },
                "{'Users':[{'Id':'','Name':'','Character':'','Box':'','Knife':'','Stars':0,'Time':0}],'Name':'single_time_1-1'}" },
            { "league, 1.9 s after the epoch", () => new League("Gold", "gold_league", new[] { Scored(0) }, 5, DateTime.UnixEpoch.AddSeconds(1.9)),
                "{'Id':'Gold','Name':'gold_league','Users':[{'Id':'u1','Name':'Ana','OffsetDirection':0,'Score':7}],'WinnerCount':5,'LoserCount':5,'EndTimeStamp':1}" },
            { "league before the epoch", () => new League("Gold", "", null!, 5, DateTime.UnixEpoch.AddSeconds(-1.9)),
                "{'Id':'Gold','Name':'','Users':[],'WinnerCount':5,'LoserCount':5,'EndTimeStamp':-1}" },
            { "profile with null lists and a missing result", () => new RemoteUserProfile("u1", "Ана")
                {
                    Gold = 200, AdsDisabled = true, ActiveKnife = "basic", Knives = null!, Levels = new[] { "1-1", "1-2" },
                    levelData = new[] { new LevelData("1-1", 3, 41), null },
                },
                "{'Id':'u1','Name':'Ана','BestScore':0,'Gold':200,'Tickets':0,'SpinGoldFee':0,'SpinTicketsFee':0,'CanSpinCount':0,"
                + "'Rating':0,'AdsDisabled':true,'ActiveKnife':'basic','ActiveCharacter':'','ActiveBox':'','Knives':[],'Characters':[],"
                + "'Boxes':[],'Levels':['1-1','1-2'],'Chapters':[],'GrabbedSets':[],'PvpLevelsStarted':0,'RouletteSpined':0,'PvpLevelsWon':0,"
                + "'League':'','levelData':[{'LevelId':'1-1','Stars':3,'Seconds':41},{'LevelId':'','Stars':0,'Seconds':0}]}" },
        };

        /// <summary>
        /// The table holds factories, so each case builds its own record. Its texts fix the order
        /// of the fields and the handling of gaps: a null list is written as [], a missing entry as
        /// a record with empty texts and zeros. The end time is cut towards zero to whole seconds:
        /// 1.9 s after the epoch gives 1, and 1.9 s before it gives -1, where rounding down would
        /// give -2.
        /// </summary>
        [Theory]
        [MemberData(nameof(Written))]
        public void RecordsWriteEveryFieldAndReadBack(string what, Func<object> make, string expected)
        {
            var record = (IRemoteRecord)make();
            var json = RemoteRecordJson.ToJson(record);
            Assert.True(Q(expected) == json, what + ": " + json);
            // Read needs its record type at compile time, so the runtime type picks the call. The
            // cast in the first arm gives the switch its common type, and the last arm takes
            // League, the one record of the table not named above it.
            var read = record switch
            {
                RemoteUserProfile => (IRemoteRecord?)RemoteRecordJson.Read<RemoteUserProfile>(json),
                ScoredUserReference => RemoteRecordJson.Read<ScoredUserReference>(json),
                LevelLeaderBoardUserReference => RemoteRecordJson.Read<LevelLeaderBoardUserReference>(json),
                UserReference => RemoteRecordJson.Read<UserReference>(json),
                RemoteLeaderBoard => RemoteRecordJson.Read<RemoteLeaderBoard>(json),
                _ => RemoteRecordJson.Read<League>(json),
            };
            // Texts are compared, not objects, because a null list or entry comes back as an empty
            // one and would not equal the record it was made from.
            Assert.Equal(json, RemoteRecordJson.ToJson(read!));
        }

        [Fact]
        public void ReadingLeavesDefaultsIgnoresUnknownsAndConvertsTheRoundEnd()
        {
            // 5.0 counts as the integer 5, the unknown Extra is skipped with its nested object,
            // and an explicit null leaves the default just as an absent member does.
            var entry = RemoteRecordJson.Read<ScoredUserReference>(Q("{'Score':5.0,'Extra':{'a':1},'OffsetDirection':null}"))!;
            Assert.Equal(("", "", 5, ScoredUserReference.EntryOffsetDirection.none), (entry.Id, entry.Name, entry.Score, entry.OffsetDirection));

            Assert.Equal(DateTime.UnixEpoch, RemoteRecordJson.Read<League>("{}")!.utcRaundEndTime);
            // 86400 seconds are one day. The kind is compared on its own because DateTime's
            // equality ignores it.
            var day = RemoteRecordJson.Read<League>(Q("{'EndTimeStamp':86400}"))!.utcRaundEndTime;
            Assert.Equal((new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), DateTimeKind.Utc), (day, day.Kind));
            // Beyond the dates .NET holds: the nearest one it holds.
            Assert.Equal(DateTime.MaxValue.Ticks, RemoteRecordJson.Read<League>(Q("{'EndTimeStamp':9223372036854775807}"))!.utcRaundEndTime.Ticks);
            // Year 1 lies about 62 billion seconds before the epoch, so minus 9000 billion is far
            // below what DateTime can hold.
            Assert.Equal(DateTime.MinValue.Ticks, RemoteRecordJson.Read<League>(Q("{'EndTimeStamp':-9000000000000}"))!.utcRaundEndTime.Ticks);

            // A null in levelData becomes an empty entry, not a null one, which is why its text is
            // ":0:0".
            var profile = RemoteRecordJson.Read<RemoteUserProfile>(Q("{'ActiveKnife':'','levelData':[null,{'LevelId':'1-1'}]}"))!;
            Assert.True(profile.IsEmty());
            Assert.Equal(new[] { ":0:0", "1-1:0:0" }, profile.levelData.Select(d => d!.Stringify()));
            Assert.False(RemoteRecordJson.Read<RemoteUserProfile>(Q("{'ActiveKnife':'basic'}"))!.IsEmty());

            // No text, a blank one and a JSON null all mean no record, unlike "{}", which gives a
            // record of defaults.
            foreach (var none in new[] { null, "", " ", "null" }) Assert.Null(RemoteRecordJson.Read<League>(none));
        }

        /// <summary>
        /// The integer cases meet two limits: 2147483648 is one above the largest 32-bit value but
        /// fits in 64 bits, so it fails the later range check, while 1.5 is refused before that as
        /// no integer at all.
        /// </summary>
        [Theory]
        [InlineData("{'Score':'5'}", "ScoredUserReference.Score: an integer was expected, got String")]
        [InlineData("{'Score':2147483648}", "ScoredUserReference.Score: 2147483648 is outside 32 bits")]
        [InlineData("{'Score':1.5}", "ScoredUserReference.Score: 1.5 is not an integer within 64 bits")]
        [InlineData("{'Id':7}", "ScoredUserReference.Id: a text was expected, got Number")]
        [InlineData("[1]", "ScoredUserReference: an object was expected, got Array")]
        [InlineData("{'Score':", "ScoredUserReference: the stored value is not JSON")]
        public void AMemberOfTheWrongKindFailsTheRead(string json, string expected)
        {
            var e = Assert.Throws<FormatException>(() => RemoteRecordJson.Read<ScoredUserReference>(Q(json)));
            Assert.StartsWith(expected, e.Message);
        }

        /// <summary>
        /// An entry of Users that is itself a record is named by its own type, as in
        /// ScoredUserReference.Score, while levelData entries are named by their path from the
        /// profile, as in levelData[0].Stars. An object with numbered keys is not taken for an
        /// array.
        /// </summary>
        [Theory]
        [InlineData("League", "{'Users':[{'Score':true}]}", "ScoredUserReference.Score: an integer was expected, got True")]
        [InlineData("League", "{'Users':{'0':{}}}", "League.Users: an array was expected, got Object")]
        [InlineData("League", "{'EndTimeStamp':1e30}", "League.EndTimeStamp: 1e30 is not an integer within 64 bits")]
        [InlineData("RemoteUserProfile", "{'Knives':['a',3]}", "RemoteUserProfile.Knives[1]: a text was expected, got Number")]
        [InlineData("RemoteUserProfile", "{'levelData':[{'Stars':'3'}]}", "RemoteUserProfile.levelData[0].Stars: an integer was expected, got String")]
        [InlineData("RemoteUserProfile", "{'AdsDisabled':1}", "RemoteUserProfile.AdsDisabled: a flag was expected, got Number")]
        [InlineData("RemoteLeaderBoard", "{'Users':[5]}", "RemoteLeaderBoard.Users[0]: an object was expected, got Number")]
        public void NestedRefusalsNameTheirRecordAndMember(string record, string json, string expected)
        {
            // The read is wrapped in a delegate so that it runs inside Assert.Throws. Any other
            // name falls to RemoteLeaderBoard, so a case for a further record needs its own arm.
            Func<object?> read = record switch
            {
                "League" => () => RemoteRecordJson.Read<League>(Q(json)),
                "RemoteUserProfile" => () => RemoteRecordJson.Read<RemoteUserProfile>(Q(json)),
                _ => () => RemoteRecordJson.Read<RemoteLeaderBoard>(Q(json)),
            };
            Assert.Equal(expected, Assert.Throws<FormatException>(read).Message);
        }

        [Fact]
        public void TheShippedSeedReadsAsRecords()
        {
            // The document must stay open for the whole test, as its elements read from it.
            using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppInfo.ContentRoot, "online", "seed.json")));
            var tree = seed.RootElement.GetProperty("tree");
            foreach (var board in tree.GetProperty("LeaderBoards").EnumerateObject())
            {
                foreach (var entry in board.Value.EnumerateObject())
                {
                    var read = RemoteRecordJson.Read<ScoredUserReference>(entry.Value.GetRawText())!;
                    // The key an entry is stored under must equal the Id inside it.
                    Assert.Equal(entry.Name, read.Id);
                    Assert.NotEmpty(read.Name);
                }
            }
            foreach (var board in tree.GetProperty("LevelLeaderBoards").EnumerateObject())
            {
                var read = RemoteRecordJson.Read<RemoteLeaderBoard>(board.Value.GetRawText())!;
                Assert.Equal(board.Name, read.Name);
                Assert.All(read.Users, u => Assert.True(u.Time > 0 && u.Stars is >= 0 and <= 3 && u.Knife != ""));
            }
            // "$uid" is a literal key of the seed here, not a user's id.
            var leagues = seed.RootElement.GetProperty("newUser").GetProperty("UserLeagues").GetProperty("$uid");
            foreach (var league in leagues.EnumerateObject())
            {
                var read = RemoteRecordJson.Read<League>(league.Value.GetRawText())!;
                // The counts are tied to the seed: 20 users and 5 winners in each league.
                Assert.Equal((league.Name, 20, 5), (read.Id, read.Users.Length, read.WinnerCount));
            }
        }
    }
}
