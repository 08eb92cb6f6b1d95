using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The e-mail sign-in: declared, not offered. Every use raises at once (the hosted provider's e-mail path is real).</summary>
    public class EmailAuthService : IAuthService
    {
        public EmailAuthService()
        {
        }

        public bool isAuthenticated => throw new NotImplementedException();

        public Future<IAuthToken> Authenticate() => throw new NotImplementedException();

        public Future Logout() => throw new NotImplementedException();
    }
}
