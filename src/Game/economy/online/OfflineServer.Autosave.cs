using System;
using Ostrel.Async;
using Ostrel.Server;

namespace Ostrel.Economy
{
    public partial class OfflineServer
    {
        /// <summary>The wait before the first retry of a failed autosave, in seconds; it doubles up to <see cref="LastRetryDelay"/>.</summary>
        internal const float FirstRetryDelay = 10f;

        internal const float LastRetryDelay = 300f;

        private readonly Action m_onRetry;
        private Timer? m_retry;
        private float m_retryDelay = FirstRetryDelay;
        private bool m_uploading;
        private bool m_uploadAgain;

        /// <summary>After every save of the progress file: uploads it unless signed out or the server holds another copy.</summary>
        private void Autosave()
        {
            if (!isAuthenticated) return;
            if (isUserDataChangedOnServer)
            {
                m_log.Warn("Autosave canceled due to user data changed on server");
                return;
            }
            // One upload at a time; a save meanwhile sends the data current when that one ends.
            if (m_uploading)
            {
                m_uploadAgain = true;
                return;
            }
            m_uploading = true;
            Future.Run(Upload).Then(OnUploaded).Catch(OnUploadFailed);
        }

        private void OnUploaded(UploadOutcome outcome)
        {
            if (outcome == UploadOutcome.TimedOut) RetryLater();
            else StopRetries();
            UploadEnded();
        }

        private void OnUploadFailed(Exception e)
        {
            m_log.WarnFormat("Autosave failed: {0}", e.Message);
            // A network failure or a bad status may pass; a refusal by the server would only be refused again.
            if (e is ServerException { InnerException: ServerConnectionException { error: ServerConnectionError.HttpError or ServerConnectionError.BadResponseCode } }) RetryLater();
            else StopRetries();
            UploadEnded();
        }

        private void UploadEnded()
        {
            m_uploading = false;
            if (!m_uploadAgain) return;
            m_uploadAgain = false;
            Autosave();
        }

        private void RetryLater()
        {
            if (m_retry is not null) return;
            var delay = m_retryDelay;
            m_retryDelay = Math.Min(m_retryDelay * 2, LastRetryDelay);
            m_log.WarnFormat("Autosave will be tried again in {0} s", delay);
            m_retry = Timer.Delayed(delay, m_onRetry);
        }

        private void OnRetry()
        {
            m_retry = null;
            Autosave();
        }

        private void StopRetries()
        {
            m_retry?.Dispose();
            m_retry = null;
            m_retryDelay = FirstRetryDelay;
        }
    }
}
