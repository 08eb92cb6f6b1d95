using System;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The league screen through the router over the leaderboards' kit: the energy a test sets, the shipped race
    /// database, and the league either from the embedded service or from <see cref="UseLeagueStandIn"/>.
    /// </summary>
    public abstract class LeagueScreenTest : LeaderboardScreenTest
    {
        protected LeagueScreenTest()
        {
            Seam.Real.Add(typeof(LeagueModel));
            Locator.Register(new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{}")), Atom.Value(false), Energy, Atom.Value<TimeSpan?>(null)));
        }

        /// <summary>The player's energy.</summary>
        protected readonly IMutableAtom<int> Energy = Atom.Value(20);

        /// <summary>Serves the league from a stand-in (and the online store from another), for a test that gives the league itself.</summary>
        internal LeagueStandIn UseLeagueStandIn(TimeSpan? left, StoreStandIn? store = null)
        {
            var stand = new LeagueStandIn();
            Locator.Unregister<ILeagueStore>();
            Locator.Register<ILeagueStore>(stand);
            Locator.Unregister<ILeagueAPI>();
            Locator.Register<ILeagueAPI>(stand);
            store ??= new StoreStandIn();
            Locator.Unregister<IServerStore>();
            Locator.Register<IServerStore>(store);
            if (left is { } span)
            {
                var users = Enumerable.Range(1, 12).Select(i => new ScoredUserReference(130 - i * 10, "u" + i, "User" + i)).ToArray();
                store.Know(users);
                stand.next = new League("Silver", "silver_league", users, 5, WallClock.UtcNow + span);
            }
            return stand;
        }

        /// <summary>Opens the league of <paramref name="type"/> over the main menu page and waits until its route shows.</summary>
        protected LeagueView OpenLeague(GameType type = GameType.Race)
        {
            if (Router.Count == 0) OpenHome();
            Router.OpenLeague(type);
            Assert.True(FramesUntil(() => Router.activeScene is AppRoute { view: LeagueView }), "the league never opened");
            Frames(20);
            return (LeagueView)((AppRoute)Router.activeScene).view;
        }

        protected static string TimeText(LeagueView view) => Text(view, "TimeLeft/Time");
    }
}
