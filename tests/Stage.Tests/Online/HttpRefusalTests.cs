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

        /// <summary>
        /// A refusal's message reaches the log and the error alert: its line breaks and terminal escapes come escaped, so a
        /// server writes no lines of its own there, and a long one is cut.
        /// </summary>
        [Fact]
        public async Task ARefusalsMessageIsPrintableAndShort()
        {
            string message = "Evil\\u001b[31m\\n[Error] forged line " + new string('x', 1000);
            using var server = new LocalHttpServer(_ => (429, "{\"error\": {\"code\": \"too-many-requests\", \"message\": \"" + message + "\"}}"));
            OnlineBackend.UseHttp(server.Url(""));

            var refused = await Assert.ThrowsAsync<HostedServiceException>(() => HostedAuth.Default.SignInAnonymousAsync());

            Assert.Equal(ServiceErrors.TooManyRequests, refused.Code);
            Assert.StartsWith("Evil\\u001b[31m\\u000a[Error] forged line xxx", refused.Message);
            Assert.Equal(303, refused.Message.Length);
            Assert.DoesNotContain(refused.Message, char.IsControl);
        }
    }
}
