using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// What the facade asks of the online services, one call each; failures are <see cref="ServiceException"/>s with the
    /// service's code. The facade adds the threading, the time-out and the network check (<see cref="OnlineCalls"/>).
    /// </summary>
    internal interface IOnlineBackend : IDisposable
    {
        Task<TreeValue?> ReadAsync(string? idToken, TreePath path, CancellationToken cancel);

        Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> QueryAsync(string? idToken, TreePath path, string orderBy, int count,
            CancellationToken cancel);

        Task WriteAsync(string? idToken, TreePath path, TreeValue? value, CancellationToken cancel);

        Task<SignInResult> SignInAnonymousAsync(CancellationToken cancel);

        Task<SignInResult> SignInSocialAsync(string accessToken, CancellationToken cancel);

        Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel);

        Task<SignInResult> SignInEmailAsync(string email, string password, CancellationToken cancel);

        Task<SignInResult> SignUpEmailAsync(string email, string password, CancellationToken cancel);

        /// <summary>A new id token and a new refresh token; the one given is spent.</summary>
        Task<SignInResult> RefreshAsync(string refreshToken, CancellationToken cancel);

        /// <summary>Revokes the family of the refresh token; the service answers alike whatever the token.</summary>
        Task SignOutAsync(string refreshToken, CancellationToken cancel);

        Task<IReadOnlyDictionary<string, string>> ConfigAsync(string appId, CancellationToken cancel);

        Task<SocialLoginReply> SocialLoginAsync(string user, IReadOnlyList<string> permissions, CancellationToken cancel);

        Task SocialLogoutAsync(string accessToken, CancellationToken cancel);

        /// <summary>A web request to the online origin (the game server, the platform sign-in): served, or forwarded.</summary>
        Task<WebRouteReply> ServeAsync(WebRouteRequest request, CancellationToken cancel);
    }
}
