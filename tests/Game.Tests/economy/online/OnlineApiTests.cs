/*
 * Checks FirebaseServerAPI operation by operation: leagues, scores, leaderboards, profile, user
 * name and their failures. The constructor signs a user in and fixes the clock; a test then lays
 * records through Core.Admin, calls the API through Run or Fails, and compares the answer with
 * what is stored. Run expects a value and Fails expects an error, and both settle the future
 * first. Injected faults in m_faults make a chosen read, write or query fail. Round end times may
 * be stored after the answer, so those checks wait with StepUntil.
 */
using System;
using System.Linq;
using System.Text.RegularExpressions;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    /// <summary>The online API over the embedded services, for a user signed in anonymously with the seed's six leagues.</summary>
    public class OnlineApiTests : OnlineTest
    {
        /// <summary>
        /// Makes a step fail by fault kind and path prefix; the error message begins with "injected
        /// at" and the path.
        /// </summary>
        private readonly StepFaults m_faults;
        private readonly LocalAccount m_account;
        private readonly FirebaseServerAPI m_api;
        private readonly string m_uid;

        /// <summary>
        /// The provider must be registered before sign-in. No profile is written under Users here:
        /// the GetProfile refusal depends on that, and tests that need a profile write it
        /// themselves.
        /// </summary>
        public OnlineApiTests()
        {
            m_faults = UseStepFaults();
            m_account = RegisterAccount();
            var provider = new ZRVFirebaseProvider();
            Locator.Register(provider);
            m_uid = SignInAnonymously(provider);
            m_api = new FirebaseServerAPI();
            // The game's calendar stands still: whether a round runs, and when a new one ends, whatever the pace.
            WallClock.Set(s_now);
        }

        private static readonly DateTime s_now = new(2030, 4, 1, 12, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// Settles the future and returns its value; an error fails the test with its text, so
        /// callers can use the result directly.
        /// </summary>
        private T Run<T>(Future<T> future)
        {
            Settle(future);
            Assert.True(future.error is null, "failed: " + future.error);
            return future.value;
        }

        /// <summary>
        /// Settles a future that must fail and returns its error. The empty handler is attached
        /// before settling, so the error already has a handler when it arrives.
        /// </summary>
        private Exception Fails<T>(Future<T> future)
        {
            future.Catch((Exception _) => { });
            Settle(future);
            return Assert.IsAssignableFrom<Exception>(future.error);
        }

        private string LeaguePath(string id = "Bronze") => "UserLeagues/" + m_uid + "/" + id;

        /// <summary>Lays a league whose members have these scores; "me" is the player.</summary>
        private void LayLeague(string id, long endTimeStamp, params (string Id, int Score)[] members)
        {
            // The name "me" is swapped for the uid in Id but kept in Name. Members are written in
            // the order given, so a test can lay them unsorted.
            var users = string.Join(",", members.Select(m => $"{{\"Id\":\"{(m.Id == "me" ? m_uid : m.Id)}\",\"Name\":\"{m.Id}\",\"OffsetDirection\":0,\"Score\":{m.Score}}}"));
            Core.Admin.WriteJson(LeaguePath(id), $"{{\"Id\":\"{id}\",\"Name\":\"n\",\"Users\":[{users}],\"WinnerCount\":3,\"LoserCount\":5,\"EndTimeStamp\":{endTimeStamp}}}");
            Core.Admin.WriteJson("UsersRemote/" + m_uid + "/UserLeague", $"\"{id}\"");
        }

        private long StoredEnd(string id) => Core.Admin.Read(LeaguePath(id) + "/EndTimeStamp")!.IntegerValue;

        /// <summary>
        /// Looks the player up by uid, not position, and throws if the player is missing or listed
        /// twice.
        /// </summary>
        private int StoredOwnScore(string id = "Bronze")
            => (int)Core.Admin.Read(LeaguePath(id) + "/Users")!.Children.Single(c => c.Value.Child("Id")!.Text == m_uid).Value.Child("Score")!.IntegerValue;

        /// <summary>
        /// The sum is clamped to 0..int.MaxValue: 20 - 30 gives 0, 57 + int.MinValue gives 0, and
        /// int.MaxValue - 1 + 10 would wrap to a negative int but stops at int.MaxValue.
        /// </summary>
        [Theory]
        [InlineData(20, -30, 0)]
        [InlineData(57, int.MinValue, 0)]
        [InlineData(20, 5, 25)]
        [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
        public void AddLeagueScoreNeverGoesBelowZeroNorWraps(int stored, int add, int expected)
        {
            LayLeague("Bronze", 0, ("bot", 10), ("me", stored));
            Assert.Equal(expected, Run(m_api.AddLeagueScore(add)).newScore);
            Assert.Equal(expected, StoredOwnScore());
            // The new score must also reach the user entry the API keeps, not just the stored
            // league.
            Assert.Equal(expected, ((ScoredUserReference)m_api.GetUserByID(m_uid).value!).Score);
            Assert.Contains("Score succesfully set", Log.Entries.Select(e => e.Message));
        }

        /// <summary>
        /// The last place is kept as "league|index", counted from 0. The player is now at index 2,
        /// so coming from 4 gives -1, from 1 gives 1, and from 2 gives 0. A place in another
        /// league, or none, also gives 0.
        /// </summary>
        [Theory]
        [InlineData("Silver|4", -1)]
        [InlineData("Silver|1", 1)]
        [InlineData("Silver|2", 0)]
        [InlineData("Gold|4", 0)]
        [InlineData("", 0)]
        public void TheOwnEntryMovesAgainstTheLastPlaceSeen(string last, int direction)
        {
            var end = Ostrel.Economy.League.ToTimeStamp(s_now.AddHours(3));
            // The player's 100 is laid after c's 50, so the expected order holds only if the
            // answer is sorted by score.
            LayLeague("Silver", end, ("a", 300), ("b", 200), ("c", 50), ("me", 100), ("d", 10));
            m_account.lastLeaguePlace.value = last;
            var league = Run(m_api.GetLeague()).league;
            Assert.Equal(new[] { "a", "b", "me", "c", "d" }, league.Users.Select(u => u.Id == m_uid ? "me" : u.Id));
            Assert.Equal((ScoredUserReference.EntryOffsetDirection)direction, league.Users[2].OffsetDirection);
            // The record was laid with WinnerCount 3, yet the answer has 5, so the returned count
            // is not the stored one. The place just seen replaces the last one, ready for the next
            // comparison.
            Assert.Equal(("Silver", 5, "Silver|2"), (league.Id, league.WinnerCount, m_account.lastLeaguePlace.value));
            Assert.Equal(end, Ostrel.Economy.League.ToTimeStamp(league.utcRaundEndTime));
        }

        [Fact]
        public void ARoundThatNeverStartedStartsADayFromNow()
        {
            var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
            // Adds 0.4 seconds. The returned end keeps that fraction, while the stored stamp
            // equals that of the whole second.
            WallClock.Set(now.AddTicks(4_000_000));
            var league = Run(m_api.GetLeague()).league; // the seed's Bronze, with an end of 0
            Assert.Equal(now.AddSeconds(86400).AddTicks(4_000_000), league.utcRaundEndTime);
            Assert.Equal(20, league.Users.Length);
            // The answer does not wait for this write, so the stored end is polled before its
            // value is compared.
            Assert.True(StepUntil(() => StoredEnd("Bronze") != 0));
            Assert.Equal(Ostrel.Economy.League.ToTimeStamp(now.AddSeconds(86400)), StoredEnd("Bronze"));
        }

        [Fact]
        public void TheLeaderboardGivesTheBestFifteenAndFillsMissingFields()
        {
            // The record has a score and nothing else: the id comes from its key and the name is
            // generated. Its high score puts it first, where the checks can find it.
            Core.Admin.WriteJson("LeaderBoards/Gold/anon", "{\"Score\":999999}");
            var users = Run(m_api.GetLeaderboard("Gold")).leaderboard.users;
            Assert.Equal(15, users.Length);
            // Pairs each user with the next one, so a single rise in score anywhere fails the
            // check.
            Assert.True(users.Zip(users.Skip(1)).All(p => p.First.Score >= p.Second.Score));
            Assert.Equal("anon", users[0].Id);
            Assert.Matches(new Regex("^Player #[0-9]{6,7}$"), users[0].Name);
            // Loading a board also fills the users found by id. An id that has not been seen
            // answers with a Loading entry instead of null.
            Assert.Equal(users[5].Name, m_api.GetUserByID(users[5].Id).value!.Name);
            Assert.Equal(LoadObjectState.Loading, m_api.GetUserByID("never-seen").state);

            Assert.Equal(new[] { "Gold", "Tickets", "Rating", "PvpLevelsStarted", "PvpLevelsWon" }, Run(m_api.GetLeaderboardNames()).names);
        }

        [Fact]
        public void TheProfileIsLoadedOnFirstReadAndFollowsTheLeaguePath()
        {
            // Must be stored before currentProfile is first read, because that read starts the
            // load.
            Core.Admin.WriteJson("Users/" + m_uid, RemoteRecordJson.ToJson(m_account.GetSerializedProfile(m_uid)));
            var profile = m_api.currentProfile;
            Assert.Equal(LoadObjectState.Loading, profile.state);
            Assert.True(StepUntil(() => profile.hasValue));
            // A freshly loaded profile has no league; GetLeague fills it in, and the property is
            // read again to see the change.
            Assert.Equal("", profile.value!.League);
            Run(m_api.GetLeague());
            Assert.Equal("Bronze", m_api.currentProfile.value!.League);
            Assert.Equal(m_uid, m_api.GetUserByID(m_uid).value!.Id);
        }

        [Fact]
        public void MovingAndFlushingALeaguePath()
        {
            var end = Ostrel.Economy.League.ToTimeStamp(s_now.AddHours(3));
            // Overwrites just the end, leaving the rest of the seed's Silver. With three hours
            // left the round is running, so moving there must keep this end.
            Core.Admin.WriteJson(LeaguePath("Silver") + "/EndTimeStamp", end.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var moved = Run(m_api.UpdateUserLeague("Silver")).league;
            Assert.Equal(("Silver", "Silver"), (moved.Id, Core.Admin.Read("UsersRemote/" + m_uid + "/UserLeague")!.Text));
            Assert.Equal(end, StoredEnd("Silver"));

            // Flushing starts a new round even though the old one had three hours left, hence an
            // end more than 23 hours away.
            var flushed = Run(m_api.FlushLeagueTime("Silver")).league;
            Assert.True(flushed.utcRaundEndTime > s_now.AddHours(23));
            Assert.True(StepUntil(() => StoredEnd("Silver") == Ostrel.Economy.League.ToTimeStamp(flushed.utcRaundEndTime)));
        }

        [Fact]
        public void TheDecidedRefusals()
        {
            // Passes because no profile has been stored for this user.
            Assert.Equal("No profile for user", Assert.IsType<InvalidOperationException>(Fails(m_api.GetProfile())).Message);

            // A stored id containing slashes would lead to another path when joined into one, so
            // it is refused. FlushLeagueTime takes its id as an argument and must refuse it too.
            Core.Admin.WriteJson("UsersRemote/" + m_uid + "/UserLeague", "\"Platinum/../Gold\"");
            Assert.Equal("Invalid league id", Fails(m_api.GetLeague()).Message);
            Assert.Equal("Invalid league id", Fails(m_api.AddLeagueScore(5)).Message);
            Assert.Equal("Invalid league id", Fails(m_api.FlushLeagueTime("a/b")).Message);
            // Gives a late write time to show; both ends still being 0 proves that the refused
            // calls started no round.
            Frames(5);
            Assert.Equal(0, StoredEnd("Gold"));
            Assert.Equal(0, StoredEnd("Bronze"));

            // Writing null removes the pointer, so there is no league id to follow.
            Core.Admin.Write("UsersRemote/" + m_uid + "/UserLeague", null);
            Assert.Equal("No league for user", Assert.IsType<InvalidOperationException>(Fails(m_api.GetLeague())).Message);
            Assert.Equal("No league for user", Fails(m_api.AddLeagueScore(5)).Message);

            // The league exists but does not list the player, so there is no entry to add the
            // score to.
            LayLeague("Gold", 0, ("a", 1), ("b", 2));
            Assert.Equal("Not found self in leagueUsers", Assert.IsType<NullReferenceException>(Fails(m_api.AddLeagueScore(5))).Message);
            // Now the pointer remains but the league it names is gone; the answer is the same as
            // with no pointer.
            Core.Admin.Write(LeaguePath("Gold"), null);
            Assert.Equal("No league for user", Fails(m_api.GetLeague()).Message);
        }

        [Fact]
        public void AFailedRoundEndWriteIsLoggedAndTheNameIsAnsweredAnyway()
        {
            // The new end is computed before it is stored, so a failed write is logged and the
            // league is still returned, with the stored end left at 0.
            m_faults.Fail(FaultKind.Write, LeaguePath() + "/EndTimeStamp");
            Assert.Equal("Bronze", Run(m_api.GetLeague()).league.Id);
            Assert.True(StepUntil(() => Log.Contains("League round end write failed :: injected at " + LeaguePath() + "/EndTimeStamp")));
            Assert.Equal(0, StoredEnd("Bronze"));

            // The first name is answered although its write fails. The fault is then used up, so
            // the second name is both answered and stored.
            m_faults.Fail(FaultKind.Write, "Users/" + m_uid + "/UserName");
            Assert.Equal("Ana", Run(m_api.SetUserName("Ana")).newName);
            Assert.Equal("Bo", Run(m_api.SetUserName("Bo")).newName);
            Assert.Equal("Bo", Core.Admin.Read("Users/" + m_uid + "/UserName")!.Text);
        }

        /// <summary>
        /// One row per step that can fail: the operation, the kind of access and the start of its
        /// path. AddLeagueScore has three rows, as it reads the pointer, reads the league and then
        /// writes the score.
        /// </summary>
        public static TheoryData<string, FaultKind, string> Steps => new()
        {
            { "GetProfile", FaultKind.Read, "Users/" },
            { "GetLeague", FaultKind.Read, "UsersRemote/" },
            { "GetLeague", FaultKind.Read, "UserLeagues/" },
            { "AddLeagueScore", FaultKind.Read, "UsersRemote/" },
            { "AddLeagueScore", FaultKind.Read, "UserLeagues/" },
            { "AddLeagueScore", FaultKind.Write, "UserLeagues/" },
            { "GetLeaderboardNames", FaultKind.Read, "LeaderBoardsNames" },
            { "GetLeaderboard", FaultKind.Query, "LeaderBoards/Gold" },
            { "UpdateUserLeague", FaultKind.Write, "UsersRemote/" },
            { "UpdateUserLeague", FaultKind.Read, "UserLeagues/" },
            { "FlushLeagueTime", FaultKind.Write, "UserLeagues/" },
        };

        [Theory]
        [MemberData(nameof(Steps))]
        public void AFailedStepFailsTheOperationWithItsErrorAndGoesNoFurther(string operation, FaultKind kind, string prefix)
        {
            // The round must still be running: with an end of 0, GetLeague would start a new one
            // and its write would upset the comparison with the snapshot.
            LayLeague("Bronze", Ostrel.Economy.League.ToTimeStamp(s_now.AddHours(3)), ("bot", 10), ("me", 20));
            Core.Admin.WriteJson("Users/" + m_uid, RemoteRecordJson.ToJson(m_account.GetSerializedProfile(m_uid)));
            // Taken after the records are laid and before the fault is set, so a difference later
            // comes from the operation itself.
            var before = Core.Admin.Read("")!.ToJson();
            m_faults.Fail(kind, prefix, "unavailable");
            // The operations return futures of different types, so they are held as the base
            // Future. The default arm stands for FlushLeagueTime.
            Future future = operation switch
            {
                "GetProfile" => m_api.GetProfile(),
                "GetLeague" => m_api.GetLeague(),
                "AddLeagueScore" => m_api.AddLeagueScore(5),
                "GetLeaderboardNames" => m_api.GetLeaderboardNames(),
                "GetLeaderboard" => m_api.GetLeaderboard("Gold"),
                "UpdateUserLeague" => m_api.UpdateUserLeague("Bronze"),
                _ => m_api.FlushLeagueTime("Bronze"),
            };
            future.Catch((Exception _) => { });
            Settle(future);
            // The service's own exception must come through unwrapped, with the injected code and
            // a path that shows which step failed.
            var e = Assert.IsType<HostedServiceException>(future.error);
            Assert.Equal("unavailable", e.Code);
            Assert.StartsWith("injected at " + prefix, e.Message);
            // A step wrongly started after the failure would need a few frames before its write
            // could be seen.
            Frames(5);
            // Nothing written beyond the step that failed (a league change already written stays written).
            if (operation != "UpdateUserLeague") Assert.Equal(before, Core.Admin.Read("")!.ToJson());
            // Holds for the league change too: the score is still the 20 that was laid, not 25.
            Assert.Equal(20, StoredOwnScore());
        }
    }
}
