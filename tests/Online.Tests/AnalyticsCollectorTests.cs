using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Stage;
using Service;
using Xunit;

namespace Online.Tests
{
    /// <summary>The analytics collector of the service, and the game's event file delivered to it.</summary>
    public sealed class AnalyticsCollectorTests : OnlineTest, IAsyncLifetime
    {
        // A request that says it expects to continue waits for the service's word, however long, before its body goes,
        // so a refused body's 413 is read rather than lost to a reset connection.
        private readonly HttpClient m_http = new(new SocketsHttpHandler { Expect100ContinueTimeout = System.Threading.Timeout.InfiniteTimeSpan });
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> m_serviceLog = new();
        private OnlineService m_service = null!;

        public async Task InitializeAsync() => m_service = await Start();

        public async Task DisposeAsync()
        {
            await m_service.DisposeAsync();
            m_http.Dispose();
        }

        private Task<OnlineService> Start(int port = 0) => OnlineService.StartAsync(new OnlineServiceOptions
        {
            Port = port,
            DataPath = ServiceFixture.DatabaseFolder(DataDir),
            AdminKey = ServiceFixture.AdminKey,
            ContentPath = AppInfo.ContentRoot,
            ShutdownTimeout = TimeSpan.FromSeconds(1),
            Log = m_serviceLog.Enqueue,
        });

        private static string Line(string device, string run, int seq, string name = "e")
            => $$"""{"run":"{{run}}","seq":{{seq}},"device":"{{device}}","client":"metrics","call":"ReportEvent","name":"{{name}}"}""";

        private async Task<(HttpStatusCode Status, string Body)> Post(string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, m_service.BaseUrl + "/analytics/events");
            request.Headers.ExpectContinue = true;
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
            using var reply = await m_http.SendAsync(request);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        /// <summary>Every line the service keeps, as (device, run, seq, name).</summary>
        private async Task<List<(string, string, long, string)>> Stored(string? adminKey = ServiceFixture.AdminKey)
        {
            var found = new List<(string, string, long, string)>();
            long after = 0;
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{m_service.BaseUrl}/analytics/events?after={after}&limit=2");
                if (adminKey is not null) request.Headers.Add("X-Admin-Key", adminKey);
                using var reply = await m_http.SendAsync(request);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                var page = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
                var events = page.GetProperty("events");
                if (events.GetArrayLength() == 0) return found;
                foreach (var e in events.EnumerateArray())
                {
                    var line = e.GetProperty("line");
                    found.Add((line.GetProperty("device").GetString()!, line.GetProperty("run").GetString()!, line.GetProperty("seq").GetInt64(), line.GetProperty("name").GetString()!));
                }
                after = page.GetProperty("next").GetInt64();
            }
        }

        [Fact]
        public async Task TheEndpointKeepsEachLineOnceAndRefusesBadBodiesWhole()
        {
            var (status, body) = await Post(Line("d1", "r1", 1) + "\n" + Line("d1", "r1", 2) + "\n");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(2, JsonDocument.Parse(body).RootElement.GetProperty("stored").GetInt32());
            (status, body) = await Post(Line("d1", "r1", 2) + "\n" + Line("d2", "r1", 2) + "\n" + Line("d1", "r2", 1));
            Assert.Equal(1 + 1, JsonDocument.Parse(body).RootElement.GetProperty("stored").GetInt32());

            (status, body) = await Post(Line("d3", "r1", 1) + "\n[1, 2]\n");
            Assert.Equal(HttpStatusCode.BadRequest, status);
            var error = JsonDocument.Parse(body).RootElement.GetProperty("error");
            Assert.Equal("invalid-value", error.GetProperty("code").GetString());
            Assert.Contains("Line 2", error.GetProperty("message").GetString());
            (status, _) = await Post("{\"seq\":1}\n");
            Assert.Equal(HttpStatusCode.BadRequest, status);

            (status, _) = await Post(Line("d4", "r1", 1) + "\n" + new string(' ', 1024 * 1024));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);

