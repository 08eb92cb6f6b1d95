/*
 * Checks the connect states of FacebookLogic: not connected, connecting, connected. Creating the
 * logic starts the client's set-up, which needs some frames, and a login left from earlier then
 * connects it by itself. Otherwise Connect moves the state to connecting at once, and the login's
 * answer, given by SocialNetwork.Responder, decides on later frames where it ends. The login is
 * static state that outlives a logic, and m_dialogs tells whether a login was really asked for.
 * One test runs the same path over HTTP against a service in the process.
 */
using Game.Tests.App;
using Ostrel.Economy;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class SocialConnectTests : AppTest
    {
        /// <summary>
        /// Rises each time a responder set by Answer is asked, so 0 means that no login was shown.
        /// </summary>
        private int m_dialogs;

        private void Answer(SocialLoginResponse response) => SocialNetwork.Responder = _ =>
        {
            m_dialogs++;
            return response;
        };

        /// <summary>Steps frames until the state is <paramref name="state"/>.</summary>
        private void Reach(FacebookLogic logic, FacebookLogic.State state)
            => Assert.True(FramesUntil(() => logic.ConnectState == state), "the state stayed " + logic.ConnectState);

        /// <summary>
        /// Leaves a granted login behind for a second logic to find. It also raises m_dialogs to 1,
        /// so a test that counts dialogs resets it afterwards.
        /// </summary>
        private void LogInEarlier()
        {
            var logic = new FacebookLogic();
            Frames(2);
            Answer(SocialLoginResponse.Grant("ana"));
            logic.Connect();
            Reach(logic, FacebookLogic.State.Connected);
        }

        [Fact]
        public void ConnectingLogsInWithTheEmailPermission()
        {
            var logic = new FacebookLogic();
            Frames(2);
            Assert.Equal(FacebookLogic.State.NotConnected, logic.ConnectState);
            string[]? asked = null;
            SocialNetwork.Responder = p =>
            {
                asked = System.Linq.Enumerable.ToArray(p);
                return SocialLoginResponse.Grant("ana");
            };
            logic.Connect();
            // Connecting is set before Connect returns; the answer arrives on a later frame.
            Assert.Equal(FacebookLogic.State.Connecting, logic.ConnectState);
            Reach(logic, FacebookLogic.State.Connected);
            Assert.Equal(new[] { "email" }, asked);
            Assert.True(Log.Contains("FB loggedIn:canReadEmail=True, userId=" + SocialNetwork.AccessToken!.UserId));
        }

        /// <summary>
        /// Against a running service, the social login is its stand-in: with the secret the connect works, without it the
        /// login is refused, and the connect ends not connected with one warning and no unhandled error.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void OverAServiceTheConnectNeedsTheStandInSecret(bool withSecret)
        {
            const string secret = "social-connect-stand-in-secret";
            // The service must run before the client is pointed at it, since its address is known
            // only after the start.
            using var service = new ServiceRun(System.IO.Path.Combine(DataDir, "service"), secret);
            OnlineBackend.UseHttp(service.Service.BaseUrl, withSecret ? secret : null);
            var logic = new FacebookLogic();
            Frames(2);
            Answer(SocialLoginResponse.Grant("ana"));
            logic.Connect();
            // Not connected is where it starts, so a refusal is waited for by its dialog and its end.
            Assert.True(FramesUntil(() => m_dialogs == 1 && logic.ConnectState != FacebookLogic.State.Connecting));
            Reach(logic, withSecret ? FacebookLogic.State.Connected : FacebookLogic.State.NotConnected);
            Assert.Equal(withSecret ? 0 : 1, System.Linq.Enumerable.Count(Log.OfKind(LogKind.Warning), e => e.Message.StartsWith("The social login failed: invalid-credential", System.StringComparison.Ordinal)));
            Assert.False(Log.Contains("Unhandled error"));
        }

        /// <summary>An online service in the test's process, with its stand-ins on.</summary>
        private sealed class ServiceRun : System.IDisposable
        {
            public ServiceRun(string folder, string secret)
            {
                // Port 0 lets the system pick a free port, so runs do not collide. The start is
                // waited for here because a constructor cannot await, and the short shutdown
                // time-out keeps a test from hanging at its end.
                Service = global::Online.OnlineService.StartAsync(new global::Online.OnlineServiceOptions
                {
                    Port = 0, DataPath = folder, ContentPath = AppInfo.ContentRoot, ShutdownTimeout = System.TimeSpan.FromSeconds(1),
                    StandIns = true, StandInSecret = secret,
                }).GetAwaiter().GetResult();
            }

            public global::Online.OnlineService Service { get; }

            /// <summary>
            /// Blocks until the service has stopped, which lets a test use a plain using.
            /// </summary>
            public void Dispose() => Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        /// <summary>The real client, noting the logic's state whenever a connect starts.</summary>
        private sealed class Watched : IFacebookApi
        {
            private readonly FacebookApi m_api = new();

            /// <summary>
            /// Set after construction, because the logic takes this client in its own constructor;
            /// it must be set before Connect is called.
            /// </summary>
            public FacebookLogic? Logic;

            public FacebookLogic.State? AtConnect;

            public void Initialize(System.Action callback) => m_api.Initialize(callback);

            public void CheckConnected(System.Action<bool> callback) => m_api.CheckConnected(callback);

            public void Connect(System.Action onConnected, System.Action onFailedToConnect)
            {
                // Noted before the call goes on, as the real client may answer within it and the
                // state would then have moved to connected.
                AtConnect = Logic!.ConnectState;
                m_api.Connect(onConnected, onFailedToConnect);
            }
        }

        [Fact]
        public void AlreadyLoggedInConnectsWithoutALogin()
        {
            LogInEarlier();
            var api = new Watched();
            var logic = api.Logic = new FacebookLogic(api);
            Reach(logic, FacebookLogic.State.Connected);
            m_dialogs = 0;
            logic.Connect();
            // The client answers at once: connecting while it runs, connected when it returns.
            Assert.Equal((FacebookLogic.State.Connecting, FacebookLogic.State.Connected), (api.AtConnect, logic.ConnectState));
            Assert.Equal(0, m_dialogs);
        }

        [Fact]
        public void AUserOfThePreviousLaunchIsConnectedOnceTheClientIsReady()
        {
            // The earlier login saves the token that the simulated new launch finds.
            LogInEarlier();
            SocialNetwork.ResetForTests(); // a new launch: the token is read again from the data folder
            var logic = new FacebookLogic();
            // Still not connected right after construction: the earlier user is found only once
            // the set-up has run on later frames, and without a call to Connect.
            Assert.Equal(FacebookLogic.State.NotConnected, logic.ConnectState);
            Reach(logic, FacebookLogic.State.Connected);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ACancelOrAnErrorEndsNotConnected(bool cancel)
        {
            var logic = new FacebookLogic();
            Frames(2);
            Answer(cancel ? SocialLoginResponse.Cancel() : SocialLoginResponse.Fail("denied"));
            logic.Connect();
            // Seeing connecting first matters, because the end state equals the starting one and
            // the wait below would otherwise pass without any login.
            Assert.Equal(FacebookLogic.State.Connecting, logic.ConnectState);
            Reach(logic, FacebookLogic.State.NotConnected);
            Assert.Equal(1, m_dialogs);
        }

        [Fact]
        public void AFailedSetUpStaysNotConnected()
        {
            // Must be set before the logic is created, as that starts the set-up.
            SocialNetwork.FailInitForTests = true;
            var logic = new FacebookLogic();
            Frames(3);
            Assert.Equal(FacebookLogic.State.NotConnected, logic.ConnectState);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Failed to Initialize the Facebook SDK");

            Answer(SocialLoginResponse.Grant("ana"));
            // Connect is still accepted after the failed set-up, but it ends without a dialog, so
            // the granting answer above is never asked for.
            logic.Connect();
            Assert.Equal(FacebookLogic.State.Connecting, logic.ConnectState);
            Reach(logic, FacebookLogic.State.NotConnected);
            Assert.Equal(0, m_dialogs);
        }
    }
}
