using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The social-network sign-in over the social provider.</summary>
    [Placeholder]
    public class FacebookAuthService : IAuthService
    {
        private readonly FacebookProvider m_provider;

        public FacebookAuthService(FacebookProvider provider)
        {
            m_provider = provider ?? throw new ArgumentNullException(nameof(provider));
        }

        public bool isAuthenticated => throw StandIn.NotBuilt("FacebookAuthService.isAuthenticated");

        public Future<IAuthToken> Authenticate() => throw StandIn.NotBuilt("FacebookAuthService.Authenticate");

        public Future Logout() => throw StandIn.NotBuilt("FacebookAuthService.Logout");
    }
}
