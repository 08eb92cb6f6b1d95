/*
 * Runs the sign-in and sign-out commands against fake services and checks which service was
 * called, which tokens reached the Firebase provider and how each future ended. The constructor
 * registers three FakeAuth objects in the Locator under their service names, and xUnit builds a
 * new instance per test, so the call lists start empty. A command's future has to go through Run,
 * which steps frames, before its state or error is read.
 */
using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.App.Commands
{
    public class SignInCommandsTests : AppTest
    {
        private sealed class Token : IAuthToken
        {
        }

        private sealed class FakeAuth : IAuthService
        {
            public readonly List<string> calls = new();
            public Exception? failure;
            public readonly Token token = new();

            public bool isAuthenticated { get; set; }

            public Future<IAuthToken> Authenticate()
            {
                calls.Add("Authenticate");
                return failure is null ? Future.Value<IAuthToken>(token) : Future.Error<IAuthToken>(failure);
            }

            public Future Logout()
            {
                calls.Add("Logout");
                return Future.Value();
            }
        }

        /// <summary>
        /// Only Logout works here, and it counts its calls; the other operations throw, so a
        /// command that reached for one of them would fail its test.
        /// </summary>
        private sealed class FakeServer : IServer
        {
            public int logouts;

            public bool isAuthenticated => false;

            public bool isUserDataChangedOnServer => false;

            public Future AuthGooglePlay(string token) => throw new NotSupportedException();

            public Future AuthGameCenter(string token) => throw new NotSupportedException();

            public Future Logout()
            {
                logouts++;
                return Future.Value();
            }

            public Future DownloadUserData() => throw new NotSupportedException();

            public Future UploadUserData() => throw new NotSupportedException();

            public Future LinkVK(string token) => throw new NotSupportedException();
        }

        private readonly FakeAuth m_facebook = new();
        private readonly FakeAuth m_anonimous = new();
        private readonly FakeAuth m_email = new();
        private readonly ZRVFirebaseProvider m_firebase = new(signedIn: true);

        public SignInCommandsTests()
        {
            Locator.Register<IAuthService>(m_facebook, Defines.AuthServices.Facebook);
            Locator.Register<IAuthService>(m_anonimous, Defines.AuthServices.Anonimous);
            Locator.Register<IAuthService>(m_email, Defines.AuthServices.Email);
            Locator.Register(m_firebase);
        }

        /// <summary>
        /// Five frames must be enough for the command to finish. A failed future counts as
        /// completed too, so callers still have to check state or error on the future handed back.
        /// </summary>
        private Future Run(Future future)
        {
            Frames(5);
            Assert.True(future.isCompleted);
            return future;
        }

        [Fact]
        public void AuthCommandUsesTheNamedService()
        {
            // Already being signed in does not short-cut the command: Authenticate is still
            // expected below.
            m_anonimous.isAuthenticated = true;
            var command = new AuthCommand(AuthType.Anonimous);
            var anonimous = command.Execute();
            // Execute has logged its message by now but not yet called the service; that happens
            // while Run steps the frames.
            Assert.Empty(m_anonimous.calls);
            Assert.True(Log.Contains("Executing Auth command"));
            Assert.Equal(FutureState.Value, Run(anonimous).state);
            Assert.Equal(new[] { "Authenticate" }, m_anonimous.calls);
            Assert.Same(m_anonimous.token, Assert.Single(m_firebase.authTokens));

            var cancelled = new AuthException("Auth cancelled", isCancelled: true);
            m_facebook.failure = cancelled;
            var facebook = Run(new AuthCommand(AuthType.Facebook).Execute());
            // The service's own exception object must come through unwrapped, and the token count
            // stays at 1 because a failed sign-in hands nothing to Firebase.
            Assert.Same(cancelled, facebook.error);
            Assert.Single(m_firebase.authTokens);

            var email = Run(new AuthCommand(AuthType.Email).Execute());
            Assert.Equal(FutureState.Value, email.state);
            // Index 1 holds the second token, since the failed Facebook attempt added none.
            Assert.Same(m_email.token, m_firebase.authTokens[1]);

            var none = Run(new AuthCommand(AuthType.NotAuthenticated).Execute());
            // The error arrives through the future, not as a throw from Execute, and its text is
            // compared letter for letter.
            Assert.Equal("Unexpeted status NotAuthenticated", Assert.IsType<ArgumentException>(none.error).Message);
            Assert.Empty(m_facebook.calls.FindAll(c => c == "Logout"));
        }

        [Fact]
        public void LogoutCommand()
        {
            var server = new FakeServer();
            Locator.Register<IServer>(server);

            var email = Run(new LogoutCommand(AuthType.Email).Execute());
            // The server logout is counted although the command then fails for Email.
            Assert.Equal(1, server.logouts);
            Assert.Equal("Unexpected type Email", Assert.IsType<ArgumentException>(email.error).Message);

            Assert.Equal(FutureState.Value, Run(new LogoutCommand(AuthType.Facebook).Execute()).state);
            Assert.Equal(new[] { "Logout" }, m_facebook.calls);
            Assert.Empty(m_anonimous.calls);
            // One logout from the failed Email command plus one from Facebook.
            Assert.Equal(2, server.logouts);
        }

        [Fact]
        public void OnlyTheSocialSignInIsVerified()
        {
            Assert.True(AuthType.Facebook.IsVerified());
            Assert.False(AuthType.Anonimous.IsVerified());
            Assert.False(AuthType.Email.IsVerified());
            Assert.False(AuthType.NotAuthenticated.IsVerified());
        }
    }
}
