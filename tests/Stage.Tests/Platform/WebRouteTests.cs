using System;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class WebRouteTests : PlatformTest
    {
        private const string Origin = "http://routed.invalid";

        private WebRequest Sent(WebRequest request, Action<WebRequest>? done = null)
        {
            request.Send(done);
            Assert.True(FramesUntil(() => request.IsDone));
            return request;
        }

        [Fact]
        public void ARoutedRequestGetsTheHandlersReplyAndStatusAtTheDrainPoint()
        {
            int handlerThread = 0;
            string? seen = null;
            WebRequest.Route(Origin + "/", (request, _) =>
            {
                handlerThread = Environment.CurrentManagedThreadId;
                seen = $"{request.Method} {request.PathAndQuery} s={request.FormValue("s")} {System.Text.Encoding.ASCII.GetString(request.Body)}";
                return Task.FromResult(WebRouteReply.Text(request.PathAndQuery == "/missing" ? 404 : 200, "héllo"));
            });
            int callbackThread = 0;
            var ok = Sent(WebRequest.PostForm("http://ROUTED.invalid:80/game?x=1", new WebForm().Add("s", "a b+")),
                _ => callbackThread = Environment.CurrentManagedThreadId);

            Assert.Equal((200L, "héllo", false, (string?)null), (ok.StatusCode, ok.Text, ok.IsNetworkError, ok.Error));
            Assert.Equal("POST /game?x=1 s=a b+ s=a+b%2B", seen);
            Assert.NotEqual(World.MainThreadId, handlerThread);
            Assert.Equal(World.MainThreadId, callbackThread);

            var missing = Sent(WebRequest.Get(Origin + "/missing"));
            Assert.True(missing.IsHttpError);
            Assert.Equal(("HTTP/1.1 404 Not Found", "héllo"), (missing.Error, missing.Text));
        }

        [Fact]
        public void AThrowingHandlerEndsAsANetworkErrorWithItsText()
        {
            WebRequest.Route(Origin, (_, _) => throw new InvalidOperationException("the handler broke"));
            var failed = Sent(WebRequest.Get(Origin + "/x"));
            Assert.Equal((true, "the handler broke", 0L), (failed.IsNetworkError, failed.Error, failed.StatusCode));

            WebRequest.Route(Origin, (_, _) => Task.FromException<WebRouteReply>(new InvalidOperationException("later broke")));
            Assert.Equal("later broke", Sent(WebRequest.Get(Origin + "/x")).Error);
        }

        [Fact]
        public void AReleaseWhileTheHandlerRunsKeepsTheCallbackFromRunning()
        {
            using var running = new ManualResetEventSlim();
            using var finish = new ManualResetEventSlim();
            WebRequest.Route(Origin, async (_, cancel) =>
            {
                running.Set();
                await Task.Run(() => finish.Wait(), CancellationToken.None);
                return WebRouteReply.Text(200, "late");
            });
            bool called = false;
            WebRequest request;
            try
            {
                request = WebRequest.Get(Origin + "/slow").Send(_ => called = true);
                Assert.True(WorkBringsAbout(() => running.IsSet), "the handler never ran");
                request.Release();
            }
            finally
            {
                finish.Set();
            }
            // The handler's late reply has handed over before these frames drain it.
            WaitForHandOvers();
            Frames(20);
            Assert.False(called);
            Assert.Equal((true, "Request released"), (request.IsNetworkError, request.Error));
        }

        [Fact]
        public void RoutesHonourTheTimeOutAndTheNetworkSwitch()
        {
            WebRequest.Route(Origin, (_, cancel) => Task.Delay(Timeout.Infinite, CancellationToken.None).ContinueWith(_ => WebRouteReply.Text(200, "never")));
            var slow = WebRequest.Get(Origin + "/");
            slow.Timeout = TimeSpan.FromMilliseconds(100);
            Assert.Equal("Request timeout", Sent(slow).Error);

            NetworkAccess.IsAvailable = false;
            Assert.Equal("No network access", Sent(WebRequest.Get(Origin + "/")).Error);
        }

        [Fact]
        public void ALaterRouteReplacesTheEarlierAndOnlyOriginsAreTaken()
        {
            WebRequest.Route(Origin, (_, _) => Task.FromResult(WebRouteReply.Text(200, "first")));
            WebRequest.Route("http://routed.invalid:80", (_, _) => Task.FromResult(WebRouteReply.Text(200, "second")));
            Assert.Equal("second", Sent(WebRequest.Get(Origin + "/")).Text);
            Assert.True(WebRequest.Unroute(Origin));
            Assert.False(WebRequest.Unroute(Origin));

            foreach (var bad in new[] { "http://routed.invalid/game", "ftp://routed.invalid", "routed.invalid", "http://routed.invalid/?a=1", "/game" })
                Assert.Throws<ArgumentException>(() => WebRequest.Route(bad, (_, _) => Task.FromResult(WebRouteReply.Text(200, ""))));
        }
    }
}
