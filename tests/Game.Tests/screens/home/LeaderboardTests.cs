using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>The global boards through the router and the league list in its view, over the embedded services.</summary>
    public class LeaderboardTests : LeaderboardScreenTest
    {
        /// <summary>The online store with a profile that never loads; everything else is the online API's.</summary>
        private sealed class ProfileNeverLoads : IServerStore
        {
            /// <summary>
            /// Answers user lookups, so the names of other users still load while the profile does
            /// not.
            /// </summary>
            private readonly IServerStore m_inner;

            public ProfileNeverLoads(IServerStore inner) => m_inner = inner;

            /// <summary>
            /// Created once and given no value by anything here, so whoever waits for the profile
            /// keeps waiting.
            /// </summary>
            public ILoadObject<RemoteUserProfile> currentProfile { get; } = new MutableLoadObject<RemoteUserProfile>();

            public ILoadObject<UserReference> GetUserByID(string id) => m_inner.GetUserByID(id);
        }

        /// <summary>
        /// With onBoard the player is one of the three laid users and must be starred in place.
        /// Without it, one more row is appended with "--." for the rank and the player's own
        /// statistic as the score, for example "*--.Name 7" on PvpLevelsStarted.
        /// </summary>
        [Theory]
        [InlineData("Gold", true)]
        [InlineData("Tickets", false)]
        [InlineData("Gold", false)]
        [InlineData("Rating", false)]
        [InlineData("PvpLevelsStarted", false)]
        [InlineData("PvpLevelsWon", false)]
        [InlineData("Score", false)]   // no statistic of the player: 0
        public void TheGlobalBoardListsItsUsersAndThePlayerOnce(string board, bool onBoard)
        {
            SignIn();
            // 15, 7 and 3 differ from each other and from the board's 50, 40 and 30, so a row
            // filled from the wrong statistic cannot pass by chance.
            Account.AddRating(15);
            Account.pvpLevelsStarted.value = 7;
            Account.pvpLevelsWon.value = 3;
            if (onBoard) LayBoard(board, ("a", "Ana", 50), ("me", ProfileName, 40), ("b", "Bo", 30));
            else LayBoard(board, ("a", "Ana", 50), ("b", "Bo", 30));
            var view = OpenBoard(board);

            // Gold and tickets are read from the account because the test does not set them; the
            // others repeat the numbers set above.
            var own = board switch
            {
                "Gold" => Account.gold,
                "Tickets" => Account.tickets,
                "Rating" => 15,
                "PvpLevelsStarted" => 7,
                "PvpLevelsWon" => 3,
                _ => 0,
            };
            // On the board the player's score is the laid 40, whatever the account holds; the
            // account's number counts only in the appended row.
            var expected = onBoard
                ? new[] { "(global header)", "1. Ana 50", "*2. " + ProfileName + " 40", "3. Bo 30" }
                : new[] { "(global header)", "1. Ana 50", "2. Bo 30", "*--." + ProfileName + " " + Number(own) };
            Assert.Equal(expected, Rows(view.model!));
            // The views the player sees: the header first, the player's row in the local template.
            var shown = ShownRows(view);
            // Four in both cases: the header with three laid users, or the header with two laid
            // users and the appended player.
            Assert.Equal(4, shown.Count);
            Assert.NotNull(shown[0].SceneObject.GetComponent<LeaderboardDivHeaderView>());
            // Single also fails when the player is listed twice, once in place and once appended.
            var local = shown.Skip(1).Single(r => Text(r, "Name").StartsWith(onBoard ? "2. " : "--.", StringComparison.Ordinal));
            Assert.StartsWith("LeaderboardEntryLocal", local.SceneObject.Name, StringComparison.Ordinal);
            // The star belongs to the model's listing and not to the label, so it is trimmed
            // before comparing with the texts on screen.
            Assert.Equal(expected.Select(e => e.TrimStart('*')).Skip(1), shown.Skip(1).Select(r => Text(r, "Name") + " " + Text(r, "Score")));
        }

        [Fact]
        public void WithoutTheProfileNoRowIsThePlayersAndNoneIsAppended()
        {
            SignIn();
            // The old store is removed before the wrapper takes its place; the wrapper still asks
            // the embedded API for users.
            Locator.Unregister<IServerStore>();
            Locator.Register<IServerStore>(new ProfileNeverLoads(Api));
            // The second user has the id "me", so only the missing profile can keep that row from
            // being marked as the player's.
            LayBoard("Gold", ("a", "Ana", 50), ("me", "Me", 40));
            var view = OpenBoard("Gold");
            // Three items: no star on "Me", and no "--." row at the end either.
            Assert.Equal(new[] { "(global header)", "1. Ana 50", "2. Me 40" }, Rows(view.model!));
            Assert.DoesNotContain(ShownRows(view), r => r.SceneObject.Name.StartsWith("LeaderboardEntryLocal", StringComparison.Ordinal));
        }

        [Fact]
        public void ANameIsDotsUntilItsReferenceLoadsAndMarkupShowsAsTyped()
        {
            SignIn();
            LayBoard("Gold", ("a", "<color=#FF0000>Eve</color>", 50), ("b", "Bo", 30));
            var view = OpenBoard("Gold");
            // Index 0 is the header, so the first user stands at 1.
            var row = ShownRows(view)[1];
            Assert.Equal("1. <color=#FF0000>Eve</color>", Text(row, "Name"));
            // With rich text off a label prints the tags instead of obeying them. The object's
            // name is the failure message, so the offending label can be found.
            Assert.All(row.SceneObject.GetComponentsInChildren<TextLabel>(), l => Assert.False(l.RichText, l.SceneObject.Name));

            var model = view.model!;
            // No frame runs between building this entry and reading it, and its user was never
            // laid on a board. The name is therefore still "..", without even a rank, while the
            // score comes with the reference and is there at once.
            var stranger = new LeaderboardEntryModel("x", Api, new ScoredUserReference(12, "never-seen", "X"), 0);
            Assert.Equal(("..", "12", false), (stranger.name, stranger.score, stranger.local));
            // The model keeps the tags too; nothing strips or escapes them on the way to the
            // label.
            Assert.Equal("1. <color=#FF0000>Eve</color>", ((ILeaderboardEntryModel)model.entries.value!.items[1]).name);
        }

        /// <summary>
        /// League lists as "W 1-5 N 6-7 L 8-12": the win, normal and lose headers and the ranks under them, "*" before the
        /// player's own row. The counts are the league's as the hosted database gives them.
        /// </summary>
        [Theory]
        [InlineData(12, 5, 5, "Silver", -1, "W 1-5 N 6-7 L 8-12")]
        [InlineData(12, 5, 5, "Bronze", -1, "W 1-5 N 6-12")]          // the lowest division: the last five follow without a header
        [InlineData(7, 5, 5, "Silver", -1, "W 1-5 L 6-7")]            // no middle zone, nobody twice
        [InlineData(12, 0, 5, "Silver", 2, "N 1-2 *3 4-7 L 8-12")]     // no promotion zone; the player third
        [InlineData(12, -2, 40, "Silver", -1, "L 1-12")]              // counts held to [0, n]
        [InlineData(12, 40, -2, "Silver", -1, "W 1-12")]
        [InlineData(5, 5, 5, "Silver", -1, "W 1-5")]                  // an empty demotion zone has no header
        [InlineData(0, 5, 5, "Silver", -1, "")]
        public void TheLeagueListCutsItsUsersIntoZones(int count, int winners, int losers, string division, int me, string expected)
        {
            var store = new StoreStandIn();
            var league = new LeagueStandIn();
            Locator.Unregister<IServerStore>();
            Locator.Register<IServerStore>(store);
            Locator.Unregister<ILeagueAPI>();
            Locator.Register<ILeagueAPI>(league);
            store.SetProfile(new RemoteUserProfile("me", "Me") { League = division });
            // Scores fall by ten from count * 10, so the array is already in rank order. The index
            // me is zero-based: 2 gives the player rank 3, and -1 matches nobody.
            var users = Enumerable.Range(0, count).Select(i => new ScoredUserReference((count - i) * 10, i == me ? "me" : "u" + (i + 1), "User" + (i + 1))).ToArray();
            // The player is left out of the known users; that id is carried by the profile set
            // above.
            store.Know(users.Where(u => u.Id != "me").ToArray());
            league.next = new League(division, DivisionUtil.Names[DivisionUtil.GetIndexById(division)], users, winners, WallClock.UtcNow.AddDays(1)) { LoserCount = losers };

            var view = ShowLeague();
            // Opening the view asks for the league once, not once per zone or row.
            Assert.Equal(1, league.loads);
            Assert.Equal(expected, Zones(view.model!.entries.value!.items));
            // Names begin with the rank, so this many different ones means that no user is
            // missing. A user listed in two zones would show in the Zones text above, as
            // overlapping ranks.
            Assert.Equal(count, view.model.entries.value.items.OfType<ILeaderboardEntryModel>().Select(e => e.name).Distinct().Count());
            // The headers lead to the divisions above and below the player's.
            int index = DivisionUtil.GetIndexById(division);
            // Silver has index 1, so its win and normal headers lead to 2 and its lose header to
            // 0. The lower end is held at 0.
            foreach (var header in view.model.entries.value.items.OfType<ILeaderboardDivHeaderModel>())
                Assert.Equal(header is LeaderboardDivLoseHeaderModel ? Math.Max(0, index - 1) : index + 1, header.nextDivision);
        }

        [Fact]
        public void ThePlayersLeagueFromTheServiceShowsItsZonesWithThePlayer()
        {
            SignIn();
            // me is zero-based here too: 7 is the eighth user, the first of the last five, so the
            // star comes right after "L".
            LayLeague("Silver", 12, 5, 5, me: 7);
            var view = ShowLeague();
            Assert.Equal("W 1-5 N 6-7 L *8 9-12", Zones(view.model!.entries.value!.items));
            Assert.Equal("8. " + ProfileName, view.model.entries.value.items.OfType<ILeaderboardEntryModel>().Single(e => e.local).name);
        }

        /// <summary>
        /// Shows the league list without the league screen around it and returns once loading has
        /// ended, with one more frame for the view to draw the rows. Loading also ends on an error,
        /// so hasValue is checked last, with the model's error as the message.
        /// </summary>
        private LeaderboardView ShowLeague()
        {
            var view = UIViews.Resolve<LeaderboardView, ILeaderboardModel>(Defines.UI.Leaderboard, new LeagueLeaderboardModel("league leaderboard"));
            view.Show();
            Assert.True(FramesUntil(() => !view.model!.entries.loading), "the league never loaded");
            Frame();
            Assert.True(view.model!.entries.hasValue, view.model.entries.error);
            return view;
        }

        /// <summary>
        /// Writes a list as zone letters and runs of ranks. A header gives its letter, neighbouring
        /// rows merge into "first-last", and the player's row stands alone: a normal header, ranks
        /// 1 and 2, the player at 3 and then 4 to 7 become "N 1-2 *3 4-7".
        /// </summary>
        private static string Zones(IHasKey[] items)
        {
            var parts = new List<string>();
            // The run being gathered; a null start means that none is open.
            int? start = null, last = null;
            // Writes the open run and closes it. It is called wherever a run can end: at a header,
            // at the player's row and after the last item.
            void Flush()
            {
                // Nothing is open at the first header or right after the player's row.
                if (start is null) return;
                // A run of one rank is written as "7", not "7-7".
                parts.Add(start == last ? Number(start.Value) : Number(start.Value) + "-" + Number(last!.Value));
                start = last = null;
            }
            foreach (var item in items)
            {
                if (item is ILeaderboardEntryModel entry)
                {
                    Row(item);
                    // "8. User8" gives 8. A name still at ".." leaves an empty text before the
                    // dot, which int.Parse rejects, so a row that has not loaded fails the test.
                    int rank = int.Parse(entry.name.Split('.')[0], System.Globalization.CultureInfo.InvariantCulture);
                    if (entry.local)
                    {
                        // The ranks gathered so far are written first, or the star would come
                        // before them.
                        Flush();
                        parts.Add("*" + Number(rank));
                        continue;
                    }
                    if (start is null) start = rank;
                    last = rank;
                    continue;
                }
                // Closes the run before the letter is added, so the ranks stay under their own
                // header.
                Flush();
                // An unknown header key is written as "?" and the key, so the failed comparison
                // names it.
                parts.Add(((ObjectKey)item.key!).value switch { "win header" => "W", "normal header" => "N", "lose header" => "L", var k => "?" + k });
            }
            // No header follows the last zone, so its run is still open here.
            Flush();
            return string.Join(" ", parts);
        }

        [Fact]
        public void OfflineTheErrorShowsUntilTheNextOpeningReloads()
        {
            // Kept for the last part of the test, where it holds the board's query open.
            var faults = global::Game.Tests.Economy.Online.OnlineTest.UseStepFaults();
            SignIn();
            NetworkAccess.IsAvailable = false;
            var view = OpenBoard("Gold");
            Assert.True(Shown(view, "Error"));
            Assert.False(Shown(view, "Value"));
            Assert.False(Shown(view, "Loading"));
            // The panel shows the model's own error text, not a fixed message.
            Assert.Equal(view.model!.entries.error, Text(view, "Error/Message"));
            Assert.Contains("network", Text(view, "Error/Message"), StringComparison.OrdinalIgnoreCase);

            // Back online, nothing changes until a view takes the board again.
            NetworkAccess.IsAvailable = true;
            Frames(30);
            Assert.True(Shown(view, "Error"));
            BackAndSettle();
            view = OpenBoard("Gold");
            Assert.True(Shown(view, "Value"));
            Assert.False(Shown(view, "Error"));
            Assert.Equal(17, Rows(view.model!).Length); // the header, the best 15 and the player

            // A reload keeps the rows on screen beside the loading panel.
            var gate = faults.Hold(Service.FaultKind.Query, "LeaderBoards/Gold");
            LeaderboardView reloading;
            try
            {
                // Opened over the board already on screen, whose loaded rows the reload starts
                // from.
                Router.OpenLeaderboard("Gold");
                // The frames open the board and start its query themselves; the held query's hand-over never comes.
                Assert.True(FramesUntil(() => Router.activeScene is AppRoute { view: LeaderboardView } && Boards.GetLeaderboard("Gold").loading, waitForWork: false),
                    "no reload seen");
                Frames(2);
                reloading = (LeaderboardView)((AppRoute)Router.activeScene).view;
                // Refresh means loading with the earlier value still present, hence both panels
                // below.
                Assert.Equal(LoadObjectState.Refresh, reloading.model!.entries.state);
                Assert.True(Shown(reloading, "Loading"));
                Assert.True(Shown(reloading, "Value"));
                Assert.StartsWith("1. ", Text(ShownRows(reloading)[1], "Name"), StringComparison.Ordinal);
            }
            finally
            {
                // In a finally, so that a failed assertion does not leave the query held.
                gate.TrySetResult();
            }
            Assert.True(FramesUntil(() => !reloading.model!.entries.loading));
            Frame();
            Assert.False(Shown(reloading, "Loading"));
        }

        /// <summary>
        /// The two entry models are missing here because a resolver, not a fixed template name,
        /// picks their view.
        /// </summary>
        public static TheoryData<Type, string> RegisteredViews => new()
        {
            { typeof(LeaderboardModel), "prefabs/leaderboard" },
            { typeof(LeaderboarGlobalHeaderModel), "prefabs/leaderboard/LeaderboardHeaderGlobal Prefab" },
            { typeof(LeaderboardDivWinHeaderModel), "prefabs/leaderboard/LeaderboardHeaderWin Prefab" },
            { typeof(LeaderboardDivNormalHeaderModel), "prefabs/leaderboard/LeaderboardHeaderNormal Prefab" },
            { typeof(LeaderboardDivLoseHeaderModel), "prefabs/leaderboard/LeaderboardHeaderLose Prefab" },
            { typeof(LeaderboardDivPanelModel), "prefabs/leaderboard/LeaderboardDivHeader Prefab" },
            { typeof(LeaderboardTableModel), "prefabs/leaderboardTable" },
            { typeof(LeaderboardTableEntryModel), "prefabs/leaderboardTable/LeaderboardTableEntry Prefab" },
        };

        [Theory]
        [MemberData(nameof(RegisteredViews))]
        public void EachModelHasItsRegisteredTemplate(Type model, string template)
        {
            // Single makes a second attribute on the same model a failure as well.
            Assert.Equal(template, Assert.Single(GetCustomAttributesHack<AttachViewAttribute>.GetCustomAttributes(model)).TemplateName);
            // The registered name must also load: a missing prefab, or one without a view
            // component, gives null and fails here.
            Assert.IsAssignableFrom<IView>(ViewLoaderOf(template));
            foreach (var entry in new[] { typeof(LeaderboardEntryModel), typeof(LeaderboardLocalEntryModel) })
                Assert.Equal(typeof(LeaderboardEntryViewResolver), Assert.Single(GetCustomAttributesHack<AttachViewResolverAttribute>.GetCustomAttributes(entry)).ResolverType);
        }

        private static IView? ViewLoaderOf(string template) => Resources.Load<SceneObject>(template)?.GetComponent<IView>();
    }
}
