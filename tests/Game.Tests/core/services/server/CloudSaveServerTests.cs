/*
 * Runs ServerConnection against the game server, once inside the process and once over HTTP, with
 * the same calls and expected results. Serve must come first, since it chooses the backend that
 * the token helpers and the connection then use. Replies arrive asynchronously, so each test
 * sends, waits with Until and only then reads error or value. Other tests inject server faults to
 * see how they surface at the client, and check that the settings files agree with each other.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Online;
using Ostrel.Server;
using Ostrel.Storage.Json;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    /// <summary>The server connection against the online services' game server: in the process, and over HTTP.</summary>
    public sealed class CloudSaveServerTests : NetTest
    {
        /// <summary>
        /// Set only when serving over HTTP; it stays null in embedded mode.
        /// </summary>
        private OnlineService? m_service;

        public override void Dispose()
        {
            // The service keeps its data under DataDir, so it is shut down before the base class
            // cleans up. Dispose is synchronous, hence the blocking wait.
            m_service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            base.Dispose();
        }

        /// <summary>
        /// The service options, the HTTP backend and the login header must all carry this same
        /// value for logins over HTTP to be accepted.
        /// </summary>
        private const string StandInSecret = "cloud-save-stand-in-secret";

        /// <summary>Serves the online origin the way the host does before its first scene: embedded, or forwarded.</summary>
        private string PlatformToken(bool http, string user)
        {
            // Embedded mode calls the game server object directly. Otherwise the same login is
            // posted to the running service, so m_service must already be set by Serve.
            if (!http) return OnlineBackend.Embedded.Game.PlatformLogin("googleplay", user, OnlineBackend.Embedded.StandInSecret);
            using var client = new HttpClient();
            client.DefaultRequestHeaders.Add(Service.ServiceCore.StandInSecretHeader, StandInSecret);
            var reply = client.PostAsync(m_service!.BaseUrl + "/platform/login",
                new StringContent($"{{\"platform\":\"googleplay\",\"user\":\"{user}\"}}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            using var doc = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return doc.RootElement.GetProperty("token").GetString()!;
        }

        /// <summary>
        /// Over HTTP this goes through OnlineBackend.Current, which reaches the service only after
        /// Serve has called UseHttp.
        /// </summary>
        private static string SocialToken(bool http, string user) => http
            ? OnlineBackend.Current.SocialLoginAsync(user, Array.Empty<string>(), default).GetAwaiter().GetResult().AccessToken
            : OnlineBackend.Embedded.Core.SocialLogin(user, null, OnlineBackend.Embedded.StandInSecret).AccessToken;

        /// <summary>
        /// Port 0 lets the system pick a free port, so the address is known only after the start
        /// and UseHttp has to follow it. The game route is laid last, in both modes, when the
        /// backend is settled.
        /// </summary>
        private void Serve(bool http)
        {
            if (http)
            {
                m_service = OnlineService.StartAsync(new OnlineServiceOptions
                {
                    Port = 0, DataPath = Path.Combine(DataDir, "service"), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                    StandIns = true, StandInSecret = StandInSecret,
                }).GetAwaiter().GetResult();
                OnlineBackend.UseHttp(m_service.BaseUrl, StandInSecret);
            }
            OnlineGameRoute.Lay();
        }

        /// <summary>
        /// For calls that must succeed: waits for the reply, fails on an error and returns the
        /// value, which may be null. Tests that expect a refusal use Send directly and read the
        /// error themselves.
        /// </summary>
        private JsonNode? Call(ServerConnection connection, string method, JsonNode? data)
        {
            var reply = connection.Send(method, data);
            Until(reply);
            Assert.Null(reply.error);
            return reply.value;
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void SignInUploadDownloadAndLink(bool http)
        {
            Serve(http);
            var settings = ServerSettings.Load();
            var connection = new ServerConnection(settings);

            // Signing in comes first because the calls below act for the signed-in user. The store
            // starts empty, so ana becomes user 1, and there is no hash until something has been
            // uploaded.
            var signIn = Call(connection, "authGooglePlay", Data(("token", JsonNode.NewString(PlatformToken(http, "ana")))));
            Assert.True(connection.isAuthenticated);
            Assert.Equal(1, connection.userId);
            Assert.Null(signIn!.GetField("hash"));

            // The server hands the client's hash back as it was sent; "h1" is an arbitrary label
            // and not computed from the data.
            var upload = Data(("data", JsonNode.NewString("{\"level\":\"1-3\"}")), ("hash", JsonNode.NewString("h1")), ("gold", JsonNode.NewInt(250)));
            Assert.Equal("h1", Call(connection, "setUserData", upload)!.GetField("hash")!.StringValue);
            var download = Call(connection, "getUserData", null)!;
            Assert.Equal(("{\"level\":\"1-3\"}", "h1", 250L),
                (download.GetField("data")!.StringValue, download.GetField("hash")!.StringValue, download.GetField("gold")!.IntegerValue));

            Assert.NotNull(Call(connection, "linkVK", Data(("token", JsonNode.NewString(SocialToken(http, "ana-social"))))));

            // Another device of the same player: the same user, and the hash of the stored copy.
            var second = new ServerConnection(settings);
            // A fresh token for the same platform user leads to the same account, so user 1 and
            // "h1" show that identity and save live on the server and not in the connection.
            var again = Call(second, "authGooglePlay", Data(("token", JsonNode.NewString(PlatformToken(http, "ana")))));
            Assert.Equal((1, "h1"), (second.userId, again!.GetField("hash")!.StringValue));

            // Sent without Call because an error is expected. The server's own message reaches the
            // client behind the "LogicError: " prefix.
            var refused = second.Send("linkVK", Data(("token", JsonNode.NewString("forged"))));
            Until(refused);
            Assert.Equal("LogicError: invalid social token", refused.error!.Message);
        }

        [Theory]
        [InlineData("delay", "HttpError: Request timeout")]
        [InlineData("internal", "BadResponseCode: 500")]
        [InlineData("refusal", "LogicError: try later")]
        [InlineData("drop", "HttpError: Request timeout")]
        public void FaultRulesReachTheConnection(string fault, string expected)
        {
            Serve(http: false);
            var core = OnlineBackend.Embedded.Core;
            // Count = 1 limits each rule to a single request. The token login made below does not
            // use it up, as the connection still meets the fault.
            core.Faults.Set(Service.FaultKind.Game, fault switch
            {
                "delay" => new Service.FaultRule { Delay = TimeSpan.FromSeconds(5), Count = 1 },
                "internal" => new Service.FaultRule { ErrorCode = "internal", Count = 1 },
                "refusal" => new Service.FaultRule { ErrorCode = "unavailable", Message = "try later", Count = 1 },
                _ => new Service.FaultRule { DropReply = true, Count = 1 },
            });
            // Half a second is well below the 5 second delay, so the client gives up first, and
            // the dropped reply doesn't hold up the test for long.
            var connection = new ServerConnection(ServerSettings.Load()) { timeout = 0.5f };
            var reply = connection.Send("authGooglePlay", Data(("token", JsonNode.NewString(PlatformToken(false, "ana")))));
            Until(reply);
            // A delay and a dropped reply give the client the same text, so only the store tells
            // them apart: after a drop the user has been created, while for the delayed request it
            // is still absent at this point.
            Assert.Equal(expected, reply.error!.Message);
            // A dropped reply was done all the same: the user exists.
            Assert.Equal(fault == "drop", core.Store.Read(r => r.SaveUserByPlatform("googleplay", "ana")) is not null);
        }

        [Fact]
        public void TheShippedSettingsNameTheOnlineGameServer()
        {
            var server = ServerSettings.Load();
            Assert.Equal(OnlineBackend.Settings.GameUrl, server.apiUrl);
            // Catches a settings file that still carries a "replace me" kind of text instead of a
            // key.
            Assert.DoesNotContain("replace", server.cryptKey, StringComparison.OrdinalIgnoreCase);
            // The server reads its key from the same settings file as the client; if the two
            // readings differed, the ends could not understand each other.
            Assert.Equal(server.cryptKey, Service.GameServer.ReadKey(Path.Combine(AppInfo.ContentRoot, ServerSettings.DefaultPath)));

            // The settings asset repeats both values for the game's own settings.
            var asset = Path.Combine(AppInfo.ContentRoot, "system", "AppSettings.asset.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(asset));
            var fields = doc.RootElement.GetProperty("fields");
            // The address and key are stored in two files, so a change to one has to be repeated
            // in the other or this fails.
            Assert.Equal(server.apiUrl, fields.GetProperty("m_serverApiUrl").GetString());
            Assert.Equal(server.cryptKey, fields.GetProperty("m_serverCryptKey").GetString());
        }

        /// <summary>
        /// Builds the request object from name and value pairs, which keeps each payload on one
        /// line at the call.
        /// </summary>
        private static JsonNode Data(params (string Name, JsonNode Value)[] fields)
        {
            var o = JsonNode.NewObject();
            foreach (var (name, value) in fields) o.SetField(name, value);
            return o;
        }
    }
}
