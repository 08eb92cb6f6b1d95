using System.Threading.Tasks;
using Service;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Online
{
    /// <summary>
    /// What a service's error reply means to the client: the service's own refusal, or a sign that the address is not
    /// the service's (a 404 saying the route is not there, as the service answers a path after its own address).
    /// </summary>
    public sealed class HttpRefusalTests : WorldTest
    {
        [Theory]
        [InlineData(404, "invalid-argument", ServiceErrors.InvalidReply)]
        [InlineData(404, "permission-denied", ServiceErrors.InvalidReply)]
        [InlineData(404, "not-found", ServiceErrors.NotFound)]
        [InlineData(400, "invalid-argument", ServiceErrors.InvalidArgument)]
        public async Task AReplyOfNoSuchRouteIsNotTheServicesRefusal(int status, string code, string seen)
        {
            using var server = new LocalHttpServer(request =>
                (status, "{\"error\": {\"code\": \"" + code + "\", \"message\": \"No such route: " + request.Method + " " + request.Path + ".\"}}"));
            OnlineBackend.UseHttp(server.Url("/a"));

            var refused = await Assert.ThrowsAsync<HostedServiceException>(() => HostedAuth.Default.SignInAnonymousAsync());

            Assert.Equal(seen, refused.Code);
            Assert.Equal(seen == ServiceErrors.InvalidReply, OfflineNotice.OfflineCause(refused) is not null);
        }
    }
}
