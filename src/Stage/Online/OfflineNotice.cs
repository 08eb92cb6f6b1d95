using System;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// An online service that cannot be had (not reached, no answer, an answer that is not the service's, the embedded
    /// service's data file that cannot be read or written) is an expected condition: the game plays offline. The
    /// run's first such failure is one warning naming the address or file and "playing offline"; the later ones are
    /// debug lines, so a run offline is not a page of errors.
    /// </summary>
    public static class OfflineNotice
    {
        private static int s_warned;

        static OfflineNotice() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_warned = 0;

        /// <summary>The failure in <paramref name="exception"/> or its inner ones that says the service cannot be had, or null.</summary>
        public static HostedServiceException? OfflineCause(Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            for (Exception? e = exception; e is not null; e = e.InnerException)
            {
                if (e is HostedServiceException { Code: ServiceErrors.Unavailable or ServiceErrors.DeadlineExceeded or ServiceErrors.InvalidReply } h)
                    return h;
            }
            return null;
        }

        /// <summary>
        /// The warning for <paramref name="cause"/>: "ADDRESS: reason; playing offline." for a running service, the
        /// reason (which names the data file) for the embedded one.
        /// </summary>
        public static string Text(HostedServiceException cause)
        {
            ArgumentNullException.ThrowIfNull(cause);
            var reason = cause.Message.TrimEnd('.') + "; playing offline.";
            return OnlineBackend.HttpUrl is { } url ? url + ": " + reason : reason;
        }

        /// <summary>
        /// Says <paramref name="exception"/> as the run's offline warning (once; later ones at debug) when it is one;
        /// answers whether it was.
        /// </summary>
        public static bool Report(Exception exception)
        {
            if (OfflineCause(exception) is not { } cause) return false;
            if (System.Threading.Interlocked.Exchange(ref s_warned, 1) == 0) StageLog.Warning(Text(cause));
            else StageLog.Debug(Text(cause));
            return true;
        }

        /// <summary>
        /// Logs a failed online call: the offline warning when it is one; a debug line when the services' content does not
        /// read (the start-up's content check stops the run with that file's one line); else the exception.
        /// </summary>
        public static void LogFailure(Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            if (Report(exception)) return;
            for (Exception? e = exception; e is not null; e = e.InnerException)
            {
                if (e is DataFormatException content)
                {
                    StageLog.Debug("An online call failed on the content: " + content.Message);
                    return;
                }
            }
            StageLog.Exception(exception);
        }
    }
}
