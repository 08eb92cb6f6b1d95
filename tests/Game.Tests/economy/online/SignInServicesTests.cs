/*
 * Checks the sign-in services one by one: the anonymous one, the email one, which only raises, and
 * the social one, which works through a FacebookProvider. A social sign-in needs Init to have
 * ended well first; then the service logs in, SocialNetwork.Responder stands for the user's
 * answer, and the future ends with a token or an error. State lives outside the services, in the
 * preferences and in the static SocialNetwork, so a second provider meets what the first one set
 * up.
 */
using System;
using System.Linq;
using Game.Tests.App;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class SignInServicesTests : AppTest
    {
        /// <summary>
        /// Steps frames until the future has ended, well or not, and reads its value without a look
        /// at the state; a test of a failure reads the future's error afterwards.
        /// </summary>
        private T Settle<T>(Future<T> future)
        {
            Assert.True(FramesUntil(() => future.isCompleted), "the future never settled");
            return future.value;
        }

        /// <summary>
        /// Proves only that the future ended, so callers check its state or error themselves.
        /// </summary>
        private void Settle(Future future) => Assert.True(FramesUntil(() => future.isCompleted), "the future never settled");

        private FacebookProvider InitializedProvider()
        {
            var provider = new FacebookProvider();
            var init = provider.Init();
            Settle(init);
            Assert.Equal(FutureState.Value, init.state);
            return provider;
        }

        [Fact]
        public void TheAnonymousSignInKeepsItsStateInThePreferences()
        {
            var service = new DummyAuthService();
            Assert.Equal((0, false), (Preferences.GetInt("auth.dummy", 0), service.isAuthenticated));
            Assert.IsType<DummyAuthToken>(Settle(service.Authenticate()));
            Assert.Equal((1, true), (Preferences.GetInt("auth.dummy", 0), service.isAuthenticated));
            Settle(service.Logout());
            Assert.Equal((0, false), (Preferences.GetInt("auth.dummy", 0), service.isAuthenticated));
            // The whole log is compared, so any further line logged by the service fails the test.
            Assert.Equal(new[] { "Authenticate", "Logout" }, Log.Entries.Select(e => e.Message));
        }

        [Fact]
        public void TheEmailSignInRaisesAtOnce()
        {
            var service = new EmailAuthService();
            // The exception comes out of the call itself and not through a future, and even asking
            // for the state raises it.
            Assert.Throws<NotImplementedException>(() => service.isAuthenticated);
            Assert.Throws<NotImplementedException>(() => service.Authenticate());
            Assert.Throws<NotImplementedException>(() => service.Logout());
        }

        [Fact]
        public void ASocialSignInGivesTheAccessTokenAndNeverLogsIt()
        {
            var provider = InitializedProvider();
            var service = new FacebookAuthService(provider);
            // Filled by the responder, so it also shows that the login really asked; it stays null
            // otherwise.
            string[]? asked = null;
            SocialNetwork.Responder = permissions =>
            {
                asked = permissions.ToArray();
                return SocialLoginResponse.Grant("ana");
            };
            var token = Assert.IsType<FacebookAuthToken>(Settle(service.Authenticate()));
            Assert.Equal(new[] { "public_profile" }, asked);
            Assert.True(service.isAuthenticated);
            Assert.Equal(SocialNetwork.AccessToken!.TokenString, token.token);
            Assert.Equal(token.token, provider.accessToken);
            Assert.Contains("Login: permissions=public_profile", Log.Entries.Select(e => e.Message));
            Assert.Contains(Log.Entries, e => e.Message.StartsWith("HandleLoginResult: result=SocialLoginResult(granted", StringComparison.Ordinal));
            // The login's result is logged, so the messages are searched for the token's text, and
            // the token's own ToString must not give it away either.
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token.token, StringComparison.Ordinal));
            Assert.DoesNotContain(token.token, token.ToString());

            Settle(service.Logout());
            Assert.False(service.isAuthenticated);
        }

        [Theory]
        [InlineData(true, "Auth cancelled")]
        [InlineData(false, "Auth failed: ErrorResponse: the network is down")]
        public void ACancelledOrFailedSocialLoginIsAnAuthException(bool cancel, string logged)
        {
            var service = new FacebookAuthService(InitializedProvider());
            SocialNetwork.Responder = _ => cancel ? SocialLoginResponse.Cancel() : SocialLoginResponse.Fail("the network is down");
            var future = service.Authenticate();
            Settle(future);
            var e = Assert.IsType<AuthException>(future.error);
            // Both endings give the same exception type; this flag alone tells a user's cancel
            // from a failure.
            Assert.Equal(cancel, e.isCancelled);
            Assert.Contains(logged, Log.Entries.Select(l => l.Message));
            Assert.False(service.isAuthenticated);
        }

        [Fact]
        public void TheProviderIsSetUpOnceAndRefusesALoginBeforeThat()
        {
            var provider = new FacebookProvider();
            var early = new FacebookAuthService(provider).Authenticate();
            Settle(early);
            Assert.Equal("FacebookProvider not initialized", Assert.IsType<InvalidOperationException>(early.error).Message);

            // This sets up a new provider, not the one above. That the first one's own Init is
            // then refused shows that the set-up is shared by all instances.
            InitializedProvider();
            var again = provider.Init();
            Settle(again);
            Assert.Equal("FacebookProvider already initialized", Assert.IsType<InvalidOperationException>(again.error).Message);
            // The two words are spelled differently in the log, "Initalize" and "Initialized",
            // hence the two conditions. One pair means that the refused Init logged neither.
            Assert.Equal(new[] { "Initalize", "Initialized" }, Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Initali", StringComparison.Ordinal) || m == "Initialized"));

            // Every resume reports an activation; a pause does not.
            var activations = SocialNetwork.ActivationCount;
            World.PostPause(true);
            World.PostPause(false);
            // Frames are needed for the posted pause and resume to be delivered; together they add
            // one activation, not two.
            Frames(2);
            Assert.Equal(activations + 1, SocialNetwork.ActivationCount);
        }

        [Fact]
        public void AFailedSetUpIsNoSuccess()
        {
            // Set before Init, which must then end in an error instead of staying open or
            // reporting a value.
            SocialNetwork.FailInitForTests = true;
            var init = new FacebookProvider().Init();
            Settle(init);
            Assert.Equal(FutureState.Error, init.state);
            Assert.False(SocialNetwork.IsInitialized);
        }
    }
}
