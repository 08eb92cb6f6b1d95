using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>The client's address behind a reverse proxy: from X-Forwarded-For only when the proxy is trusted.</summary>
    public sealed class TrustedProxyTests : OnlineTest
    {
        // The service's clock stands still, so the sign-up bucket never tops up, however slow the requests.
        private static readonly DateTimeOffset s_now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        [Theory]
        [InlineData(true, 0)]
        [InlineData(false, 5)]
        public async Task TheLimitsCountTheClientsBehindATrustedProxyOnly(bool trusted, int refused)
        {
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = ServiceFixture.DatabaseFolder(DataDir), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                Clock = () => s_now,
                TrustedProxies = trusted ? new[] { IPAddress.Loopback } : Array.Empty<IPAddress>(),
            });
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            int burst = service.Core.Content.Limits.SignUpBurst;
            var statuses = await Task.WhenAll(Enumerable.Range(0, burst + 5).Select(async n =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/anonymous") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
                // A client's address, then the proxy's own hop: the last one that is no trusted proxy is the client.
                request.Headers.Add("X-Forwarded-For", $"198.51.100.{n + 1}, 127.0.0.1");
                using var reply = await http.SendAsync(request);
                return reply.StatusCode;
            }));
            Assert.Equal(refused, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        }

        [Fact]
        public async Task TheAddressesOfOneIpv6NetworkCountAsOneClient()
        {
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = ServiceFixture.DatabaseFolder(DataDir), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                Clock = () => s_now,
                TrustedProxies = new[] { IPAddress.Loopback },
            });
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            async Task<HttpStatusCode> SignUpFrom(string client)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/anonymous") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
                request.Headers.Add("X-Forwarded-For", client);
                using var reply = await http.SendAsync(request);
                return reply.StatusCode;
            }
            for (int i = 0; i < service.Core.Content.Limits.SignUpBurst; i++) Assert.Equal(HttpStatusCode.OK, await SignUpFrom($"2001:db8:1:2::{i + 1:x}"));
            // The same /64 is the same client, however its last 64 bits are spelt; the next /64 is another.
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom("2001:db8:1:2:ffff:ffff:ffff:ffff"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom("2001:0db8:0001:0002:0:0:0:abcd"));
            Assert.Equal(HttpStatusCode.OK, await SignUpFrom("2001:db8:1:3::1"));
        }
    }
}
