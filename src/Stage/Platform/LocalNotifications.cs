using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>A local notification to show after a delay, while the application is in the background.</summary>
    public sealed record LocalNotification
    {
        public LocalNotification(int id, TimeSpan delay, string title, string text)
        {
            if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A notification cannot be due in the past.");
            Id = id;
            Delay = delay;
            Title = title ?? string.Empty;
            Text = text ?? string.Empty;
            TickerText = Text;
        }

        public int Id { get; }

        public TimeSpan Delay { get; }

        public string Title { get; }

        public string Text { get; }

        /// <summary>The short text shown in the status bar as it arrives; the text unless set.</summary>
        public string TickerText { get; init; }

        public bool Sound { get; init; } = true;

        public bool Vibrate { get; init; }

        public bool Lights { get; init; }

        /// <summary>The name of the small icon to show, or empty for the application's own.</summary>
        public string SmallIcon { get; init; } = string.Empty;

        public Color SmallIconColor { get; init; } = Color.White;
    }

    /// <summary>A notification waiting to be delivered, with the calendar time it is due.</summary>
    public sealed record PendingNotification(LocalNotification Notification, DateTime DueUtc)
    {
        public int Id => Notification.Id;
    }

    /// <summary>
    /// Local notifications by identifier. Scheduling an identifier again replaces its notification; cancelling removes
    /// it. Headless nothing is delivered: the host logs each change, and the pending list is readable. Safe from any
    /// thread.
    /// </summary>
    public static class LocalNotifications
    {
        private static readonly object s_gate = new();
        private static readonly List<PendingNotification> s_pending = new();

        /// <summary>Whether scheduling and cancelling are written to the log (the host's default).</summary>
        public static bool LogChanges { get; set; } = true;

        /// <summary>The pending notifications, soonest first.</summary>
        public static IReadOnlyList<PendingNotification> Pending
        {
            get
            {
                lock (s_gate)
                {
                    var list = s_pending.ToArray();
                    Array.Sort(list, static (a, b) => a.DueUtc != b.DueUtc ? a.DueUtc.CompareTo(b.DueUtc) : a.Id.CompareTo(b.Id));
                    return list;
                }
            }
        }

        public static PendingNotification? Find(int id)
        {
            lock (s_gate)
            {
                foreach (var p in s_pending)
                    if (p.Id == id) return p;
                return null;
            }
        }

        public static void Schedule(LocalNotification notification)
        {
            ArgumentNullException.ThrowIfNull(notification);
            var pending = new PendingNotification(notification, WallClock.UtcNow + notification.Delay);
            lock (s_gate)
            {
                s_pending.RemoveAll(p => p.Id == notification.Id);
                s_pending.Add(pending);
            }
            if (LogChanges)
                StageLog.Log($"Notification {notification.Id} scheduled in {notification.Delay}: \"{notification.Title}\": {notification.Text}");
        }

        /// <summary>Cancels the notification with this identifier; true when one was pending.</summary>
        public static bool Cancel(int id)
        {
            bool removed;
            lock (s_gate) removed = s_pending.RemoveAll(p => p.Id == id) > 0;
            if (removed && LogChanges) StageLog.Log($"Notification {id} cancelled.");
            return removed;
        }

        public static void CancelAll()
        {
            lock (s_gate) s_pending.Clear();
        }

        static LocalNotifications() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate) s_pending.Clear();
            LogChanges = true;
        }
    }
}
