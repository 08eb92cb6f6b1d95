using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Economy;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;
using Audio = Ostrel.Audio.Audio;

namespace Game.Tests.App
{
    public class AppStartupTests : StartupTest
    {
        public AppStartupTests()
            : base(collectUnobserved: true)
        {
        }

        [Fact]
        public void ConstructorLeavesThreeServices()
        {
            for (int id = 1; id <= 3; id++)
                LocalNotifications.Schedule(new LocalNotification(id, TimeSpan.FromMinutes(5), "t", "x"));
            Driver.bannerVisible = true;
            RecordRegistrations();
            var app = StartApp();

            Assert.Equal(new[] { "IAppRouter", "IAnalytics", "ResourcesService" }, Registrations);
            Assert.Equal(new[] { "StartupStep(ctor)", "StartupStep(resolve_preloader)", "TrackScreenOpen(LoadAfterLogoScreen)" }, app.Reports);
            Assert.Empty(LocalNotifications.Pending);
            Assert.False(Driver.bannerVisible);
            Assert.Same(Driver.Transform, UIViews.root);
            Assert.Equal(0, app.progress.value);
            var preloader = app.preloader;
            Assert.Same(Driver.Transform, preloader.Transform.Parent);
            Frame();
            Assert.True(preloader.Transform.Find("Loading")!.SceneObject.ActiveSelf);
            Assert.False(preloader.Transform.Find("Auth")!.SceneObject.ActiveSelf);
            Assert.Equal(0f, preloader.Transform.GetComponentInChildren<Slider>(true)!.Value);
        }

        [Fact]
        public void MissingSettingsFailTheConstructor()
        {
            using var content = new TempContentRoot("app-content");
            var e = Assert.Throws<FileNotFoundException>(() => StartApp());
            Assert.Contains("\"system/AppSettings\"", e.Message);
        }

