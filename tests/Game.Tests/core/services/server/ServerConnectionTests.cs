using Tests.Shared;
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Ostrel.Async;
using Ostrel.Security.Crypt;
using Ostrel.Server;
using Ostrel.Storage.Json;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    public class ServerConnectionTests : NetTest
    {
        private const string Key = "test-key";
        private const string Token = "tok-7f3a9c";

        private static readonly XorCrypt s_crypt = new(Key);

        private readonly ConcurrentDictionary<string, Func<JsonNode, (int Status, string Body)?>> m_replies = new();
        private readonly ConcurrentQueue<(string Method, int AnsweredBefore)> m_seen = new();
        private readonly LocalHttpServer m_server;
        private int m_answered;

        public ServerConnectionTests()
        {
            m_server = new LocalHttpServer(Answer);
        }

        public override void Dispose()
        {
            m_server.Dispose();
            base.Dispose();
        }

        private ServerConnection Connect() => new(m_server.Url("/api"), Key);

        /// <summary>Encodes a reply as the server does.</summary>
        private static string Reply(string json) => Convert.ToBase64String(s_crypt.Encrypt(json));

        private static (int, string)? Ok(string json) => (200, Reply(json));

        /// <summary>The call a posted body carries.</summary>
        private static JsonNode Call(string body)
        {
            var fields = body.Split('&').Select(f => f.Split('=', 2)).ToArray();
            var field = Assert.Single(fields);
            Assert.Equal("s", field[0]);
            var text = s_crypt.Decrypt(Convert.FromBase64String(Uri.UnescapeDataString(field[1].Replace('+', ' '))));
            return JsonNode.Parse(text)!;
        }

        private (int Status, string Body)? Answer(SeenRequest request)
        {
            var call = Call(request.Body);
            var method = call.GetField("method")!.StringValue!;
            m_seen.Enqueue((method, Volatile.Read(ref m_answered)));
            var answer = m_replies.TryGetValue(method, out var reply) ? reply(call) : Ok("{}");
            // Counted before the reply is written: a later request can only arrive after this.
            Interlocked.Increment(ref m_answered);
            return answer;
        }

        private JsonNode?[] Calls() => m_server.Requests.Select(r => (JsonNode?)Call(r.Body)).ToArray();

        private static ServerConnectionException Failure<T>(Future<T> future)
        {
            Assert.True(future.isCompleted);
            return Assert.IsType<ServerConnectionException>(future.error);
        }

        [Fact]
        public void ACallPostsTheMethodAloneThenTheIdentityTheReplyGave()
        {
            m_replies["login"] = _ => Ok("{\"id\":42,\"token\":\"" + Token + "\",\"response\":{\"ok\":1}}");
            var connection = Connect();
            Assert.False(connection.isAuthenticated);
            Assert.Equal("Not authenticated", Assert.Throws<InvalidOperationException>(() => connection.userId).Message);

            var login = connection.Send("login", null);
            Until(login);
            Assert.Equal("{\"ok\":1}", login.value!.Print());
            Assert.True(connection.isAuthenticated);
            Assert.Equal(42, connection.userId);

            var data = JsonNode.NewObject();
            data.SetField("level", JsonNode.NewInt(3));
            var save = connection.Send("save", data);
            Until(save);
            Assert.Null(save.value);

            var calls = Calls();
            Assert.Equal("{\"method\":\"login\"}", calls[0]!.Print());
            Assert.Equal("{\"method\":\"save\",\"id\":\"42\",\"token\":\"" + Token + "\",\"data\":{\"level\":3}}", calls[1]!.Print());
            Assert.All(m_server.Requests, r => Assert.Equal(("POST", "/api"), (r.Method, r.Path)));
            Assert.DoesNotContain(Log.Entries, e => e.ToString()!.Contains(Token, StringComparison.Ordinal));
            Assert.Empty(Unobserved);
        }

        public static TheoryData<int, string, string> FailingReplies => new()
        {
            { 404, Reply("{\"response\":1}"), "BadResponseCode: 404" },
            { 500, "", "BadResponseCode: 500" },
            { 201, Reply("{\"response\":1}"), "BadResponseCode: 201" },
            { 200, Reply("{\"error\":{\"error_msg\":\"bad method\"}}"), "LogicError: bad method" },
            { 200, "not Base64!", "LogicError: malformed reply: not Base64" },
            { 200, Reply("[1,2]"), "LogicError: malformed reply: not a JSON object" },
            { 200, Reply("{\"response\":"), "LogicError: malformed reply: not a JSON object" },
            { 200, Reply("{\"error\":{\"code\":3}}"), "LogicError: malformed reply: an error without an error_msg text" },
            { 200, Reply("{\"error\":\"boom\"}"), "LogicError: malformed reply: an error without an error_msg text" },
            { 200, Reply("{\"error\":{\"error_msg\":\"stale\"},\"id\":9,\"token\":\"other\"}"), "LogicError: stale" },
        };

        [Theory]
        [MemberData(nameof(FailingReplies))]
        public void AFailedCallFailsAloneKeepsTheIdentityAndTheQueueGoesOn(int status, string body, string message)
        {
            m_replies["login"] = _ => Ok("{\"id\":5,\"token\":\"" + Token + "\"}");
            m_replies["bad"] = _ => (status, body);
            m_replies["after"] = _ => Ok("{\"response\":\"fine\"}");
            var connection = Connect();
            var login = connection.Send("login", null);
            Until(login);
            var bad = connection.Send("bad", null);
            var after = connection.Send("after", null);
            Until(after);

            Assert.True(bad.isCompleted);
            var e = Failure(bad);
            Assert.Equal(message, e.Message);
            Assert.Equal(message[..message.IndexOf(':')], e.error.ToString());
            Assert.Equal("fine", after.value!.StringValue);
            Assert.Equal(5, connection.userId);
            Assert.Equal("5", Calls()[2]!.GetField("id")!.StringValue);
            Assert.False(connection.isLoading);
            Assert.Equal(new[] { e }, Unobserved);
        }

        [Fact]
        public void ATimeOutIsANetworkFailureAndTheNextCallStillGoes()
        {
            m_replies["slow"] = _ => null;
            var connection = Connect();
            connection.timeout = 0.3f;
            var slow = connection.Send("slow", null);
            var next = connection.Send("next", null);
            Until(next);

            var e = Failure(slow);
            Assert.Equal(ServerConnectionError.HttpError, e.error);
            Assert.Equal("HttpError: Request timeout", e.Message);
            Assert.True(next.isCompleted);
            Assert.Null(next.error);
        }

        [Theory]
        [InlineData(0f)]
        [InlineData(-1f)]
        [InlineData(float.NaN)]
        [InlineData(float.PositiveInfinity)]
        [InlineData(3600.5f)]
        [InlineData(5e6f)]
        [InlineData(1e-45f)]
        public void ATimeOutOutsideAnHourOrNotPositiveIsRefused(float seconds)
        {
            var connection = Connect();
            Assert.Throws<ArgumentOutOfRangeException>(() => connection.timeout = seconds);
            Assert.Equal(30f, connection.timeout);
            Assert.Throws<ArgumentOutOfRangeException>(() => new ServerSettings("https://host/", Key, seconds));
        }

        [Fact]
        public void AReplyPastTheLimitFailsAsANetworkFailureAndTheNextCallStillGoes()
        {
            m_replies["big"] = _ => Ok("{\"response\":\"" + new string('x', 4000) + "\"}");
            var connection = Connect();
            connection.timeout = 3600f;
            connection.maxReplyBytes = 1000;
            var big = connection.Send("big", null);
            var next = connection.Send("next", null);
            Until(next);

            var e = Failure(big);
            Assert.Equal(ServerConnectionError.HttpError, e.error);
            Assert.Equal("HttpError: Reply too large", e.Message);
            Assert.Null(next.error);
            Assert.Throws<ArgumentOutOfRangeException>(() => connection.maxReplyBytes = 0);
        }

        [Fact]
        public void ARefusedConnectionIsANetworkFailure()
        {
            var connection = new ServerConnection($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/api", Key);
            var call = connection.Send("m", null);
            Until(call);
            var e = Failure(call);
            Assert.Equal(ServerConnectionError.HttpError, e.error);
            Assert.StartsWith("HttpError: ", e.Message, StringComparison.Ordinal);
            Assert.True(e.Message.Length > "HttpError: ".Length);
        }

        [Fact]
        public void QueuedCallsGoOneAtATimeInOrder()
        {
            var connection = Connect();
            var done = new List<string>();
            var futures = new[] { "a", "b", "c" }.Select(m => connection.Send(m, null).Then(_ => done.Add(m))).ToArray();
            Assert.True(connection.isLoading);
            Assert.Equal(2, connection.queuedCount);
            Until(() => futures.All(f => f.isCompleted));

            // Each request reached the server only after every earlier one had been answered.
            Assert.Equal(new[] { ("a", 0), ("b", 1), ("c", 2) }, m_seen.ToArray());
            Assert.Equal(new[] { "a", "b", "c" }, done);
            Assert.False(connection.isLoading);
            Assert.Equal(0, connection.queuedCount);
        }

        [Fact]
        public void ACallOutlivesTheHubObjectItsRoutineRanOn()
        {
            using var gate = new ManualResetEventSlim();
            m_replies["held"] = _ =>
            {
                gate.Wait();
                return Ok("{\"response\":1}");
            };
            var connection = Connect();
            Future<JsonNode?> held;
            try
            {
                held = connection.Send("held", null);
                Assert.True(WorkBringsAbout(() => !m_seen.IsEmpty), "the held call never reached the server"); // its reply is held back until the hub has gone
                Stage.StageObject.Destroy(Ostrel.Platform.Engine.Instance!.SceneObject);
                Frames(1);
                Assert.Null(Ostrel.Platform.Engine.Instance);
            }
            finally
            {
                gate.Set();
            }
            Until(held);
            Assert.Equal(1, held.value!.IntegerValue);

            var next = connection.Send("next", null);
            Until(next);
            Assert.Null(next.error);
        }

        [Theory]
        [InlineData("destroyed this frame")]
        [InlineData("deactivated")]
        [InlineData("disabled")]
        public void ACallSentWhileTheHubGoesAwayStillGoesOut(string hubState)
        {
            var connection = Connect();
            Until(connection.Send("first", null));
            var hub = Ostrel.Platform.Engine.Instance!;
            if (hubState == "destroyed this frame") StageObject.Destroy(hub.SceneObject);
            else if (hubState == "deactivated") hub.SceneObject.SetActive(false);
            else hub.Enabled = false;

            var call = connection.Send("m", null);
            var next = connection.Send("next", null);
            Until(next);
            Assert.Null(call.error);
            Assert.Null(next.error);
            Assert.Equal(new[] { "first", "m", "next" }, m_seen.Select(s => s.Method).ToArray());
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Error);
        }

        [Fact]
        public void ACallWhoseRoutineTheHubRefusesFailsAloneAndTheQueueGoesOn()
        {
            var idle = new SceneObject("idle hub");
            idle.SetActive(false);
            Ostrel.Platform.Engine.UseForTests(idle.AddComponent<Ostrel.Platform.Engine>());
            var connection = Connect();
            var refused = connection.Send("a", null);
            var alsoRefused = connection.Send("b", null);
            Assert.False(connection.isLoading);
            Until(() => refused.isCompleted && alsoRefused.isCompleted);
            foreach (var f in new[] { refused, alsoRefused })
            {
                var e = Failure(f);
                Assert.Equal(ServerConnectionError.HttpError, e.error);
                Assert.Equal("HttpError: the request could not be started", e.Message);
            }

            idle.SetActive(true);
            var later = connection.Send("c", null);
            Until(later);
            Assert.Null(later.error);
            Assert.Equal(new[] { "c" }, m_seen.Select(s => s.Method).ToArray());
        }

        [Fact]
        public void TheIdentityFollowsTheReplies()
        {
            var replies = new Queue<string>(new[]
            {
                "{\"token\":\"t1\"}", "{\"id\":7.6}", "{\"token\":\"t2\"}", "{\"id\":\"x\"}", "{\"id\":4294967297}", "{\"token\":5}",
            });
            m_replies["m"] = _ => Ok(replies.Dequeue());
            var connection = Connect();
            void Call()
            {
                var f = connection.Send("m", null);
                Until(f);
                Assert.Null(f.error);
            }

            Call();
            Assert.Equal(0, connection.userId);
            Call();
            Assert.Equal(8, connection.userId);
            connection.Reset();
            Assert.False(connection.isAuthenticated);
            Assert.Throws<InvalidOperationException>(() => connection.userId);
            Call();
            Assert.Equal(-1, connection.userId);
            Call();
            Assert.Equal(0, connection.userId);
            Call();
            Assert.Equal(1, connection.userId);
            Call();
            Assert.False(connection.isAuthenticated);
        }

        [Fact]
        public void TheAddressKeyAndTimeOutComeFromTheSettingsFile()
        {
            var shipped = ServerSettings.Load();
            Assert.StartsWith("http", shipped.apiUrl, StringComparison.Ordinal);
            Assert.NotEmpty(shipped.cryptKey);
            Assert.DoesNotContain(shipped.cryptKey, shipped.ToString(), StringComparison.Ordinal);

            var path = Path.Combine(AppInfo.PersistentDataPath, "server.json");
            File.WriteAllText(path, $"{{\"apiUrl\":\"{m_server.Url("/api")}\",\"cryptKey\":\"{Key}\",\"timeout\":0.3}}");
            var settings = ServerSettings.Load(path);
            var connection = new ServerConnection(settings);
            Assert.Equal(0.3f, connection.timeout, 3);
            var call = connection.Send("m", null);
            Until(call);
            Assert.Null(call.error);
        }

        [Theory]
        [InlineData("{\"cryptKey\":\"sekrit-value\"}", "\"apiUrl\"")]
        [InlineData("{\"apiUrl\":\"ftp://host/\",\"cryptKey\":\"sekrit-value\"}", "\"apiUrl\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"\"}", "\"cryptKey\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"timeout\":0}", "\"timeout\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"timeout\":5000000}", "\"timeout\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"timeout\":1e30}", "\"timeout\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"timeout\":1e-50}", "\"timeout\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"timeout\":-3}", "\"timeout\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"maxReplyBytes\":0}", "\"maxReplyBytes\"")]
        [InlineData("{\"apiUrl\":\"https://host/\",\"cryptKey\":\"sekrit-value\",\"maxReplyBytes\":1.5}", "\"maxReplyBytes\"")]
        [InlineData("[\"sekrit-value\"]", "JSON object")]
        public void BadSettingsAreRefusedWithoutShowingTheKey(string json, string named)
        {
            var path = Path.Combine(AppInfo.PersistentDataPath, "server.json");
            File.WriteAllText(path, json);
            var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(path));
            Assert.Contains(named, e.Message, StringComparison.Ordinal);
            Assert.Contains("server.json", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("sekrit", e.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void AnEmptyKeyIsRefused()
        {
            Assert.Equal("cryptKey", Assert.Throws<ArgumentException>(() => new ServerConnection("http://127.0.0.1/", "")).ParamName);
            Assert.Throws<ArgumentNullException>(() => new ServerConnection(null!, Key));
        }
    }
}
