using Ostrel.Shell;
using Stage;
using AlertButton = Ostrel.Shell.AlertButton;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// Back on the home screen never leaves it: it asks whether to quit. The positive button keeps playing; the negative
    /// one quits the application; closing the alert (or Back again, as it is cancellable) keeps the game running.
    /// </summary>
    internal static class ExitQuestion
    {
        public static void Ask(IAppRouter router)
            => router.Alert(L("EXITGAME_POPUP_TITLE"), L("EXITGAME_POPUP_DESC"), true, L("EXITGAME_POPUP_NO"), L("EXITGAME_POPUP_OK"),
                    AlertMode.Default)
                .Then(answer =>
                {
                    if (answer == AlertButton.Negative && World.CurrentOrNull is { HasQuit: false } world) world.Quit();
                });
    }
}
