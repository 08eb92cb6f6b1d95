using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>The signed-in user of the online services.</summary>
    public sealed record HostedUser(string UserId, bool IsAnonymous);

    /// <summary>
    /// Sign-in to the online services. The session (user, anonymous flag, refresh token) is kept in the data folder, so
    /// that a later launch has its <see cref="CurrentUser"/> at once, without a network call; the id token lives in
    /// memory only and is refreshed when it is needed. Tasks complete on the thread pool, as every call of the facade;
    /// <see cref="StateChanged"/> is raised on the thread that changed the state.
    /// </summary>
    public sealed partial class HostedAuth
    {
        private static readonly object s_gate = new();
        private static HostedAuth? s_default;

        // A token this close to its expiry is refreshed before use, so it does not expire on the way.
        private static readonly TimeSpan s_margin = TimeSpan.FromMinutes(1);

        private readonly object m_gate = new();
        private Session? m_session;
        private string? m_idToken;
        private long m_idTokenDeadline;
        private Task<string>? m_refreshing;

        // Set by the test reset: work still in flight from before it keeps its hands off the next test's data folder.
        private bool m_retired;

        private HostedAuth()
        {
            m_session = LoadSession();
        }

        /// <summary>The one sign-in of the process.</summary>
        public static HostedAuth Default
        {
            get
            {
                lock (s_gate) return s_default ??= new HostedAuth();
            }
        }

        /// <summary>The signed-in user, or null.</summary>
        public HostedUser? CurrentUser
        {
            get
            {
                lock (m_gate) return m_session?.User;
            }
        }

        /// <summary>Raised after every sign-in and sign-out, with this object.</summary>
        public event Action<HostedAuth>? StateChanged;

        public Task<HostedUser> SignInAnonymousAsync(CancellationToken cancel = default)
            => SignIn(backend => backend.SignInAnonymousAsync, cancel);

        public Task<HostedUser> SignInSocialAsync(string accessToken, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(accessToken);
            return SignIn(backend => c => backend.SignInSocialAsync(accessToken, c), cancel);
        }

        /// <summary>The sign-in methods of an address: ["password"] when it has an account, none otherwise.</summary>
        public Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(email);
            return OnlineCalls.Run(c => OnlineBackend.Current.SignInMethodsAsync(email, c), cancel);
        }

        public Task<HostedUser> SignInEmailAsync(string email, string password, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(email);
            ArgumentNullException.ThrowIfNull(password);
            return SignIn(backend => c => backend.SignInEmailAsync(email, password, c), cancel);
        }

        public Task<HostedUser> CreateEmailUserAsync(string email, string password, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(email);
            ArgumentNullException.ThrowIfNull(password);
            return SignIn(backend => c => backend.SignUpEmailAsync(email, password, c), cancel);
        }

        /// <summary>
        /// Forgets the session here and in the data folder, and revokes its refresh tokens at the service in the
        /// background (offline, the local sign-out still happens).
        /// </summary>
        public void SignOut()
        {
            Session? had;
            lock (m_gate)
            {
                had = m_session;
                Forget();
                // Under the lock, as a sign-in writes it: a sign-in landing meanwhile keeps its file, and a sign-in of
                // before a test reset leaves the next test's folder alone.
                if (!m_retired) DeleteSessionFile();
            }
            if (had is null) return;
            _ = OnlineCalls.Run(c => OnlineBackend.Current.SignOutAsync(had.RefreshToken, c), CancellationToken.None)
                .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            RaiseStateChanged();
        }

        /// <summary>
        /// The id token for a call: null when nobody is signed in; refreshed first when it is missing, about to expire or
        /// <paramref name="renew"/> says the service found it expired. A refresh the service refuses ends the session
        /// for good (a reset, or another service): the user is signed out and the call fails with <c>unauthenticated</c>.
        /// </summary>
        internal async Task<string?> IdTokenAsync(bool renew, CancellationToken cancel)
        {
            Task<string> refreshing;
            Session session;
            lock (m_gate)
            {
                if (m_session is null) return null;
                session = m_session;
                if (!renew && m_idToken is not null && Stopwatch.GetTimestamp() < m_idTokenDeadline) return m_idToken;
                // A refresh that ended is never waited for again: it failed, or its token is already taken.
                if (m_refreshing is { IsCompleted: true }) m_refreshing = null;
                // Started on the pool: its work (and a dead session's sign-out) must not run under this lock.
                refreshing = m_refreshing ??= BackgroundWork.Track(Task.Run(() => Refresh(session)), "sign-in refresh");
            }
            return await refreshing.WaitAsync(cancel).ConfigureAwait(false);
        }

        private async Task<string> Refresh(Session session)
        {
            SignInResult result;
            try
            {
                // The refresh belongs to every call waiting for it, so no single caller's token cancels it; the time-out
                // of the call that waits still holds.
                result = await OnlineBackend.Current.RefreshAsync(session.RefreshToken, CancellationToken.None).ConfigureAwait(false);
            }
            catch (ServiceException e) when (e.Code == ServiceErrors.InvalidCredential)
            {
                bool ended;
                lock (m_gate)
                {
                    ended = !m_retired && ReferenceEquals(m_session, session);
                    if (ended)
                    {
                        Forget();
                        DeleteSessionFile();
                    }
                }
                if (ended)
                {
                    StageLog.Warning("The online session has ended; signed out.");
                    RaiseStateChanged();
                }
                throw new ServiceException(ServiceErrors.Unauthenticated, "The session has ended; sign in again.", e);
            }
            // The old refresh token is spent: the new one is kept before the new id token is used.
            var renewed = session with { RefreshToken = result.RefreshToken };
            lock (m_gate)
            {
                // A sign-in or sign-out meanwhile has the last word; the file is written under the lock, so a sign-out
                // cannot delete it before this write brings it back.
                if (!m_retired && ReferenceEquals(m_session, session))
                {
                    m_session = renewed;
                    SaveSession(renewed);
                    SetToken(result);
                }
            }
            return result.IdToken;
        }

        private Task<HostedUser> SignIn(Func<IOnlineBackend, Func<CancellationToken, Task<SignInResult>>> call, CancellationToken cancel)
            => OnlineCalls.Run(async c =>
            {
                var backend = OnlineBackend.Current;
                var result = await call(backend)(c).ConfigureAwait(false);
                var session = new Session(new HostedUser(result.Uid, result.IsAnonymous), result.RefreshToken, OnlineBackend.NameOf(backend));
                lock (m_gate)
                {
                    if (m_retired) return session.User;
                    m_session = session;
                    m_refreshing = null;
                    SetToken(result);
                    // Under the lock, as a refresh writes it: a sign-out cannot delete the file before this write.
                    SaveSession(session);
                }
                RaiseStateChanged();
                return session.User;
            }, cancel);

        private void SetToken(SignInResult result)
        {
            m_idToken = result.IdToken;
            var life = TimeSpan.FromSeconds(result.ExpiresIn) - s_margin;
            m_idTokenDeadline = Stopwatch.GetTimestamp() + (long)(Math.Max(0, life.TotalSeconds) * Stopwatch.Frequency);
        }

        private void Forget()
        {
            m_session = null;
            m_idToken = null;
            m_refreshing = null;
        }

        private void RaiseStateChanged()
        {
            try
            {
                StateChanged?.Invoke(this);
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }

        static HostedAuth() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            HostedAuth? old;
            lock (s_gate)
            {
                old = s_default;
                s_default = null;
            }
            // The data folder changes after a reset; a sign-in or refresh that lands later must not write its session there.
            if (old is not null) lock (old.m_gate) old.m_retired = true;
        }

        /// <summary>
        /// What the session file holds: the user, the refresh token and the service that made them (its
        /// <see cref="OnlineBackend.ServiceName"/>). The refresh token is a credential: it stays out of every printout.
        /// </summary>
        private sealed record Session(HostedUser User, string RefreshToken, string Service)
        {
            public override string ToString() => $"Session({User})";
        }
    }
}
