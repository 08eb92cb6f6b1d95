using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The anonymous sign-in.</summary>
    [Placeholder]
    public class DummyAuthService : IAuthService
    {
        public DummyAuthService()
        {
        }

        public bool isAuthenticated => throw StandIn.NotBuilt("DummyAuthService.isAuthenticated");

        public Future<IAuthToken> Authenticate() => throw StandIn.NotBuilt("DummyAuthService.Authenticate");

        public Future Logout() => throw StandIn.NotBuilt("DummyAuthService.Logout");
    }
}
