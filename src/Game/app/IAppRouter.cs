using Ostrel.Arch.Scene;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>Every screen opener, alert and back navigation of the application.</summary>
    [Placeholder]
    public interface IAppRouter
    {
        /// <summary>
        /// Pops <paramref name="scene"/> when it is the active scene and another lies below it; false when nothing
        /// changed. A null scene is an argument-null error "Scene is null".
        /// </summary>
        bool RouteBack(IAppScene scene);

        /// <summary>The home pager's store page (a page change while the pager shows, else the pager loaded anew).</summary>
        Future OpenStore();

        Future OpenSets();

        Future OpenCollection();

        Future OpenRoulette();

        Future OpenHome();

        /// <summary>A single-player level behind the loader; <paramref name="customLoader"/> is the loader's template (none: the default).</summary>
        Future OpenPlayground(SingleGameBundle bundle, string? customLoader = null);

        Future OpenIntro(SingleGameBundle bundle, string? customLoader = null);

        /// <summary>The intro as the root, inside a loader the caller runs.</summary>
        Future OpenIntroInternal(ProgressHandler progress, SingleGameBundle bundle);

        void OpenGameResult(GameResultBundle bundle);

        /// <summary>The starter-pack offer over the store page; the future succeeds a tick after it opened.</summary>
        Future OpenStarterpack();

        Future OpenWeekBonus();

        Future OpenLevelsMap();

        /// <summary>The race mode menu as the root, after the pager loaded on its store page.</summary>
        Future OpenPvpChooseMode();

        void OpenPvpGameResult(PvpGameResultBundle bundle);

        /// <summary>The race loader behind a cancellable loader; a requested cancel ends on the race mode menu.</summary>
        Future OpenPvpPlayground(PvpGameBundle bundle);

        /// <summary>The race screen as the root; the race loader calls it when the level is ready.</summary>
        Future OpenPvpGame(PvpGameBundle bundle);

        Future OpenLeague(GameType gameType);

        Future OpenLeaderboard(string name);

        Future OpenLeaderboardTable();
    }
}
