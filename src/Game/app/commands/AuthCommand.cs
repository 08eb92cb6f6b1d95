using System;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>Signs the player in with one sign-in service and hands the token to the hosted database.</summary>
    public class AuthCommand
    {
        private readonly AuthType m_type;
        private readonly IAuthService m_facebook;
        private readonly IAuthService m_anonimous;
        private readonly IAuthService m_email;
        private readonly ZRVFirebaseProvider m_firebase;

        public AuthCommand(AuthType type)
        {
            m_type = type;
            m_facebook = Locator.Resolve<IAuthService>(Defines.AuthServices.Facebook);
            m_anonimous = Locator.Resolve<IAuthService>(Defines.AuthServices.Anonimous);
            m_email = Locator.Resolve<IAuthService>(Defines.AuthServices.Email);
            m_firebase = Locator.Resolve<ZRVFirebaseProvider>();
        }

        /// <summary>
        /// Succeeds once the service gave a token and the hosted database took it (it signs in in the background); the
        /// service's errors (a refused or cancelled login) pass through unchanged.
        /// </summary>
        public Future Execute()
        {
            StageLog.Log("Executing Auth command");
            return Future.Run(() => Service().Authenticate()).Then(token => m_firebase.Auth(token));
        }

        private IAuthService Service() => m_type switch
        {
            AuthType.Anonimous => m_anonimous,
            AuthType.Facebook => m_facebook,
            AuthType.Email => m_email,
            _ => throw new ArgumentException("Unexpeted status " + m_type),
        };
    }
}