        [Fact]
        public void StepsRunOneTickApart()
        {
            var timeline = new List<string>();
            var app = StartApp();
            int frame = 0;
            void Mark(string what) => timeline.Add(frame + " " + what);
            static AudioPlayer Music() => Audio.GetPlayer(Ostrel.Shell.Defines.Audio.MENU_THEME);
            app.registerCore = () => Mark("RegisterCore");
            app.registerLogic = () => Mark("RegisterLogic");
            app.tryDoInitialAuth = () =>
            {
                Mark("TryDoInitialAuth");
                return Future.Value();
            };
            app.registerInterators = () => Mark("RegisterInterators");
            app.registerCommands = () => Mark("RegisterCommands");
            app.constructApp = () =>
            {
                Mark("ConstructApp");
                return Future.Value();
            };
            int reported = app.Reports.Count, progress = 0;
            bool loaded = false, playing = false;
            for (frame = 1; frame <= 27; frame++)
            {
                Frame();
                for (; reported < app.Reports.Count; reported++) Mark(app.Reports[reported]);
                if (app.progress.value != progress) Mark("progress " + (progress = app.progress.value));
                if (!loaded && (loaded = Music().audioEvent is not null)) Mark("audio loaded");
                if (!playing && (playing = Music().isPlaying)) Mark("music");
            }

            Assert.Equal(new[]
            {
                "1 StartupStep(init_audio)", "2 progress 10", "4 audio loaded", "5 music", "6 StartupStep(reg_core)",
                "7 progress 20", "8 RegisterCore", "9 StartupStep(init_ads_service)", "10 StartupStep(setup_hockeyapp)",
                "11 progress 30", "12 StartupStep(connect_services)", "13 progress 60", "15 StartupStep(reg_logic)",
                "16 progress 70", "17 RegisterLogic", "18 TryDoInitialAuth", "20 StartupStep(reg_commands)",
                "21 RegisterInterators", "22 RegisterCommands", "23 progress 80", "24 StartupStep(construct_app)",
                "25 ConstructApp",
            }, timeline);
            Assert.Empty(Unobserved);
            Assert.DoesNotContain(Log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
        }

        [Fact]
        public void StartupFailureReachesThePolicyOnce()
        {
            var app = StartApp();
            var ran = new List<string>();
            app.registerCore = () => throw new InvalidDataException("levels.json is broken");
            app.registerLogic = () => ran.Add("RegisterLogic");
            Frames(40);

            Assert.Empty(ran);
            Assert.Equal("StartupStep(reg_core)", app.Reports.Last());
            Assert.Equal(20, app.progress.value);
            var errors = Log.Entries.Where(e => e.Kind is LogKind.Error or LogKind.Exception).ToList();
            var stop = Assert.Single(errors);
            Assert.StartsWith("Start-up stopped after step reg_core: System.IO.InvalidDataException: levels.json is broken", stop.Message);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void StartupLinesReachTheLog()
        {
            // As the entry component does: the logger factory comes after the application object.
            LogManager.factory = null!;
            var app = StartApp(ownAnalytics: true);
            LogManager.factory = new EngineLoggerFactory();
            var auth = new ScriptedAuth(new AuthException("offline", false));
            app.registerCore = () => RegisterSignIn(auth, signedIn: false);
            app.registerLogic = () => { };
            Frames(40);

            var lines = Log.Entries.Select(e => e.Message).ToList();
            Assert.Equal(new[] { "ctor", "resolve_preloader", "init_audio", "reg_core", "init_ads_service", "setup_hockeyapp", "connect_services", "reg_logic", "reg_commands" },
                lines.Where(l => l.StartsWith("Start-up step ", StringComparison.Ordinal)).Select(l => l["Start-up step ".Length..]));
            Assert.Contains("Initial auth", lines);
            Assert.Contains("Auth failed: offline. Retry", lines);
            // The application's own analytics, made before the factory, reach the metrics client's records.
            var steps = AnalyticsLog.Find(AnalyticsClient.Metrics, "Startup").Select(r => r.ParamsJson).ToList();
            Assert.Contains("{\"step\":\"init_audio\"}", steps);
            Assert.Contains("{\"step\":\"reg_logic\"}", steps);
        }

        [Fact]
        public void TheAnalyticsAreTheFanOutOverTheFiveBackendsAndEachAdRecordIsReportedOnce()
        {
            var app = StartApp(ownAnalytics: true);
            app.registerCore = () => RegisterSignIn(new ScriptedAuth(), signedIn: true);
            app.registerLogic = () => { };
            app.registerInterators = app.registerCommands = () => { };
            app.constructApp = Future.Value;
            Frames(50);

            var fanOut = Assert.IsType<Ostrel.Analytics.MultiAnalytics>(Locator.Resolve<Ostrel.Analytics.IAnalytics>());
            Assert.Equal(new[]
            {
                typeof(Ostrel.Analytics.AppMetricaAnalytics), typeof(Ostrel.Analytics.EngineAnalytics), typeof(Ostrel.Analytics.FirebaseAnalytics),
                typeof(Ostrel.Analytics.FacebookAnalytics), typeof(Ostrel.Analytics.AppsFlyerAnalytics),
            }, fanOut.analytics.Select(b => b.GetType()));
            // The constructor's first step comes before anything else could activate the metrics client, and is not lost.
            Assert.Equal("{\"step\":\"ctor\"}", AnalyticsLog.Find(AnalyticsClient.Metrics, "Startup")[0].ParamsJson);

            // The start-up subscribed the analytics to the facade's records once: one request, one "ad_stat", one attribution event.
            var init = Ostrel.Ads.Advertisement.Initialize(new Ostrel.Ads.IAdvertisementProvider[] { new Game.Tests.Advertising.FakeAdProvider("fake") });
            Assert.True(FramesUntil(() => init.isCompleted));
            var request = Ostrel.Ads.Advertisement.ShowRewarded("chest");
            Assert.True(FramesUntil(() => request.isCompleted));
            Assert.Single(AnalyticsLog.Find(AnalyticsClient.Metrics, "ad_stat"));
            Assert.Single(AnalyticsLog.Find(AnalyticsClient.Attribution, "ad_watched_fake"));
        }

        /// <summary>The cases of the initial sign-in: what the services answer, then what the step did.</summary>
        public static TheoryData<bool, string, int, string> AuthCases => new()
        {
            // signed in to both: no command
            { true, "", 0, "done" },
            // not signed in: "Initial auth", the anonymous sign-in, done once the token is handed over
            { false, "", 1, "done" },
            // failing twice, then passing: one warning each, on consecutive attempts
            { false, "auth,auth", 3, "done" },
            // a server error: the warning without the exception
            { false, "server", 2, "done" },
            // any other error: the warning and the exception
            { false, "other", 2, "done" },
            // a piece not built: the step fails at once, without a warning
            { false, "notbuilt", 1, "failed" },
        };

        [Theory]
        [MemberData(nameof(AuthCases))]
        public void InitialAuth(bool signedIn, string failures, int attempts, string outcome)
        {
            var app = StartApp();
            var errors = failures.Split(',', StringSplitOptions.RemoveEmptyEntries).Select<string, Exception>(f => f switch
            {
                "auth" => new AuthException("no token", false),
                "server" => new ServerException(ServerErrorCode.Error),
                "other" => new InvalidDataException("bad answer"),
                _ => new NotImplementedException("DummyAuthService.Authenticate is not built yet"),
            }).ToArray();
            var auth = new ScriptedAuth(errors);
            ZRVFirebaseProvider? firebase = null;
            app.registerCore = () => firebase = RegisterSignIn(auth, signedIn);
            app.registerLogic = () => Log.Clear();
            app.registerInterators = app.registerCommands = () => { };
            app.constructApp = Future.Value;
            Frames(50);

            bool done = app.Reports.Contains("StartupStep(reg_commands)");
            Assert.Equal(outcome, done ? "done" : "failed");
            if (!done)
            {
                Assert.Contains(Log.Entries, e => e.Message.StartsWith(
                    "Start-up stopped after step reg_logic: System.NotImplementedException: DummyAuthService", StringComparison.Ordinal));
            }
            Assert.Equal(attempts, auth.Frames.Count);
            Assert.Equal(done && !signedIn ? 1 : 0, firebase!.authTokens.Count);
            var messages = Log.Entries.Select(e => e.Message).ToList();
            Assert.Equal(signedIn ? 0 : attempts, messages.Count(m => m == "Initial auth"));
            var warnings = Log.OfKind(LogKind.Warning).Select(e => e.Message).Where(m => m.StartsWith("Auth", StringComparison.Ordinal)).ToList();
            Assert.Equal(errors.Where(e => e is not NotImplementedException).Select(e => "Auth failed: " + e.Message + ". Retry"), warnings);
            Assert.Equal(failures == "other" ? 1 : 0, Log.OfKind(LogKind.Exception).Count());
            // No delay between attempts beyond the hops of one attempt, and the progress stays at 70 meanwhile.
            for (int i = 2; i < auth.Frames.Count; i++) Assert.Equal(auth.Frames[1] - auth.Frames[0], auth.Frames[i] - auth.Frames[i - 1]);
            Assert.Equal(done ? 80 : 70, app.progress.value);
            Assert.Empty(Unobserved);
        }

        private static ZRVFirebaseProvider RegisterSignIn(ScriptedAuth anonimous, bool signedIn)
        {
            var firebase = new ZRVFirebaseProvider(signedIn);
            Locator.Register<IServer>(new SessionServer(signedIn));
            Locator.Register(firebase);
            Locator.Register<IAuthService>(new ScriptedAuth(), Ostrel.Shell.Defines.AuthServices.Facebook);
            Locator.Register<IAuthService>(anonimous, Ostrel.Shell.Defines.AuthServices.Anonimous);
            Locator.Register<IAuthService>(new ScriptedAuth(), Ostrel.Shell.Defines.AuthServices.Email);
            return firebase;
        }

        /// <summary>A sign-in service that fails with the given errors in turn, then gives a token; it notes each attempt's frame.</summary>
        private sealed class ScriptedAuth : IAuthService
        {
            private readonly Queue<Exception> m_failures;

            public ScriptedAuth(params Exception[] failures) => m_failures = new Queue<Exception>(failures);

            public readonly List<long> Frames = new();

            public bool isAuthenticated => false;

            public Future<IAuthToken> Authenticate()
            {
                Frames.Add(World.Current.FrameCount);
                return m_failures.TryDequeue(out var failure) ? Future.Error<IAuthToken>(failure) : Future.Value<IAuthToken>(new Token());
            }

            public Future Logout() => Future.Value();

            private sealed class Token : IAuthToken
            {
            }
        }

        /// <summary>A cloud-save server that holds a session or not, and does nothing else.</summary>
        private sealed class SessionServer : IServer
        {
            public SessionServer(bool isAuthenticated) => this.isAuthenticated = isAuthenticated;

            public bool isAuthenticated { get; }

            public bool isUserDataChangedOnServer => false;

            public Future AuthGooglePlay(string token) => throw new NotSupportedException();

            public Future AuthGameCenter(string token) => throw new NotSupportedException();

            public Future Logout() => throw new NotSupportedException();

            public Future DownloadUserData() => throw new NotSupportedException();

            public Future UploadUserData() => throw new NotSupportedException();

            public Future LinkVK(string token) => throw new NotSupportedException();
        }
    }
}
