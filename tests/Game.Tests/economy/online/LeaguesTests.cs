/*
 * Checks how LeagueApi settles a league round when the league is loaded, and the id arithmetic in
 * LeagueApi and DivisionUtil. The load tests use Lay to write a league with the player at a chosen
 * place and point the player at it, then load it and compare the returned league with the stored
 * records. The clock is fixed at s_now, so an end before it means a finished round and an end
 * after it a running one. Some writes can land after the load has answered, so stored end times
 * are awaited with StepUntil.
 */
using System;
using System.Globalization;
using System.Linq;
using Ostrel;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class LeaguesTests : OnlineTest
    {
        private readonly LocalAccount m_account;
        private readonly string m_uid;
        private readonly FirebaseServerAPI m_api;
        private readonly LeagueApi m_leagues;

        /// <summary>
        /// The order matters: sign-in needs the registered account and provider, and the profile
        /// path and contents need the uid that sign-in returns.
        /// </summary>
        public LeaguesTests()
        {
            m_account = RegisterAccount();
            var provider = new ZRVFirebaseProvider();
            Locator.Register(provider);
            m_uid = SignInAnonymously(provider);
            Core.Admin.WriteJson("Users/" + m_uid, RemoteRecordJson.ToJson(m_account.GetSerializedProfile(m_uid)));
            m_api = new FirebaseServerAPI();
            m_leagues = new LeagueApi(m_api);
            // The game's calendar stands still: whether a round has ended, and when a new one ends, whatever the pace.
            WallClock.Set(s_now);
        }

        private static readonly DateTime s_now = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

        private static long Stamp(DateTime utc) => Ostrel.Economy.League.ToTimeStamp(utc);

        private string Path(string league) => "UserLeagues/" + m_uid + "/" + league;

        /// <summary>The player in a league of <paramref name="size"/> members at 1-based <paramref name="place"/> (0: not a member), its round ended a minute ago.</summary>
        private void Lay(string id, int size, int place, DateTime? end = null)
        {
            // Scores fall by ten per place: with size 20, place 1 has 200 and place 20 has 10.
            // Places start at 1, so place 0 matches no member and the player is left out.
            var members = Enumerable.Range(1, size).Select(p =>
                $"{{\"Id\":\"{(p == place ? m_uid : "bot" + p)}\",\"Name\":\"p{p}\",\"OffsetDirection\":0,\"Score\":{(size - p + 1) * 10}}}");
            var endStamp = Stamp(end ?? s_now.AddMinutes(-1));
            Core.Admin.WriteJson(Path(id), $"{{\"Id\":\"{id}\",\"Name\":\"n\",\"Users\":[{string.Join(",", members)}],\"WinnerCount\":5,\"LoserCount\":5,\"EndTimeStamp\":{endStamp}}}");
            // Loading starts from this pointer, so the league just written becomes the player's
            // current one.
            Core.Admin.WriteJson("UsersRemote/" + m_uid + "/UserLeague", $"\"{id}\"");
        }

        /// <summary>
        /// Loads and returns the current league. The single frame lets loading become visible
        /// before the wait for its end; without that check, a value left from an earlier load could
        /// pass for the new one.
        /// </summary>
        private League Load()
        {
            m_leagues.LoadLeague();
            Frame();
            Assert.True(m_leagues.league.loading);
            Assert.True(StepUntil(() => !m_leagues.league.loading));
            Assert.True(m_leagues.league.hasValue, "the load failed: " + m_leagues.league.error);
            return m_leagues.league.value!;
        }

        private string StoredLeague => Core.Admin.Read("UsersRemote/" + m_uid + "/UserLeague")!.Text;

        private long StoredEnd(string id) => Core.Admin.Read(Path(id) + "/EndTimeStamp")!.IntegerValue;

        /// <summary>
        /// Single throws unless the player appears exactly once, so this cannot be used on a league
        /// laid with place 0.
        /// </summary>
        private int StoredScore(string id) => (int)Core.Admin.Read(Path(id) + "/Users")!.Children.Single(c => c.Value.Child("Id")!.Text == m_uid).Value.Child("Score")!.IntegerValue;

        [Fact]
        public void ARunningRoundChangesNothing()
        {
            var end = s_now.AddMinutes(10);
            Lay("Silver", 20, 1, end);
            var league = Load();
            // First of 20 holds 200 points, which must survive because the round still has ten
            // minutes to run.
            Assert.Equal(("Silver", "Silver", Stamp(end), 200), (league.Id, StoredLeague, StoredEnd("Silver"), StoredScore("Silver")));
            Assert.Contains("LOAD League", Log.Entries.Select(e => e.Message));
        }

        /// <summary>
        /// Lay stores five winners and five losers. Of 20 members, places 1-5 go up, 6-15 stay and
        /// 16-20 go down. Of 7, the two groups overlap from place 3, and place 5 still goes up, so
        /// promotion is decided first. A player missing from the members ends in Gold as well.
        /// </summary>
        [Theory]
        [InlineData(20, 1, "Gold")]
        [InlineData(20, 5, "Gold")]
        [InlineData(20, 6, "Silver")]
        [InlineData(20, 15, "Silver")]
        [InlineData(20, 16, "Bronze")]
        [InlineData(20, 20, "Bronze")]
        [InlineData(7, 5, "Gold")]
        [InlineData(7, 6, "Bronze")]
        [InlineData(7, 7, "Bronze")]
        [InlineData(20, 0, "Gold")]
        public void AnEndedRoundPromotesDemotesOrResets(int size, int place, string expected)
        {
            Lay("Silver", size, place);
            var league = Load();
            Assert.Equal((expected, expected), (league.Id, StoredLeague));
            // Every outcome leaves a running round of about a day.
            Assert.InRange(league.utcRaundEndTime, s_now.AddHours(23.9), s_now.AddHours(24.1));
            // Staying in Silver resets the score to 0 and stores the new end. After a move, the
            // old league keeps the player's score: place 16 of 20 still shows 50.
            if (expected == "Silver")
            {
                Assert.Equal(0, StoredScore("Silver"));
                Assert.True(StepUntil(() => StoredEnd("Silver") == Stamp(league.utcRaundEndTime)));
            }
            else if (place != 0) Assert.Equal((size - place + 1) * 10, StoredScore("Silver"));
        }

        /// <summary>
        /// At the ends of the ladder a move leads back to the same id: last place in Bronze has
        /// nothing below, Supernova has nothing above, and Supernova_2 keeps its group in both
        /// directions.
        /// </summary>
        [Theory]
        [InlineData("Bronze", 20, "Bronze")]
        [InlineData("Supernova", 1, "Supernova")]
        [InlineData("Supernova_2", 1, "Supernova_2")]
        [InlineData("Supernova_2", 20, "Supernova_2")]
        public void AMoveWithinTheSameLeagueStartsANewRoundAndAppliesOnce(string id, int place, string expected)
        {
            Lay(id, 20, place);
            var league = Load();
            Assert.Equal((expected, expected), (league.Id, StoredLeague));
            Assert.True(league.utcRaundEndTime > s_now.AddHours(23));
            Assert.True(StepUntil(() => StoredEnd(id) == Stamp(league.utcRaundEndTime)));
            // Taken after the first load has settled the round, so the second load is compared
            // with the settled score, not the laid one.
            var score = StoredScore(id);

            // The next look finds the round running: nothing changes.
            var again = Load();
            Assert.Equal((expected, score, Stamp(league.utcRaundEndTime)), (again.Id, StoredScore(id), StoredEnd(id)));
        }

        [Fact]
        public void ANonDecimalGroupFailsTheLoadWithAFormatError()
        {
            // The part after the underscore must parse as a number; x does not, and the
            // FormatException is logged while the league goes to Error.
            Lay("Supernova_x", 20, 1);
            m_leagues.LoadLeague();
            Assert.True(StepUntil(() => m_leagues.league.state == LoadObjectState.Error));
            Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Exception is FormatException);
        }

        /// <summary>
        /// An unknown id is treated as Bronze, giving Silver above and Bronze below. Supernova_0
        /// steps down to Diamond like plain Supernova, while Supernova_2 stays put. The lookup of a
        /// previous id reports success even at the bottom.
        /// </summary>
        [Theory]
        [InlineData("Bronze", "Silver", "Bronze")]
        [InlineData("Diamond", "Supernova", "Platinum")]
        [InlineData("Supernova", "Supernova", "Diamond")]
        [InlineData("Supernova_2", "Supernova_2", "Supernova_2")]
        [InlineData("Supernova_0", "Supernova_0", "Diamond")]
        [InlineData("unknown", "Silver", "Bronze")]
        public void NextAndPreviousLeagueIds(string id, string next, string previous)
        {
            Assert.Equal(next, LeagueApi.GetNextLeagueId(id));
            Assert.True(LeagueApi.TryGetPreviousLeagueId(id, out var found));
            Assert.Equal(previous, found);
        }

        /// <summary>
        /// Indexes run from 0 to 5 and neighbours are clamped: Gold is 2 with neighbours 1 and 3,
        /// and Supernova is 5 with 4 and 5. Null, empty and unknown ids count as 0, and a group
        /// suffix does not change the index.
        /// </summary>
        [Theory]
        [InlineData("unknown", 0)]
        [InlineData("", 0)]
        [InlineData(null, 0)]
        [InlineData("Gold", 2)]
        [InlineData("Supernova", 5)]
        [InlineData("Supernova_7", 5)]
        public void DivisionIndexes(string? id, int index)
        {
            Assert.Equal(index, DivisionUtil.GetIndexById(id));
            Assert.Equal(index == 0, DivisionUtil.IsLowerById(id));
            Assert.Equal(Math.Max(0, index - 1), DivisionUtil.GetPrevIndexById(id));
            Assert.Equal(Math.Min(5, index + 1), DivisionUtil.GetNextIndexById(id));
            Assert.Equal(DivisionUtil.Ids[Math.Max(0, index - 1)], DivisionUtil.GetPrevIdById(id));
            Assert.Equal(DivisionUtil.Names[Math.Max(0, index - 1)], DivisionUtil.GetPrevNameById(id));
            // Builds the display name for a known id, keeping the group suffix, so Supernova_7
            // becomes Names[5] plus _7. Unknown, empty and null ids are passed through as they
            // are, and must also give index 0.
            var name = id is null ? null : index > 0 || id == "Bronze" ? DivisionUtil.Names[index] + (id.StartsWith("Supernova_", StringComparison.Ordinal) ? "_7" : "") : id;
            Assert.Equal(index, DivisionUtil.GetIndexByName(name));
        }
    }
}
