/*
 * Checks the analytics log behind five clients: what a call writes to events.jsonl, when it
 * reaches the disk, and how the lines go on to a collector. A client call makes a record in
 * memory, a later frame, a quit or a tear-down appends it to the file, and with CollectorUrl set
 * the new lines are posted in batches while CollectorOffset marks how far the file has been dealt
 * with. Tests therefore run at least a frame between a call and reading the file. AnalyticsLog
 * keeps static state, which can outlive one World.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Stage;
using Stage.Online;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class AnalyticsLogTests : PlatformTest
    {
        private string EventFile => Path.Combine(DataDir, "analytics", "events.jsonl");

        /// <summary>The file's lines as JSON objects.</summary>
        private List<JsonElement> Lines()
            => File.Exists(EventFile)
                ? File.ReadAllLines(EventFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
                : new List<JsonElement>();

        /// <summary>
        /// Turns a record into one comparable line. Raw JSON text is used so that the number 3 and
        /// the string "3" stay different and a missing name shows as null. The first five
        /// properties must be on every line, as GetProperty throws otherwise; started and keySet
        /// are optional, and for keySet just its presence is told.
        /// </summary>
        private static string Describe(JsonElement line)
        {
            var text = $"{line.GetProperty("client").GetString()} {line.GetProperty("call").GetString()} {line.GetProperty("name").GetRawText()} {line.GetProperty("params").GetRawText()}";
            if (line.GetProperty("value").ValueKind != JsonValueKind.Null) text += " value=" + line.GetProperty("value").GetRawText();
            if (line.TryGetProperty("started", out var started)) text += " started=" + started.GetRawText();
            if (line.TryGetProperty("keySet", out _)) text += " key set";
            return text;
        }

        /// <summary>
        /// Reports an event from inside the quit callback, so a test can see whether records made
        /// that late still reach the file.
        /// </summary>
        private sealed class QuitReporter : Script
        {
            protected override void OnQuit() => MetricsClient.ReportEvent("quit", new Dictionary<string, object> { ["at"] = "quit" });
        }

        [Fact]
        public void EachClientSCallsReadBackFromTheFileWithTheirExactParameters()
        {
            MetricsClient.ReportEvent("level", new Dictionary<string, object> { ["start"] = "1_1" });
            MetricsClient.ReportEvent("Buy", new Dictionary<string, object>
            {
                ["item"] = new Dictionary<string, object> { ["rare"] = "hammer_3", ["count"] = 3, ["as text"] = "3" },
                [""] = "",
            });
            // No parameters are written as null, whereas the empty dictionary passed to
            // TrackRichEvent below is written as {}.
            MetricsClient.ReportEvent("startup");
            StageAnalytics.FirstInteraction("header_back");
            StageAnalytics.LevelStart("1_1");
            StageAnalytics.LevelComplete("1_1");
            StageAnalytics.LevelFail("1_2");
            StageAnalytics.LevelQuit("1_2");
            StageAnalytics.CustomEvent("level_restart", new Dictionary<string, object> { ["level_name"] = "1_1" });
            HostedAnalytics.LogEvent("rateus_cancel");
            HostedAnalytics.LogEvent("purchase", new AnalyticsParameter("rarity", "epic"), new AnalyticsParameter("rate", 5), new AnalyticsParameter("item", "7"));
            SocialNetwork.LogAppEvent("fb_mobile_achievement_unlocked", 1.0, new Dictionary<string, object> { ["fb_content_type"] = "chest" });
            SocialNetwork.LogAppEvent("purchaseTicket");
            // Sent before Init: the event is still recorded, marked started=false. The records
            // from Init onwards carry started=true.
            AttributionClient.TrackRichEvent("early", new Dictionary<string, string>());
            AttributionClient.SetAppId("com.example.game");
            AttributionClient.Init("dev-key");
            AttributionClient.TrackRichEvent("ad_watched_fake", new Dictionary<string, string> { ["k"] = "v" });
            // One frame writes the pending records to the file.
            Frames(1);

            Assert.Equal(new[]
            {
                """metrics ReportEvent "level" {"start":"1_1"}""",
                """metrics ReportEvent "Buy" {"item":{"rare":"hammer_3","count":3,"as text":"3"},"":""}""",
                """metrics ReportEvent "startup" null""",
                """engine FirstInteraction "header_back" null""",
                """engine LevelStart "1_1" null""",
                """engine LevelComplete "1_1" null""",
                """engine LevelFail "1_2" null""",
                """engine LevelQuit "1_2" null""",
                """engine CustomEvent "level_restart" {"level_name":"1_1"}""",
                """hosted LogEvent "rateus_cancel" null""",
                """hosted LogEvent "purchase" {"rarity":"epic","rate":5,"item":"7"}""",
                """social LogAppEvent "fb_mobile_achievement_unlocked" {"fb_content_type":"chest"} value=1""",
                """social LogAppEvent "purchaseTicket" null""",
                """attribution TrackRichEvent "early" {} started=false""",
                """attribution SetAppId "com.example.game" null started=false""",
                """attribution Init null null started=true key set""",
                """attribution TrackRichEvent "ad_watched_fake" {"k":"v"} started=true""",
            }, Lines().Select(Describe));

            var lines = Lines();
            // Sequence numbers start at 1 and run without gaps across all clients. The cast
            // matches the long that GetInt64 gives.
            Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()));
            Assert.All(lines, l => Assert.Equal(AnalyticsLog.Run, l.GetProperty("run").GetString()));
            Assert.All(lines, l => Assert.Equal(AppInfo.DeviceUniqueIdentifier, l.GetProperty("device").GetString()));
            // The record in memory holds the same parameter text as the file.
            Assert.Equal("""{"item":{"rare":"hammer_3","count":3,"as text":"3"},"":""}""", AnalyticsLog.Find(AnalyticsClient.Metrics, "Buy").Single().ParamsJson);
        }

        /// <summary>
        /// Each row places one unsupported value at the end of a key path; the refusal has to name
        /// the whole path, not just the last key.
        /// </summary>
        [Theory]
        [InlineData("a", "The parameter 'a' is a Double")]
        [InlineData("a.b", "The parameter 'a.b' is a Int64")]
        [InlineData("a.b.c", "The parameter 'a.b.c' is null")]
        public void AParameterARecordCannotCarryIsRefusedNamingItsKeyPath(string path, string message)
        {
            object bad = path switch { "a" => 1.5, "a.b" => 5L, _ => null! };
            var keys = path.Split('.');
            object value = bad;
            // Wraps the value from the innermost key outwards. For "a.b.c", i = 2 gives {c: null}
            // and i = 1 gives {b: {c: null}}; the map below adds "a". For "a" the loop does not
            // run.
            for (int i = keys.Length - 1; i >= 1; i--) value = new Dictionary<string, object> { [keys[i]] = value };
            var map = new Dictionary<string, object> { ["fine"] = 1, [keys[0]] = value };
            var e = Assert.Throws<ArgumentException>(() => MetricsClient.ReportEvent("bad", map));
            Assert.StartsWith(message, e.Message);
            Frames(1);
            // The good "fine" entry does not save the event: it is refused as a whole and leaves
            // no record.
            Assert.Empty(AnalyticsLog.Records);
        }

        /// <summary>
        /// No frame is run here: the first notice has arrived by the time IsActivated is read, and
        /// the late subscriber is told inside its own subscription.
        /// </summary>
        [Fact]
        public void TheMetricsClientActivatesWhenFirstUsedAndTellsALateSubscriberAtOnce()
        {
            var told = new List<string>();
            MetricsClient.Activated += c => told.Add("first " + c.Run);
            Assert.True(MetricsClient.IsActivated);
            Assert.Equal(new[] { "first " + AnalyticsLog.Run }, told);
            MetricsClient.Activated += _ => told.Add("late");
            Assert.Equal("late", told[^1]);
        }

        [Fact]
        public void AnActivationDelayHoldsTheNoticeThatManySecondsAndRaisesItOnTheMainThread()
        {
            MetricsClient.ActivationDelay = 2;
            int mainThread = Environment.CurrentManagedThreadId;
            var told = new List<int>();
            MetricsClient.Activated += _ => told.Add(Environment.CurrentManagedThreadId);
            // The event comes from another thread to show that the notice is still raised on the
            // main one. The join makes sure it was sent before any frame runs.
            var other = new System.Threading.Thread(() => MetricsClient.ReportEvent("early"));
            other.Start();
            other.Join();
            // 99 frames are 1.98 s of the 2 s delay; three more reach 2.04 s.
            Frames(99);
            Assert.Empty(told);
            Assert.False(MetricsClient.IsActivated);
            Frames(3);
            Assert.Equal(new[] { mainThread }, told);
            // Events sent before the activation are recorded all the same.
            Assert.Single(AnalyticsLog.Find(AnalyticsClient.Metrics, "early"));
        }

        /// <summary>
        /// No frame runs between recording and reading, so it is Quit, and then Dispose, that must
        /// write out what is pending.
        /// </summary>
        [Fact]
        public void RecordsMadeInQuitCallbacksAndBeforeATearDownAreOnDisk()
        {
            new SceneObject("reporter").AddComponent<QuitReporter>();
            MetricsClient.ReportEvent("before");
            World.Quit();
            Assert.Equal(new[] { "before", "quit" }, Lines().Select(l => l.GetProperty("name").GetString()));

            // The first world has quit, so a second one is needed to show the tear-down path, this
            // time without a Quit.
            using var next = World.Create(new WorldOptions { Seed = 1 });
            StageAnalytics.LevelStart("torn");
            next.Dispose();
            Assert.Equal("torn", Lines()[^1].GetProperty("name").GetString());
        }

        [Fact]
        public void ALastLineAKilledProcessLeftUnfinishedIsCutOffAtStart()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventFile)!);
            // The second line stops in mid-name and has no line break. If it stayed, the next
            // record would be joined onto it and neither could be parsed.
            File.WriteAllText(EventFile, "{\"seq\":1,\"name\":\"whole\"}\n{\"seq\":2,\"na");
            MetricsClient.ReportEvent("after");
            Frames(1);
            var lines = File.ReadAllLines(EventFile);
            Assert.Equal(2, lines.Length);
            Assert.Equal("{\"seq\":1,\"name\":\"whole\"}", lines[0]);
            Assert.Equal("after", JsonDocument.Parse(lines[1]).RootElement.GetProperty("name").GetString());
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("unfinished"));
        }

        [Fact]
        public void AFailedWriteIsLoggedOnceAndItsRecordsAreWrittenAtALaterTry()
        {
            // A folder where the file should be: every write fails.
            Directory.CreateDirectory(EventFile);
            MetricsClient.ReportEvent("one");
            Frames(1);
            // Recorded while writing is still failing. The tries over the next 60 frames must keep
            // both records, in order, without logging the error again.
            MetricsClient.ReportEvent("two");
            Frames(60);
            Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains("cannot be written"));

            // With the folder gone the path is free, and a later try creates the file and writes
            // both records.
            Directory.Delete(EventFile);
            Frames(60);
            Assert.Equal(new[] { "one", "two" }, Lines().Select(l => l.GetProperty("name").GetString()));
            Assert.Single(Log.OfKind(LogKind.Error));
        }

        [Fact]
        public void AWriteThatFailsAfterItsLinesLandedIsTakenBackSoNoLineIsDoubledOrCut()
        {
            MetricsClient.ReportEvent("one");
            Frames(1);
            long before = new FileInfo(EventFile).Length;
            int failures = 1;
            // The hook runs after the lines have been appended, so the failure comes when they are
            // already in the file. failures-- > 0 is true for the first call and false from then
            // on, so just one write fails.
            AnalyticsLog.AfterAppendForTests = () =>
            {
                if (failures-- > 0) throw new IOException("injected: the disk is full");
            };
            MetricsClient.ReportEvent("two");
            MetricsClient.ReportEvent("three");
            Frames(1);
            // The file is back at its earlier length: the two landed lines were cut off again, or
            // the retry would write them twice.
            Assert.Equal(before, new FileInfo(EventFile).Length);
            Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains("cannot be written"));

            Assert.True(FramesUntil(() => Lines().Count == 3));
            // Further frames after the third line would bring out a repeated write. The sequence
            // numbers show that the retry keeps the records' own numbers.
            Frames(60);
            Assert.Equal(new[] { "one", "two", "three" }, Lines().Select(l => l.GetProperty("name").GetString()));
            Assert.Equal(new long[] { 1, 2, 3 }, Lines().Select(l => l.GetProperty("seq").GetInt64()));
        }

        [Fact]
        public void PastTheSizeLimitTheFileTurnsOver()
        {
            // The limit is looked at before a write, not during it. The 12 events go out together
            // and take the file past 1000 bytes; the next write then moves it to events.1.jsonl
            // and starts a new file.
            AnalyticsLog.RotateBytes = 1000;
            for (int i = 0; i < 12; i++) MetricsClient.ReportEvent("event " + i);
            Frames(1);
            Assert.True(new FileInfo(EventFile).Length > 1000);
            MetricsClient.ReportEvent("next");
            Frames(1);
            Assert.Equal(12, File.ReadAllLines(Path.Combine(DataDir, "analytics", "events.1.jsonl")).Length);
            Assert.Equal(new[] { "next" }, Lines().Select(l => l.GetProperty("name").GetString()));
        }

        [Fact]
        public void ATurnOverWithoutACollectorSetsBackTheOffsetAnEarlierStartStored()
        {
            // An earlier start's collector took 5000 bytes of the file this start will turn over.
            string offsetFile = Path.Combine(DataDir, "analytics", "collector.offset");
            Directory.CreateDirectory(Path.GetDirectoryName(offsetFile)!);
            // An offset counts bytes of one particular file. Left at 5000 after the turn-over, it
            // would point beyond the end of the much shorter new file.
            File.WriteAllText(offsetFile, "5000");
            // No collector is set in this half, so the turn-over itself has to put the stored
            // offset back to 0.
            AnalyticsLog.RotateBytes = 1000;
            for (int i = 0; i < 12; i++) MetricsClient.ReportEvent("event " + i);
            Frames(1);
            MetricsClient.ReportEvent("next");
            Frames(1);
            Assert.Equal("0", File.ReadAllText(offsetFile));

            // A later start with a collector sends the new file from its first line.
            var bodies = new List<string>();
            WebRequest.Route("http://collector.test", (request, _) =>
            {
                lock (bodies) bodies.Add(Encoding.UTF8.GetString(request.Body));
                return Task.FromResult(WebRouteReply.Text(200, "{}"));
            });
            // Drops the state in memory as a new start would, so the offset must come from the
            // file. The collector is set before Start.
            AnalyticsLog.ResetForTests();
            AnalyticsLog.CollectorUrl = "http://collector.test/analytics/events";
            AnalyticsLog.Start();
            Assert.True(FramesUntil(() => AnalyticsLog.CollectorOffset == new FileInfo(EventFile).Length));
            // One body holding "next" shows that sending began at the new file's first line.
            lock (bodies) Assert.Contains("\"name\":\"next\"", Assert.Single(bodies));
        }

        [Fact]
        public void ABatchOnTheWireWhenTheWorldIsTornDownGoesAgainFromTheNextWorld()
        {
            var hung = new TaskCompletionSource<WebRouteReply>();
            int calls = 0;
            // The first call gets a task that stays open, so its batch is neither taken nor
            // refused; later calls are answered with 200.
            WebRequest.Route("http://collector.test", (_, _) =>
                System.Threading.Interlocked.Increment(ref calls) == 1 ? hung.Task : Task.FromResult(WebRouteReply.Text(200, "{}")));
            AnalyticsLog.CollectorUrl = "http://collector.test/analytics/events";
            MetricsClient.ReportEvent("a");
            try
            {
                // The frames send the first batch; its route's call, on the pool, hangs on the wire.
                Assert.True(FramesUntil(() => WorkBringsAbout(() => Volatile.Read(ref calls) == 1), waitForWork: false), "the first batch never went");

                // The old world's tear-down lets the hung batch go; each frame of the next once the work has handed over.
                using var next = World.Create(new WorldOptions { Seed = 1 });
                AnalyticsLog.Start();
                // The collector's address is not set again: the log keeps it across worlds. The
                // loop allows 250 frames, 5 s, for the offset to reach the end of the file,
                // letting pool work hand over before every step.
                for (int frame = 0; frame < 250 && AnalyticsLog.CollectorOffset < new FileInfo(EventFile).Length; frame++)
                {
                    WaitForHandOvers();
                    next.Step(0.02f);
                }
                Assert.Equal(new FileInfo(EventFile).Length, AnalyticsLog.CollectorOffset);
                // One hung call and one repeat, so the batch went out again exactly once.
                Assert.Equal(2, Volatile.Read(ref calls));
            }
            finally
            {
                // Completes the hung task even when an assertion fails. TrySetResult does nothing
                // if the task has already ended.
                hung.TrySetResult(WebRouteReply.Text(200, "{}"));
            }
        }

        [Fact]
        public void KeysNeverReachTheFileOrTheLog()
        {
            const string key = "dev-key-4c1f9";
            AttributionClient.SetDeveloperKey(key);
            AttributionClient.Init(key);
            AttributionClient.Init(key);
            Assert.Throws<ArgumentException>(() => AttributionClient.Init(" "));
            Frames(1);
            Assert.DoesNotContain(key, File.ReadAllText(EventFile));
            // SetDeveloperKey and the two Init calls each leave a line that tells a key was set
            // without giving it. The blank key throws and adds no line.
            Assert.Equal(3, Lines().Count(l => l.TryGetProperty("keySet", out _)));
            Assert.DoesNotContain(Log.Entries, e => e.ToString().Contains(key));
        }

        [Theory]
        [InlineData(AnalyticsClient.Metrics)]
        [InlineData(AnalyticsClient.Engine)]
        [InlineData(AnalyticsClient.Hosted)]
        [InlineData(AnalyticsClient.Social)]
        [InlineData(AnalyticsClient.Attribution)]
        public void AnInjectedFailureThrowsBeforeAnythingIsRecorded(AnalyticsClient client)
        {
            Action call = client switch
            {
                AnalyticsClient.Metrics => () => MetricsClient.ReportEvent("e"),
                AnalyticsClient.Engine => () => StageAnalytics.LevelStart("e"),
                AnalyticsClient.Hosted => () => HostedAnalytics.LogEvent("e"),
                AnalyticsClient.Social => () => SocialNetwork.LogAppEvent("e"),
                _ => () => AttributionClient.TrackRichEvent("e", new Dictionary<string, string>()),
            };
            // Arms two failures for this client: the first two calls throw and leave no record,
            // and the third goes through, so an injected failure uses itself up.
            AnalyticsLog.FailNext(client, 2);
            Assert.Equal("injected failure", Assert.Throws<InvalidOperationException>(call).Message);
            Assert.Throws<InvalidOperationException>(call);
            Assert.Empty(AnalyticsLog.Records);
            call();
            Assert.Single(AnalyticsLog.Records);
        }

        [Fact]
        public void ACollectorTakesTheLinesAsOneBatchAndARefusedBatchIsPassedOver()
        {
            var bodies = new List<string>();
            int replies = 0;
            WebRequest.Route("http://collector.test", (request, _) =>
            {
                // Keeps the body and its Content-Type in one string, so both can be checked from
                // the same entry.
                lock (bodies) bodies.Add(Encoding.UTF8.GetString(request.Body) + " " + request.Headers.FirstOrDefault(h => h.Key == "Content-Type").Value);
                // The refusal's text is the collector's: its escapes and line breaks reach the log escaped.
                return Task.FromResult(replies++ == 0 ? WebRouteReply.Text(400, "\u001b[2Jforged\n[Error] line") : WebRouteReply.Text(200, "{}"));
            });
            AnalyticsLog.CollectorUrl = "http://collector.test/analytics/events";
            MetricsClient.ReportEvent("a");
            MetricsClient.ReportEvent("b");
            Frames(2);
            // The first batch was answered with 400, and still the offset moves on: a refused
            // batch is not sent again, so it cannot hold up the lines behind it.
            Assert.True(FramesUntil(() => AnalyticsLog.CollectorOffset > 0));
            MetricsClient.ReportEvent("c");
            Frames(1);
            Assert.True(FramesUntil(() => AnalyticsLog.CollectorOffset == new FileInfo(EventFile).Length));
            lock (bodies)
            {
                Assert.Equal(2, bodies.Count);
                // Counts line breaks: two records, each ended by its own, make 2. Any text after
                // the last break is the content type added by the route.
                Assert.Equal(2, bodies[0].Split('\n').Length - 1);
                Assert.EndsWith(" application/x-ndjson", bodies[0]);
                Assert.Contains("\"name\":\"c\"", bodies[1]);
            }
            var refused = Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains("refused")).Message;
            Assert.Contains("\\u001b[2Jforged\\u000a[Error] line", refused);
            // Raw escapes or line breaks from the reply could pass for log entries of their own,
            // so the message must hold no control characters.
            Assert.DoesNotContain(refused, char.IsControl);
            Assert.Equal(new FileInfo(EventFile).Length.ToString(), File.ReadAllText(Path.Combine(DataDir, "analytics", "collector.offset")));
            // The address is checked when it is set, and this scheme is refused there, before
            // anything is sent.
            Assert.Throws<ArgumentException>(() => AnalyticsLog.CollectorUrl = "ftp://collector.test/");
        }
    }
}
