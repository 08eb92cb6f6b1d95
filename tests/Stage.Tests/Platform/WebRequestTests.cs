using Tests.Shared;
using System;
using System.Collections;
using System.Linq;
using System.Text;
using System.Threading;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class WebRequestTests : PlatformTest
    {
        /// <summary>Sends a request from a step routine and notes where it resumed.</summary>
        private sealed class Fetcher : Script
        {
            public WebRequest? Request;
            public int ResumedFrame = -1;
            public int CallbackFrame = -1;
            public int CallbackThread = -1;

            public IEnumerator Fetch(WebRequest request)
            {
                Request = request;
                yield return request.Send(r =>
                {
                    CallbackFrame = Clock.FrameCount;
                    CallbackThread = Environment.CurrentManagedThreadId;
                });
                ResumedFrame = Clock.FrameCount;
            }
        }

        /// <summary>An encoding whose decoder fails in a way no transport error looks like.</summary>
        private sealed class BrokenEncoding : Encoding
        {
            public override int GetByteCount(char[] chars, int index, int count) => count;
            public override int GetBytes(char[] chars, int charIndex, int charCount, byte[] bytes, int byteIndex) => charCount;
            public override int GetCharCount(byte[] bytes, int index, int count) => throw new FormatException("this decoder is broken");
            public override int GetChars(byte[] bytes, int byteIndex, int byteCount, char[] chars, int charIndex) =>
                throw new FormatException("this decoder is broken");
            public override string GetString(byte[] bytes, int index, int count) => throw new FormatException("this decoder is broken");
            public override int GetMaxByteCount(int charCount) => charCount;
            public override int GetMaxCharCount(int byteCount) => byteCount;
        }

        private sealed class BrokenEncodingProvider : EncodingProvider
        {
            public const string Name = "x-stage-broken";

            public static readonly BrokenEncodingProvider Instance = new();

            public override Encoding? GetEncoding(string name) => name == Name ? new BrokenEncoding() : null;
            public override Encoding? GetEncoding(int codepage) => null;
        }

        private Fetcher Run(WebRequest request)
        {
            var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
            fetcher.StartRoutine(fetcher.Fetch(request));
            Assert.True(FramesUntil(() => fetcher.ResumedFrame >= 0), "the routine never resumed");
            return fetcher;
        }

        [Fact]
        public void GetResumesTheYieldingRoutineInTheFrameTheResultArrivesOnTheMainThread()
        {
            using var server = new LocalHttpServer(_ => (200, "hello, wörld"));
            int mainThread = Environment.CurrentManagedThreadId;

            var fetcher = Run(WebRequest.Get(server.Url("/greeting?x=1")));

            var r = fetcher.Request!;
            Assert.True(r.IsDone);
            Assert.False(r.IsNetworkError);
            Assert.False(r.IsHttpError);
            Assert.Null(r.Error);
            Assert.Equal(200, r.StatusCode);
            Assert.Equal("hello, wörld", r.Text);
            Assert.Equal(fetcher.CallbackFrame, fetcher.ResumedFrame);
            Assert.Equal(mainThread, fetcher.CallbackThread);
            var seen = Assert.Single(server.Requests);
            Assert.Equal("GET", seen.Method);
            Assert.Equal("/greeting?x=1", seen.Path);
        }

        [Fact]
        public void ResultsAppearOnlyAtAFramesDrainPoint()
        {
            using var server = new LocalHttpServer(_ => (200, "late"));
            var r = WebRequest.Get(server.Url("/")).Send();
            // The reply has come and is queued for the main thread, no frame stepped.
            WaitForHandOvers();
            Assert.Single(server.Requests);

            Assert.False(r.IsDone);
            Assert.True(r.KeepWaiting);
            Assert.True(FramesUntil(() => r.IsDone));
            Assert.Equal("late", r.Text);
        }

        [Fact]
        public void FormPostSendsUrlEncodedFieldsInOrder()
        {
            using var server = new LocalHttpServer(req => (200, "got " + req.Body));
            var form = new WebForm().Add("s", "a b&c=d/+").Add("n", 42).Add("s", "ü");

            var r = Run(WebRequest.PostForm(server.Url("/api"), form)).Request!;

            var seen = Assert.Single(server.Requests);
            Assert.Equal("POST", seen.Method);
            Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"], StringComparison.Ordinal);
            Assert.Equal("s=a+b%26c%3Dd%2F%2B&n=42&s=%C3%BC", seen.Body);
            Assert.Equal("got " + seen.Body, r.Text);
        }

        [Fact]
        public void NotFoundIsAnHttpErrorWithItsBody()
        {
            using var server = new LocalHttpServer(_ => (404, "no such page"));

            var r = Run(WebRequest.Get(server.Url("/missing"))).Request!;

            Assert.True(r.IsHttpError);
            Assert.False(r.IsNetworkError);
            Assert.Equal(404, r.StatusCode);
            Assert.Equal("no such page", r.Text);
            Assert.Contains("404", r.Error, StringComparison.Ordinal);
        }

        [Fact]
        public void RefusedConnectionIsANetworkError()
        {
            var r = Run(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/")).Request!;

            Assert.True(r.IsNetworkError);
            Assert.False(r.IsHttpError);
            Assert.Equal(0, r.StatusCode);
            Assert.False(string.IsNullOrEmpty(r.Error));
            Assert.Equal(string.Empty, r.Text);
        }

        [Fact]
        public void AnyOtherFaultOfTheTransferEndsItAsANetworkError()
        {
            Encoding.RegisterProvider(BrokenEncodingProvider.Instance);
            using var server = new LocalHttpServer(_ => (200, "unreadable"), BrokenEncodingProvider.Name);

            var r = Run(WebRequest.Get(server.Url("/"))).Request!;

            Assert.True(r.IsDone);
            Assert.True(r.IsNetworkError);
            Assert.Equal("this decoder is broken", r.Error);
        }

        [Fact]
        public void ARequestWhoseWorldWasReplacedEndsInTheNewWorld()
        {
            using var gate = new ManualResetEventSlim();
            using var server = new LocalHttpServer(_ =>
            {
                gate.Wait();
                return (200, "late");
            });
            int calls = 0;
            try
            {
                var r = WebRequest.Get(server.Url("/")).Send(_ => calls++);
                Assert.True(WorkBringsAbout(() => !server.Requests.IsEmpty), "the request never reached the server");

                using var next = World.Create(new WorldOptions { Seed = 2 });
                gate.Set();
                // The late reply has handed over before the new world's frames drain it.
                WaitForHandOvers();
                for (int frame = 0; frame < 5 && !r.IsDone; frame++) next.Step(0.02f);

                Assert.True(r.IsDone, "the request never ended");
                Assert.Equal("late", r.Text);
                Assert.Equal(1, calls);
            }
            finally
            {
                gate.Set();
            }
        }

        [Fact]
        public void SendingOffTheMainThreadIsRefused()
        {
            using var server = new LocalHttpServer(_ => (200, "never"));
            var r = WebRequest.Get(server.Url("/"));
            Exception? error = null;
            var t = new Thread(() => error = Record.Exception(() => r.Send()));
            t.Start();
            t.Join();

            Assert.IsType<InvalidOperationException>(error);
            Assert.Equal(WebRequestState.Created, r.State);
            Assert.Empty(server.Requests);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AReplyPastTheLimitIsANetworkErrorAndItsBodyIsDropped(bool routed)
        {
            var body = new string('x', 5000);
            using var server = new LocalHttpServer(_ => (200, body));
            const string origin = "http://limit.invalid";
            if (routed) WebRequest.Route(origin, (_, _) => System.Threading.Tasks.Task.FromResult(WebRouteReply.Text(200, body)));
            var request = WebRequest.Get(routed ? origin + "/big" : server.Url("/big"));
            Assert.Equal(WebRequest.DefaultMaxReplyBytes, request.MaxReplyBytes);
            request.MaxReplyBytes = 4999;

            var r = Run(request).Request!;

            Assert.True(r.IsNetworkError);
            Assert.Equal("Reply too large", r.Error);
            Assert.Empty(r.Bytes);
            Assert.Equal(string.Empty, r.Text);
            var fits = WebRequest.Get(routed ? origin + "/big" : server.Url("/big"));
            fits.MaxReplyBytes = 5000;
            Assert.Equal(body, Run(fits).Request!.Text);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ABodySavedToADataFileReplacesItOnlyWhenItArrivedWhole(bool routed)
        {
            var whole = Encoding.ASCII.GetBytes(new string('a', 3000));
            LocalReply reply = new(200, whole);
            using var server = LocalHttpServer.Replying(_ => reply);
            const string origin = "http://files.invalid";
            if (routed)
                WebRequest.Route(origin, (_, _) => System.Threading.Tasks.Task.FromResult(reply.Status >= 400
                    ? WebRouteReply.Text(reply.Status, "gone")
                    : WebRouteReply.Streamed(reply.Status, new System.IO.MemoryStream(reply.Body, 0, (int)(reply.CutAfter ?? reply.Body.Length)), reply.Body.Length)));
            string url = routed ? origin + "/f" : server.Url("/f");
            WebRequest Save() => Run(WebRequest.Get(url).SaveBodyTo("downloads/f.bin")).Request!;

            var saved = Save();
            Assert.Equal((200L, (string?)null, 0, 3000L, 1f), (saved.StatusCode, saved.Error, saved.Bytes.Length, saved.BytesReceived, saved.DownloadProgress));
            Assert.Equal(whole, DataFiles.ReadAllBytes("downloads/f.bin"));

            reply = new LocalReply(200, Encoding.ASCII.GetBytes(new string('b', 3000)), CutAfter: 1500);
            var torn = Save();
            Assert.StartsWith("The response ended prematurely", torn.Error);
            Assert.True(torn.IsNetworkError);
            Assert.Equal(whole, DataFiles.ReadAllBytes("downloads/f.bin"));
            Assert.False(DataFiles.Exists("downloads/f.bin.tmp"));

            reply = new LocalReply(404, Encoding.ASCII.GetBytes("gone"));
            var missing = Save();
            Assert.Equal((404L, "gone"), (missing.StatusCode, missing.Text));
            Assert.Equal(whole, DataFiles.ReadAllBytes("downloads/f.bin"));

            Assert.Throws<ArgumentException>(() => WebRequest.Get(url).SaveBodyTo("../outside.bin"));
        }

        [Fact]
        public void ATimeOutPastWhatTheTimerCountsOrAZeroLimitIsRefused()
        {
            var request = WebRequest.Get("http://127.0.0.1/");
            Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = WebRequest.MaxTimeout + TimeSpan.FromSeconds(1));
            Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = TimeSpan.FromDays(60));
            request.Timeout = WebRequest.MaxTimeout;
            request.Timeout = Timeout.InfiniteTimeSpan;
            Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxReplyBytes = 0);
        }

        [Fact]
        public void ServerThatNeverAnswersEndsInATimeout()
        {
            using var server = new LocalHttpServer(_ => null);
            var request = WebRequest.Get(server.Url("/slow"));
            Assert.Equal(TimeSpan.FromSeconds(30), request.Timeout);
            request.Timeout = TimeSpan.FromMilliseconds(200);

            var r = Run(request).Request!;

            Assert.True(r.IsNetworkError);
            Assert.Equal("Request timeout", r.Error);
            // Sent once at most: on a slow machine the time-out may come before the request reaches the server.
            Assert.InRange(server.Requests.Count, 0, 1);
        }

        [Fact]
        public void WithoutNetworkAccessTheRequestFailsAtOnceAndTheCallbackWaitsForTheMainThread()
        {
            using var server = new LocalHttpServer(_ => (200, "unreachable"));
            NetworkAccess.IsAvailable = false;
            int calls = 0;

            var r = WebRequest.Get(server.Url("/")).Send(_ => calls++);

            Assert.True(r.IsDone);
            Assert.True(r.IsNetworkError);
            Assert.Equal("No network access", r.Error);
            Assert.Equal(0, calls);
            World.Step(0.02f);
            Assert.Equal(1, calls);
            Assert.Empty(server.Requests);
        }

        [Theory]
        [InlineData("ftp://127.0.0.1/file")]
        [InlineData("file:///etc/passwd")]
        [InlineData("not an address")]
        public void OnlyHttpAddressesAreSent(string url)
        {
            var r = WebRequest.Get(url).Send();

            Assert.True(r.IsDone);
            Assert.True(r.IsNetworkError);
        }

        [Fact]
        public void ReleasingAnUnfinishedRequestEndsItWithoutItsCallback()
        {
            using var server = new LocalHttpServer(_ => null);
            bool called = false;
            var r = WebRequest.Get(server.Url("/held")).Send(_ => called = true);
            Assert.True(WorkBringsAbout(() => !server.Requests.IsEmpty), "the request never reached the server"); // which never answers

            r.Release();
            Frames(5);

            Assert.True(r.IsDone);
            Assert.True(r.IsReleased);
            Assert.True(r.IsNetworkError);
            Assert.False(called);
            Assert.Throws<ObjectDisposedException>(() => r.Send());
        }

        [Fact]
        public void ARequestIsSentOnlyOnceAndFixedOnceSent()
        {
            using var server = new LocalHttpServer(_ => (200, "ok"));
            var r = WebRequest.Get(server.Url("/")).SetHeader("X-Probe", "1");
            Assert.Equal(WebRequestState.Created, r.State);

            r.Send();

            Assert.Throws<InvalidOperationException>(() => r.Send());
            Assert.Throws<InvalidOperationException>(() => r.Timeout = TimeSpan.FromSeconds(1));
            Assert.True(FramesUntil(() => r.IsDone));
            Assert.Equal("1", server.Requests.Single().Headers["X-Probe"]);
        }

        [Fact]
        public void AThrowingCallbackIsReportedAndTheFrameGoesOn()
        {
            using var server = new LocalHttpServer(_ => (200, "ok"));
            var r = WebRequest.Get(server.Url("/")).Send(_ => throw new InvalidOperationException("callback failed"));

            Assert.True(FramesUntil(() => r.IsDone));
            Frames(1);

            Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Message.Contains("callback failed", StringComparison.Ordinal));
        }
    }
}
