/*
 * Drives an application object through pause, resume, quit, alerts and notification planning
 * without running its real start-up chain. The constructor fixes the clock, then registers the
 * storage, statistics, account, bonuses and energy that the application looks up through the
 * Locator. Storage and router write to one shared list, m_trace, so a test can assert the order of
 * saves, statistics steps and alerts across both; PauseResumeQuit clears it before each step it
 * measures. Answer presses a button on the open alert, and Plan turns the pending notifications
 * into one comparable line.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.App
{
    /// <summary>
    /// Pause, quit and the local notifications of an application whose chain does nothing, over a progress storage that
    /// records saves and the statistics' reads and writes, a timed bonus, a seven-day bonus and energy as each test sets them.
    /// </summary>
    public class PauseAndNotificationsTests : StartupTest
    {
        /// <summary>
        /// Written with single quotes to stay readable; the constructor turns them into double
        /// quotes before parsing, so no text in here may hold an apostrophe.
        /// </summary>
        private const string WeekDays = "{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'gold', 'gold'], "
            + "'awards': [{'type': 'gold', 'amount': 10}, {'type': 'gold', 'amount': 20}, {'type': 'gold', 'amount': 30}]}";

        /// <summary>
        /// The application picks one of these at random, so Plan prints either as "energy" to keep
        /// the expected lines fixed.
        /// </summary>
        private static readonly string[] EnergyTexts = { "Your energy is full. Time to swing!", "Full energy! The next level is waiting." };

        private readonly List<string> m_trace = new();
        private readonly TraceStorage m_storage;
        private readonly TracingRouter m_router;
        private readonly Ostrel.Shell.App m_app;
        /// <summary>
        /// Kept as a field so a test can move the energy under the registered logic; 100 equals the
        /// max_energy given below, so the start is full.
        /// </summary>
        private readonly IMutableAtom<int> m_energy = Atom.Value(100);
        private readonly WeekBonus m_weekBonus;

        public PauseAndNotificationsTests()
            : base(collectUnobserved: true)
        {
            // A fixed time keeps the delays exact, since they are worked out as differences from
            // now.
            WallClock.Set(new DateTime(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc));
            m_router = new TracingRouter(m_trace);
            m_router.screens = new RecordingScreens(new List<string>());
            m_app = Idle(m_router);
            Locator.Register<IAppContext>(new Ui.Scenes.RecordingContext());
            m_storage = new TraceStorage(m_trace);
            Locator.Register<IStorage>(m_storage);
            Locator.Register<IStorage>(new PreferenceStorage(), Ostrel.Shell.Defines.ServiceNames.LocalStorage);
            Locator.Register(Stats = new Stats());
            var accountSettings = new LocalAccountSettings();
            DataFormat.FromJsonOverwrite("{\"m_rouletteGoldFee\": [100], \"m_rouletteTicketFee\": [1]}", accountSettings, strict: true);
            Locator.Register<IAccount>(new LocalAccount(accountSettings));
            m_weekBonus = new WeekBonus(new WeekBonusDef(RawNodeUtils.FromJSON(WeekDays.Replace('\'', '"'))));
            Locator.Register(m_weekBonus);
            Locator.Register(new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{\"auto_step_sec\": 180, \"max_energy\": 100}")),
                Atom.Const(false), m_energy, Atom.Const<TimeSpan?>(null)));
            UseAdsTimeBonus(TimeSpan.Zero);
            // Building the services may read or write the traced storage, so the list is emptied
            // before the test begins.
            m_trace.Clear();
        }

        private Stats Stats { get; }

        /// <summary>A timed bonus started now whose first wait is <paramref name="left"/> (whole minutes), in place of the last.</summary>
        private void UseAdsTimeBonus(TimeSpan left)
        {
            if (Locator.TryResolve<AdsTimeBonus>() is not null) Locator.Unregister<AdsTimeBonus>();
            // Drops what is stored under this key, so the new bonus starts from the wait in its
            // definition. The cast below cuts fractions: a wait of 90 seconds would become 1
            // minute.
            m_storage.DeleteKey("dbl");
            var def = new AdsTimeBonusDef(RawNodeUtils.FromJSON("{\"first\": {\"interval_minutes\": " + (int)left.TotalMinutes + "}}"));
            Locator.Register(new AdsTimeBonus(def));
        }

        /// <summary>
        /// Its one-hour delay and fixed text show up in Plan as "01:00:00 stale", which makes an
        /// untouched notification easy to tell from a newly scheduled one.
        /// </summary>
        private static LocalNotification Stale(int id) => new(id, TimeSpan.FromHours(1), "Ostrel", "stale");

        /// <summary>The pending notifications by id, as "id delay text" (the energy texts as "energy").</summary>
        private static string Plan() => string.Join("; ", LocalNotifications.Pending.OrderBy(p => p.Id).Select(p =>
            p.Id + " " + p.Notification.Delay.ToString("c") + " " + (EnergyTexts.Contains(p.Notification.Text) ? "energy" : p.Notification.Text)));

        [Fact]
        public void PauseResumeQuit()
        {
            // Below the maximum of 100, so there is a refill to announce and notification 3 is
            // expected.
            m_energy.value = 90;
            Stats.Start();
            m_trace.Clear();
            m_app.OnApplicationPause(true);
            // The play time is written before the save, so the save includes it. Notification 2 is
            // missing because the seven-day bonus has not been started.
            Assert.Equal(new[] { "stats stop", "save" }, m_trace);
            Assert.Equal(new[] { 1, 3 }, LocalNotifications.Pending.Select(p => p.Id).OrderBy(i => i));

            m_trace.Clear();
            m_app.OnApplicationPause(false);
            Assert.Equal(new[] { "stats start", "save" }, m_trace);
            Assert.Empty(LocalNotifications.Pending);

            m_trace.Clear();
            m_app.OnApplicationQuit();
            Assert.Equal(new[] { "stats stop", "save" }, m_trace);
            Assert.Equal(new[] { 1, 3 }, LocalNotifications.Pending.Select(p => p.Id).OrderBy(i => i));
            Assert.DoesNotContain(Log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);

            // A statistics step that throws, and no bonus to tell its time: reported, and the rest still runs.
            Stats.Start();
            LocalNotifications.CancelAll();
            // From here the play-time write throws before it is traced, so no "stats stop" appears
            // and the save must still come last. Without the timed bonus, the planning of
            // notification 1 fails, while 3 is still scheduled.
            m_storage.failStats = true;
            Locator.Unregister<AdsTimeBonus>();
            m_trace.Clear();
            m_app.OnApplicationPause(true);
            Assert.Equal("save", m_trace.Last());
            Assert.Equal(new[] { 3 }, LocalNotifications.Pending.Select(p => p.Id));
            var errors = Log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message).ToList();
            Assert.Contains(errors, m => m.StartsWith("Unhandled error: System.InvalidOperationException: Service of type AdsTimeBonus not registered", StringComparison.Ordinal));
            Assert.Contains(errors, m => m.StartsWith("Unhandled error: System.IO.IOException: the disk is full", StringComparison.Ordinal));
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void PauseWritesThePreferences()
        {
            // The store writes itself at a clean quit only; an application sent to the background may be ended without one.
            var file = System.IO.Path.Combine(AppInfo.PersistentDataPath, Preferences.FileName);
            Preferences.SetString("Tutor.test", "done");
            // Proves that the text read below was written by the pause and not by SetString.
            Assert.False(System.IO.File.Exists(file));
            m_app.OnApplicationPause(true);
            Assert.Contains("Tutor.test", System.IO.File.ReadAllText(file), StringComparison.Ordinal);
        }

        /// <summary>
        /// Minutes to the timed bonus (0: ready), the seven-day bonus's day (0: not started) and minutes to its next day
        /// (0: due), the energy (100: full), then the notifications pending after a pause over stale ones for 2 and 3.
        /// </summary>
        public static TheoryData<int, int, int, int, string> Plans => new()
        {
            // a ready bonus in 5 minutes; day 1's own text; energy full in ten steps of 3 minutes
            { 0, 1, 10, 90, "1 00:05:00 Your gold bonus is ready!; 2 00:10:00 Your first daily bonus is waiting!; 3 00:30:00 energy" },
            // a due day in 30 minutes, with the later days' text; full energy leaves the stale notification 3 alone
            { 12, 3, 0, 100, "1 00:12:00 Your gold bonus is ready!; 2 00:30:00 Your daily bonus is waiting!; 3 01:00:00 stale" },
            // no time for the seven-day bonus cancels 2, though notifications are being scheduled
            { 0, 0, 0, 99, "1 00:05:00 Your gold bonus is ready!; 3 00:03:00 energy" },
        };

        [Theory]
        [MemberData(nameof(Plans))]
        public void NotificationPlan(int bonusMinutes, int day, int dayMinutes, int energy, string plan)
        {
            // A ready bonus, 0 minutes, is announced after 5 minutes; a wait of 12 keeps its 12.
            UseAdsTimeBonus(TimeSpan.FromMinutes(bonusMinutes));
            m_weekBonus.currentDay.value = day;
            // Ten minutes ahead gives a delay of 00:10:00, while 0 makes the day due now and gives
            // 00:30:00.
            m_weekBonus.nextTakeBonusTime.value = WallClock.UtcNow + TimeSpan.FromMinutes(dayMinutes);
            // With steps of 180 seconds up to 100, an energy of 99 lacks one step, hence 00:03:00.
            m_energy.value = energy;
            // Planted under the ids of the seven-day bonus and the energy to show three outcomes:
            // a new notification replaces the stale one, a missing bonus time cancels 2, and full
            // energy leaves 3 in place.
            LocalNotifications.Schedule(Stale(2));
            LocalNotifications.Schedule(Stale(3));
            m_app.OnApplicationPause(true);

            Assert.Equal(plan, Plan());
            // The stale ones were made by the test itself, so their title, icon and sound say
            // nothing about the application.
            foreach (var notification in LocalNotifications.Pending.Select(p => p.Notification).Where(n => n.Text != "stale"))
            {
                Assert.Equal(AppInfo.ProductName, notification.Title);
                Assert.Equal(notification.Text, notification.TickerText);
                Assert.Equal((true, false, false), (notification.Sound, notification.Vibrate, notification.Lights));
                Assert.Equal("event", notification.SmallIcon);
                Assert.Equal(new Color(0.2f, 0.26666668f, 0.26666668f, 1f), notification.SmallIconColor);
            }

            // Off cancels each, the energy notification too.
            m_app.RegisterNotifications(false);
            Assert.Empty(LocalNotifications.Pending);
        }

        [Fact]
        public void EnergyTextDraw()
        {
            // Two sources with one seed give the same numbers, so the mirror can work out the
            // expected key for each draw: one NextUInt per key, 1 for the lower half of the range
            // and 2 from 0x80000000 up. An extra draw in EnergyFullKey would shift the two lists
            // apart.
            var random = new RandomSource(7);
            var mirror = new RandomSource(7);
            var keys = Enumerable.Range(0, 40).Select(_ => Ostrel.Shell.App.EnergyFullKey(random)).ToList();
            Assert.Equal(Enumerable.Range(0, 40).Select(_ => "ENERGY_PUSH_ENERGYFULL" + (mirror.NextUInt() < 0x8000_0000u ? 1 : 2)), keys);
            // Both keys have to turn up in the 40 draws, or the comparison above would cover one
            // half of the rule.
            Assert.Equal(new[] { "ENERGY_PUSH_ENERGYFULL1", "ENERGY_PUSH_ENERGYFULL2" }, keys.Distinct().OrderBy(k => k));
        }

        [Fact]
        public void UncalledAlerts()
        {
            var dlc = m_app.AlertDlcAvailable();
            Answer(AlertBoxButton.Negative);
            Assert.Equal(AlertButton.Negative, dlc.value);

            var info = m_app.AlertAdsInfo();
            Answer(AlertBoxButton.Positive);
            Assert.Equal(AlertButton.Positive, info.value);

            var server = new ChangedServer();
            Locator.Register<IServer>(server);
            Assert.True(m_app.CheckProgressChangedOnServer().isCompleted);
            // Stays true through both checks, so each opens its alert: the positive answer loads
            // the server's data and the negative one sends up this device's.
            server.isUserDataChangedOnServer = true;
            var download = m_app.CheckProgressChangedOnServer();
            Answer(AlertBoxButton.Positive);
            var upload = m_app.CheckProgressChangedOnServer();
            Answer(AlertBoxButton.Negative);
            Assert.True(download.isCompleted && upload.isCompleted);
            Assert.Equal(new[] { "download", "upload" }, server.calls);

            Assert.True(m_app.ConnectToServices().isCompleted);
            Assert.True(m_app.ShowInterstitialAd().isCompleted);
            Assert.False(m_app.isAdsTesting);
            var empty = m_app.GetEmptyAdvertisementProvider();
            Assert.Equal("empty", empty.Name);
            Assert.NotSame(empty, m_app.GetEmptyAdvertisementProvider());

            var retry = m_app.AlertNoInternetWithRetry();
            Answer(AlertBoxButton.Positive);
            Assert.True(retry.isCompleted);
            Assert.False(World.HasQuit);
            // Exit quits and leaves its future open, so code waiting on it does not run on, while
            // Retry completes and does not quit.
            var exit = m_app.AlertNoInternetWithRetry();
            Answer(AlertBoxButton.Negative);
            Assert.True(World.HasQuit);
            Assert.False(exit.isCompleted);

            // The trace was last cleared in the constructor, so this is everything the test
            // caused, in order. The repeated lines come from the two progress checks and the two
            // connection alerts; the check on unchanged data left none.
            Assert.Equal(new[]
            {
                "alert New content | New levels are ready to download. | Download | Later (not cancellable)",
                "alert About advertisements | Advertisements keep " + AppInfo.ProductName + " free to play. | OK (not cancellable) Ads",
                "alert Saved progress found | The server holds progress newer than this device's. Load it? | Load | Keep this device's (not cancellable)",
                "alert Saved progress found | The server holds progress newer than this device's. Load it? | Load | Keep this device's (not cancellable)",
                "alert No connection | The game needs the internet to download its data. | Retry | Exit (not cancellable)",
                "alert No connection | The game needs the internet to download its data. | Retry | Exit (not cancellable)",
                // The exit quits, and a quit saves the progress even before start-up has finished.
                "save",
            }, m_trace);
            Assert.Empty(Unobserved);
        }

        /// <summary>Answers the alert on top; the answer lands on the next frame.</summary>
        private void Answer(AlertBoxButton button)
        {
            // The alert's argument is its answer callback, so calling it acts as the button press.
            // The cast throws if something other than an alert stand is on top, so answer right
            // after opening.
            var alert = (RecordingScreens.Stand)m_router.activeScene;
            ((Action<AlertBoxButton>)alert.argument!)(button);
            Frames(2);
        }

        /// <summary>A cloud-save server whose data may have changed, recording downloads and uploads.</summary>
        private sealed class ChangedServer : IServer
        {
            public readonly List<string> calls = new();

            public bool isAuthenticated => true;

            public bool isUserDataChangedOnServer { get; set; }

            /// <summary>
            /// The sign-in and sign-out calls throw, so a test that reached them by mistake would
            /// show it.
            /// </summary>
            public Future AuthGooglePlay(string token) => throw new NotSupportedException();

            public Future AuthGameCenter(string token) => throw new NotSupportedException();

            public Future Logout() => throw new NotSupportedException();

            public Future DownloadUserData()
            {
                calls.Add("download");
                return Future.Value();
            }

            public Future UploadUserData()
            {
                calls.Add("upload");
                return Future.Value();
            }

            public Future LinkVK(string token) => throw new NotSupportedException();
        }

        /// <summary>
        /// A progress storage in memory that writes its saves ("save") and the statistics' play-time reads ("stats start")
        /// and writes ("stats stop") to the trace; the writes fail while <see cref="failStats"/> holds.
        /// </summary>
        private sealed class TraceStorage : IStorage
        {
            /// <summary>
            /// Reading this key marks the statistics' start and writing it marks their stop, which
            /// is how the trace sees them.
            /// </summary>
            private const string PlayTime = "stats.sl";
            private readonly Dictionary<string, object?> m_values = new();
            private readonly List<string> m_trace;

            public TraceStorage(List<string> trace) => m_trace = trace;

            public bool failStats;

            public void DeleteAll() => m_values.Clear();

            public void DeleteKey(string key) => m_values.Remove(key);

            public bool Save()
            {
                m_trace.Add("save");
                return true;
            }

            public float GetFloat(string key, float defaultValue)
            {
                if (key == PlayTime) m_trace.Add("stats start");
                // A value stored as another type gives the default: SetInt followed by GetFloat on
                // one key returns defaultValue.
                return m_values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
            }

            public int GetInt(string key, int defaultValue) => m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

            public string? GetString(string key, string? defaultValue) => m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

            public bool HasKey(string key) => m_values.ContainsKey(key);

            public void SetFloat(string key, float value)
            {
                if (key == PlayTime)
                {
                    // Thrown before the trace entry and the assignment, so a failed write leaves
                    // no "stats stop" and keeps the old value.
                    if (failStats) throw new System.IO.IOException("the disk is full");
                    m_trace.Add("stats stop");
                }
                m_values[key] = value;
            }

            public void SetInt(string key, int value) => m_values[key] = value;

            /// <summary>
            /// A null is kept as an entry: HasKey then says true, while GetString gives its
            /// default, because null does not match the string pattern.
            /// </summary>
            public void SetString(string key, string? value) => m_values[key] = value;
        }
    }
}
