using System;
using System.Linq;
using System.Text.Json.Nodes;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class GameServerTests : ServiceTest
    {
        private const string Key = "test-crypt-key";

        private static readonly System.Text.Json.JsonSerializerOptions s_plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        private GameServer Server => new(Core, Key);

        private JsonObject Call(string method, JsonObject? data = null, (long Id, string Token)? session = null, GameServer? server = null)
        {
            var call = new JsonObject { ["method"] = method };
            if (session is { } s)
            {
                // The game sends its id as a text.
                call["id"] = s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                call["token"] = s.Token;
            }
            if (data is not null) call["data"] = data;
            server ??= Server;
            return (JsonObject)JsonNode.Parse(server.Decode(server.Call(server.Encode(call.ToJsonString()))))!;
        }

        private static string? ErrorOf(JsonObject reply) => reply["error"]?["error_msg"]?.GetValue<string>();

        private (long Id, string Token) SignIn(string user = "ana", string platform = GameServer.GooglePlay)
        {
            var reply = Call(platform == GameServer.GooglePlay ? "authGooglePlay" : "authGameCenter",
                new JsonObject { ["token"] = Server.PlatformLogin(platform, user, StandInSecret) });
            Assert.Null(ErrorOf(reply));
            return (reply["id"]!.GetValue<long>(), reply["token"]!.GetValue<string>());
        }

        private static JsonObject Save(string data, string hash, params (string Name, JsonNode Value)[] root)
        {
            var o = new JsonObject { ["data"] = data, ["hash"] = hash };
            foreach (var (name, value) in root) o[name] = value;
            return o;
        }

        [Fact]
        public void SignInUploadDownloadAndTheIdentityOnlyAfterASignIn()
        {
            var first = SignIn();
            Assert.Equal(1, first.Id);
            Assert.Equal(2, SignIn("bo", GameServer.GameCenter).Id);
            var again = Call("authGooglePlay", new JsonObject { ["token"] = Server.PlatformLogin(GameServer.GooglePlay, "ana", StandInSecret) });
            Assert.Equal(1, again["id"]!.GetValue<long>());
            Assert.Null(again["response"]!["hash"]);

            var upload = Call("setUserData", JsonNode.Parse("""{"data":"{\"level\":3}","hash":"h1","gold":12.50,"best":7,"tickets":"x","vip":true}""")!.AsObject(), first);
            Assert.Equal("""{"response":{"hash":"h1"}}""", upload.ToJsonString());
            var download = Call("getUserData", session: first);
            Assert.Equal("""{"response":{"gold":12.50,"best":7,"tickets":"x","vip":true,"data":"{\"level\":3}","hash":"h1"}}""", download.ToJsonString(s_plain));

            var signIn = Call("authGooglePlay", new JsonObject { ["token"] = Server.PlatformLogin(GameServer.GooglePlay, "ana", StandInSecret) });
            Assert.Equal(("h1", true, true), (signIn["response"]!["hash"]!.GetValue<string>(), signIn.ContainsKey("id"), signIn.ContainsKey("token")));
            Assert.False(download.ContainsKey("id") || download.ContainsKey("token") || upload.ContainsKey("token"));
        }

        [Theory]
        [InlineData("wrong platform")]
        [InlineData("expired")]
        [InlineData("forged")]
        [InlineData("arbitrary text")]
        [InlineData("id of another")]
        [InlineData("no token")]
        [InlineData("no copy")]
        [InlineData("data not an object")]
        [InlineData("hash not a text")]
        [InlineData("root field an object")]
        [InlineData("unknown method")]
        [InlineData("malformed")]
        [InlineData("no method")]
        public void RefusalsAreLogicErrors(string which)
        {
            var ana = SignIn();
            var bo = SignIn("bo");
            var platform = Server.PlatformLogin(GameServer.GameCenter, "ana", StandInSecret);
            var (expected, reply) = which switch
            {
                "wrong platform" => ("invalid platform token", Call("authGooglePlay", new JsonObject { ["token"] = platform })),
                "expired" => ("invalid platform token", Expired()),
                "forged" => ("invalid platform token", Call("authGameCenter", new JsonObject { ["token"] = platform[..^3] + "AAA" })),
                "arbitrary text" => ("invalid platform token", Call("authGameCenter", new JsonObject { ["token"] = "ana" })),
                "id of another" => ("not authenticated", Call("getUserData", session: (bo.Id, ana.Token))),
                "no token" => ("not authenticated", Call("getUserData", session: (ana.Id, "guess"))),
                "no copy" => ("no user data", Call("getUserData", session: ana)),
                "data not an object" => ("invalid user data", Call("setUserData", Save("[1]", "h"), ana)),
                "hash not a text" => ("invalid user data", Call("setUserData", new JsonObject { ["data"] = "{}", ["hash"] = 5 }, ana)),
                "root field an object" => ("invalid user data", Call("setUserData", Save("{}", "h", ("gold", new JsonObject())), ana)),
                "unknown method" => ("unknown method deleteEverything", Call("deleteEverything", session: ana)),
                "malformed" => ("malformed request", Raw("not base64 !")),
                _ => ("malformed request", Raw(Server.Encode("{\"data\":{}}"))),
            };
            Assert.Equal(expected, ErrorOf(reply));
            Assert.Null(Core.Store.Read(r => r.Save(ana.Id)));
        }

        private JsonObject Expired()
        {
            var token = Server.PlatformLogin(GameServer.GooglePlay, "ana", StandInSecret);
            Now += GameServer.PlatformTokenLifetime;
            return Call("authGooglePlay", new JsonObject { ["token"] = token });
        }

        private JsonObject Raw(string s) => (JsonObject)JsonNode.Parse(Server.Decode(Server.Call(s)))!;

        [Fact]
        public void LinkingASocialUser()
        {
            var ana = SignIn();
            var bo = SignIn("bo");
            var maria = Core.SocialLogin("maria", null, StandInSecret).AccessToken;
            Assert.Equal("{\"response\":{}}", Call("linkVK", new JsonObject { ["token"] = maria }, ana).ToJsonString());
            Assert.Equal("already linked", ErrorOf(Call("linkVK", new JsonObject { ["token"] = Core.SocialLogin("maria", null, StandInSecret).AccessToken }, bo)));
            Assert.Equal("invalid social token", ErrorOf(Call("linkVK", new JsonObject { ["token"] = "forged" }, bo)));
            Assert.Equal("not authenticated", ErrorOf(Call("linkVK", new JsonObject { ["token"] = maria })));
            Assert.Equal(Core.SocialLogin("maria", null, StandInSecret).UserId, Core.Store.Read(r => r.SaveUser(ana.Id))!.SocialUserId);
        }

        [Fact]
        public void ARestartKeepsSavesAndSessionsAndFourReplacementsKeepTheLastThree()
        {
            var ana = SignIn();
            for (int i = 1; i <= 5; i++) Call("setUserData", Save($"{{\"n\":{i}}}", "h" + i), ana);

            var server = new GameServer(Restart(), Key);
            var download = Call("getUserData", session: ana, server: server);
            Assert.Equal("h5", download["response"]!["hash"]!.GetValue<string>());
            Assert.Equal(new[] { "h4", "h3", "h2" }, server.Versions(ana.Id).Select(c => c.Hash));

            server.Restore(ana.Id, 2);
            Assert.Equal("{\"n\":2}", Call("getUserData", session: ana, server: server)["response"]!["data"]!.GetValue<string>());
            Assert.Equal(new[] { "h5", "h4", "h3" }, server.Versions(ana.Id).Select(c => c.Hash));
            Assert.Equal(2, SignIn("cy").Id);
        }

        [Fact]
        public void AResetEndsEverySessionAndEveryPlatformToken()
        {
            var ana = SignIn();
            var token = Server.PlatformLogin(GameServer.GooglePlay, "ana", StandInSecret);
            Core.Admin.Reset();
            Assert.Equal("not authenticated", ErrorOf(Call("getUserData", session: ana)));
            Assert.Equal("invalid platform token", ErrorOf(Call("authGooglePlay", new JsonObject { ["token"] = token })));
            Assert.Equal(ServiceErrors.InvalidArgument, Assert.Throws<ServiceException>(() => Server.PlatformLogin("steam", "ana", StandInSecret)).Code);
        }
    }
}
