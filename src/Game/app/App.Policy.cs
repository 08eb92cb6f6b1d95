using System;
using Stage;

namespace Ostrel.Shell
{
    // The error policy and the local notifications.
    public partial class App
    {
        /// <summary>The error policy: every error nobody handled ends here. For now each is written to the log.</summary>
        public void HandleError(Exception exception) => HandleError(exception, startup: false);

        /// <summary>
        /// The policy for <paramref name="exception"/>; <paramref name="startup"/> marks the failure that stopped the
        /// start-up chain, reported with the last step that ran.
        /// </summary>
        internal void HandleError(Exception exception, bool startup)
        {
            ArgumentNullException.ThrowIfNull(exception);
            if (startup) log.ErrorFormat("Start-up stopped after step {0}: {1}", m_lastStep, exception);
            else log.ErrorFormat("Unhandled error: {0}", exception);
        }

        private void OnFutureUnhandledException(Exception exception) => HandleError(exception);

        private void OnDomainUnhandledException(Exception exception) => HandleError(exception);

        /// <summary>Schedules (true) or cancels (false) the three local notifications: advertisement bonus, week bonus, energy full.</summary>
        public void RegisterNotifications(bool on)
        {
            if (on) throw StandIn.NotBuilt("App.RegisterNotifications(true)");
            LocalNotifications.Cancel(Defines.Notification.AdsTimeBonusId);
            LocalNotifications.Cancel(Defines.Notification.WeekBonusId);
            LocalNotifications.Cancel(Defines.Notification.EnergyFull);
        }
    }
}
