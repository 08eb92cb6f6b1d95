/*
 * Turns the static social client into the callbacks FacebookLogic waits for. No login state is
 * kept here: CheckConnected reads it from SocialNetwork, so it also sees logins made elsewhere.
 * Initialize comes first, then Connect, whose two callbacks let the caller check again.
 */
using System;
using System.Linq;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>The connect logic's client over the social network.</summary>
    public sealed class FacebookApi : IFacebookApi
    {
        private static readonly string[] s_permissions = { "email" };

        public void Initialize(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            // When the client is already up, the callback runs before Initialize returns, so the
            // caller must have its own fields ready by then.
            if (SocialNetwork.IsInitialized)
            {
                SocialNetwork.ReportAppActivated();
                callback();
                return;
            }
            SocialNetwork.Init(
                () =>
                {
                    // The client can answer without having come up. The callback is then withheld,
                    // so FacebookLogic makes no state check.
                    if (!SocialNetwork.IsInitialized)
                    {
                        StageLog.Error("Failed to Initialize the Facebook SDK");
                        return;
                    }
                    SocialNetwork.ReportAppActivated();
                    callback();
                },
                static _ => { });
        }

        public void CheckConnected(Action<bool> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            callback(SocialNetwork.IsLoggedIn);
        }

        public void Connect(Action onConnected, Action onFailedToConnect)
        {
            ArgumentNullException.ThrowIfNull(onConnected);
            ArgumentNullException.ThrowIfNull(onFailedToConnect);
            if (SocialNetwork.IsLoggedIn)
            {
                onConnected();
                return;
            }
            SocialNetwork.LogIn(s_permissions, result =>
            {
                var token = SocialNetwork.AccessToken;
                // The token decides the outcome, not the result: without one, a cancel and an
                // error both end in onFailedToConnect, and only the error is logged.
                if (token is null)
                {
                    // A refused login (the service's stand-in without its secret, say) is a warning; a cancel is none.
                    if (result.Error is not null) StageLog.Warning("The social login failed: " + result.Error);
                    onFailedToConnect();
                    return;
                }
                // The user id is an identifier, not a credential.
                StageLog.Log(string.Format("FB loggedIn:canReadEmail={0}, userId={1}", token.Permissions.Contains("email"), token.UserId));
                onConnected();
            });
        }
    }
}
