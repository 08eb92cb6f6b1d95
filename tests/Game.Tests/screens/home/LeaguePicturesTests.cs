/*
 * Takes a picture of the league screen in three states: loaded, held in loading, and offline. Each
 * test shows the chrome, prepares the service, opens the league, saves the picture and has its
 * texts checked. The loaded state is also measured, for the place and colour of the battle button.
 */
using System;
using Ostrel.Economy;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>Pictures of the league screen: loaded from the service, loading, offline; the battle button where a thumb finds it.</summary>
    public class LeaguePicturesTests : LeagueScreenTest
    {
        /// <summary>
        /// The battle button's green, 2E9E3E, as fractions of one.
        /// </summary>
        private static readonly Color s_green = new(0x2E / 255f, 0x9E / 255f, 0x3E / 255f);

        [Fact]
        public void TheLeagueLoadedWithItsZones()
        {
            ShowChrome();
            SignIn();
            LayLeague("Silver", 12, 5, 5, me: 6);
            var view = OpenLeague();
            Assert.True(FramesUntil(() => Shown(view.leaderboard, "Value") && !Shown(view.leaderboard, "Loading")));
            Frames(15);
            using var picture = ScreenPicture.Take();
            picture.Save("league");
            picture.AssertTextsLookRight(view);
            // ".." stands for a time not known yet, so the league's end must have reached the
            // label.
            Assert.NotEqual("..", TimeText(view));
            // The battle button stands at the bottom centre of the safe area.
            var safe = ScreenPicture.OnScreen(Content);
            var battle = ScreenPicture.OnScreen(view.battleButton);
            // Within one unit of the centre line, with the lower edge at most 60 above the safe
            // area's.
            Assert.InRange(battle.Center.X, safe.Center.X - 1, safe.Center.X + 1);
            Assert.InRange(battle.Y, safe.Y, safe.Y + 60);
            Assert.True(ScreenPicture.Near(s_green, picture.ColorAt(safe.Center.X, safe.Y + 40), 0.04f));
            // At least half of the button must be green, so one matching pixel is not enough.
            Assert.InRange(picture.ShareNear(s_green, battle), 0.5f, 1f);
        }

        [Fact]
        public void TheLeagueWhileItLoads()
        {
            ShowChrome();
            var league = UseLeagueStandIn(TimeSpan.FromHours(5));
            // Set before the league opens, so the load cannot finish and the five hours given
            // above never reach the label.
            league.hold = true;
            var view = OpenLeague();
            using var picture = ScreenPicture.Take();
            picture.Save("league-loading");
            picture.AssertTextsLookRight(view);
            Assert.True(Shown(view.leaderboard, "Loading"));
            Assert.Equal("..", TimeText(view));
        }

        [Fact]
        public void TheLeagueOffline()
        {
            ShowChrome();
            SignIn();
            // Cut only after signing in, so it is the league's load that fails.
            NetworkAccess.IsAvailable = false;
            var view = OpenLeague();
            Assert.True(FramesUntil(() => Shown(view.leaderboard, "Error")));
            Frames(15);
            using var picture = ScreenPicture.Take();
            picture.Save("league-offline");
            picture.AssertTextsLookRight(view);
        }
    }
}
