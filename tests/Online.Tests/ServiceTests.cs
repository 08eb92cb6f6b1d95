/*
 * Runs the online service in-process over a folder of the test's and checks it through real HTTP
 * requests, comparing the replies with what the service's core holds. InitializeAsync starts the
 * shared service before a test and DisposeAsync stops it afterwards; Send carries the JSON routes
 * and Game the enciphered game-server route. The service reads its time from m_now, so a test
 * moves the clock by changing that field. Restart tests dispose m_service and start it again over
 * the same folder, in that order. Tests that need other options start a service of their own with
 * another data folder.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Online;
using Stage;
using Stage.Online;
using Service;
using Tests.Shared;
using Xunit;

namespace Online.Tests
{
    /// <summary>The HTTP service seen from the wire: statuses, bodies, the admin key, restarts and the request log.</summary>
    public sealed class ServiceTests : OnlineTest, IAsyncLifetime
    {
        /// <summary>
        /// Requests are logged from the service's own threads while a test reads, hence a
        /// concurrent queue. A restarted service gets the same queue, so its lines follow the
        /// earlier ones.
        /// </summary>
        private readonly ConcurrentQueue<string> m_log = new();
        // A request that says it expects to continue waits for the service's word, however long, before its body goes.
        private readonly HttpClient m_http = new(new SocketsHttpHandler { Expect100ContinueTimeout = System.Threading.Timeout.InfiniteTimeSpan });
        /// <summary>
        /// The service's clock returns this field, so its time stands still until a test changes
        /// the value. Tokens do not age while a slow test runs.
        /// </summary>
        private DateTimeOffset m_now = DateTimeOffset.UtcNow;
        /// <summary>
        /// Set by InitializeAsync before the test body runs, and set again by tests that restart
        /// the service; DisposeAsync stops whichever one it holds last.
        /// </summary>
        private OnlineService m_service = null!;

        public async Task InitializeAsync() => m_service = await Start();

        public async Task DisposeAsync()
        {
            await m_service.DisposeAsync();
            m_http.Dispose();
        }

        /// <summary>
        /// Every call uses the same folder, so a second start finds what the first one stored. The
        /// running service has to be disposed before this is called again.
        /// </summary>
        private Task<OnlineService> Start() => ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir), m_log, () => m_now);

        /// <summary>
        /// Sends one request to the service m_service holds at that moment and returns the status
        /// with the parsed body. Arguments left null add nothing to the request, so a call without
        /// a token really goes out without an Authorization header. A status of failure is
        /// returned, not thrown, which lets tests check refusals.
        /// </summary>
        private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string route, string? body = null,
            string? token = null, string? adminKey = null, bool expectContinue = false, string? authorization = null)
        {
            using var request = new HttpRequestMessage(method, m_service.BaseUrl + route);
            if (expectContinue) request.Headers.ExpectContinue = true;
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The raw value skips the client's own header checks, so a scheme other than Bearer
            // reaches the service exactly as the test wrote it.
            if (authorization is not null) Assert.True(request.Headers.TryAddWithoutValidation("Authorization", authorization));
            if (adminKey is not null) request.Headers.Add("X-Admin-Key", adminKey);
            if (route is "/social/login" or "/platform/login") request.Headers.Add(ServiceCore.StandInSecretHeader, ServiceFixture.StandInSecret);
            using var reply = await m_http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            // Parsing throws on an empty or non-JSON body, so a test that uses Send also requires
            // JSON of every reply, refusals included.
            return (reply.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
        }

        /// <summary>
        /// Makes a new anonymous user on each call; two calls give two users with separate rights,
        /// as the alice and bob test needs.
        /// </summary>
        private async Task<(string Uid, string IdToken, string RefreshToken)> SignIn()
        {
            var (status, body) = await Send(HttpMethod.Post, "/auth/anonymous");
            Assert.Equal(HttpStatusCode.OK, status);
            return (body.GetProperty("uid").GetString()!, body.GetProperty("idToken").GetString()!, body.GetProperty("refreshToken").GetString()!);
        }

        /// <summary>
        /// Throws when the body has no error object, so a reply that unexpectedly succeeded fails
        /// the test here.
        /// </summary>
        private static string CodeOf(JsonElement body) => body.GetProperty("error").GetProperty("code").GetString()!;

        /// <summary>
        /// Tries the same write and read with no token, a changed token and another user's token,
        /// then with the owner's token once it has run out. The value written at the start must
        /// still be there at the end.
        /// </summary>
        [Fact]
        public async Task DatabaseRequestsWithoutAValidTokenOrRightChangeNothing()
        {
            var (alice, aliceToken, _) = await SignIn();
            var (_, bobToken, _) = await SignIn();
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/db/Users/{alice}", "{\"Gold\":1}", aliceToken)).Status);

            // Replaces the last two characters so that the second to last is sure to differ: an
            // ending "Ax" becomes "BA", and an ending "Qx" becomes "AA".
            var tampered = aliceToken[..^2] + (aliceToken[^2] == 'A' ? "BA" : "AA");
            // The first two cases fail on who is asking and give 401. Bob's token is valid, but
            // the record belongs to alice, so the third gives 403.
            foreach (var (token, status, code) in new[]
                     {
                         ((string?)null, HttpStatusCode.Unauthorized, ServiceErrors.Unauthenticated),
                         (tampered, HttpStatusCode.Unauthorized, ServiceErrors.Unauthenticated),
                         (bobToken, HttpStatusCode.Forbidden, ServiceErrors.PermissionDenied),
                     })
            {
                var put = await Send(HttpMethod.Put, $"/db/Users/{alice}/Gold", "99", token);
                Assert.Equal((status, code), (put.Status, CodeOf(put.Body)));
                Assert.Equal(status, (await Send(HttpMethod.Get, $"/db/Users/{alice}", token: token)).Status);
            }

            // The clock moves by exactly the token's lifetime and stood still since the sign-in,
            // so this tests the boundary: a token is already expired at the very second its
            // lifetime ends.
            m_now += TimeSpan.FromSeconds(ServiceCore.IdTokenSeconds);
            var expired = await Send(HttpMethod.Put, $"/db/Users/{alice}/Gold", "99", aliceToken);
            Assert.Equal((HttpStatusCode.Unauthorized, ServiceErrors.TokenExpired), (expired.Status, expired.Body.GetProperty("error").GetProperty("message").GetString()));
            // Read straight from the core, without a token or a route, so the check does not
            // depend on the access rules tested above.
            Assert.Equal(1, m_service.Core.Admin.Read($"Users/{alice}/Gold")!.IntegerValue);
        }

        /// <summary>
        /// Walks through the routes to pin which status each kind of outcome gets, from plain reads
        /// and writes through bad input to faults set on purpose.
        /// </summary>
        [Fact]
        public async Task StatusesOfTheRoutes()
        {
            var (uid, token, _) = await SignIn();
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/db/Users/{uid}/Name", "\"A b\"", token)).Status);
            var read = await Send(HttpMethod.Get, $"/db/Users/{uid}/Name", token: token);
            Assert.Equal("A b", read.Body.GetString());
            // A path that holds nothing is answered with JSON null, not with an error.
            Assert.Equal(JsonValueKind.Null, (await Send(HttpMethod.Get, $"/db/Users/{uid}/None", token: token)).Body.ValueKind);
            // Segments travel percent-encoded; one that decodes to "/" is refused, not split.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/db/Users/{uid}/a%20%C3%A9", "1", token)).Status);
            // The path decodes as UTF-8: %20 is the space and the two bytes %C3%A9 are the single
            // letter é, so the stored key is "a é".
            Assert.Equal(1, m_service.Core.Admin.Read($"Users/{uid}/a é")!.IntegerValue);
            var slash = await Send(HttpMethod.Put, $"/db/Users/{uid}/a%2Fb", "1", token);
            Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidPath), (slash.Status, CodeOf(slash.Body)));

            // The reply is an array, which keeps the order that a JSON object would not promise.
            // The last three by Score come in rising order, so the first may not exceed the third.
            var query = await Send(HttpMethod.Get, "/db/LeaderBoards/Gold?orderBy=Score&limitToLast=3", token: token);
            Assert.Equal(3, query.Body.GetArrayLength());
            Assert.True(query.Body[0].GetProperty("value").GetProperty("Score").GetInt32() <= query.Body[2].GetProperty("value").GetProperty("Score").GetInt32());

            Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, "/nowhere")).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Put, $"/db/Users/{uid}", "{", token)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "/auth/email/signup", "{\"email\":\"a@b.c\",\"password\":\"secret1\"}")).Status);
            // The address differs from the one just signed up only in the case of a letter, and
            // still counts as taken.
            Assert.Equal(HttpStatusCode.Conflict, (await Send(HttpMethod.Post, "/auth/email/signup", "{\"email\":\"A@b.c\",\"password\":\"secret1\"}")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, "/auth/refresh", "{\"refreshToken\":\"unknown\"}")).Status);
            // Without credentials this route answers 403, unlike the database routes, which answer
            // 401.
            Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, "/config")).Status);

            // The x's alone fill the limit and the two quotes go past it, so the body is
            // MaxBodyBytes + 2 bytes long, one byte for each character.
            var big = "\"" + new string('x', (int)OnlineService.MaxBodyBytes) + "\"";
            // Refused on its length alone: the body never goes (sent anyway, the refusal could race the closing connection).
            var tooLarge = await Send(HttpMethod.Put, $"/db/Users/{uid}/Big", big, token, expectContinue: true);
            Assert.Equal((HttpStatusCode.RequestEntityTooLarge, ServiceErrors.InvalidValue), (tooLarge.Status, CodeOf(tooLarge.Body)));

            // Count = 1 spends the rule on the next read, so each fault here meets exactly one
            // request. An internal error must reach the client with a general message, without the
            // rule's own text.
            m_service.Core.Faults.Set(FaultKind.Read, new FaultRule { ErrorCode = ServiceErrors.Internal, Message = "secret detail", Count = 1 });
            var internalError = await Send(HttpMethod.Get, $"/db/Users/{uid}", token: token);
            Assert.Equal((HttpStatusCode.InternalServerError, "Internal error."), (internalError.Status, internalError.Body.GetProperty("error").GetProperty("message").GetString()));
            m_service.Core.Faults.Set(FaultKind.Read, new FaultRule { ErrorCode = ServiceErrors.Unavailable, Count = 1 });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Send(HttpMethod.Get, $"/db/Users/{uid}", token: token)).Status);
            m_service.Core.Faults.Set(FaultKind.Read, new FaultRule { ErrorCode = ServiceErrors.DeadlineExceeded, Count = 1 });
            Assert.Equal(HttpStatusCode.GatewayTimeout, (await Send(HttpMethod.Get, $"/db/Users/{uid}", token: token)).Status);
        }

        /// <summary>
        /// Sends requests that are wrong in their query, their authorization scheme or their body,
        /// and checks at the end that neither the refused writes nor the refused logins left
        /// anything behind.
        /// </summary>
        [Fact]
        public async Task MalformedRequestsAreRefusedAndChangeNothing()
        {
            var (uid, token, _) = await SignIn();
            // Ordered reads take both the child to order by and the count, never one alone.
            foreach (var query in new[] { "?orderBy=Score", "?limitToLast=3" })
            {
                var read = await Send(HttpMethod.Get, "/db/LeaderBoards/Gold" + query, token: token);
                Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidArgument), (read.Status, CodeOf(read.Body)));
            }
            // A credential of another scheme is a bad token, not a request without one.
            foreach (var scheme in new[] { "Token x", "Basic " + token })
            {
                // The second scheme carries a token that is valid as a Bearer token, so the
                // refusal can only come from the scheme.
                var put = await Send(HttpMethod.Put, $"/db/Users/{uid}/Gold", "1", authorization: scheme);
                Assert.Equal((HttpStatusCode.Unauthorized, ServiceErrors.BadToken), (put.Status, put.Body.GetProperty("error").GetProperty("message").GetString()));
            }
            // An array, a string, an object cut short and an empty body: none of them is a JSON
            // object, and all get the same refusal.
            foreach (var body in new[] { "[]", "\"text\"", "{", "" })
            {
                var signIn = await Send(HttpMethod.Post, "/auth/email/signin", body);
                Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidArgument), (signIn.Status, CodeOf(signIn.Body)));
            }
            // Every route that takes a JSON object refuses anything after it.
            const string platformUser = "{\"platform\":\"googleplay\",\"user\":\"trailing\"}";
            // The object at the front is complete in each case, so a reader that stopped at its
            // closing brace would accept the request. Only the text after it makes the body
            // invalid.
            foreach (var (route, body) in new[]
                     {
                         ("/auth/email/signin", "{\"email\":\"a@b.c\",\"password\":\"secret1\"} x"),
                         ("/platform/login", platformUser + " x"),
                         ("/platform/login", platformUser + "{}"),
                         ("/platform/login", platformUser + "]"),
                     })
            {
                var refused = await Send(HttpMethod.Post, route, body);
                Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidArgument), (refused.Status, CodeOf(refused.Body)));
            }
            // A login creates the platform's user, so finding none shows that the trailing text
            // was refused before the login took effect.
            Assert.Null(m_service.Core.Store.Read(r => r.SaveUserByPlatform("googleplay", "trailing")));
            Assert.Null(m_service.Core.Admin.Read($"Users/{uid}/Gold"));
        }

        /// <summary>
        /// The request names "email" twice. The reply must list it once, at its first place, with
        /// the order of the others kept.
        /// </summary>
        [Fact]
        public async Task TheSocialLoginKeepsEachGrantedPermissionOnce()
        {
            var login = await Send(HttpMethod.Post, "/social/login", "{\"user\":\"maria\",\"permissions\":[\"email\",\"public_profile\",\"user_friends\",\"email\"]}");
            var expected = new[] { "email", "public_profile", "user_friends" };
            Assert.Equal(expected, login.Body.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
            var identity = m_service.Core.Content.Identity;
            // Checking the access token gives the list the service will act on, so the reply and
            // the token have to agree.
            var grant = m_service.Core.VerifySocialToken(login.Body.GetProperty("accessToken").GetString()!, identity.SocialAppId, identity.SocialAppSecret);
            Assert.Equal(expected, grant.Permissions);
            // A single string is refused and not taken as a list of one.
            var notAList = await Send(HttpMethod.Post, "/social/login", "{\"user\":\"maria\",\"permissions\":\"email\"}");
            Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidArgument), (notAList.Status, CodeOf(notAList.Body)));
        }

        /// <summary>
        /// Covers the admin routes that change the service's state: deleting and laying the seed,
        /// setting and clearing faults by kind or all at once, and replacing the configuration.
        /// </summary>
        [Fact]
        public async Task TheAdminLaysTheSeedClearsFaultsAndSetsTheConfiguration()
        {
            const string key = ServiceFixture.AdminKey;
            // Taken before the deletion, so the text laid by the seed route can be compared with
            // what the service started with.
            var seeded = m_service.Core.Admin.Read("LeaderBoards")!.ToJson();
            // Writing null removes the subtree, so the read that follows finds nothing.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "/admin/db/LeaderBoards", "null", adminKey: key)).Status);
            Assert.Null(m_service.Core.Admin.Read("LeaderBoards"));
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "/admin/seed", adminKey: key)).Status);
            Assert.Equal(seeded, m_service.Core.Admin.Read("LeaderBoards")!.ToJson());

            var faults = m_service.Core.Faults;
            foreach (var kind in new[] { "read", "write", "config" })
                Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "/admin/faults/" + kind, "{\"error\":\"internal\"}", adminKey: key)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Delete, "/admin/faults/read", adminKey: key)).Status);
            // Clearing one kind must leave the others: the read rule is gone while the write rule
            // can still be taken.
            Assert.Null(faults.Take(FaultKind.Read));
            Assert.NotNull(faults.Take(FaultKind.Write));
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Delete, "/admin/faults", adminKey: key)).Status);
            Assert.Null(faults.Take(FaultKind.Write));
            // The config rule was never taken before this, so only the clearing of all faults can
            // have removed it.
            Assert.Null(faults.Take(FaultKind.Config));

            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "/admin/config", "{\"greeting\":\"hello\"}", adminKey: key)).Status);
            Assert.Equal("hello", m_service.Core.Config(m_service.Core.Content.Identity.AppId)["greeting"]);
            // Configuration values must be strings; the number 1 is refused instead of being
            // turned into text.
            var notText = await Send(HttpMethod.Put, "/admin/config", "{\"greeting\":1}", adminKey: key);
            Assert.Equal((HttpStatusCode.BadRequest, ServiceErrors.InvalidArgument), (notText.Status, CodeOf(notText.Body)));
        }

        /// <summary>
        /// Calls the admin routes first without a key and with a wrong one, then with the right
        /// one, so that the refusals and the effects are seen on the same user's data.
        /// </summary>
        [Fact]
        public async Task TheAdminRoutesNeedTheKey()
        {
            var (uid, _, _) = await SignIn();
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, "/admin/reset")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, $"/admin/db/Users/{uid}", adminKey: "wrong")).Status);
            // The record the sign-in made is still there, so the refused reset did nothing. The
            // same path is read again after the accepted reset, where it must be gone.
            Assert.NotNull(m_service.Core.Admin.Read($"UserLeagues/{uid}"));

            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/admin/db/Users/{uid}/Gold", "5", adminKey: ServiceFixture.AdminKey)).Status);
            Assert.Equal(5, (await Send(HttpMethod.Get, $"/admin/db/Users/{uid}/Gold", adminKey: ServiceFixture.AdminKey)).Body.GetInt32());
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/admin/db/Users/{uid}/Gold", "6", adminKey: ServiceFixture.AdminKey)).Status);
            var versions = await Send(HttpMethod.Get, $"/admin/versions/Users/{uid}", adminKey: ServiceFixture.AdminKey);
            // Both writes went to the Gold child, but the versions are those of the whole user
            // record. The first entry is the value replaced last, so it holds 5 while 6 is
            // current.
            Assert.Equal(5, versions.Body[0].GetProperty("value").GetProperty("Gold").GetInt32());

            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "/admin/faults/read", "{\"error\":\"unavailable\",\"count\":1}", adminKey: ServiceFixture.AdminKey)).Status);
            // Takes the rule from the core, which proves that the route set it and also uses up
            // its count of one, so it cannot hit a later request.
            Assert.NotNull(m_service.Core.Faults.Take(FaultKind.Read));
            // A delay of 40000 ms is refused, as is a fault kind that does not exist in the next
            // request.
            Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Put, "/admin/faults/read", "{\"delayMs\":40000}", adminKey: ServiceFixture.AdminKey)).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Put, "/admin/faults/everything", "{}", adminKey: ServiceFixture.AdminKey)).Status);

            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "/admin/reset", adminKey: ServiceFixture.AdminKey)).Status);
            Assert.Null(m_service.Core.Admin.Read($"UserLeagues/{uid}"));
        }

        /// <summary>
        /// A service without an admin key answers 404, as for an unknown route, and not the 401
        /// that a missing key gets elsewhere.
        /// </summary>
        [Fact]
        public async Task WithoutAnAdminKeyTheAdminRoutesAreOff()
        {
            // Uses a folder of its own, because the shared service is running over the usual one
            // at the same time.
            await using var plain = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = ServiceFixture.DatabaseFolder(DataDir) + "-plain", ContentPath = Stage.AppInfo.ContentRoot,
            });
            using var reply = await m_http.PostAsync(plain.BaseUrl + "/admin/reset", null);
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }

        /// <summary>
        /// Checks the file modes twice: on files the service has just created, and after a restart
        /// over files whose modes were loosened in between.
        /// </summary>
        [Fact]
        public async Task TheDatabaseFilesAreTheOwnersAloneAndAnEarlierRunsAreMadeSo()
        {
            // Windows has no Unix file modes and the calls below throw there, so the test ends
            // early and counts as passed.
            if (OperatingSystem.IsWindows()) return;
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var folder = ServiceFixture.DatabaseFolder(DataDir);
            // Gives eight paths, four for each database: the file itself, then its -wal, -shm and
            // -journal companions. The order matters, since AllOwnerOnly takes the first two as
            // the main database and its write-ahead log.
            var files = new[] { SqliteStore.FileName, AnalyticsStore.FileName }.SelectMany(f => new[] { f, f + "-wal", f + "-shm", f + "-journal" })
                .Select(f => Path.Combine(folder, f)).ToArray();
            // SQLite creates the companion files only when it needs them, so those that are absent
            // are skipped. Requiring the first two keeps the check from passing over an empty
            // folder.
            void AllOwnerOnly()
            {
                Assert.True(File.Exists(files[0]) && File.Exists(files[1]), "no database or no write-ahead log");
                // Comparing the path along with the mode makes a failure name the file.
                foreach (var file in files.Where(File.Exists)) Assert.Equal((file, ownerOnly), (file, File.GetUnixFileMode(file)));
            }

            // The key, a user and an analytics line: every file has been written.
            await SignIn();
            using (var lines = new StringContent("{\"device\":\"d\",\"run\":\"r\",\"seq\":1}\n", Encoding.UTF8, "application/x-ndjson"))
                Assert.Equal(HttpStatusCode.OK, (await m_http.PostAsync(m_service.BaseUrl + "/analytics/events", lines)).StatusCode);
            AllOwnerOnly();

            // The service is stopped before the modes change, so that the next start is what has
            // to put them right. Companion files that SQLite removed on closing are skipped.
            await m_service.DisposeAsync();
            // Owner read and write plus read for group and others is mode 0644.
            foreach (var file in files.Where(File.Exists)) File.SetUnixFileMode(file, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            m_service = await Start();
            AllOwnerOnly();
        }

        /// <summary>
        /// Uses tokens and a password from before a restart against the service after it. The clock
        /// has not moved, so the old id token is still within its lifetime.
        /// </summary>
        [Fact]
        public async Task ARestartKeepsUsersTokensAndValues()
        {
            var (uid, token, refresh) = await SignIn();
            await Send(HttpMethod.Put, $"/db/Users/{uid}", "{\"Gold\":7}", token);
            var signUp = await Send(HttpMethod.Post, "/auth/email/signup", "{\"email\":\"keep@example.com\",\"password\":\"secret1\"}");
            Assert.Equal(HttpStatusCode.OK, signUp.Status);

            await m_service.DisposeAsync();
            m_service = await Start();

            // The old id token is accepted without a new sign-in, so the restarted service still
            // checks tokens under the same key, although the fixture passed it none.
            Assert.Equal(7, (await Send(HttpMethod.Get, $"/db/Users/{uid}/Gold", token: token)).Body.GetInt32());
            var renewed = await Send(HttpMethod.Post, "/auth/refresh", $"{{\"refreshToken\":\"{refresh}\"}}");
            Assert.Equal(uid, renewed.Body.GetProperty("uid").GetString());
            var signIn = await Send(HttpMethod.Post, "/auth/email/signin", "{\"email\":\"keep@example.com\",\"password\":\"secret1\"}");
            // Signing in by password must lead to the uid given at sign-up, not to a new user.
            Assert.Equal(signUp.Body.GetProperty("uid").GetString(), signIn.Body.GetProperty("uid").GetString());
        }

        /// <summary>
        /// Sends a password, tokens and a marked body through several routes, then searches the
        /// whole log for them.
        /// </summary>
        [Fact]
        public async Task TheRequestLogCarriesNoBodyTokenOrPassword()
        {
            const string password = "hunter2-secret";
            var (uid, token, refresh) = await SignIn();
            await Send(HttpMethod.Put, $"/db/Users/{uid}/Name", "\"body-marker\"", token);
            var signUp = await Send(HttpMethod.Post, "/auth/email/signup", $"{{\"email\":\"log@example.com\",\"password\":\"{password}\"}}");
            await Send(HttpMethod.Post, "/auth/refresh", $"{{\"refreshToken\":\"{refresh}\"}}");
            // A body that cannot be parsed takes the refusal path as well, so the search also
            // covers what is logged for a failed request.
            await Send(HttpMethod.Put, $"/db/Users/{uid}", "{", token);

            var lines = string.Join("\n", m_log);
            // These two lines must be present first; otherwise an empty log would pass the search
            // for secrets.
            Assert.Contains($"PUT /db/Users/{uid}/Name 200", lines);
            Assert.Contains("POST /auth/email/signup 200", lines);
            foreach (var secret in new[] { password, token, refresh, signUp.Body.GetProperty("idToken").GetString()!, "body-marker" })
                Assert.DoesNotContain(secret, lines);
        }

        /// <summary>One game-server call over the wire: the form field "s", enciphered with the shipped key.</summary>
        private async Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonObject? Reply)> Game(string json)
        {
            // The codec is built over the same core and key file as the service uses, so it can
            // encipher the request and decipher the reply.
            var codec = new GameServer(m_service.Core, GameServer.ReadKey(System.IO.Path.Combine(Stage.AppInfo.ContentRoot, "system", "server.json")));
            using var form = new FormUrlEncodedContent(new[] { new System.Collections.Generic.KeyValuePair<string, string>("s", codec.Encode(json)) });
            using var reply = await m_http.PostAsync(m_service.BaseUrl + "/game", form);
            var body = await reply.Content.ReadAsStringAsync();
            // Only a 200 reply is deciphered. For any other status Reply is null, so callers that
            // expect a failure look at Status alone.
            return (reply.StatusCode, reply.StatusCode == HttpStatusCode.OK ? (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(codec.Decode(body))! : null);
        }

        /// <summary>
        /// Saves four times, restarts, and then checks the current save, the replaced copies and a
        /// restore. The session from before the restart is used throughout and must stay valid.
        /// </summary>
        [Fact]
        public async Task TheGameServerKeepsSavesAndSessionsOverARestart()
        {
            // The platform login gives a token, which authGameCenter then exchanges for the id and
            // token of a game session.
            var (_, login) = await Send(HttpMethod.Post, "/platform/login", "{\"platform\":\"gamecenter\",\"user\":\"ana\"}");
            var (_, signIn) = await Game($"{{\"method\":\"authGameCenter\",\"data\":{{\"token\":\"{login.GetProperty("token").GetString()}\"}}}}");
            // A piece of JSON with two members and no braces, to be placed inside the later
            // requests.
            var session = $"\"id\":\"{signIn!["id"]}\",\"token\":\"{signIn["token"]}\"";
            // The data member is itself a string holding "{}". The hashes h1 to h4 tell the saves
            // apart, and a reply without an error means the save was kept.
            for (int i = 1; i <= 4; i++)
                Assert.Null((await Game($"{{\"method\":\"setUserData\",{session},\"data\":{{\"data\":\"{{}}\",\"hash\":\"h{i}\",\"gold\":1.50}}}}")).Reply!["error"]);

            await m_service.DisposeAsync();
            m_service = await Start();

            var (status, download) = await Game($"{{\"method\":\"getUserData\",{session}}}");
            Assert.Equal(HttpStatusCode.OK, status);
            // The number must come back as 1.50, the way it was sent, and not shortened to 1.5.
            // The comparison is on text, so the order of the members counts too.
            Assert.Equal("{\"gold\":1.50,\"data\":\"{}\",\"hash\":\"h4\"}", download!["response"]!.ToJsonString());
            var versions = await Send(HttpMethod.Get, $"/admin/saves/{signIn["id"]}/versions", adminKey: ServiceFixture.AdminKey);
            // h4 is the current save and so is not among the versions; the three it replaced in
            // turn are listed newest first.
            Assert.Equal(new[] { "h3", "h2", "h1" }, versions.Body.EnumerateArray().Select(v => v.GetProperty("hash").GetString()));
            // The time is compared in whole milliseconds, which drops the finer ticks of m_now
            // that the stored or written time may lack.
            Assert.Equal(("{}", m_now.ToUnixTimeMilliseconds()), (versions.Body[0].GetProperty("data").GetString(),
                DateTimeOffset.Parse(versions.Body[0].GetProperty("at").GetString()!, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds()));
            // Versions are numbered from 0 in the order listed, so 2 in h3, h2, h1 restores h1.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, $"/admin/saves/{signIn["id"]}/restore/2", adminKey: ServiceFixture.AdminKey)).Status);
            Assert.Equal("h1", (await Game($"{{\"method\":\"getUserData\",{session}}}")).Reply!["response"]!["hash"]!.GetValue<string>());

            // Reply is set only for status 200, so this also shows that the game route reports a
            // malformed request inside a normal enciphered reply, while the fault below gives a
            // bare 500.
            Assert.Equal("malformed request", (await Game("not json")).Reply!["error"]!["error_msg"]!.GetValue<string>());
            m_service.Core.Faults.Set(FaultKind.Game, new FaultRule { ErrorCode = ServiceErrors.Internal, Count = 1 });
            Assert.Equal(HttpStatusCode.InternalServerError, (await Game($"{{\"method\":\"getUserData\",{session}}}")).Status);
        }

        /// <summary>
        /// Parse takes the arguments and a function that looks up variables by name, so the options
        /// are tested without touching the process's environment.
        /// </summary>
        [Fact]
        public void OptionsRefuseOtherAddressesAndBadValues()
        {
            // The unknown option is refused with a message that points to --bind, the option to
            // use for an address.
            Assert.Contains("--bind", Assert.Throws<ArgumentException>(() => OnlineServiceOptions.Parse(new[] { "--urls", "http://0.0.0.0:80" }, _ => null)).Message);
            // The value must be an IP address: a host name is refused, while the IPv6 loopback
            // address below is accepted.
            Assert.Throws<ArgumentException>(() => OnlineServiceOptions.Parse(new[] { "--bind", "localhost" }, _ => null));
            Assert.Equal(System.Net.IPAddress.IPv6Loopback, OnlineServiceOptions.Parse(new[] { "--bind", "::1" }, _ => null).BindAddress);
            // Ports end at 65535, so 70000 is out of range. The next line covers an option given
            // without its value.
            Assert.Throws<ArgumentException>(() => OnlineServiceOptions.Parse(new[] { "--port", "70000" }, _ => null));
            Assert.Throws<ArgumentException>(() => OnlineServiceOptions.Parse(new[] { "--data" }, _ => null));
            var o = OnlineServiceOptions.Parse(new[] { "--port", "0", "--data", "d", "--content", "c" }, name => name == OnlineServiceOptions.AdminKeyVariable ? "k" : null);
            Assert.Equal((0, "d", "c", "k"), (o.Port, o.DataPath, o.ContentPath, o.AdminKey));
            // A lone "k" could turn up in other words of the text, so the check looks for the key
            // followed by a closing bracket.
            Assert.DoesNotContain("k)", o.ToString());
            Assert.Equal(OnlineServiceOptions.DefaultPort, OnlineServiceOptions.Parse(Array.Empty<string>(), _ => null).Port);
            Assert.Equal("b", OnlineServiceOptions.Parse(new[] { "--bundles", "b" }, _ => null).BundlesPath);
        }

        /// <summary>
        /// A bundles path that does not exist must fail the start itself, with the path in the
        /// message, and not wait for the first bundle request.
        /// </summary>
        [Fact]
        public async Task ABundlesFolderThatIsMissingStopsTheStartNamingIt()
        {
            var missing = Path.Combine(DataDir, "no-bundles");
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0,
                DataPath = Path.Combine(DataDir, "other"),
                ContentPath = AppInfo.ContentRoot,
                BundlesPath = missing,
            }));
            Assert.Equal($"{missing}: the bundles folder does not exist.", e.Message);
        }

        /// <summary>
        /// Holds a bundle request in the middle of its walk, stops the service, and expects the
        /// walk to be cancelled and the client to get a 503 instead of a broken connection.
        /// </summary>
        [Fact]
        public async Task AStopEndsABundleWalkInFlightAndItsRequestIsAnswered()
        {
            var shelf = Path.Combine(DataDir, "shelf");
            Directory.CreateDirectory(Path.Combine(shelf, "season1"));
            File.WriteAllText(Path.Combine(shelf, "season1", "season.json"), "{}");
            // A grace far past the tests' bound: only the stop itself may end the walk.
            var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(DataDir, "other"), ContentPath = AppInfo.ContentRoot, BundlesPath = shelf,
                ShutdownTimeout = TimeSpan.FromMinutes(10),
            });
            // Starts at zero, so the wait below passes only once the walk has really begun; a stop
            // sent earlier might miss it.
            using var walking = new System.Threading.SemaphoreSlim(0);
            // The hook blocks the walk until its cancellation is signalled. It must be set before
            // the request goes out.
            service.Core.Bundles!.Walking = cancel =>
            {
                walking.Release();
                cancel.WaitHandle.WaitOne();
            };
            // Not awaited here, since the answer comes only after the stop. The task is awaited
            // once the service has been disposed.
            var get = m_http.GetAsync(service.BaseUrl + "/bundles/android/Manifest");
            // A stop that waited for the walk would end only on the grace, after the run's bound for a test.
            await walking.WaitAsync();
            await service.DisposeAsync();
            using var reply = await get;
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        }

        /// <summary>
        /// Goes through the client facade instead of Send, and checks that its own time-out ends a
        /// call whose answer never comes, with an error that states the limit.
        /// </summary>
        [Fact]
        public async Task AStalledRouteEndsTheFacadesTaskWithinTheTimeOut()
        {
            // The backend's settings are static and shared by the facades, so they must be set
            // before HostedAuth or HostedDatabase is used.
            OnlineBackend.UseHttp(m_service.BaseUrl, ServiceFixture.StandInSecret);
            // Only the stalled call is hurried; the sign-in waits for its answer however slow the machine.
            var patient = OnlineBackend.Settings;
            // The with expression makes a copy, so patient keeps the settings from UseHttp and
            // serves as the base for both time-outs.
            OnlineBackend.Settings = patient with { Timeout = TimeSpan.FromHours(1) };
            var me = await HostedAuth.Default.SignInAnonymousAsync();
            OnlineBackend.Settings = patient with { Timeout = TimeSpan.FromSeconds(1) };
            // The route stalls for good, its answer never coming: only the time-out ends the task.
            m_service.Core.Faults.Set(FaultKind.Write, new FaultRule { DropReply = true });
            var write = HostedDatabase.For(OnlineBackend.Settings.DatabaseUrl).Child($"Users/{me.UserId}/Gold").WritePlainAsync(1);
            var stalled = await Assert.ThrowsAsync<HostedServiceException>(() => write);
            Assert.Equal(ServiceErrors.DeadlineExceeded, stalled.Code);
            Assert.Contains("answer within 1 s", stalled.Message, StringComparison.Ordinal);
            m_service.Core.Faults.ClearAll();
        }

        /// <summary>
        /// Separates two failures a client can meet: no server at the address, and a server whose
        /// reply makes no sense.
        /// </summary>
        [Fact]
        public async Task ANetworkFailureIsUnavailableAndAStrangeReplyInvalid()
        {
            OnlineBackend.UseHttp($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}");
            // The CodeOf called here takes the task of a failing call, unlike the one above, which
            // reads a JSON body.
            Assert.Equal(ServiceErrors.Unavailable, await CodeOf(HostedAuth.Default.SignInAnonymousAsync()));

            // A server that answers something else than the online service.
            using var other = new LocalHttpServer(_ => (200, "<html>not the service</html>"));
            // The reply has status 200, so the client has to judge the body too: HTML is reported
            // as an invalid reply, with the route named in the message.
            OnlineBackend.UseHttp(other.Url(""));
            var e = await Assert.ThrowsAsync<HostedServiceException>(() => HostedAuth.Default.SignInAnonymousAsync());
            Assert.Equal(ServiceErrors.InvalidReply, e.Code);
            Assert.Contains("/auth/anonymous", e.Message);
            Assert.DoesNotContain(m_log, l => l.Contains("Error"));
        }
    }
}
