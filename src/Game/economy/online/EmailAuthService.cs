using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The e-mail sign-in.</summary>
    [Placeholder]
    public class EmailAuthService : IAuthService
    {
        public EmailAuthService()
        {
        }

        public bool isAuthenticated => throw StandIn.NotBuilt("EmailAuthService.isAuthenticated");

        public Future<IAuthToken> Authenticate() => throw StandIn.NotBuilt("EmailAuthService.Authenticate");

        public Future Logout() => throw StandIn.NotBuilt("EmailAuthService.Logout");
    }
}
