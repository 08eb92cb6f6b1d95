using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>What the error policy makes of a sign-in the online services failed in the background.</summary>
    public class SignInFailuresTests : StartupTest
    {
        private const string Address = "http://127.0.0.1:9";

        private readonly List<string> m_trace = new();
        private readonly TracingRouter m_router;
        private int m_signIns;

        public SignInFailuresTests()
            : base(collectUnobserved: true)
        {
            m_router = new TracingRouter(m_trace) { screens = new RecordingScreens(m_trace) };
        }

        private TestApp App()
        {
            Locator.Register<IAppContext>(new Game.Tests.Ui.Scenes.RecordingContext());
            OnlineBackend.UseHttp(Address);
            var app = Idle(m_router);
            app.tryDoInitialAuth = () =>
            {
                m_signIns++;
                return Future.Value();
            };
            return app;
        }

        private static HostedSignInException Failure(string code, string message, double? retryAfter = null, bool playersCredential = false)
            => new(new HostedServiceException(code, message) { RetryAfter = retryAfter is { } s ? TimeSpan.FromSeconds(s) : null }, playersCredential);

        private void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

        private IEnumerable<string> Lines(params LogKind[] kinds) => Log.Entries.Where(e => kinds.Contains(e.Kind)).Select(e => e.Message);

        private IEnumerable<string> Alerts() => m_trace.Where(t => t.StartsWith("alert ", StringComparison.Ordinal));

        /// <summary>
        /// Refused with the service's own code, or not had at all: one warning naming the service and its reason, no
        /// alert, and the start-up's sign-in again after the wait the service asks for, or 5 s doubling. A failure while
        /// one sign-in waits adds none, so a service that refuses is never asked on every tick.
        /// </summary>
        [Theory]
        [InlineData("too-many-requests", "Too many new accounts from this address; try again in 2 s.", 2.0, "too many new accounts from this address; try again in 2 s")]
        [InlineData("not-found", "No such thing.", null, "no such thing")]
        [InlineData("invalid-argument", "The request is malformed.", null, "the request is malformed")]
        [InlineData("unauthenticated", "Sign in first.", null, "sign in first")]
        [InlineData("permission-denied", "Not allowed.", null, "not allowed")]
        [InlineData("internal", "Internal error.", null, "internal error")]
        [InlineData("unavailable", "POST /auth/anonymous: the online service cannot be reached (Connection refused).", null,
            "POST /auth/anonymous: the online service cannot be reached (Connection refused)")]
        public void ASignInTheServiceFailedIsOneWarningAndIsTriedAgainLater(string code, string message, double? retryAfter, string reason)
        {
            var app = App();
            app.HandleError(Failure(code, message, retryAfter));
            app.HandleError(Failure(code, message, retryAfter));

            float first = (float?)retryAfter ?? Ostrel.Shell.App.FirstSignInRetry;
            Seconds(first - 0.1f);
            Assert.Equal(0, m_signIns);
            Seconds(0.2f);
            Assert.Equal(1, m_signIns);

            // The attempt fails again: the next waits twice as long, unless the service names its wait.
            app.HandleError(Failure(code, message, retryAfter));
            float second = (float?)retryAfter ?? 2 * Ostrel.Shell.App.FirstSignInRetry;
            Seconds(second - 0.1f);
            Assert.Equal(1, m_signIns);
            Seconds(0.2f);
            Assert.Equal(2, m_signIns);

            Assert.Equal($"{Address}: {reason}; playing offline.", Assert.Single(Lines(LogKind.Warning)));
            Assert.Equal(2, Lines(LogKind.Debug).Count(l => l == $"{Address}: {reason}; playing offline."));
            Assert.Empty(Lines(LogKind.Error, LogKind.Exception));
            Assert.Empty(Alerts());
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Unhandled", StringComparison.Ordinal));
        }

        /// <summary>
        /// The player's own credential refused (a social token the service does not take): the error alert with the
        /// refusal, as for any error nobody handled, one warning naming what was refused, and no sign-in of its own again.
        /// </summary>
        [Fact]
        public void ARefusalOfThePlayersCredentialIsTheErrorAlert()
        {
            var app = App();
            app.HandleError(Failure("invalid-credential", "The access token is not valid.", playersCredential: true));
            Seconds(2 * Ostrel.Shell.App.LastSignInRetry);

            Assert.Equal("alert Something went wrong | An error occurred: invalid-credential: The access token is not valid. | Quit", Assert.Single(Alerts()));
            Assert.Equal($"{Address}: the sign-in was refused (invalid-credential: the access token is not valid).", Assert.Single(Lines(LogKind.Warning)));
            Assert.Equal(0, m_signIns);
            Assert.Empty(Lines(LogKind.Error, LogKind.Exception));
        }

        /// <summary>The same refusal of an anonymous sign-in carries no credential of the player's: a warning, not the alert.</summary>
        [Fact]
        public void TheSameRefusalOfAnAnonymousSignInIsAWarning()
        {
            var app = App();
            app.HandleError(Failure("invalid-credential", "The access token is not valid.", playersCredential: false));
            Seconds(Ostrel.Shell.App.FirstSignInRetry + 0.1f);
            Assert.Empty(Alerts());
            Assert.Equal(1, m_signIns);
        }

        /// <summary>
        /// The whole road over the embedded services: the start-up's sign-in refused once passes the step, the game
        /// plays on signed out after one warning, and the sign-in after the wait signs the player in.
        /// </summary>
        [Fact]
        public void ARefusedSignInSignsThePlayerInOnceTheWaitHasPassed()
        {
            OnlineBackend.Embedded.Core.Faults.Set(Service.FaultKind.SignIn,
                new Service.FaultRule { ErrorCode = "too-many-requests", Message = "Too many new accounts from this address; try again in 2 s.", Count = 1 });
            Registered(signIn: true);
            Assert.True(FramesUntil(() => Log.Contains("playing offline")));
            Assert.Null(HostedAuth.Default.CurrentUser);

            Assert.True(FramesUntil(() => HostedAuth.Default.CurrentUser is not null, Ostrel.Shell.App.FirstSignInRetry + 5));
            Assert.Equal("The embedded online services: too many new accounts from this address; try again in 2 s; playing offline.",
                Assert.Single(Lines(LogKind.Warning)));
            Assert.Empty(Lines(LogKind.Error, LogKind.Exception));
            Assert.IsType<HostedSignInException>(Assert.Single(Unobserved));
        }
    }
}