            Assert.Equal(new[] { ("d1", "r1", 1L, "e"), ("d1", "r1", 2L, "e"), ("d2", "r1", 2L, "e"), ("d1", "r2", 1L, "e") }, await Stored());
            using var anonymous = await m_http.GetAsync(m_service.BaseUrl + "/analytics/events");
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        }

        [Theory]
        // A body of good lines, however they are ended and spaced, is kept whole.
        [InlineData("{L1}\r\n{L2}\r\n", 200, 2)]
        [InlineData("{L1}\n\n{L2}", 200, 2)]
        [InlineData("  {L1}  \n", 200, 1)]
        [InlineData("", 200, 0)]
        // A line the service cannot key, or that is no JSON object, refuses the whole body with a 400, never a 500 that
        // the game would send again for ever.
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":\"r\",\"seq\":\"2\"}\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":\"r\",\"seq\":2.5}\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":\"r\",\"seq\":null}\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":7,\"run\":\"r\",\"seq\":2}\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":[],\"seq\":2}\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":\"d\",\"seq\":2}\n", 400, 0)]
        [InlineData("{L1}\n\"text\"\n", 400, 0)]
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":\"r\",\"seq\":2\n", 400, 0)]
        // Of a name given twice the last counts; values of other names, however nested, are passed over.
        [InlineData("{L1}\n{\"device\":7,\"run\":\"r\",\"seq\":\"x\",\"device\":\"d\",\"seq\":2,\"name\":\"e\"}\n", 200, 2)]
        [InlineData("{L1}\n{\"device\":\"d\",\"run\":\"r\",\"seq\":2,\"seq\":\"2\"}\n", 400, 0)]
        [InlineData("{\"device\":\"d\",\"x\":{\"seq\":\"no\",\"y\":[{\"run\":1}]},\"run\":\"r\",\"seq\":3,\"name\":\"e\"}\n", 200, 1)]
        // One JSON value a line, nothing after it.
        [InlineData("{L1} {L2}\n", 400, 0)]
        [InlineData("{L1} x\n", 400, 0)]
        [InlineData("{L1},\n", 400, 0)]
        public async Task ABodyIsKeptWholeOrRefusedWholeByItsLines(string body, int status, int stored)
        {
            body = body.Replace("{L1}", Line("d", "r", 1)).Replace("{L2}", Line("d", "r", 2));
            var (code, reply) = await Post(body);
            Assert.Equal((HttpStatusCode)status, code);
            if (status == 400) Assert.Equal("invalid-value", JsonDocument.Parse(reply).RootElement.GetProperty("error").GetProperty("code").GetString());
            Assert.Equal(stored, (await Stored()).Count);
        }

        /// <summary>A body sent in chunks, its length not said beforehand.</summary>
        private sealed class UnsizedContent(byte[] bytes) : HttpContent
        {
            protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

            protected override bool TryComputeLength(out long length)
            {
                length = 0;
                return false;
            }
        }

        [Theory]
        [InlineData(300, 200)]
        [InlineData(520, 413)]
        public async Task ABodyOfUnsaidLengthIsReadWholeUpToTheLimit(int kib, int status)
        {
            var body = new StringBuilder();
            int lines = 0;
            while (body.Length < kib * 1024) body.Append(Line("chunks", "r", ++lines)).Append('\n');
            using var request = new HttpRequestMessage(HttpMethod.Post, m_service.BaseUrl + "/analytics/events")
            {
                Content = new UnsizedContent(Encoding.UTF8.GetBytes(body.ToString())),
            };
            using var reply = await m_http.SendAsync(request);
            Assert.Equal((HttpStatusCode)status, reply.StatusCode);
            if (status == 200) Assert.Equal(lines, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("stored").GetInt32());
        }

        [Fact]
        public async Task ALineIsKeptAsItsObjectsTextAndOneNotInUtf8IsRefused()
        {
            var (code, _) = await Post("  " + Line("d", "r", 1, "caf\u00e9") + " \t\r\n");
            Assert.Equal(HttpStatusCode.OK, code);
            using (var request = new HttpRequestMessage(HttpMethod.Get, m_service.BaseUrl + "/analytics/events"))
            {
                request.Headers.Add("X-Admin-Key", ServiceFixture.AdminKey);
                using var reply = await m_http.SendAsync(request);
                var line = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("events")[0].GetProperty("line");
                Assert.Equal(Line("d", "r", 1, "caf\u00e9"), line.GetRawText());
            }

            // A byte that is no UTF-8, in a text of the line or in one the service reads.
            foreach (var bad in new[] { Line("d", "r", 2, "\u0001").Replace("\u0001", "\u00ff"), Line("d\u00ff", "r", 3) })
            {
                var bytes = Encoding.Latin1.GetBytes(bad + "\n");
                using var request = new HttpRequestMessage(HttpMethod.Post, m_service.BaseUrl + "/analytics/events") { Content = new ByteArrayContent(bytes) };
                using var reply = await m_http.SendAsync(request);
                Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
                Assert.Equal("invalid-value", JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetProperty("code").GetString());
            }
            Assert.Single(await Stored());
            Assert.DoesNotContain(m_serviceLog, l => l.Contains("500", StringComparison.Ordinal));
        }

        [Fact]
        public async Task EveryLineOfTheEventFileArrivesOnceAcrossARefusedConnectionA500AndARestart()
        {
            int port = m_service.Port;
            string url = m_service.BaseUrl + "/analytics/events";
            string file = Path.Combine(DataDir, "analytics", "events.jsonl");
            await m_service.DisposeAsync();

            // An await may go on on another thread, and a world is stepped on the thread that made it.
            var world = World.Create(new WorldOptions { Seed = 1 });
            AnalyticsLog.CollectorUrl = url;
            for (int i = 1; i <= 3; i++) MetricsClient.ReportEvent("first " + i);
            Assert.True(FramesUntilIn(world, () => Log.Contains("cannot be reached")));
            Assert.Equal(0, AnalyticsLog.CollectorOffset);

            m_service = await Start(port);
            m_service.Core.Faults.Set(FaultKind.Analytics, new FaultRule { ErrorCode = ServiceErrors.Internal, Count = 1 });
            world = World.Create(new WorldOptions { Seed = 1 });
            AnalyticsLog.Start();
            Assert.True(FramesUntilIn(world, () => AnalyticsLog.CollectorOffset == new FileInfo(file).Length));
            Assert.Equal(3, (await Stored()).Count);
            Assert.Equal(new[] { "POST /analytics/events 500", "POST /analytics/events 200" }, m_serviceLog.Where(l => l.StartsWith("POST /analytics")));

            // A new start of the game: a new run, which resumes from the stored offset.
            string firstRun = AnalyticsLog.Run;
            world = World.Create(new WorldOptions { Seed = 1 });
            AnalyticsLog.ResetForTests();
            AnalyticsLog.CollectorUrl = url;
            MetricsClient.ReportEvent("second 1");
            MetricsClient.ReportEvent("second 2");
            Assert.NotEqual(firstRun, AnalyticsLog.Run);
            Assert.True(FramesUntilIn(world, () => new FileInfo(file).Length > 0 && AnalyticsLog.CollectorOffset == new FileInfo(file).Length
                && File.ReadAllLines(file).Length == 5));
            world.Dispose();

            var stored = await Stored();
            Assert.Equal(new[] { "first 1", "first 2", "first 3", "second 1", "second 2" }, stored.Select(s => s.Item4));
            Assert.Equal(stored.Count, stored.Distinct().Count());
        }

        /// <summary>Steps <paramref name="world"/> until <paramref name="condition"/> holds, within two of the collector's longest waits.</summary>
        private static bool FramesUntilIn(World world, Func<bool> condition) => StepUntil(world, condition, 2 * AnalyticsLog.MaxBackoffSeconds);
    }
}
