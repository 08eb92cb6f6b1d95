/*
 * Plays the league screen as a player would: the countdown, the battle button, the offline state
 * and the division panel. Most tests first call UseLeagueStandIn, which gives a Silver league of
 * twelve users ending after a chosen span, then open the screen and tap or wait. What a tap led to
 * is read from the scenes made, the arguments passed to them and the reports sent. The wall clock
 * moves only when a test sets it, while frames drive the screen's own timers.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Races;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Screens.Home
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The league screen through the router with real taps.</summary>
    public class LeagueTests : LeagueScreenTest
    {
        /// <summary>The time text for a span left: ".." or the key with its two numbers ("TIME_H_M 2 5").</summary>
        [Theory]
        [InlineData(2 * 3600 + 5 * 60 + 9, "TIME_H_M 2 5")]
        [InlineData(59 * 60 + 59, "TIME_M_S 59 59")]
        [InlineData(42, "TIME_S 42")]
        [InlineData(30 * 3600, "TIME_H_M 30 0")]   // hours are not capped at 24
        [InlineData(0, "..")]                      // the round's end reached
        [InlineData(-90, "..")]                    // a round already over
        public void TheTimeLeftOfTheRound(int seconds, string expected)
        {
            // 7509 s is 2 h 5 min 9 s: with an hour or more left, only hours and minutes are
            // shown.
            UseLeagueStandIn(TimeSpan.FromSeconds(seconds));
            var view = OpenLeague();
            Assert.Equal(Expected(expected), TimeText(view));
            // The list is shown whatever the time says, even for a round already over. Row 0 is
            // the header.
            Assert.Equal("1. User1", Text(ShownRows(view.leaderboard)[1], "Name"));
        }

        /// <summary>
        /// Turns "TIME_H_M 2 5" into the localized text with hour 2 and min 5, so the theory does
        /// not depend on the wording of a language. Anything that is no known key, such as "..", is
        /// returned as it is.
        /// </summary>
        private static string Expected(string text)
        {
            var p = text.Split(' ');
            return p[0] switch
            {
                "TIME_H_M" => Localization.Localize(p[0], "hour", int.Parse(p[1]), "min", int.Parse(p[2])),
                "TIME_M_S" => Localization.Localize(p[0], "min", int.Parse(p[1]), "sec", int.Parse(p[2])),
                "TIME_S" => Localization.Localize(p[0], "sec", int.Parse(p[1])),
                _ => text,
            };
        }

        [Fact]
        public void TheTimeIsDotsUntilTheLeagueLoadsThenChangesEverySecond()
        {
            var league = UseLeagueStandIn(TimeSpan.FromSeconds(42));
            // Held before the screen opens; otherwise the league would be there before the dots
            // could be seen.
            league.hold = true;
            var view = OpenLeague();
            Assert.Equal("..", TimeText(view));
            // The request has been made and counted although its answer is held back.
            Assert.Equal(1, league.loads);
            league.Release();
            Frames(2);
            Assert.Equal(Localization.Localize("TIME_S", "sec", 42), TimeText(view));
            var seen = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                WallClock.Set(WallClock.UtcNow.AddSeconds(1));
                // 52 frames of 0.02 s are 1.04 s, just past one refresh and well short of a second
                // one.
                Frames(52); // the text is pulled again every second of real time
                seen.Add(TimeText(view));
            }
            Assert.Equal(new[] { 41, 40, 39 }.Select(s => Localization.Localize("TIME_S", "sec", s)), seen);
        }

        /// <summary>
        /// The fee is 20, so 20 is the lowest energy that starts a race and 19 the highest that
        /// does not.
        /// </summary>
        [Theory]
        [InlineData(GameType.Race, 20, true)]
        [InlineData(GameType.Race, 19, false)]
        [InlineData(GameType.DeadRace, 20, true)]
        public void BattleStartsTheRaceWithTheEnergyForItsFeeElseOffersEnergy(GameType type, int energy, bool races)
        {
            UseLeagueStandIn(TimeSpan.FromHours(3));
            Energy.value = energy;
            var view = OpenLeague(type);
            // Drops the reports made while opening, so that only those of the tap are compared.
            Reports.Clear();
            TapAndSettle(view.battleButton);
            var mode = LevelsDb.Load().Mode(type);
            // The theory's 20 and 19 rest on this fee; if the shipped database changes it, the
            // test stops here with a clear reason.
            Assert.Equal(20, mode.EnergyFee);
            if (races)
            {
                Assert.True(FramesUntil(() => Made().Contains("PvpGameScene")), "the race loader never made the race");
                var bundle = Assert.IsType<PvpGameBundle>(Seam.Arguments["PvpGameScene"]);
                Assert.Equal((type, mode), (bundle.Type, bundle.SelectedMode));
                // Which level is picked is left open; it only has to belong to the mode.
                Assert.Contains(bundle.SelectedLevel, mode.Levels);
                Assert.Equal(new[] { "FirstInteraction(pvpmenu_playrace)" }, Reports.Where(r => r.StartsWith("FirstInteraction", StringComparison.Ordinal)));
            }
            else
            {
                Assert.Contains("NoEnergyScene", Made());
                // Without the energy the race must not start behind the offer.
                Assert.DoesNotContain("PvpGameScene", Made());
                Assert.Equal(new[] { "FirstInteraction(pvpmenu_noenergy)" }, Reports.Where(r => r.StartsWith("FirstInteraction", StringComparison.Ordinal)));
            }
        }

        [Fact]
        public void BattleForAKindWithoutAModeFailsNamingItAndOpensNothing()
        {
            UseLeagueStandIn(TimeSpan.FromHours(3));
            var errors = new List<Exception>();
            // The failure does not come back through the tap but through the world's handler, so
            // it is collected there.
            World.UnhandledException += errors.Add;
            var view = OpenLeague(GameType.Offline);
            // Opening the league makes scenes too, so the count is taken just before the tap.
            var made = Made().Length;
            TapAndSettle(view.battleButton);
            // Leaves time for a late scene or a second error, either of which would fail the
            // checks below.
            Frames(20);
            var error = Assert.IsType<InvalidOperationException>(Assert.Single(errors));
            Assert.Contains("no mode for Offline", error.Message, StringComparison.Ordinal);
            Assert.Equal(made, Made().Length);
            // The league is still the active route after the failure.
            Assert.IsType<AppRoute>(Router.activeScene);
        }

        [Fact]
        public void OfflineTheTimeIsDotsTheListShowsItsErrorAndBattleStillWorks()
        {
            SignIn();
            NetworkAccess.IsAvailable = false;
            var view = OpenLeague();
            Assert.True(FramesUntil(() => Shown(view.leaderboard, "Error")), "the error never showed");
            Assert.Equal("..", TimeText(view));
            Assert.False(Shown(view.leaderboard, "Value"));
            // The race needs no loaded league: the mode comes from the shipped database, and the
            // default energy of 20 just covers the fee.
            TapAndSettle(view.battleButton);
            Assert.True(FramesUntil(() => Made().Contains("PvpGameScene")));
        }

        [Fact]
        public void TheDivisionPanelMarksTheLeaguesDivisionAndTheRoutesHeaderShowsOnlyBack()
        {
            UseLeagueStandIn(TimeSpan.FromHours(3));
            ShowChrome();
            var view = OpenLeague();
            var buttons = view.header.Transform.Children[0].SceneObject.GetComponentsInChildren<Button>();
            Assert.Equal(6, buttons.Count());
            // The league's own division is the one button that cannot be pressed.
            Assert.Equal(new[] { true, false, true, true, true, true }, buttons.Select(b => b.Interactable)); // Silver is index 1
            Assert.Equal("100000", Context.Headers[^1]);
            // OpenLeague put the main menu under the league, so going back must end there.
            BackAndSettle();
            Assert.IsType<MainMenuScene>(Router.activeScene);
        }

        /// <summary>
        /// Battle throws for a kind without a mode, and a race needs a level to pick, so both kinds
        /// must have a mode with at least one level.
        /// </summary>
        [Fact]
        public void EveryKindThatOpensALeagueHasAModeInTheRaceDatabase()
        {
            var db = LevelsDb.Load();
            foreach (var type in new[] { GameType.Race, GameType.DeadRace })
                Assert.NotEmpty(db.Mode(type).Levels);
        }
    }
}
