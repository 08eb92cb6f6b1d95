/*
 * Checks who may read and write which paths of the stored tree, and how rule files are parsed and
 * matched. Most tests act through the inherited Core: Core.Admin seeds data and inspects it past
 * the rules, while Alice, Bob or Nobody make the calls being judged. Refusals go through Code,
 * which turns the expected exception into its error code, and many tests then read the value back
 * to show that a refused write left it alone. Time is the inherited Now, which tests move by hand
 * before the calls that depend on it. The last tests skip the service and call AccessRules.Parse
 * directly.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class AccessRulesTests : ServiceTest
    {
        /// <summary>
        /// The array of members in Alice's Bronze league; tests append an index to it. After the
        /// constructor, index 0 is bot1 with score 3 and index 1 is Alice with score 1.
        /// </summary>
        private const string Entry = "UserLeagues/alice/Bronze/Users";

        /// <summary>
        /// xUnit builds a new instance for each test case, so this seed is written before every
        /// one. It has to go through Core.Admin, because Alice herself is refused a write of the
        /// whole league.
        /// </summary>
        public AccessRulesTests()
        {
            Core.Admin.WriteJson("UserLeagues/alice/Bronze", """
                {"Id":"Bronze","EndTimeStamp":0,"Users":[{"Id":"bot1","Score":3},{"Id":"alice","Score":1}]}
                """);
            Core.Admin.WriteJson("LeaderBoards/Gold", """{"b1":{"Id":"b1","Score":10}}""");
        }

        /// <summary>
        /// Assert.Throws accepts exactly ServiceException, so an action that succeeds, or fails
        /// with another type, fails the test here instead of returning a code.
        /// </summary>
        private static string Code(Action action) => Assert.Throws<ServiceException>(action).Code;

        [Fact]
        public void OnesOwnProfileYesAnothersNo()
        {
            Core.WriteJson(Alice, "Users/alice", "{\"Name\":\"A\"}");
            Core.WriteJson(Alice, "Users/alice/Gold", "5");
            // The write to Gold below the record merged with the Name written before it. The
            // expected text has Gold first although Name was written first, so the order is that
            // of the keys, not of the writes.
            Assert.Equal("{\"Gold\":5,\"Name\":\"A\"}", Core.Read(Alice, "Users/alice")!.ToJson());
            Core.WriteJson(Alice, "UsersRemote/alice/UserLeague", "\"Silver\"");
            Assert.Equal("Silver", Core.Read(Alice, "UsersRemote/alice/UserLeague")!.StringValue);

            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Read(Bob, "Users/alice")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Bob, "Users/alice/Gold", "9")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Read(Bob, "UsersRemote/alice")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Bob, "UsersRemote/alice/UserLeague", "\"Gold\"")));
            // Nobody lists all users.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Read(Alice, "Users")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Read(Alice, "")));
            // Still Alice's 5: Bob's refused write of 9 left no trace.
            Assert.Equal(5, Core.Read(Alice, "Users/alice/Gold")!.IntegerValue);
        }

        [Fact]
        public void OnesOwnLeagueEntryYesABotsEntryOrAWholeLeagueNo()
        {
            // Alice may replace her own entry whole, and then a single child of it. Bob's read of
            // the 10 below shows that another user may read league entries that he may not write.
            Core.WriteJson(Alice, Entry + "/1", "{\"Id\":\"alice\",\"Score\":9}");
            Core.WriteJson(Alice, Entry + "/1/Score", "10");
            Assert.Equal(10, Core.Read(Bob, Entry + "/1/Score")!.IntegerValue);

            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, Entry + "/0", "{\"Id\":\"alice\",\"Score\":99}")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, Entry + "/0/Score", "99")));
            // One's own entry cannot be handed to someone else, nor its id dropped.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, Entry + "/1", "{\"Id\":\"bot1\",\"Score\":1}")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Write(Alice, Entry + "/1/Id", null)));
            // Nor a new entry made in someone else's league.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Bob, Entry + "/5", "{\"Id\":\"bob\",\"Score\":1}")));
            // Writes above the entry are refused even to the league's owner, since they would
            // replace other members' entries along with her own. The same holds for the Users
            // array and for all her leagues.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze", "{\"Id\":\"Bronze\"}")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze/Users", "[]")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, "UserLeagues/alice", "{}")));
            // The bot's score is the seeded 3, so neither write of 99 landed.
            Assert.Equal(3, Core.Read(Alice, Entry + "/0/Score")!.IntegerValue);
        }

        /// <summary>
        /// Writes in Alice's league, whose entry 0 is a bot's, 1 hers with a score and 2 hers holding its "Id" alone: an
        /// entry is the writer's before and after the write, or no entry at all, and a refused write changes nothing.
        /// </summary>
        [Theory]
        [InlineData("1/Score", "10", true)]
        [InlineData("1/Id", "'alice'", true)]
        [InlineData("1/Id", "'bob'", false)]
        [InlineData("1/Id", "5", false)]
        [InlineData("1/Id", null, false)]
        [InlineData("1/Id/x", "'alice'", false)]
        [InlineData("1/Id/x", null, false)]
        [InlineData("1", "{'Score':2}", false)]
        [InlineData("1", null, true)]
        [InlineData("2/Id", null, true)]
        [InlineData("2/Id/x", null, true)]
        [InlineData("2/Score", "4", true)]
        [InlineData("7/Score", "5", false)]
        [InlineData("7", "{'Score':5}", false)]
        [InlineData("7/Id", "'alice'", true)]
        [InlineData("7/Id", "'bob'", false)]
        [InlineData("7", "{'Id':'alice','Score':5}", true)]
        [InlineData("7", null, true)]
        [InlineData("0/Id", "'alice'", false)]
        [InlineData("0", "{'Id':'alice'}", false)]
        [InlineData("0", null, false)]
        public void AnOwnerEntryIsTheWritersBeforeAndAfterTheWrite(string below, string? json, bool lands)
        {
            // Entry 2 has nothing but its Id, so deleting that Id leaves no entry at all and is
            // allowed. The same delete on entry 1 would leave a Score without an Id and is
            // refused. Index 7 does not exist, so a write there must itself bring Alice's Id: a
            // Score alone is refused.
            Core.Admin.WriteJson(Entry + "/2", """{"Id":"alice"}""");
            // Taken as the administrator before the attempt, so that a refused row can be compared
            // with the whole array and not just with the path it aimed at.
            var league = Core.Admin.Read(Entry)!.ToJson();
            // A null in the row means a delete, passed on as a null value.
            var value = json is null ? null : Json(json);
            // Record.Exception returns null when nothing is thrown, which lets rows that land and
            // rows that are refused share one call.
            var error = Record.Exception(() => Core.Write(Alice, $"{Entry}/{below}", value));
            if (!lands)
            {
                // IsType fails on null too, so a write that wrongly succeeds is caught here.
                Assert.Equal(ServiceErrors.PermissionDenied, Assert.IsType<ServiceException>(error).Code);
                Assert.Equal(league, Core.Admin.Read(Entry)!.ToJson());
                return;
            }
            Assert.Null(error);
            // For a delete both sides are null, which checks that nothing is left at the path; for
            // "1/Score" with 10, both are "10".
            Assert.Equal(value?.ToJson(), Core.Admin.Read($"{Entry}/{below}")?.ToJson());
            // A delete that leaves no "Id" takes the entry with it.
            if (below.StartsWith("2/Id", StringComparison.Ordinal)) Assert.Null(Core.Admin.Read(Entry + "/2"));
        }

        [Fact]
        public void AWholeLeagueWrittenAtOnceIsOneRecordPerEntry()
        {
            // The constructor's league came in one administrator's write; so do a new user's from the seed.
            var uid = Core.SignInAnonymous().Uid;
            // The caller is built from the uid directly, without passing the ID token through
            // Verify.
            var me = ServiceCaller.User(uid, isAnonymous: true);
            var seeded = $"UserLeagues/{uid}/Bronze/Users";
            var members = Core.Read(me, seeded)!;
            // Finds a member that is not the new user by comparing Ids, so the test does not
            // depend on where the seed places the user in the array.
            var bot = members.Children.First(m => m.Value.Child("Id")!.StringValue != uid).Key;
            // Each tuple is the members' path, the league's owner and the key of an entry that
            // belongs to somebody else. For Alice's league that is "0", the entry of bot1.
            foreach (var (entries, owner, other) in new[] { (Entry, Alice, "0"), (seeded, me, bot) })
            {
                var value = Core.Admin.Read(entries)!;
                // Store.Read hands back what its callback returns, so the callback ends with a 0
                // that nobody uses; the assertions inside it are the point.
                Core.Store.Read(r =>
                {
                    foreach (var (key, entry) in value.Children)
                    {
                        var path = TreePath.Parse($"{entries}/{key}");
                        // Every entry has a record at its own path. Its Owner is the user whose
                        // league it is, even for a bot's entry, and its Bytes cover that entry
                        // alone. The owner therefore comes from the path, while the right to write
                        // comes from the entry's Id.
                        Assert.Equal((owner.UserId, StoreRecords.Bytes(path, entry)), (r.Record(path)!.Owner, r.Record(path)!.Bytes));
                    }
                    return 0;
                });
                // Each entry is judged on its own "Id": another's cannot be taken over, whole or in part.
                Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(owner, $"{entries}/{other}", $$"""{"Id":"{{owner.UserId}}","Score":99}""")));
                Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(owner, $"{entries}/{other}/Id", $"\"{owner.UserId}\"")));
            }
            // The owner's total is every record of the owner's: the whole league's leaves.
            Assert.Equal(StoreRecords.Bytes(TreePath.Parse("UserLeagues/alice"), Core.Admin.Read("UserLeagues/alice")), Core.Store.Read(r => r.OwnerBytes("alice")));
        }

        [Fact]
        public void ARoundEndMustBeAnIntegerOfOnesOwnLeague()
        {
            Core.WriteJson(Alice, "UserLeagues/alice/Bronze/EndTimeStamp", "1900000000");
            Assert.Equal(1900000000, Core.Read(Alice, "UserLeagues/alice/Bronze/EndTimeStamp")!.IntegerValue);
            // Alice may write this path, so 1.5 fails on its value and gives InvalidValue, not
            // PermissionDenied. The string "1" is refused in the same way, and so is a child "x",
            // which would turn the number into an object.
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze/EndTimeStamp", "1.5")));
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze/EndTimeStamp", "\"1\"")));
            Assert.Equal(ServiceErrors.InvalidValue, Code(() => Core.WriteJson(Alice, "UserLeagues/alice/Bronze/EndTimeStamp/x", "1")));
            // Bob sends a valid integer, so here only the caller is at fault and the code is
            // PermissionDenied.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Bob, "UserLeagues/alice/Bronze/EndTimeStamp", "0")));
            // The one accepted value has outlived all four refused writes.
            Assert.Equal(1900000000, Core.Read(Alice, "UserLeagues/alice/Bronze/EndTimeStamp")!.IntegerValue);
        }

        [Theory]
        [InlineData("LeaderBoards/Gold")]
        [InlineData("LeaderBoardsNames")]
        [InlineData("LevelLeaderBoards/single_time_1")]
        public void LeaderboardsAreReadOnly(string path)
        {
            // Neither this read nor the query is asserted on: a refusal would throw and fail the
            // test, and the result may be empty.
            Core.Read(Alice, path);
            Core.QueryLast(Alice, path, "Score", 15);
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.WriteJson(Alice, path, "{\"x\":{\"Id\":\"alice\",\"Score\":1}}")));
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.Write(Alice, path + "/x", TreeValue.Integer(1))));
        }

        [Fact]
        public void NothingWithoutACaller()
        {
            Assert.Equal(ServiceErrors.Unauthenticated, Code(() => Core.Read(ServiceCaller.Nobody, "LeaderBoards/Gold")));
            Assert.Equal(ServiceErrors.Unauthenticated, Code(() => Core.QueryLast(ServiceCaller.Nobody, "LeaderBoards/Gold", "Score", 1)));
            Assert.Equal(ServiceErrors.Unauthenticated, Code(() => Core.WriteJson(ServiceCaller.Nobody, "Users/alice", "1")));
            // The path is malformed as well, yet the answer is Unauthenticated: the missing caller
            // is reported ahead of the bad path.
            Assert.Equal(ServiceErrors.Unauthenticated, Code(() => Core.Read(ServiceCaller.Nobody, "bad//path")));
            // Read as Alice, who may see the record: the write without a caller created nothing.
            Assert.Null(Core.Read(Alice, "Users/alice"));
        }

        [Fact]
        public void TheKeepRuleKeepsTheLastReplacedValues()
        {
            // Five writes a minute apart leave Gold at 5, and the write of 6 replaces that. The
            // replaced values are thus 1 to 5, of which the newest three are kept, newest first:
            // 5, 4, 3.
            for (int i = 1; i <= 5; i++)
            {
                Now = Now.AddMinutes(1);
                Core.WriteJson(Alice, "Users/alice", $"{{\"Gold\":{i}}}");
            }
            // Writing below the record keeps the whole record it replaced; writing the same again keeps nothing.
            Core.WriteJson(Alice, "Users/alice/Gold", "6");
            Core.WriteJson(Alice, "Users/alice/Gold", "6");
            var kept = Core.Admin.Versions("Users/alice");
            Assert.Equal(new[] { "{\"Gold\":5}", "{\"Gold\":4}", "{\"Gold\":3}" }, System.Linq.Enumerable.Select(kept, v => v.Value.ToJson()));
            // The clock has not moved since the fifth write, so the version that the write of 6
            // replaced carries the current Now.
            Assert.Equal(Now, kept[0].ReplacedAt);
            Assert.Empty(Core.Admin.Versions("UsersRemote/alice"));
            // Kept versions survive a restart.
            Assert.Equal(3, Restart().Admin.Versions("Users/alice").Count);
        }

        [Fact]
        public void ARecordsCopiesComeOutOfItsBudgetOfBytesASecond()
        {
            // This first write replaces nothing, so it makes no copy. The record is about
            // 1,000,000 bytes, more than the 524,288 the budget holds, which is why a single copy
            // puts it into debt.
            Core.WriteJson(Alice, "Users/alice", $$"""{"Big":"{{new string('b', 1_000_000)}}","n":0}""");
            // The budget holds half a second of the instance's copies (512 KiB): the first write copies the record, taking
            // it into debt, and the rest keep none.
            for (int n = 1; n <= 5; n++) Core.WriteJson(Alice, "Users/alice/n", n.ToString(CultureInfo.InvariantCulture));
            // A copy holds the value that was replaced. The write of 1 kept n = 0, and the writes
            // of 2 to 5 kept nothing, so 0 is still the newest.
            Assert.Equal(0, NewestCopy("Users/alice"));
            // A second later the instance's budget holds again, and a small record is copied at every write; the large
            // one waits until its own budget has filled at its share.
            Now = Now.AddSeconds(1);
            for (int n = 1; n <= 50; n++) Core.WriteJson(Bob, "Users/bob", $$"""{"n":{{n}}}""");
            // Bob's write of 50 replaced 49. Seeing 49 as the newest copy means that even the last
            // of fifty writes at one instant was copied.
            Assert.Equal(49, NewestCopy("Users/bob"));
            Core.WriteJson(Alice, "Users/alice/n", "6");
            // The write of 6 replaced 5 without keeping it: one second was not enough for the
            // large record.
            Assert.Equal(0, NewestCopy("Users/alice"));
            Now = Now.AddSeconds(10);
            Core.WriteJson(Alice, "Users/alice/n", "7");
            // Ten more seconds refill the record's budget, so the write of 7 keeps the 6 it
            // replaced. Values 1 to 5 were not kept.
            Assert.Equal(6, NewestCopy("Users/alice"));
            // The administrator's writes are not held to it.
            Core.Admin.WriteJson("Users/alice/n", "8");
            // The clock stands where it did when the 6 was copied, yet the administrator's write
            // of 8 still keeps the 7.
            Assert.Equal(7, NewestCopy("Users/alice"));
        }

        /// <summary>
        /// Versions come newest first, so index 0 is the latest copy. The indexer throws if the
        /// record has none, so a test must have made one copy before asking.
        /// </summary>
        private long NewestCopy(string path) => Core.Admin.Versions(path)[0].Value.Child("n")!.IntegerValue;

        [Fact]
        public void TheQueryFollowsTheReadRule()
        {
            Core.Admin.WriteJson("LeaderBoards/Gold", """{"b1":{"Score":10},"b2":{"Score":30},"b3":{"Score":20}}""");
            // The two highest scores are 30 and 20, and they come back in ascending order: b3 with
            // 20, then b2 with 30.
            Assert.Equal(new[] { "b3", "b2" }, System.Linq.Enumerable.Select(Core.QueryLast(Alice, "LeaderBoards/Gold", "Score", 2), p => p.Key));
            Assert.Equal(ServiceErrors.InvalidArgument, Code(() => Core.QueryLast(Alice, "LeaderBoards/Gold", "Score", 0)));
            // A limit of 1001 is refused just as 0 is, and a field name containing a slash is no
            // valid child name. These are InvalidArgument, because Alice may read this board.
            Assert.Equal(ServiceErrors.InvalidArgument, Code(() => Core.QueryLast(Alice, "LeaderBoards/Gold", "Score", 1001)));
            Assert.Equal(ServiceErrors.InvalidArgument, Code(() => Core.QueryLast(Alice, "LeaderBoards/Gold", "a/b", 5)));
            // The arguments are fine here; the refusal comes from the read rule, as it does for a
            // plain read of Users.
            Assert.Equal(ServiceErrors.PermissionDenied, Code(() => Core.QueryLast(Alice, "Users", "Gold", 5)));
        }

        [Theory]
        [InlineData("{\"rules\":[{\"path\":\"Users/$uid\",\"read\":\"owner\",\"write\":\"sometimes\"}]}", "rule 1 (\"Users/$uid\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\"},{\"path\":\"Users/$id\",\"write\":\"owner\"}]}", "rule 2 (\"Users/$id\")")]
        [InlineData("{\"rules\":[{\"path\":\"Users/$a\",\"read\":\"none\"},{\"path\":\"Users/$b\",\"read\":\"none\"}]}", "rule 2 (\"Users/$b\")")]
        [InlineData("{\"rules\":[{\"path\":\"Users/$uid\",\"reed\":\"owner\"}]}", "rule 1 (\"Users/$uid\")")]
        [InlineData("{\"rules\":[{\"path\":\"Users/a#b\",\"read\":\"none\"}]}", "rule 1 (\"Users/a#b\")")]
        [InlineData("{\"rules\":[{\"read\":\"none\"}]}", "rule 1")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"write\":\"none\",\"keep\":-1}]}", "rule 1 (\"A\")")]
        [InlineData("[]", "rules.json")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\"},5]}", "rule 2")]
        [InlineData("{\"rules\":[{\"path\":\"Users/$uid/$uid\",\"read\":\"owner\"}]}", "rule 1 (\"Users/$uid/$uid\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\"}]}", "rule 1 (\"A\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\",\"value\":\"object\"}]}", "rule 1 (\"A\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\",\"keep\":2}]}", "rule 1 (\"A\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\",\"wirte\":\"owner\"}]}", "rule 1 (\"A\")")]
        [InlineData("{\"rules\":[{\"path\":\"A\",\"read\":\"none\"},{\"path\":\"LONG\",\"read\":\"none\"}]}", "rule 2 (\"s/s/")]
        public void ABadRulesFileFailsTheStartNamingTheRule(string json, string named)
        {
            // InlineData takes constants only, so the row says LONG and the path is built here:
            // one segment "s" more than TreePath.MaxSegments, joined by slashes. Rows without LONG
            // pass through unchanged.
            json = json.Replace("LONG", string.Join('/', new string('s', TreePath.MaxSegments + 1).ToCharArray()));
            var e = Assert.Throws<InvalidDataException>(() => AccessRules.Parse(json, "rules.json"));
            // Rules are counted from 1, and the path is added when the rule has one. A root that
            // is not an object has no rule to blame, so there the message names the source passed
            // to Parse.
            Assert.Contains(named, e.Message);
        }

        /// <summary>
        /// The same two patterns in both orders, to show that their position in the rules does not
        /// decide.
        /// </summary>
        [Theory]
        [InlineData("A/$x/c", "A/b/$y")]
        [InlineData("A/b/$y", "A/$x/c")]
        public void OfTwoRulesOfOneLengthTheLiteralWhereTheOtherHasAWildcardDecides(string first, string second)
        {
            // Both rules set read and write, so that ForRead and ForWrite each have both
            // candidates to choose from.
            var rules = AccessRules.Parse($$"""
                {"rules":[{"path":"{{first}}","read":"none","write":"none"},{"path":"{{second}}","read":"signed-in","write":"none"}]}
                """, "test");
            foreach (var decider in new Func<TreePath, RuleMatch?>[] { rules.ForRead, rules.ForWrite })
            {
                // A/b/c fits both patterns. They first differ in the second segment, where "b" is
                // a literal against $x, so A/b/$y wins even though the other has the literal in
                // the third.
                Assert.Equal("A/b/$y", decider(TreePath.Parse("A/b/c"))!.Value.Rule.Pattern);
                // A/z/c fits only A/$x/c, so the losing rule still serves the paths the winner
                // does not cover.
                Assert.Equal("A/$x/c", decider(TreePath.Parse("A/z/c"))!.Value.Rule.Pattern);
            }
        }

        [Theory]
        [InlineData("$uid/Stats", "alice/Stats/n", "alice")]
        [InlineData("Users/$uid", "Users/alice/Gold", "alice")]
        [InlineData("Rooms/$id", "Rooms/alice", null)]
        public void ARecordsOwnerIsTheSegmentInThePlaceOfUid(string pattern, string path, string? owner)
        {
            var rules = AccessRules.Parse($$"""{"rules":[{"path":"{{pattern}}","read":"signed-in","write":"none"}]}""", "test");
            // The owner is read from the path at the place where the pattern has $uid, whether
            // first or later. A path below the record, such as Users/alice/Gold, still finds it.
            // With $id there is a record too, but its owner is null.
            Assert.Equal(owner, rules.RecordOf(TreePath.Parse(path))!.Value.Owner);
        }

        [Fact]
        public void TheMostSpecificRuleDecides()
        {
            var rules = AccessRules.Parse("""
                {"rules":[{"path":"A/$x","read":"none"},{"path":"A/b","read":"signed-in"},{"path":"A/$x/c","write":"none"}]}
                """, "test");
            // A/b/c fits all three patterns. The longest, A/$x/c, says nothing about reads, so A/b
            // decides, being literal where A/$x has a wildcard.
            Assert.Equal("A/b", rules.ForRead(TreePath.Parse("A/b/c"))!.Value.Rule.Pattern);
            Assert.Equal("A/$x", rules.ForRead(TreePath.Parse("A/z"))!.Value.Rule.Pattern);
            // A rule that sets only writes leaves reads to a shorter one.
            Assert.Equal("A/b", rules.ForRead(TreePath.Parse("A/b/c/d"))!.Value.Rule.Pattern);
            // No pattern is as short as "A", so the answer is null and not some default rule. A
            // rule reaches down from its path, not up.
            Assert.Null(rules.ForRead(TreePath.Parse("A")));
            // Two rules match A/b but neither sets write, and A/$x/c is too long to match, so
            // there is no rule for the write.
            Assert.Null(rules.ForWrite(TreePath.Parse("A/b")));
        }
    }
}
