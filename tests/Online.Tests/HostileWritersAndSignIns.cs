using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// The service attacked as a hostile client over loopback: each row is one attack and the answer it ends with, and
    /// no refused request changes anything stored.
    /// </summary>
    public sealed class HostileWritersAndSignIns : OnlineTest, IAsyncLifetime
    {
        private readonly ConcurrentQueue<string> m_log = new();
        private DateTimeOffset m_now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        private OnlineService m_service = null!;
        private HttpClient m_http = null!;

        public async Task InitializeAsync()
        {
            m_service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir), m_log, () => m_now);
            m_http = new HttpClient { BaseAddress = new Uri(m_service.BaseUrl) };
        }

        public async Task DisposeAsync()
        {
            m_http.Dispose();
            await m_service.DisposeAsync();
        }

        public static TheoryData<string, int, string> Attacks => new()
        {
            { "24 MiB for one user", 413, ServiceErrors.QuotaExceeded },
            { "sign-ups past the burst", 429, ServiceErrors.TooManyRequests },
            { "30 wrong passwords", 429, ServiceErrors.TooManyAttempts },
            { "64 wrong passwords at once", 429, ServiceErrors.TooManyAttempts },
            { "600 KiB of analytics", 413, ServiceErrors.InvalidValue },
            { "a device over its day", 429, ServiceErrors.QuotaExceeded },
            { "made-up devices from one address", 429, ServiceErrors.QuotaExceeded },
            { "a key twice in a call", 200, GameServer.Malformed },
            { "a key twice in a call's data", 200, GameServer.Malformed },
            { "%FF", 400, ServiceErrors.InvalidPath },
            { "%C3", 400, ServiceErrors.InvalidPath },
            { "%ED%A0%80", 400, ServiceErrors.InvalidPath },
            { "%G1", 400, ServiceErrors.InvalidPath },
            { "%", 400, ServiceErrors.InvalidPath },
        };

        [Theory]
        [MemberData(nameof(Attacks))]
        public async Task TheAttackIsRefusedAndChangesNothing(string attack, int status, string code)
        {
            var (gotStatus, gotCode) = attack switch
            {
                "24 MiB for one user" => await OneUserPastTheQuota(),
                "sign-ups past the burst" => await SignUpsPastTheBurst(),
                "30 wrong passwords" => await WrongPasswords(),
                "64 wrong passwords at once" => await WrongPasswordsAtOnce(),
                "600 KiB of analytics" => await Refused(() => PostAnalytics(Lines("big", 600 * 1024))),
                "a device over its day" => await DeviceOverItsDay(),
                "made-up devices from one address" => await MadeUpDevices(),
                "a key twice in a call" => await Refused(() => Game("""{"method":"getUserData","method":"setUserData","id":1,"token":"t"}""")),
                "a key twice in a call's data" => await Refused(() => Game("""{"method":"authGooglePlay","data":{"token":"a","token":"b"}}""")),
                _ => await Refused(() => Raw($"GET /db/Users/a{attack}b HTTP/1.0")),
            };
            Assert.Equal((status, code), (gotStatus, gotCode));
            Assert.DoesNotContain(m_log, line => line.StartsWith("Error:", StringComparison.Ordinal) || line.EndsWith(" 500", StringComparison.Ordinal));
        }

        /// <summary>Runs the refused request with what is stored looked at before and after.</summary>
        private async Task<(int, string)> Refused(Func<Task<(int Status, string Code)>> request)
        {
            var before = Stored();
            var answer = await request();
            Assert.Equal(before, Stored());
            return answer;
        }

        private async Task<(int, string)> OneUserPastTheQuota()
        {
            var (uid, token) = await SignIn();
            var blob = JsonSerializer.Serialize(new string('x', 1_000_000));
            var answers = new List<(int Status, string Code)>();
            for (int i = 0; i < 24; i++)
            {
                var before = Stored();
                var answer = await Send(HttpMethod.Put, $"/db/Users/{uid}/blob{i:D2}", blob, token);
                if (answer.Status != 200) Assert.Equal(before, Stored());
                answers.Add(answer);
            }
            Assert.Equal(4, answers.Count(a => a.Status == 200));
            Assert.All(answers.Skip(4), a => Assert.Equal((413, ServiceErrors.QuotaExceeded), a));
            // A delete is never refused, and the copies it keeps stay within the quota.
            Assert.Equal(200, (await Send(HttpMethod.Put, $"/db/Users/{uid}/blob00", "null", token)).Status);
            long held = m_service.Core.Store.Read(r => r.OwnerBytes(uid));
            long copies = m_service.Core.Admin.Versions($"Users/{uid}").Sum(v => StoreRecords.VersionBytes(v.Value));
            Assert.InRange(held + copies, 3_000_000, m_service.Core.Content.Limits.UserQuotaBytes);
            return answers[^1];
        }

        private async Task<(int, string)> SignUpsPastTheBurst()
        {
            for (int i = 0; i < m_service.Core.Content.Limits.SignUpBurst; i++) await SignIn();
            using var reply = await Post("/auth/anonymous", "{}");
            Assert.NotNull(reply.Headers.RetryAfter?.Delta);
            var before = Stored();
            var answers = new[]
            {
                await Answer(reply),
                await Answer(await Post("/auth/email/signup", """{"email":"late@example.com","password":"secret1"}""")),
            };
            Assert.Equal(before, Stored());
            Assert.Equal(answers[0], answers[1]);
            // Another address has its own burst.
            using var other = BoundClient.From(IPAddress.Parse("127.0.0.2"), m_service.BaseUrl);
            using var elsewhere = await other.PostAsync("/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
            return answers[0];
        }

        private async Task<(int, string)> WrongPasswords()
        {
            using (var made = await Post("/auth/email/signup", """{"email":"me@example.com","password":"right-one"}"""))
                Assert.Equal(HttpStatusCode.OK, made.StatusCode);
            var before = Stored();
            string unknown = await Text(await Post("/auth/email/signin", """{"email":"nobody@example.com","password":"right-one"}"""));
            var answers = new List<(int Status, string Code, string Body)>();
            for (int i = 0; i < 30; i++)
            {
                using var reply = await Post("/auth/email/signin", """{"email":"me@example.com","password":"wrong-one"}""");
                var body = await reply.Content.ReadAsStringAsync();
                answers.Add(((int)reply.StatusCode, CodeOf(body), body));
            }
            // An unknown address and a wrong password get one answer.
            Assert.Equal(unknown, answers[0].Body);
            Assert.All(answers.Take(PasswordBackoff.AccountFailures), a => Assert.Equal((401, ServiceErrors.InvalidCredential), (a.Status, a.Code)));
            Assert.All(answers.Skip(PasswordBackoff.AccountFailures), a => Assert.Equal((429, ServiceErrors.TooManyAttempts), (a.Status, a.Code)));
            var during = await Answer(await Post("/auth/email/signin", """{"email":"me@example.com","password":"right-one"}"""));
            Assert.Equal(before, Stored());
            m_now += TimeSpan.FromSeconds(2);
            Assert.Equal(200, (await Answer(await Post("/auth/email/signin", """{"email":"me@example.com","password":"right-one"}"""))).Status);
            return during;
        }

        private async Task<(int, string)> WrongPasswordsAtOnce()
        {
            using (var made = await Post("/auth/email/signup", """{"email":"me@example.com","password":"right-one"}"""))
                Assert.Equal(HttpStatusCode.OK, made.StatusCode);
            var before = Stored();
            var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
                await Answer(await Post("/auth/email/signin", """{"email":"me@example.com","password":"wrong-one"}"""))));
            // As many judged as in a row, the rest refused unjudged.
            Assert.Equal(PasswordBackoff.AccountFailures, answers.Count(a => a == (401, ServiceErrors.InvalidCredential)));
            Assert.Equal(64 - PasswordBackoff.AccountFailures, answers.Count(a => a == (429, ServiceErrors.TooManyAttempts)));
            Assert.Equal(before, Stored());
            return answers.First(a => a.Status == 429);
        }

        private async Task<(int, string)> DeviceOverItsDay()
        {
            var limits = m_service.Core.Content.Limits;
            int batches = (int)(limits.AnalyticsBytesPerDevicePerDay / (500 * 1024));
            for (int i = 0; i < batches; i++)
            {
                // A minute apart, so the address's own quota never holds.
                m_now += TimeSpan.FromMinutes(1);
                Assert.Equal(200, (await PostAnalytics(Lines("one", 500 * 1024, i * 10_000))).Status);
            }
            m_now += TimeSpan.FromMinutes(1);
            return await Refused(() => PostAnalytics(Lines("one", 500 * 1024, batches * 10_000)));
        }

        private async Task<(int, string)> MadeUpDevices()
        {
            int batches = (int)(m_service.Core.Content.Limits.AnalyticsBytesPerAddressPerMinute / (500 * 1024));
            for (int i = 0; i < batches; i++) Assert.Equal(200, (await PostAnalytics(Lines("made-up-" + i, 500 * 1024))).Status);
            return await Refused(() => PostAnalytics(Lines("made-up-last", 500 * 1024)));
        }

        /// <summary>NDJSON lines of one device, about <paramref name="bytes"/> in all.</summary>
        private static string Lines(string device, int bytes, int firstSeq = 0)
        {
            var b = new StringBuilder();
            var pad = new string('p', 1000);
            for (int seq = firstSeq; b.Length < bytes - 1100; seq++)
                b.Append("{\"device\":\"").Append(device).Append("\",\"run\":\"r\",\"seq\":").Append(seq).Append(",\"pad\":\"").Append(pad).Append("\"}\n");
            return b.ToString();
        }

        private async Task<(int Status, string Code)> PostAnalytics(string body)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/x-ndjson");
            return await Answer(await m_http.PostAsync("/analytics/events", content));
        }

        private async Task<(int Status, string Code)> Game(string json)
        {
            var codec = new GameServer(m_service.Core, GameServer.ReadKey(Path.Combine(AppInfo.ContentRoot, "system", "server.json")));
            using var form = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("s", codec.Encode(json)) });
            using var reply = await m_http.PostAsync("/game", form);
            var body = await reply.Content.ReadAsStringAsync();
            using var doc = JsonDocument.Parse(codec.Decode(body));
            return ((int)reply.StatusCode, doc.RootElement.GetProperty("error").GetProperty("error_msg").GetString()!);
        }

        /// <summary>A request line sent as it is, past any client's own escaping.</summary>
        private async Task<(int Status, string Code)> Raw(string requestLine)
        {
            var port = new Uri(m_service.BaseUrl).Port;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, port);
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{requestLine}\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var reply = await reader.ReadToEndAsync();
            int status = int.Parse(reply.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            return (status, CodeOf(reply[(reply.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]));
        }

        private async Task<(string Uid, string Token)> SignIn()
        {
            using var reply = await Post("/auth/anonymous", "{}");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return (doc.RootElement.GetProperty("uid").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
        }

        private Task<HttpResponseMessage> Post(string route, string body)
            => m_http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));

        private async Task<(int Status, string Code)> Send(HttpMethod method, string route, string body, string token)
        {
            using var request = new HttpRequestMessage(method, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await Answer(await m_http.SendAsync(request));
        }

        private static async Task<(int Status, string Code)> Answer(HttpResponseMessage reply)
        {
            using (reply) return ((int)reply.StatusCode, CodeOf(await reply.Content.ReadAsStringAsync()));
        }

        private static async Task<string> Text(HttpResponseMessage reply)
        {
            using (reply) return await reply.Content.ReadAsStringAsync();
        }

        private static string CodeOf(string body)
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("error", out var e) && e.TryGetProperty("code", out var c) ? c.GetString()! : "";
        }

        private string Stored() => ServiceFixture.Stored(m_service, ServiceFixture.DatabaseFolder(DataDir));
    }
}
