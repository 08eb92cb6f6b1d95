using System;
using System.Collections.Generic;
using Ostrel.Async;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>
    /// The hosted database's glue: its sign-in with a token of the sign-in services, the path table published once a user
    /// is signed in, and the profile written when a social or e-mail sign-in finds none.
    /// </summary>
    public partial class ZRVFirebaseProvider
    {
        // Set only by the test-facing constructor: whether a user is signed in, and the tokens handed over.
        private readonly bool? m_testSignedIn;
        private readonly List<IAuthToken>? m_testTokens;

        private volatile ZRVRemoteDataProvider? m_remoteDataProvider;
        private HostedAuth? m_auth;
        private RemoteProfileMirror? m_profileMirror;

        public ZRVFirebaseProvider()
        {
        }

        /// <summary>For tests: a provider that is signed in or not, and whose <see cref="Auth"/> records the token and answers at once.</summary>
        internal ZRVFirebaseProvider(bool signedIn)
        {
            m_testSignedIn = signedIn;
            m_testTokens = new List<IAuthToken>();
        }

        /// <summary>The tokens <see cref="Auth"/> was given (test-facing provider only).</summary>
        internal IReadOnlyList<IAuthToken> authTokens => m_testTokens ?? throw new InvalidOperationException("Only a test provider records tokens.");

        /// <summary>The hosted sign-in, taken on first use and kept.</summary>
        private HostedAuth auth => m_auth ??= HostedAuth.Default;

        /// <summary>The hosted sign-in has a user; kept across launches, so true from the start of a later launch.</summary>
        public bool isLoggedIn => m_testSignedIn ?? auth.CurrentUser is not null;

        /// <summary>The signed-in user's id in the hosted database; null while nobody is (and for a test-facing provider).</summary>
        public string? userId => m_testSignedIn is null ? auth.CurrentUser?.UserId : null;

        /// <summary>Signed in, and not anonymously.</summary>
        public bool isVerifiedLoggedIn => isLoggedIn && auth.CurrentUser is { IsAnonymous: false };

        /// <summary>The path table of the last successful sign-in.</summary>
        /// <exception cref="HostedInitException">No sign-in succeeded yet: "Trying access data provider before auth".</exception>
        public ZRVRemoteDataProvider RemoteDataProvider
            => m_remoteDataProvider ?? throw new HostedInitException(HostedInitResult.MissingDependency, "Trying access data provider before auth");

        /// <summary>The uploads of the player's profile after each save, with their retries.</summary>
        public RemoteProfileMirror profileMirror => m_profileMirror ??= new RemoteProfileMirror(this);

        /// <summary>Follows the sign-in's state in the log and waits for the shared dependency check.</summary>
        public Future Init() => Future.Run(() =>
        {
            auth.StateChanged += static a => StageLog.Log("STATE " + a.CurrentUser?.UserId);
            var done = new Completer();
            FirebaseWrapper.CheckAndFixDependencies().ContinueOnMainThread(check =>
            {
                if (check.IsCanceled) done.CompleteException(new OperationCanceledException());
                else if (check.IsFaulted) done.CompleteException(TaskMainThread.ErrorOf(check));
                else if (TaskMainThread.ResultOf(check) == DependencyStatus.Available) done.Complete();
                else done.CompleteException(new Exception(string.Format("Failed to init Firebase:\n\n{0}\n\nTry later", TaskMainThread.ResultOf(check))));
            });
            return done.future;
        });

        /// <summary>
        /// Starts the hosted sign-in with <paramref name="token"/> on the next tick and answers at once: nobody waits for it,
        /// and its failure reaches the futures' unobserved-error hook.
        /// </summary>
        public Future Auth(IAuthToken token)
        {
            if (m_testTokens is not null)
            {
                ArgumentNullException.ThrowIfNull(token);
                m_testTokens.Add(token);
                return Future.Value();
            }
            Future.Run(() => SignIn(token));
            return Future.Value();
        }

        private void Publish() => m_remoteDataProvider = new ZRVRemoteDataProvider(new FirebaseRemoteDataProvider());
    }
}
