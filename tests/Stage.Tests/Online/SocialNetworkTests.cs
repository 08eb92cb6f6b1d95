/*
 * Exercises the social login from initialization to log-out against the embedded online services.
 * SocialNetwork answers through callbacks in later frames, so the Init and LogIn helpers step the
 * world until the answer is in. A test sets the Responder to choose what the login dialog would
 * answer, and a grant is turned into a token by the embedded service core. The last tests follow
 * the token into its file, online/social.json, and back.
 */
using System;
using System.Linq;
using Stage.Online;
using Xunit;

namespace Stage.Tests.Online
{
    public sealed class SocialNetworkTests : WorldTest
    {
        private static readonly string[] s_profile = { "public_profile" };

        /// <summary>
        /// Starts a login, steps frames until the callback has delivered a result, and checks that
        /// it came on the main thread. It asserts nothing about success, so callers can use it for
        /// grants, cancellations and errors alike.
        /// </summary>
        private SocialLoginResult LogIn(params string[] permissions)
        {
            SocialLoginResult? result = null;
            bool onMain = false;
            SocialNetwork.LogIn(permissions, r =>
            {
                onMain = World.IsMainThread;
                result = r;
            });
            Assert.True(FramesUntil(() => result is not null));
            Assert.True(onMain);
            return result!;
        }

        /// <summary>
        /// Waits for the init callback, which must not run inside the Init call itself. The
        /// callback comes after a failed initialization too, so it is no sign of success;
        /// IsInitialized tells that.
        /// </summary>
        private void Init(bool fail = false)
        {
            SocialNetwork.FailInitForTests = fail;
            bool called = false;
            SocialNetwork.Init(() => called = true, null);
            Assert.False(called);
            Assert.True(FramesUntil(() => called));
        }

        /// <summary>
        /// Gets the expected id by logging the same user in at the embedded core, which relies on
        /// the core giving one user name the same id each time.
        /// </summary>
        private static string SocialIdOf(string user) => OnlineBackend.Embedded.Core.SocialLogin(user, null, OnlineBackend.Embedded.StandInSecret).UserId;

        [Fact]
        public void TheResponderGrantsAsAUser()
        {
            Init();
            // Puts the number of permissions into the user name: two asked for give "maria-2",
            // which shows that the responder received the request's list.
            SocialNetwork.Responder = permissions => SocialLoginResponse.Grant("maria-" + permissions.Count);

            var result = LogIn("public_profile", "email");

            Assert.Null(result.Error);
            Assert.False(result.Cancelled);
            Assert.Equal(SocialIdOf("maria-2"), result.AccessToken!.UserId);
            Assert.Equal(new[] { "public_profile", "email" }, result.AccessToken.Permissions);
            Assert.True(SocialNetwork.IsLoggedIn);
            Assert.Same(result.AccessToken, SocialNetwork.AccessToken);
            // The token is one the online services take.
            OnlineBackend.Embedded.Core.SignInSocial(result.AccessToken.TokenString);
        }

        /// <summary>
        /// With no Responder set, the user name is built from the device identifier.
        /// </summary>
        [Fact]
        public void TheDefaultResponderGrantsAsTheDevice()
        {
            Init();
            Assert.Equal(SocialIdOf("device-" + AppInfo.DeviceUniqueIdentifier), LogIn(s_profile).AccessToken!.UserId);
        }

        [Fact]
        public void CancelAndErrorAnswers()
        {
            Init();
            SocialNetwork.Responder = _ => SocialLoginResponse.Cancel();
            var cancelled = LogIn(s_profile);
            Assert.True(cancelled.Cancelled);
            Assert.Null(cancelled.AccessToken);

            SocialNetwork.Responder = _ => SocialLoginResponse.Fail("the dialog broke");
            var failed = LogIn(s_profile);
            Assert.Equal("the dialog broke", failed.Error);
            Assert.False(SocialNetwork.IsLoggedIn);

            // Without a network the grant cannot reach the social network.
            SocialNetwork.Responder = null;
            // The login still calls back, with an error text that begins with the code
            // "unavailable", rather than leaving the caller waiting.
            NetworkAccess.IsAvailable = false;
            Assert.StartsWith("unavailable", LogIn(s_profile).Error);
            Assert.False(SocialNetwork.IsLoggedIn);
        }

        /// <summary>
        /// A login is refused with the same text whether Init was never called or was called and
        /// failed.
        /// </summary>
        [Fact]
        public void ALoginBeforeInitAnswersAnError()
        {
            Assert.Equal(SocialNetwork.NotInitializedText, LogIn(s_profile).Error);
            Init(fail: true);
            Assert.False(SocialNetwork.IsInitialized);
            Assert.Equal(SocialNetwork.NotInitializedText, LogIn(s_profile).Error);
            // Activations are counted even though initialization failed.
            SocialNetwork.ReportAppActivated();
            Assert.Equal(1, SocialNetwork.ActivationCount);
        }

        [Fact]
        public void TheTokenStaysOutOfTheResultsTextAndTheLog()
        {
            Init();
            var result = LogIn(s_profile);
            var token = result.AccessToken!.TokenString;
            // One more frame, so that a log entry written just after the login is also searched.
            World.Step(0.02f);
            Assert.DoesNotContain(token, result.ToString());
            Assert.DoesNotContain(token, result.AccessToken.ToString());
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token));
        }

        [Fact]
        public void TheTokenIsRestoredAtRelaunchUntilLogOut()
        {
            Init();
            var token = LogIn(s_profile).AccessToken!;

            // Stands for a relaunch: the login survives it, and no Init is needed before the
            // restored token can be read.
            SocialNetwork.ResetForTests();
            Assert.True(SocialNetwork.IsLoggedIn);
            var restored = SocialNetwork.AccessToken!;
            Assert.Equal((token.TokenString, token.UserId, token.ExpirationTime), (restored.TokenString, restored.UserId, restored.ExpirationTime));
            Assert.Equal(token.Permissions, restored.Permissions);

            SocialNetwork.LogOut();
            Assert.False(SocialNetwork.IsLoggedIn);
            // A second relaunch shows that the log-out removed the stored token and not just the
            // one in memory.
            SocialNetwork.ResetForTests();
            Assert.False(SocialNetwork.IsLoggedIn);
            Assert.False(DataFiles.Exists("online/social.json"));
        }

        [Fact]
        public void ADamagedTokenFileIsAWarningAndNoLogin()
        {
            // JSON that ends in the middle of a value, written before the first look at the login
            // state.
            DataFiles.WriteAllText("online/social.json", "{\"token\":");
            // This read makes SocialNetwork load the file, so it has to come before the search for
            // the warning.
            Assert.False(SocialNetwork.IsLoggedIn);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("social login"));
        }
    }
}
