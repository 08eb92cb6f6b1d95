using Ostrel.Arch.Scene;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>Every screen opener, alert and back navigation of the application.</summary>
    public interface IAppRouter
    {
        /// <summary>
        /// Pops <paramref name="scene"/> when it is the active scene and another lies below it; false when nothing
        /// changed. A null scene is an argument-null error "Scene is null".
        /// </summary>
        bool RouteBack(IAppScene scene);

        /// <summary>The reward grab popup (an overlay when <paramref name="overlay"/>); the future completes when it leaves the stack.</summary>
        Future OpenGrab(string title, AwardDef awardDef, bool overlay);

        /// <summary>The two-button alert; it answers when it leaves the stack, <see cref="AlertButton.Cancel"/> unless a button was pressed.</summary>
        Future<AlertButton> Alert(string title, string message, bool cancellable, string? positive, string? negative,
            AlertMode alertMode = AlertMode.Default);

        /// <summary>The text-input alert; either button answers with the text, a removal without an answer fails it as cancelled.</summary>
        Future<string> InputAlert(string title, string message, string subMessage, string input, string? positive, string? negative);

        /// <summary>The player-name alert; the future completes when it answers or leaves the stack.</summary>
        Future NameInputAlert();

        /// <summary>The choice of the aiming control; the future completes when it leaves the stack.</summary>
        Future OpenChooseGameControl();

        void OpenNoEnergy();

        Future ShowQuestCompleted();

        Future ShowQuestNext();

        void OpenAuthors();

        void OpenSettings();

        /// <summary>The home pager's store page (a page change while the pager shows, else the pager loaded anew).</summary>
        Future OpenStore();

        Future OpenSets();

        Future OpenCollection();

        Future OpenRoulette();

        Future OpenHome();

        void OpenLevelInfo(LevelInfoBundle bundle);

        /// <summary>A single-player level behind the loader; <paramref name="customLoader"/> is the loader's template (none: the default).</summary>
        Future OpenPlayground(SingleGameBundle bundle, string? customLoader = null);

        Future OpenIntro(SingleGameBundle bundle, string? customLoader = null);

        /// <summary>The intro as the root, inside a loader the caller runs.</summary>
        Future OpenIntroInternal(ProgressHandler progress, SingleGameBundle bundle);

        void OpenGameResult(GameResultBundle bundle);

        /// <summary>The starter-pack offer over the store page; the future succeeds a tick after it opened.</summary>
        Future OpenStarterpack();

        /// <summary>The rate-us popup; the future yields the stars, or none for a cancel or a removal without an answer.</summary>
        Future<int?> OpenRateUs();

        Future OpenWeekBonus();

        Future OpenLevelsMap();

        void OpenPvpLock();

        /// <summary>The race mode menu as the root, after the pager loaded on its store page.</summary>
        Future OpenPvpChooseMode();

        void OpenPvpGameResult(PvpGameResultBundle bundle);

        /// <summary>The race loader behind a cancellable loader; a requested cancel ends on the race mode menu.</summary>
        Future OpenPvpPlayground(PvpGameBundle bundle);

        /// <summary>The race screen as the root; the race loader calls it when the level is ready.</summary>
        Future OpenPvpGame(PvpGameBundle bundle);

        /// <summary>The social-login promotion; the future is complete at once.</summary>
        Future OpenFacebookPromo();

        Future OpenLeague(GameType gameType);

        Future OpenLeaderboard(string name);

        Future OpenLeaderboardTable();

        /// <summary>
        /// Whether the screens are covered: a load runs behind the loading overlay, or the start-up's preloader is still
        /// on its way out. A screen that counts on being seen (a race's countdown) waits for it.
        /// </summary>
        bool isCovered { get; }
    }
}
