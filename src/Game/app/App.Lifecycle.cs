using System;
using Ostrel.Ads;
using Ostrel.Economy;
using Ostrel.Storage;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    // Pause and quit, and the three local notifications scheduled while the application is in the background.
    public partial class App
    {
        private const string NotificationIcon = "event";
        private static readonly Color s_notificationColor = new(0.2f, 0.26666668f, 0.26666668f, 1f);
        private static readonly TimeSpan s_readyBonusDelay = TimeSpan.FromMinutes(5);
        private static readonly TimeSpan s_dueWeekBonusDelay = TimeSpan.FromMinutes(30);

        /// <summary>
        /// The engine's pause signal (true: to the background): the notifications scheduled or cancelled, the session
        /// statistics stopped or started, then the progress file saved, and the preference store with it. Each step runs
        /// on its own, its failure reported to the policy, so the saves always run.
        /// </summary>
        public void OnApplicationPause(bool paused)
        {
            Guard(() => RegisterNotifications(paused));
            Guard(paused ? StopStats : StartStats);
            Guard(SaveProgress);
            // The store writes itself only at a clean quit, and an application in the background is often ended without
            // one: the tutorial's steps, the control choice and the cloud-save user id live there.
            Guard(SavePreferences);
        }

        /// <summary>Quit once start-up has finished: the notifications scheduled, the statistics stopped, the progress file saved.</summary>
        public void OnApplicationQuit()
        {
            Guard(() => RegisterNotifications(true));
            Guard(StopStats);
            Guard(SaveProgress);
        }

        /// <summary>
        /// A quit saves the progress as soon as it is read; the notifications and the statistics join once start-up has
        /// finished.
        /// </summary>
        private void OnQuitSignal(object?[] args)
        {
            if (m_started)
            {
                OnApplicationQuit();
                return;
            }
            if (Locator.TryResolve<IStorage>() is null)
            {
                StageLog.Log("Quit before the progress file was read: nothing to save.");
                return;
            }
            Guard(SaveProgress);
        }

        /// <summary>
        /// Schedules (true) or cancels (false) the three local notifications: advertisement bonus, week bonus, energy full.
        /// Each runs on its own: one that cannot be planned is reported to the policy and the others still are.
        /// </summary>
        public void RegisterNotifications(bool on)
        {
            Guard(() => RegisterAdsBonusNotification(on));
            Guard(() => RegisterWeekBonusNotification(on));
            Guard(() => RegisterEnergyNotification(on));
        }

        /// <summary>On: the bonus notification when the advertisement time bonus is ready (in 5 minutes if it is already); off: cancelled.</summary>
        public void RegisterAdsBonusNotification(bool on)
        {
            if (!on)
            {
                LocalNotifications.Cancel(Defines.Notification.AdsTimeBonusId);
                return;
            }
            var left = Locator.Resolve<AdsTimeBonus>().timeLeft.value;
            ScheduleNotification(Defines.Notification.AdsTimeBonusId, left > TimeSpan.Zero ? left : s_readyBonusDelay, "NOTIFICATION_BONUS");
        }

        /// <summary>On: the week bonus's notification when it has a next day (in 30 minutes if that is due), else cancelled.</summary>
        private static void RegisterWeekBonusNotification(bool on)
        {
            var bonus = on ? Locator.Resolve<WeekBonus>() : null;
            if (bonus?.timeToNextBonus.value is not { } time)
            {
                LocalNotifications.Cancel(Defines.Notification.WeekBonusId);
                return;
            }
            var text = bonus.currentDay.value == 1 ? "NOTIFICATION_FIRST_DAILY_BONUS" : "NOTIFICATION_DAILY_BONUS";
            ScheduleNotification(Defines.Notification.WeekBonusId, time > TimeSpan.Zero ? time : s_dueWeekBonusDelay, text);
        }

        /// <summary>On: energy full when the time to it is known (otherwise left as it is); off: cancelled.</summary>
        private static void RegisterEnergyNotification(bool on)
        {
            if (!on)
            {
                LocalNotifications.Cancel(Defines.Notification.EnergyFull);
                return;
            }
            if (Locator.Resolve<EnergyLogic>().timeToMax is { } time)
                ScheduleNotification(Defines.Notification.EnergyFull, time, EnergyFullKey(World.Current.Random));
        }

        /// <summary>One of the two energy-full texts, at even chance.</summary>
        internal static string EnergyFullKey(RandomSource random) => "ENERGY_PUSH_ENERGYFULL" + random.Range(1, 3);

        private static void ScheduleNotification(int id, TimeSpan delay, string key)
        {
            var text = Localization.Localize(key);
            LocalNotifications.Schedule(new LocalNotification(id, delay, AppInfo.ProductName, text)
            {
                TickerText = text,
                Sound = true,
                Vibrate = false,
                Lights = false,
                SmallIcon = NotificationIcon,
                SmallIconColor = s_notificationColor,
            });
        }

        private static void StartStats() => Locator.Resolve<Stats>().Start();

        private static void StopStats() => Locator.Resolve<Stats>().Stop();

        private static void SaveProgress() => Locator.Resolve<IStorage>().Save();

        private static void SavePreferences() => Locator.Resolve<IStorage>(Defines.ServiceNames.LocalStorage).Save();
    }
}
