using System;

namespace Ostrel.Shell
{
    /// <summary>
    /// The cancellation token a loading screen hands to its load action. The action allows and denies cancellation;
    /// a request counts only while it is allowed, and the action reads whether one came.
    /// </summary>
    public sealed class SceneLoadToken
    {
        private readonly Action? m_cancelRequested;
        private readonly Action? m_cancelAllow;
        private readonly Action? m_cancelDeny;
        private bool m_isCancellationAllowed;
        private bool m_isCancellationRequested;

        public SceneLoadToken(Action? cancelRequested = null, Action? cancelAllow = null, Action? cancelDeny = null)
        {
            m_cancelRequested = cancelRequested;
            m_cancelAllow = cancelAllow;
            m_cancelDeny = cancelDeny;
        }

        /// <summary>Whether a cancellation request was accepted.</summary>
        public bool isCancellationRequested => m_isCancellationRequested;

        public bool isCancellationAllowed => m_isCancellationAllowed;

        /// <summary>Allows requests; the allow action runs only when they were not allowed yet.</summary>
        public void AllowCancellation()
        {
            if (m_isCancellationAllowed) return;
            m_isCancellationAllowed = true;
            m_cancelAllow?.Invoke();
        }

        /// <summary>Refuses requests again; the deny action runs only when they were allowed.</summary>
        public void DenyCancellation()
        {
            if (!m_isCancellationAllowed) return;
            m_isCancellationAllowed = false;
            m_cancelDeny?.Invoke();
        }

        /// <summary>
        /// Requests cancellation: false (and nothing remembered) while not allowed; else true, and the first accepted
        /// request marks the token and runs the requested action.
        /// </summary>
        public bool SetCancelled()
        {
            if (!m_isCancellationAllowed) return false;
            if (m_isCancellationRequested) return true;
            m_isCancellationRequested = true;
            m_cancelRequested?.Invoke();
            return true;
        }
    }
}
