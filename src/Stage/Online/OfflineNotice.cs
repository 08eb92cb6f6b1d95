using System;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// An online service that cannot be had (not reached, no answer, an answer that is not the service's, the embedded
    /// service's data file that cannot be read or written) is an expected condition: the game plays offline. The
    /// run's first such failure is one warning naming the address or file and "playing offline"; the later ones are
    /// debug lines, so a run offline is not a page of errors. A call the service refuses with a code of its own is said
    /// as the service's reason, in one line naming the service.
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
        /// The service's own refusal in <paramref name="exception"/> or its inner ones (a code of the service other than
        /// those that say it cannot be had), or null.
        /// </summary>
        public static HostedServiceException? RefusalCause(Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            if (OfflineCause(exception) is not null) return null;
            for (Exception? e = exception; e is not null; e = e.InnerException)
            {
                if (e is HostedServiceException h && ServiceErrors.IsServiceCode(h.Code)) return h;
            }
            return null;
        }

        /// <summary>
        /// The warning for <paramref name="cause"/>: "ADDRESS: reason; playing offline." for a running service; for the
        /// embedded one the reason alone when it names the data file, and the services named before a refusal of theirs.
        /// </summary>
        public static string Text(HostedServiceException cause) => Said(cause) + "; playing offline.";

        /// <summary>
        /// Says <paramref name="exception"/> as the run's offline warning (once; later ones at debug) when it is one;
        /// answers whether it was.
        /// </summary>
        public static bool Report(Exception exception)
        {
            if (OfflineCause(exception) is not { } cause) return false;
            Warn(cause);
            return true;
        }

        /// <summary>
        /// Says a failure that leaves the game offline, whatever its cause (a sign-in the service refused, say), as the
        /// run's offline warning: once, later ones at debug.
        /// </summary>
        public static void Warn(HostedServiceException cause)
        {
            ArgumentNullException.ThrowIfNull(cause);
            if (System.Threading.Interlocked.Exchange(ref s_warned, 1) == 0) StageLog.Warning(Text(cause));
            else StageLog.Debug(Text(cause));
        }

        /// <summary>
        /// Logs a failed online call: the offline warning when it is one; a warning naming the service, what was refused
        /// (<paramref name="what"/>, "a call" when not given) and why, for the service's own refusal; a debug line when
        /// the services' content does not read (the start-up's content check stops the run with that file's one line);
        /// else the exception.
        /// </summary>
        public static void LogFailure(Exception exception, string? what = null)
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
            if (RefusalCause(exception) is { } refused)
            {
                StageLog.Warning(ServiceName + ": " + (what ?? "a call") + " was refused (" + refused.Code + ": " + Lowered(refused.Message).TrimEnd('.') + ").");
                return;
            }
            StageLog.Exception(exception);
        }

        /// <summary>"ADDRESS: reason", the reason as a clause (its first letter lowered, no full stop).</summary>
        private static string Said(HostedServiceException cause)
        {
            ArgumentNullException.ThrowIfNull(cause);
            var reason = Lowered(cause.Message).TrimEnd('.');
            if (OnlineBackend.HttpUrl is not null || OfflineCause(cause) is null) return ServiceName + ": " + reason;
            return Raised(reason);
        }

        private static string ServiceName => OnlineBackend.HttpUrl ?? "The embedded online services";

        // "Too many ..." reads "too many ..." after a colon; a word in capitals ("GET /db", "HTTP") stays as it is.
        private static string Lowered(string text)
            => text.Length > 1 && char.IsUpper(text[0]) && char.IsLower(text[1]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;

        private static string Raised(string text) => text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text;
    }
}
