using Tests.Shared;
using System;
using System.Threading;
using Ostrel.Async;
using Ostrel.Platform;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    public class WebApiTests : NetTest
    {
        private readonly LocalHttpServer m_server = new(r => r.Path switch
        {
            "/hello" => (200, "héllo"),
            "/missing" => (404, "nothing here"),
            _ => (500, ""),
        });

        public override void Dispose()
        {
            m_server.Dispose();
            base.Dispose();
        }

        [Fact]
        public void AGetGivesTheBodyAsText()
        {
            var f = WebApi.GetString(m_server.Url("/hello"));
            Until(f);
            Assert.Null(f.error);
            Assert.Equal("héllo", f.value);
            var seen = Assert.Single(m_server.Requests);
            Assert.Equal(("GET", "/hello"), (seen.Method, seen.Path));
        }

        [Fact]
        public void AnErrorStatusFailsWithItsCodeAndTheAddress()
        {
            var url = m_server.Url("/missing");
            var f = WebApi.GetString(url);
            Until(f);
            var e = Assert.IsType<HttpWebException>(f.error);
            Assert.Equal(404, e.ResponseCode);
            Assert.Equal("HttpError: responseCode = 404", e.Message);
            Assert.Equal(url, e.Url);
        }

        [Fact]
        public void NoReplyFailsWithTheTransportText()
        {
            var url = $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x";
            var refused = WebApi.GetString(url);
            Until(refused);
            NetworkAccess.IsAvailable = false;
            var offline = WebApi.GetString(m_server.Url("/hello"));
            Until(offline);

            // The transport's own text: the connection reached the closed port and was refused.
            var e = Assert.IsType<NetworkWebException>(refused.error);
            Assert.Equal(url, e.Url);
            Assert.Contains("refused", e.Message, StringComparison.OrdinalIgnoreCase);
            Assert.Equal("No network access", Assert.IsType<NetworkWebException>(offline.error).Message);
            Assert.Empty(m_server.Requests);
        }
    }

    public class NativeAlertDialogTests : NetTest
    {
        [Fact]
        public void TheButtonPressedOnTheDialogThreadReachesTheMainThread()
        {
            int responderThread = 0;
            AlertDialogs.Responder = d =>
            {
                responderThread = Environment.CurrentManagedThreadId;
                return AlertButton.Neutral;
            };
            var f = NativeAlertDialog.Show(null, "Sure?", "Yes", null, "Later");
            Until(f);

            Assert.Equal(NativeAlertDialogButton.Neutral, f.value);
            Assert.NotEqual(0, responderThread);
            Assert.NotEqual(World.MainThreadId, responderThread);
            var shown = Assert.Single(AlertDialogs.Shown);
            Assert.Equal("", shown.Title);
            Assert.Equal("Sure?", shown.Message);
            Assert.Equal(new[] { AlertButton.Positive, AlertButton.Neutral }, shown.Buttons);
        }

        [Fact]
        public void AnAnswerFromAWorkerThreadLaterCompletesOnce()
        {
            AlertDialogs.Responder = _ => null;
            var f = NativeAlertDialog.Show("Title", "Message", "Yes", "No");
            Frames(3);
            Assert.False(f.isCompleted);

            var dialog = Assert.Single(AlertDialogs.Shown);
            var worker = new Thread(() =>
            {
                dialog.Press(AlertButton.Negative);
                dialog.Press(AlertButton.Positive);
            });
            worker.Start();
            worker.Join();
            Until(f);
            Frames(2);
            Assert.Equal(NativeAlertDialogButton.Negative, f.value);
            Assert.DoesNotContain(Log.Entries, e => e.Kind != LogKind.Log);
        }

        [Fact]
        public void ADialogWithoutButtonsNeverCompletes()
        {
            var f = NativeAlertDialog.Show("Stuck", "No way out", null);
            Frames(5);
            Assert.False(f.isCompleted);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning);
        }
    }
}
