/*
 * Opens the table of leaderboards from the main menu by tapping, and checks which boards it lists,
 * where a tile leads and what a failed load shows. OpenTable carries the shared path: open the
 * home page, tap the button, wait for the route, then wait for the names to load or fail. Tests
 * sign in and arrange the published names or the network before calling it, because the table
 * loads its names on opening.
 */
using System;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Screens.Home
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The leaderboard table opened from the main menu with real taps, over the embedded services.</summary>
    public class LeaderboardTableTests : LeaderboardScreenTest
    {
        /// <summary>Taps the menu's leaderboards button and waits until the table shows its names, or their failure.</summary>
        protected LeaderboardTableView OpenTable()
        {
            var menu = OpenHome();
            TapAndSettle(menu.view.leaderboardsButton);
            Assert.True(FramesUntil(() => Router.activeScene is AppRoute { view: LeaderboardTableView }), "the table never opened");
            var view = (LeaderboardTableView)((AppRoute)Router.activeScene).view;
            // Gives the load time to start, so that the wait below does not pass before loading
            // has begun.
            Frames(2);
            Assert.True(FramesUntil(() => !view.model!.items.loading), "the names never loaded");
            Frames(15);
            return view;
        }

        /// <summary>
        /// Inactive children of the grid are skipped, so only tiles on show are counted.
        /// </summary>
        protected static LeaderboardTableEntryView[] Tiles(LeaderboardTableView table)
            => table.grid.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
                .Select(c => c.SceneObject.GetComponent<LeaderboardTableEntryView>()!).ToArray();

        [Fact]
        public void ATileOpensItsBoardInPlaceOfTheTableAndBackReturnsToTheMenu()
        {
            SignIn();
            var table = OpenTable();
            var tiles = Tiles(table);
            // Tiles carry upper-case names, which also form the localization keys, such as
            // LEADERBOARD_TITLE_GOLD.
            Assert.Equal(new[] { "GOLD", "TICKETS", "RATING", "PVPLEVELSSTARTED", "PVPLEVELSWON" }, tiles.Select(t => t.model!.name));
            Assert.All(tiles, t => Assert.True(Localization.HasKey("LEADERBOARD_TITLE_" + t.model!.name), t.model!.name));
            var gold = tiles[0];
            Assert.Equal(Localization.Localize("LEADERBOARD_TITLE_GOLD"), Text(gold, "Title"));
            Assert.Same(Resources.Load<Sprite>("sprites/GameHudSprites#coin"), gold.Transform.Find("Preview")!.SceneObject.GetComponent<Image>()!.Sprite);
            Assert.All(tiles, t => Assert.NotNull(t.Transform.Find("Preview")!.SceneObject.GetComponent<Image>()!.Sprite));

            TapAndSettle(gold.openButton);
            var board = WaitForBoard();
            // The tile shows "GOLD" but must load the board under its published spelling, "Gold";
            // using the upper-case name would ask for a different board.
            Assert.True(Boards.GetLeaderboard("Gold").hasValue);
            Assert.False(Boards.GetLeaderboard("GOLD").hasValue);
            Assert.Equal(16, Rows(board.model!).Length - 1); // the header, the best 15 of "Gold" and the player
            // The board took the table's place: under it lies the menu.
            Assert.Equal(2, Router.Count);
            // Since the board replaced the table, the two entries are the menu and the board, and
            // a single Back reaches the menu.
            Assert.DoesNotContain(Router.Entries(), e => e.scene is AppRoute { view: LeaderboardTableView });

            BackAndSettle();
            Assert.IsType<MainMenuScene>(Router.activeScene);
            Assert.Equal(1, Router.Count);
        }

        /// <summary>
        /// With null published the table is empty. In the second case "a/b", the empty name and "x
        /// y" are dropped, leaving "Gold" and "Races_1-b", shown in upper case; the underscore is
        /// accepted too.
        /// </summary>
        [Theory]
        [InlineData(null, "")]
        [InlineData("[\"Gold\", \"a/b\", \"\", \"x y\", \"Races_1-b\"]", "GOLD RACES_1-B")]
        public void OnlyNamesOfLettersDigitsAndDashesAreListed(string? published, string tiles)
        {
            SignIn();
            Core.Admin.WriteJson("LeaderBoardsNames", published ?? "null");
            var table = OpenTable();
            // An empty list still counts as a loaded value, so the error part must stay hidden.
            Assert.True(Shown(table, "Value"));
            Assert.False(Shown(table, "Error"));
            Assert.Equal(tiles, string.Join(" ", Tiles(table).Select(t => t.model!.name)));
            // With nothing published, no name was refused and there are no warnings to look for.
            if (published is null) return;
            foreach (var refused in new[] { "a/b", "", "x y" })
                Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("\"" + refused + "\" is not listed", StringComparison.Ordinal));
        }

        [Fact]
        public void OfflineTheTableShowsTheFailure()
        {
            SignIn();
            // Signing in needs the store, so the network is cut afterwards and only the load of
            // the names fails.
            NetworkAccess.IsAvailable = false;
            var table = OpenTable();
            Assert.True(Shown(table, "Error"));
            Assert.False(Shown(table, "Value"));
            // The player sees the load's own error text, not a separate message.
            Assert.Equal(table.model!.items.error, Text(table, "Error/Message"));
            Assert.Empty(Tiles(table));
        }
    }
}
