/*
 * Lets a test see which alerts were asked for and in what order relative to other entries, because
 * the trace list belongs to the caller and may be shared with other recorders. The alert itself
 * still goes through the base router, whose future is returned.
 */
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Ostrel.Shell;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.App
{
    /// <summary>The application router, with the alert's texts written to the trace before it opens.</summary>
    internal sealed class TracingRouter : AppRouter
    {
        private readonly List<string> m_trace;

        public TracingRouter(List<string> trace)
        {
            m_trace = trace;
        }

        /// <summary>Called as each alert opens.</summary>
        public System.Action? onAlert;

        public override Future<AlertButton> Alert(string title, string message, bool cancellable, string? positive, string? negative,
            AlertMode alertMode = AlertMode.Default)
        {
            // Runs before the trace entry is added, so a callback doesn't yet find this alert in
            // the trace.
            onAlert?.Invoke();
            // Absent buttons are dropped: title "T", message "M", positive "Quit" and no negative
            // give "alert T | M | Quit".
            m_trace.Add("alert " + string.Join(" | ", new[] { title, message, positive, negative }.Where(t => t is not null))
                + (cancellable ? "" : " (not cancellable)") + (alertMode == AlertMode.Default ? "" : " " + alertMode));
            return base.Alert(title, message, cancellable, positive, negative, alertMode);
        }
    }
}
