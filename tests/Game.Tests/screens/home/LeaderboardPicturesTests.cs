/*
 * Renders leaderboard screens in four states, saves a picture of each and checks that their texts
 * look right; the global board and the league get further checks on colours, names or headers.
 * Each test signs in first, lays any data it needs, and waits for loading to end before taking the
 * picture. The class derives from a concrete test class to reuse its OpenTable helper, so the
 * inherited tests run here as well.
 */
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>Pictures of the leaderboards: a global board with the player's row, a league with three zones, the table, a failure.</summary>
    public class LeaderboardPicturesTests : LeaderboardTableTests
    {
        /// <summary>
        /// Channels are bytes scaled to the 0 to 1 range, for example 0x3A / 255 = 0.227.
        /// </summary>
        private static readonly Color s_highlight = new(0x3A / 255f, 0x7B / 255f, 0xD5 / 255f);
        private static readonly Color s_plate = new(0x2E / 255f, 0x44 / 255f, 0x60 / 255f);

        [Fact]
        public void AGlobalBoardWithThePlayersRowHighlighted()
        {
            SignIn();
            // Users are listed best first, so the player comes third and the row's name must start
            // with "3. ".
            LayBoard("Gold", ("a", "Marrow11", 5981), ("b", "Ulla24", 5502), ("me", ProfileName, 4351), ("c", "Oswin90", 3372), ("d", "Rusk40", 2336));
            var view = OpenBoard("Gold");
            var rows = ShownRows(view);
            using var picture = ScreenPicture.Take();
            picture.Save("leaderboard-global");
            picture.AssertTextsLookRight(view);
            // The player's row is the local template's blue, the others the plain plate.
            var own = rows.Single(r => r.SceneObject.Name.StartsWith("LeaderboardEntryLocal", System.StringComparison.Ordinal));
            Assert.InRange(picture.ShareNear(s_highlight, ScreenPicture.OnScreen(own.Transform.Find("Plate")!)), 0.6f, 1f);
            // The second row from the top lies above the third-ranked player, so it belongs to
            // someone else. The 60 percent floor leaves room for whatever is drawn over the plate.
            Assert.InRange(picture.ShareNear(s_plate, ScreenPicture.OnScreen(rows[1].Transform.Find("Plate")!)), 0.6f, 1f);
            Assert.Equal("3. " + ProfileName, Text(own, "Name"));
        }

        [Fact]
        public void ALeagueWithItsThreeZones()
        {
            ShowChrome();
            SignIn();
            // Twelve users less five winners and five losers leave two in the middle, so no zone
            // is empty. Index 6 counts from zero and puts the player seventh, in that middle zone.
            LayLeague("Silver", 12, 5, 5, me: 6);
            var view = UIViews.Resolve<LeaderboardView, ILeaderboardModel>(Defines.UI.Leaderboard, new LeagueLeaderboardModel("league leaderboard"));
            view.Show();
            // Lets the load begin; polling sooner could find nothing loading yet and end the wait
            // too early.
            Frames(2);
            Assert.True(FramesUntil(() => !view.model!.entries.loading));
            Frames(15);
            using var picture = ScreenPicture.Take();
            picture.Save("leaderboard-league");
            picture.AssertTextsLookRight(view);
            var headers = ShownRows(view).Select(r => r.SceneObject.GetComponent<LeaderboardDivHeaderView>()).Where(h => h is not null).ToList();
            Assert.Equal(3, headers.Count);
        }

        [Fact]
        public void TheTableOfBoards()
        {
            SignIn();
            var table = OpenTable();
            using var picture = ScreenPicture.Take();
            picture.Save("leaderboard-table");
            picture.AssertTextsLookRight(table);
        }

        [Fact]
        public void ABoardThatFailedToLoad()
        {
            SignIn();
            // Goes offline only after signing in, since SignIn itself waits for a profile from the
            // store.
            NetworkAccess.IsAvailable = false;
            var view = OpenBoard("Gold");
            using var picture = ScreenPicture.Take();
            picture.Save("leaderboard-error");
            picture.AssertTextsLookRight(view);
        }
    }
}
