/*
 * Logs the player in to and out of the social network from the console. Login is asynchronous: the
 * command passes a fixed permission list and a callback, and the callback writes the outcome to
 * the terminal.
 */
using Stage.Online;

namespace Ostrel.DevTools
{
    /// <summary>The social network's console commands. The access token is never logged.</summary>
    public static class FacebookCommands
    {
        private static readonly string[] s_readPermissions = { "public_profile", "email" };

        /// <summary>Returns at once; the outcome is logged when the social client answers.</summary>
        [RegisterCommand("fb.login", Help = "Login player to FB")]
        public static void CommandLogin(CommandArg[] args) => SocialNetwork.LogIn(s_readPermissions, OnLogin);

        private static void OnLogin(SocialLoginResult result)
        {
            // Success needs all three: a token, no cancellation and no error. A token that arrives
            // together with an error still takes the path below.
            if (result.AccessToken is { } token && !result.Cancelled && result.Error is null)
            {
                // Only the user id and the permission names are read from the token, which keeps
                // the token itself out of the log.
                Terminal.Log("FB Login as " + token.UserId);
                foreach (var permission in token.Permissions) Terminal.Log(permission);
                return;
            }
            Terminal.Log("User cancelled login");
            if (result.Error is { } error) Terminal.Log(TerminalLogType.Warning, error);
        }

        [RegisterCommand("fb.logout", Help = "Logout player from fb network")]
        public static void CommandLogout(CommandArg[] args)
        {
            // With nobody logged in the command ends silently, so the logout line appears only
            // after LogOut was called.
            if (!SocialNetwork.IsLoggedIn) return;
            SocialNetwork.LogOut();
            Terminal.Log("User Logout from FB");
        }
    }
}
