using System;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;

namespace Ostrel.Shell
{
    /// <summary>Signs the player out of the cloud-save server, then out of one sign-in service.</summary>
    public class LogoutCommand
    {
        private readonly AuthType m_type;
        private readonly IAuthService m_anonimous;
        private readonly IAuthService m_facebook;
        private readonly IServer m_server;

        public LogoutCommand(AuthType type)
        {
            m_type = type;
            m_anonimous = Locator.Resolve<IAuthService>(Defines.AuthServices.Anonimous);
            m_facebook = Locator.Resolve<IAuthService>(Defines.AuthServices.Facebook);
            m_server = Locator.Resolve<IServer>();
        }

        /// <summary>Only the anonymous and the social sign-ins log out; any other type fails after the server's logout.</summary>
        public Future Execute() => Future.Run(() => m_server.Logout()).Then(() => m_type switch
        {
            AuthType.Anonimous => m_anonimous.Logout(),
            AuthType.Facebook => m_facebook.Logout(),
            _ => throw new ArgumentException("Unexpected type " + m_type),
        });
    }
}
