using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The social-network client.</summary>
    [Placeholder]
    public class FacebookProvider
    {
        public FacebookProvider()
        {
        }

        public bool isLoggedIn => throw StandIn.NotBuilt("FacebookProvider.isLoggedIn");

        public string accessToken => throw StandIn.NotBuilt("FacebookProvider.accessToken");

        public Future Init() => throw StandIn.NotBuilt("FacebookProvider.Init");

        public Future Login(string[] permissions) => throw StandIn.NotBuilt("FacebookProvider.Login");

        public Future Logout() => throw StandIn.NotBuilt("FacebookProvider.Logout");
    }
}
