/*
 * Checks that online work begun before TestResets.ResetAll cannot touch the state or data folder
 * that follows it. Each test starts something in the old state, resets, points
 * AppInfo.PersistentDataPath at a fresh folder and only then lets the old work finish or calls the
 * old object. The order matters: the new path must be set before the late work lands, or a stray
 * write would go unseen. HeldSignIn gives the first test control over that moment.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Service;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Online
{
    /// <summary>Work still in flight at a test reset lands in the old state, never in the next test's data folder.</summary>
    public sealed class SessionAfterResetTests : WorldTest
    {
        /// <summary>Answers an anonymous sign-in only once the test opens the gate; nothing else is asked of it.</summary>
        private sealed class HeldSignIn : IOnlineBackend
        {
            /// <summary>
            /// Completes when the client has reached the backend. Continuations run asynchronously,
            /// so the waiting test does not resume inside SetResult, on the backend's own call.
            /// </summary>
            public readonly TaskCompletionSource Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
            /// <summary>
            /// Opened by the test to let the sign-in return; here too the continuation does not run
            /// inside the test's TrySetResult call.
            /// </summary>
            public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

            /// <summary>
            /// Signals Entered, then waits for the gate and answers with a fixed user. The cancel
            /// token is not observed, so a cancellation does not end the wait. SetResult throws on
            /// a second call, so one instance serves a single sign-in.
            /// </summary>
            public async Task<SignInResult> SignInAnonymousAsync(CancellationToken cancel)
            {
                Entered.SetResult();
                await Gate.Task.ConfigureAwait(false);
                return new SignInResult("held-user", "id-token", "refresh-token", 3600, IsAnonymous: true);
            }

            /// <summary>
            /// The members that throw make an unexpected request fail loudly instead of returning
            /// made-up data.
            /// </summary>
            public Task<TreeValue?> ReadAsync(string? idToken, TreePath path, CancellationToken cancel) => throw new NotSupportedException();
            public Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> QueryAsync(string? idToken, TreePath path, string orderBy, int count, CancellationToken cancel) => throw new NotSupportedException();
            public Task WriteAsync(string? idToken, TreePath path, TreeValue? value, CancellationToken cancel) => throw new NotSupportedException();
            public Task<SignInResult> SignInSocialAsync(string accessToken, CancellationToken cancel) => throw new NotSupportedException();
            public Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel) => throw new NotSupportedException();
            public Task<SignInResult> SignInEmailAsync(string email, string password, CancellationToken cancel) => throw new NotSupportedException();
            public Task<SignInResult> SignUpEmailAsync(string email, string password, CancellationToken cancel) => throw new NotSupportedException();
            public Task<SignInResult> RefreshAsync(string refreshToken, CancellationToken cancel) => throw new NotSupportedException();
            /// <summary>
            /// Completes instead of throwing, so a sign-out that reaches this backend is harmless
            /// to the test.
            /// </summary>
            public Task SignOutAsync(string refreshToken, CancellationToken cancel) => Task.CompletedTask;
            public Task<IReadOnlyDictionary<string, string>> ConfigAsync(string appId, CancellationToken cancel) => throw new NotSupportedException();
            public Task<SocialLoginReply> SocialLoginAsync(string user, IReadOnlyList<string> permissions, CancellationToken cancel) => throw new NotSupportedException();
            public Task SocialLogoutAsync(string accessToken, CancellationToken cancel) => throw new NotSupportedException();
            public Task<WebRouteReply> ServeAsync(WebRouteRequest request, CancellationToken cancel) => throw new NotSupportedException();
            public void Dispose() { }
        }

        /// <summary>
        /// Holds a sign-in open across the reset, then lets it complete while the data path already
        /// names the next folder.
        /// </summary>
        [Fact]
        public async Task ASignInLandingAfterTheResetKeepsOutOfTheNextDataFolder()
        {
            var held = new HeldSignIn();
            OnlineBackend.Use(held);
            var signIn = HostedAuth.Default.SignInAnonymousAsync();
            string next;
            try
            {
                // The sign-in reaches the held service, or ends without it (on its own time-out at the latest).
                Assert.Same(held.Entered.Task, await Task.WhenAny(held.Entered.Task, signIn));

                // The sign-in is known to be waiting at the gate here, so the reset falls in the
                // middle of it.
                TestResets.ResetAll();
                next = TempFolders.Under("stage-tests");
                AppInfo.PersistentDataPath = next;
            }
            finally
            {
                // In a finally block so that a failed assertion above does not leave the sign-in
                // waiting for good.
                held.Gate.TrySetResult();
            }
            // The caller still gets its answer: the reset detaches the old sign-in from the new
            // state but does not make it fail.
            Assert.Equal("held-user", (await signIn).UserId);

            Assert.False(File.Exists(Path.Combine(next, HostedAuth.SessionFile)), "the old sign-in wrote its session into the next data folder");
            Assert.Null(HostedAuth.Default.CurrentUser);
        }

        /// <summary>
        /// The old HostedAuth instance is kept across the reset and signed out after a new session
        /// has been stored.
        /// </summary>
        [Fact]
        public async Task ASignOutAfterTheResetLeavesTheNextSessionAlone()
        {
            var old = HostedAuth.Default;
            await old.SignInAnonymousAsync();
            TestResets.ResetAll();
            var next = TempFolders.Under("stage-tests");
            AppInfo.PersistentDataPath = next;
            // Writes a session file into the next folder; without it the old sign-out would have
            // nothing to delete and the test would prove nothing.
            var user = await HostedAuth.Default.SignInAnonymousAsync();

            old.SignOut();
            Assert.True(File.Exists(Path.Combine(next, HostedAuth.SessionFile)), "the old sign-out deleted the next test's session");
            Assert.Equal(user, HostedAuth.Default.CurrentUser);
        }

        /// <summary>
        /// The sign-in before the reset makes the backend do real work first; the reset then closes
        /// it, and a later direct call must fail rather than reopen its store under the current
        /// data path.
        /// </summary>
        [Fact]
        public async Task ClosedEmbeddedServicesOpenNoStoreInTheNextDataFolder()
        {
            var closed = new EmbeddedBackend();
            OnlineBackend.Use(closed);
            await HostedAuth.Default.SignInAnonymousAsync();
            TestResets.ResetAll();
            var next = TempFolders.Under("stage-tests");
            AppInfo.PersistentDataPath = next;

            // Called on the backend itself, not through HostedAuth, so its own ServiceException
            // arrives here.
            var e = await Assert.ThrowsAsync<ServiceException>(() => closed.SignInAnonymousAsync(CancellationToken.None));
            Assert.Equal(ServiceErrors.Unavailable, e.Code);
            Assert.False(File.Exists(Path.Combine(next, EmbeddedBackend.StoreFile)), "closed services opened a store in the next data folder");
        }
    }
}
