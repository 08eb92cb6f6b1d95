/*
 * Checks the upper limit on how much of an HTTP reply the client takes in. The constructor lowers
 * the limit to 64 KiB, each test points OnlineBackend at a LocalHttpServer with a scripted reply,
 * and a client call then either succeeds or throws HostedServiceException with InvalidReply.
 * Sign-in meets the endless reply, and a settings fetch probes the exact edge.
 */
using System;
using System.Text;
using System.Threading.Tasks;
using Service;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Online
{
    /// <summary>
    /// The client reads a reply only up to the settings' bound: a longer one, or one without end, is not the service's,
    /// whatever its status, and reading stops there.
    /// </summary>
    public sealed class HttpReplyBoundTests : WorldTest
    {
        private const int Bound = 64 * 1024;

        /// <summary>
        /// Runs before each test, since xUnit builds a new instance per case, so the small bound is
        /// in place before a request goes out.
        /// </summary>
        public HttpReplyBoundTests() => OnlineBackend.Settings = OnlineBackend.Settings with { MaxReplyBytes = Bound };

        [Theory]
        [InlineData(200)]
        [InlineData(429)]
        public async Task AReplyWithoutEndIsNotTheServicesAndIsReadOnlyToTheBound(int status)
        {
            // The body repeats 4096 spaces without end, so the call can only finish if the client
            // stops reading by itself.
            using var server = LocalHttpServer.Replying(_ => new LocalReply(status, Encoding.ASCII.GetBytes(new string(' ', 4096)), Endless: true));
            OnlineBackend.UseHttp(server.Url(""));

            var refused = await Assert.ThrowsAsync<HostedServiceException>(() => HostedAuth.Default.SignInAnonymousAsync());

            Assert.Equal(ServiceErrors.InvalidReply, refused.Code);
            Assert.Equal($"The reply of POST /auth/anonymous is longer than {Bound} bytes, more than the online service answers.", refused.Message);
            Assert.NotNull(OfflineNotice.OfflineCause(refused));
            Assert.Null(HostedAuth.Default.CurrentUser);
        }

        /// <summary>A reply of the bound's length reads; one byte more, declared or not, does not.</summary>
        [Theory]
        [InlineData(0, false, true)]
        [InlineData(1, false, false)]
        [InlineData(1, true, false)]
        public async Task AReplyOfTheBoundsLengthReadsAndOneByteMoreDoesNot(int over, bool undeclared, bool reads)
        {
            // With over = 0 the filler is 65536 - 6 - 2 = 65528 characters, which makes the whole
            // JSON text exactly Bound bytes; ASCII keeps one byte per character.
            const string head = "{\"k\":\"", tail = "\"}";
            var json = Encoding.ASCII.GetBytes(head + new string('x', Bound + over - head.Length - tail.Length) + tail);
            using var server = LocalHttpServer.Replying(_ => undeclared
                ? new LocalReply(200, json, Chunked: true)
                : new LocalReply(200, json));
            OnlineBackend.UseHttp(server.Url(""));

            var fetch = RemoteSettings.FetchAsync();
            if (reads)
            {
                await fetch;
                // Fetched values are read only after activation; the full length of the value
                // proves that nothing was cut off.
                Assert.True(RemoteSettings.ActivateFetched());
                Assert.Equal(Bound - head.Length - tail.Length, RemoteSettings.GetValue("k").StringValue.Length);
                return;
            }
            var refused = await Assert.ThrowsAsync<HostedServiceException>(() => fetch);
            Assert.Equal(ServiceErrors.InvalidReply, refused.Code);
        }
    }
}
