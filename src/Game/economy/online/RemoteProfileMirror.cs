using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Ostrel.Async;
using Ostrel.Logging;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>
    /// The upload of the player's profile to "Users/{uid}/" after each save, watched: a write that fails for a passing
    /// cause (unavailable, deadline-exceeded, internal) is tried again after 5 s, the wait doubling up to 5 minutes, for as
    /// long as the process runs; a refusal is logged as an error and dropped. A newer profile replaces the one waiting, so
    /// only the newest is sent, and one user never has two writes under way. Main loop only.
    /// </summary>
    public sealed class RemoteProfileMirror
    {
        internal const float FirstRetryDelay = 5f;
        internal const float LastRetryDelay = 300f;

        private readonly ZRVFirebaseProvider m_provider;
        private readonly Dictionary<string, UserUploads> m_users = new(StringComparer.Ordinal);
        private readonly ILog m_log = LogManager.GetLogger(nameof(RemoteProfileMirror));

        internal RemoteProfileMirror(ZRVFirebaseProvider provider)
        {
            m_provider = provider;
        }

        /// <summary>Sends <paramref name="profile"/> to its user's path, after the write under way; before any sign-in it is logged and dropped.</summary>
        public void Upload(RemoteUserProfile profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            ZRVRemoteDataProvider paths;
            try
            {
                paths = m_provider.RemoteDataProvider;
            }
            catch (HostedInitException e)
            {
                m_log.WarnFormat("Profile upload dropped: {0}", e.Message);
                return;
            }
            if (!m_users.TryGetValue(profile.Id, out var user)) m_users[profile.Id] = user = new UserUploads(this, profile.Id);
            user.waiting = profile;
            if (!user.busy && user.retry is null) user.Send(paths);
        }

        /// <summary>Whether a profile of <paramref name="userId"/> is on the wire or waits for its turn (for tests).</summary>
        internal bool IsPending(string userId) => m_users.TryGetValue(userId, out var u) && (u.busy || u.waiting is not null);

        private static bool Passing(Exception e)
            => e is HostedServiceException { Code: "unavailable" or "deadline-exceeded" or "internal" };

        private sealed class UserUploads
        {
            private readonly RemoteProfileMirror m_mirror;
            private readonly string m_userId;
            private readonly Action m_onRetry;
            private float m_delay = FirstRetryDelay;

            public RemoteUserProfile? waiting;
            public bool busy;
            public Timer? retry;

            public UserUploads(RemoteProfileMirror mirror, string userId)
            {
                m_mirror = mirror;
                m_userId = userId;
                m_onRetry = OnRetry;
            }

            public void Send(ZRVRemoteDataProvider paths)
            {
                var profile = waiting!;
                waiting = null;
                busy = true;
                Task write;
                try
                {
                    write = paths.GetUserProfile(m_userId).UpdateRemoteData(profile);
                }
                catch (Exception e)
                {
                    busy = false;
                    m_mirror.m_log.ErrorFormat("Profile upload of {0} failed: {1}", m_userId, e.Message);
                    return;
                }
                write.ContinueOnMainThread(t => Done(t, profile));
            }

            private void Done(Task write, RemoteUserProfile sent)
            {
                busy = false;
                var log = m_mirror.m_log;
                if (write.IsCompletedSuccessfully)
                {
                    m_delay = FirstRetryDelay;
                    log.DebugFormat("Profile of {0} uploaded", m_userId);
                }
                else
                {
                    var error = write.IsCanceled ? new OperationCanceledException() : TaskMainThread.ErrorOf(write);
                    if (Passing(error))
                    {
                        // The newest profile goes at the retry: the one that failed unless a save came meanwhile.
                        waiting ??= sent;
                        log.WarnFormat("Profile upload of {0} failed ({1}); trying again in {2} s", m_userId, error.Message, m_delay);
                        retry = Timer.Delayed(m_delay, m_onRetry);
                        m_delay = Math.Min(m_delay * 2, LastRetryDelay);
                        return;
                    }
                    log.ErrorFormat("Profile upload of {0} refused: {1}", m_userId, error is HostedServiceException h ? h.Code + ": " + h.Message : error.Message);
                }
                if (waiting is not null) Send(m_mirror.m_provider.RemoteDataProvider);
            }

            private void OnRetry()
            {
                retry = null;
                if (waiting is not null && !busy) Send(m_mirror.m_provider.RemoteDataProvider);
            }
        }
    }
}
