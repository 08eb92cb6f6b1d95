/*
 * Signs in through FacebookProvider and hands the access token on as an IAuthToken. Authenticate
 * chains login, token reading and error translation. The social client must be set up beforehand,
 * as nothing here does it.
 */
using System;
using Ostrel.Async;
using Ostrel.Logging;

namespace Ostrel.Economy
{
    /// <summary>The social-network sign-in over the social provider.</summary>
    public class FacebookAuthService : IAuthService
    {
        private static readonly string[] s_permissions = { "public_profile" };

        private readonly FacebookProvider m_provider;
        private readonly ILog m_log = LogManager.GetLogger(nameof(FacebookAuthService));

        public FacebookAuthService(FacebookProvider provider)
        {
            m_provider = provider ?? throw new ArgumentNullException(nameof(provider));
        }

        public bool isAuthenticated => m_provider.isLoggedIn;

        public Future<IAuthToken> Authenticate()
        {
            m_log.Debug("Authenticate");
            // The token is read inside Then because it may be null until the login is done.
            return m_provider.Login(s_permissions)
                .Then<IAuthToken>(() => Future.Value<IAuthToken>(new FacebookAuthToken(m_provider.accessToken ?? "")))
                .Catch((Exception e) => Future.Error<IAuthToken>(Translate(e)));
        }

        public Future Logout()
        {
            m_log.Debug("Logout");
            return m_provider.Logout();
        }

        /// <summary>
        /// Gives callers one exception type for refused and cancelled logins, told apart by
        /// isCancelled. An ErrorResponse with text "denied" arrives as "ErrorResponse: denied".
        /// </summary>
        private Exception Translate(Exception e)
        {
            switch (e)
            {
                case FacebookProviderException failed:
                    m_log.DebugFormat("Auth failed: {0}", failed.Message);
                    return new AuthException(failed.Message, isCancelled: false);
                case OperationCanceledException:
                    m_log.Debug("Auth cancelled");
                    return new AuthException("Auth cancelled", isCancelled: true);
                default:
                    // Other errors pass unchanged, such as the InvalidOperationException for a
                    // client not set up.
                    return e;
            }
        }
    }
}
