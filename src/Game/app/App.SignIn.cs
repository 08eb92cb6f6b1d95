using System;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;
using Stage.Online;

namespace Ostrel.Shell
{
    // The player's sign-in: the start-up's, and the same again after the online services failed it.
    public partial class App
    {
        /// <summary>The wait before the first sign-in after a failure the service names no wait for, in seconds.</summary>
        internal const float FirstSignInRetry = 5f;

        /// <summary>The longest wait between two sign-ins after failures, in seconds.</summary>
        internal const float LastSignInRetry = 300f;

        // The next sign-in after a failure at the online services, while one waits; one at a time.
        private Timer? m_signInRetry;

        // The wait before that sign-in when the service names none: doubled by each failure, back to the first once
        // someone is signed in.
        private float m_signInDelay = FirstSignInRetry;

        /// <summary>
        /// Completes once the player's sign-in is done or under way: at once when the cloud-save server holds a session
        /// and the hosted database a user; otherwise "Initial auth" and, on the next tick, the anonymous sign-in, whose
        /// token the hosted database takes while it signs in in the background. A failed attempt logs
        /// "Auth failed: {0}. Retry" and the step starts again from the top on the next tick, without delay or limit.
        /// A piece not built yet (<see cref="NotImplementedException"/>) can never pass, so it fails the step at once
        /// instead of logging a warning every tick for ever.
        /// </summary>
        internal virtual Future TryDoInitialAuth()
        {
            var done = new Completer();
            AuthAttempt(done);
            return done.future;
        }

        private void AuthAttempt(Completer done)
        {
            Future.Sync(StartInitialAuth)
                .Then(done.Complete)
                .Catch(error =>
                {
                    if (error is NotImplementedException)
                    {
                        done.CompleteException(error);
                        return;
                    }
                    log.WarnFormat("Auth failed: {0}. Retry", error.Message);
                    if (error is not AuthException and not ServerException) StageLog.Exception(error);
                    Timer.Run(() => AuthAttempt(done));
                });
        }

        private Future StartInitialAuth()
        {
            if (Locator.Resolve<ZRVFirebaseProvider>().isLoggedIn) m_signInDelay = FirstSignInRetry;
            if (Locator.Resolve<IServer>().isAuthenticated && Locator.Resolve<ZRVFirebaseProvider>().isLoggedIn) return Future.Value();
            log.Debug("Initial auth");
            return Future.Run(() => new AuthCommand(AuthType.Anonimous).Execute());
        }

        /// <summary>
        /// A sign-in the online services failed in the background, not for the player's credential: they could not be had,
        /// or refused it (a limit of new accounts from the player's address, say). The game plays on offline, as without a
        /// network, after one warning naming the service and its reason ("ADDRESS: too many new accounts from this
        /// address; try again in 2 s; playing offline."; later ones at debug), and the start-up's sign-in runs again from
        /// the top once the service's own wait has passed, or 5 s, doubling at each failure up to 5 minutes, for as long
        /// as the game runs: one at a time, so a service that refuses is never asked on every tick.
        /// </summary>
        private void SignInFailed(HostedSignInException failure)
        {
            OfflineNotice.Warn(failure.hosted);
            if (m_signInRetry is not null || World.CurrentOrNull is not { HasQuit: false }) return;
            float wait = failure.hosted.RetryAfter is { } asked
                ? Math.Clamp((float)asked.TotalSeconds, 1f, LastSignInRetry)
                : m_signInDelay;
            m_signInDelay = Math.Min(m_signInDelay * 2, LastSignInRetry);
            log.DebugFormat("Sign-in again in {0} s", wait);
            m_signInRetry = Timer.Delayed(wait, () =>
            {
                m_signInRetry = null;
                TryDoInitialAuth();
            });
        }
    }
}
