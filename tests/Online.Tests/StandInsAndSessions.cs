using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Service;
using Stage;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// The stand-in sign-ins and the refresh tokens attacked as a hostile client would: each row one attack, with the
    /// refusal it ends with and nothing stored by it. The service runs without the switch for the first rows, with it for
    /// the rest.
    /// </summary>
    public sealed class StandInsAndSessions : OnlineTest
    {
        private readonly ConcurrentQueue<string> m_log = new();
        private DateTimeOffset m_now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        private OnlineService m_service = null!;
        private HttpClient m_http = null!;

        public static TheoryData<string, bool, int, string> Attacks => new()
        {
            { "a social login without the switch", false, 404, ServiceErrors.InvalidArgument },
            { "a platform login without the switch", false, 404, ServiceErrors.InvalidArgument },
            { "a social login without the secret", true, 401, ServiceErrors.InvalidCredential },
            { "a social login with a wrong secret", true, 401, ServiceErrors.InvalidCredential },
            { "a social login with the admin key for the secret", true, 401, ServiceErrors.InvalidCredential },
            { "a platform login with the admin key for the secret", true, 401, ServiceErrors.InvalidCredential },
            { "carol's social login, then her secret", true, 401, ServiceErrors.InvalidCredential },
            { "the victim's platform login, then its cloud save", true, 401, ServiceErrors.InvalidCredential },
            { "linkVK with a token minted for another", true, 401, ServiceErrors.InvalidCredential },
            { "a spent refresh token after 60 s", true, 401, ServiceErrors.InvalidCredential },
            { "a retried refresh's unused successor", true, 401, ServiceErrors.InvalidCredential },
            { "a signed-out family", true, 401, ServiceErrors.InvalidCredential },
        };

        [Theory]
        [MemberData(nameof(Attacks))]
        public async Task TheAttackIsRefusedAndStoresNothing(string attack, bool standIns, int status, string code)
        {
            m_service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir), m_log, () => m_now, standIns);
            m_http = new HttpClient { BaseAddress = new Uri(m_service.BaseUrl) };
            try
            {
                var answer = attack switch
                {
                    "a social login without the switch" => await Refused(() => SocialLogin("mallory", ServiceFixture.StandInSecret)),
                    "a platform login without the switch" => await Refused(() => PlatformLogin("mallory", ServiceFixture.StandInSecret)),
                    "a social login without the secret" => await Refused(() => SocialLogin("mallory", null)),
                    "a social login with a wrong secret" => await Refused(() => SocialLogin("mallory", ServiceFixture.StandInSecret + "x")),
                    "a social login with the admin key for the secret" => await Refused(() => SocialLogin("mallory", ServiceFixture.AdminKey)),
                    "a platform login with the admin key for the secret" => await Refused(() => PlatformLogin("mallory", ServiceFixture.AdminKey)),
                    "carol's social login, then her secret" => await CarolsSecret(),
                    "the victim's platform login, then its cloud save" => await VictimsSave(),
                    "linkVK with a token minted for another" => await LinkAnother(),
                    "a spent refresh token after 60 s" => await SpentAfterTheGrace(),
                    "a retried refresh's unused successor" => await RetriedRefresh(),
                    _ => await SignedOutFamily(),
                };
                Assert.Equal((status, code), answer);
                // The warning stands exactly when the switch is on.
                Assert.Equal(standIns ? 1 : 0, m_log.Count(line => line.Contains("stand-in sign-ins are on", StringComparison.Ordinal)));
                Assert.DoesNotContain(m_log, line => line.Contains(ServiceFixture.StandInSecret, StringComparison.Ordinal));
            }
            finally
            {
                m_http.Dispose();
                await m_service.DisposeAsync();
            }
        }

        private async Task<(int, string)> CarolsSecret()
        {
            var carol = await SignInSocial(await Token(SocialLogin("carol", ServiceFixture.StandInSecret)));
            Assert.Equal(200, (await Put($"/db/Users/{carol.Uid}/secret", "\"carol's\"", carol.IdToken)).Status);
            return await Refused(() => SocialLogin("carol", null));
        }

        private async Task<(int, string)> VictimsSave()
        {
            var victim = await Game("authGooglePlay", new JsonObject { ["token"] = await Token(PlatformLogin("victim", ServiceFixture.StandInSecret)) });
            Assert.Null((await Game("setUserData", new JsonObject { ["data"] = "{\"gold\":5}", ["hash"] = "h1" }, victim))["error"]);
            return await Refused(() => PlatformLogin("victim", null));
        }

        private async Task<(int, string)> LinkAnother()
        {
            var me = await Game("authGooglePlay", new JsonObject { ["token"] = await Token(PlatformLogin("me", ServiceFixture.StandInSecret)) });
            Assert.NotNull(me["id"]);
            return await Refused(() => SocialLogin("another", null));
        }

        private async Task<(int, string)> SpentAfterTheGrace()
        {
            var first = await Anonymous();
            var second = await Refresh(first.RefreshToken);
            m_now += ServiceCore.RefreshRetryGrace + TimeSpan.FromSeconds(1);
            var reuse = await Answer(Post("/auth/refresh", Body(first.RefreshToken)));
            // The reuse took the family: its newest token is refused too.
            var newest = await Refused(() => Post("/auth/refresh", Body(second.RefreshToken)));
            Assert.Equal(reuse, newest);
            return newest;
        }

        private async Task<(int, string)> RetriedRefresh()
        {
            var first = await Anonymous();
            var lost = await Refresh(first.RefreshToken);
            m_now += TimeSpan.FromSeconds(30);
            // The reply of the first refresh never arrived: the same token, within the grace, works once more.
            var retried = await Refresh(first.RefreshToken);
            Assert.NotEqual(lost.RefreshToken, retried.RefreshToken);
            // The successor the retry revoked, in use: the family is in two hands, and goes whole.
            var refused = await Answer(Post("/auth/refresh", Body(lost.RefreshToken)));
            Assert.Equal(refused, await Refused(() => Post("/auth/refresh", Body(retried.RefreshToken))));
            return refused;
        }

        private async Task<(int, string)> SignedOutFamily()
        {
            var first = await Anonymous();
            var second = await Refresh(first.RefreshToken);
            using (var reply = await Post("/auth/signout", Body(second.RefreshToken)))
                Assert.Equal("{}", await reply.Content.ReadAsStringAsync());
            using (var unknown = await Post("/auth/signout", Body("not-a-token")))
                Assert.Equal("{}", await unknown.Content.ReadAsStringAsync());
            var refused = await Refused(() => Post("/auth/refresh", Body(second.RefreshToken)));
            Assert.Equal(refused, await Refused(() => Post("/auth/refresh", Body(first.RefreshToken))));
            return refused;
        }

        private async Task<(int, string)> Refused(Func<Task<HttpResponseMessage>> request)
        {
            var before = ServiceFixture.Stored(m_service, ServiceFixture.DatabaseFolder(DataDir));
            var answer = await Answer(request());
            Assert.Equal(before, ServiceFixture.Stored(m_service, ServiceFixture.DatabaseFolder(DataDir)));
            return answer;
        }

        private Task<HttpResponseMessage> SocialLogin(string user, string? secret)
            => Post("/social/login", $$"""{"user":"{{user}}","permissions":["email"]}""", secret);

        private Task<HttpResponseMessage> PlatformLogin(string user, string? secret)
            => Post("/platform/login", $$"""{"platform":"googleplay","user":"{{user}}"}""", secret);

        private static string Body(string refreshToken) => $$"""{"refreshToken":"{{refreshToken}}"}""";

        private Task<HttpResponseMessage> Post(string route, string body, string? secret = null)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (secret is not null) request.Headers.Add(ServiceCore.StandInSecretHeader, secret);
            return m_http.SendAsync(request);
        }

        private async Task<(int Status, string Code)> Put(string route, string body, string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await Answer(m_http.SendAsync(request));
        }

        private static async Task<(int Status, string Code)> Answer(Task<HttpResponseMessage> call)
        {
            using var reply = await call;
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return ((int)reply.StatusCode, doc.RootElement.TryGetProperty("error", out var e) ? e.GetProperty("code").GetString()! : "");
        }

        private static async Task<string> Token(Task<HttpResponseMessage> login)
        {
            using var reply = await login;
            var text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.IsSuccessStatusCode, text);
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.GetProperty(doc.RootElement.TryGetProperty("accessToken", out _) ? "accessToken" : "token").GetString()!;
        }

        private sealed record Signed(string Uid, string IdToken, string RefreshToken);

        private async Task<Signed> SignedIn(Task<HttpResponseMessage> call)
        {
            using var reply = await call;
            var text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.IsSuccessStatusCode, text);
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            return new Signed(r.GetProperty("uid").GetString()!, r.GetProperty("idToken").GetString()!, r.GetProperty("refreshToken").GetString()!);
        }

        private Task<Signed> Anonymous() => SignedIn(Post("/auth/anonymous", "{}"));

        private Task<Signed> SignInSocial(string accessToken) => SignedIn(Post("/auth/social", $$"""{"accessToken":"{{accessToken}}"}"""));

        private Task<Signed> Refresh(string refreshToken) => SignedIn(Post("/auth/refresh", Body(refreshToken)));

        /// <summary>A game-server call; <paramref name="session"/> is a sign-in's reply, whose id and token it carries.</summary>
        private async Task<JsonObject> Game(string method, JsonObject data, JsonObject? session = null)
        {
            var codec = new GameServer(m_service.Core, GameServer.ReadKey(Path.Combine(AppInfo.ContentRoot, "system", "server.json")));
            var call = new JsonObject { ["method"] = method, ["data"] = data };
            if (session is not null)
            {
                call["id"] = session["id"]!.DeepClone();
                call["token"] = session["token"]!.DeepClone();
            }
            using var form = new FormUrlEncodedContent(new[] { new System.Collections.Generic.KeyValuePair<string, string>("s", codec.Encode(call.ToJsonString())) });
            using var reply = await m_http.PostAsync("/game", form);
            return (JsonObject)JsonNode.Parse(codec.Decode(await reply.Content.ReadAsStringAsync()))!;
        }
    }
}
