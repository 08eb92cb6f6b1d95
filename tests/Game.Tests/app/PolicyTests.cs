using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Game.Tests.Screens.Home;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.App
{
    public class PolicyTests : StartupTest
    {
        /// <summary>
        /// The router and the screens write to this same list, so tests that look for alerts filter
        /// it by the "alert " prefix.
        /// </summary>
        private readonly List<string> m_trace = new();
        private readonly RecordingScreens m_screens;
        private readonly TracingRouter m_router;
        private readonly RecordingContext m_context = new();

        public PolicyTests()
            : base(collectUnobserved: true)
        {
            m_router = new TracingRouter(m_trace);
            m_screens = new RecordingScreens(m_trace);
            m_router.screens = m_screens;
            // The toasts HandlerOrder compares are read from this context, so it has to be in the
            // Locator before an error is handled.
            Locator.Register<IAppContext>(m_context);
        }

        /// <summary>
        /// Evaluated lazily over the current log: each call reads the entries afresh, and Log.Clear
        /// between phases of a test empties it. Entries of other kinds are left out.
        /// </summary>
        private IEnumerable<string> Errors() => Log.Entries.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message);

        /// <summary>Answers the alert on top with <paramref name="button"/>; the answer lands on the next frame.</summary>
        private void Answer(AlertBoxButton button)
        {
            var alert = (RecordingScreens.Stand)m_router.activeScene;
            Assert.Equal(nameof(AlertBoxScene), alert.screenType.Name);
            ((Action<AlertBoxButton>)alert.argument!)(button);
            Frames(2);
        }

        /// <summary>
        /// The error, whether the header exists, the button the alert is answered with (none: left open), then the
        /// alerts, the pages opened, the toasts, the error lines logged and whether the application quit.
        /// </summary>
        public static TheoryData<string, bool, AlertBoxButton?, string, string, string, string, bool> Handlers => new()
        {
            // the gold alert, not the toast, though it is an invalid operation too; closing it does nothing more
            { "gold", true, AlertBoxButton.Positive, "alert Not enough gold | You need more gold for this. Win it in levels, chests and the roulette. | OK", "", "", "", false },
            // the ticket alert: its positive button opens the store page
            { "ticket", false, AlertBoxButton.Positive, "alert Not enough tickets | You need more tickets for this. Get them in the store? | To the store | Not now", "MainScrollScene(Store)", "", "", false },
            { "ticket", false, AlertBoxButton.Negative, "alert Not enough tickets | You need more tickets for this. Get them in the store? | To the store | Not now", "", "", "", false },
            // a declined confirmation: nothing at all
            { "cancelled", true, null, "", "", "", "", false },
            // an invalid operation before the header: only the log
            { "invalid", false, null, "", "", "", "Unhandled error: System.InvalidOperationException: No energy", false },
            // after it, the toast too; the no-connection error is one of them
            { "invalid", true, null, "", "", "Toast Operation not available", "Unhandled error: System.InvalidOperationException: No energy", false },
            { "nointernet", true, null, "", "", "Toast Operation not available", "Unhandled error: Ostrel.Shell.NoInternetException: Operation is not valid due to the current state of the object.", false },
            // anything else: the log, then the error alert with its message, whose "Quit" quits
            { "other", true, AlertBoxButton.Negative, "alert Something went wrong | An error occurred: levels.json is broken | Quit", "", "", "Unhandled error: System.IO.InvalidDataException: levels.json is broken", true },
            { "other", false, AlertBoxButton.Close, "alert Something went wrong | An error occurred: levels.json is broken | Quit", "", "", "Unhandled error: System.IO.InvalidDataException: levels.json is broken", false },
        };

        /// <summary>
        /// Each row raises one error on an idle app and compares every visible effect, so an effect
        /// that should be absent is checked as an empty string.
        /// </summary>
        [Theory]
        [MemberData(nameof(Handlers))]
        public void HandlerOrder(string error, bool header, AlertBoxButton? answer, string alerts, string pages, string toasts, string logged, bool quits)
        {
            var app = Idle(m_router);
            // The header counts as existing once currenciesView is set. This has to happen before
            // the error is raised, because it decides whether an invalid operation also gets a
            // toast.
            if (header) app.currenciesView = UIViews.Resolve<CurrenciesView>(Ostrel.Shell.Defines.UI.Currencies);
            app.HandleError(error switch
            {
                "gold" => new NoEnoughtGoldException(),
                "ticket" => new NoEnoughtTicketException(),
                "cancelled" => new OperationCanceledException("declined"),
                "invalid" => new InvalidOperationException("No energy"),
                "nointernet" => new NoInternetException(),
                _ => new InvalidDataException("levels.json is broken"),
            });
            // Rows without an answer expect no alert, and Answer would fail on its cast or name
            // check if none were on top.
            if (answer is { } button) Answer(button);
            // Time for the loader to come up and make the page.
            Frames(30);

            Assert.Equal(alerts, string.Join(", ", m_trace.Where(t => t.StartsWith("alert ", StringComparison.Ordinal))));
            // Dropping the first five characters removes "make ", so "make MainScrollScene(Store)"
            // is compared as "MainScrollScene(Store)".
            Assert.Equal(pages, string.Join(", ", m_screens.Calls.Where(c => c.StartsWith("make MainScrollScene", StringComparison.Ordinal)).Select(c => c[5..])));
            Assert.Equal(toasts, string.Join(", ", m_context.Calls));
            // A logged exception can run over several lines; the first line holds the type and
            // message, which is the part that stays stable.
            Assert.Equal(logged, string.Join(", ", Errors().Select(m => m.Split(Environment.NewLine)[0])));
            // Errors() sees two kinds of entry, so the whole log is checked here to show that a
            // cancellation leaves no line of another kind either.
            if (error == "cancelled") Assert.Empty(Log.Entries);
            Assert.Equal(quits, World.HasQuit);
            Assert.Empty(Unobserved);
        }

        /// <summary>
        /// The same exception reaches the app twice, through HandleError inside the step and then
        /// as the step's own failure, yet one stop, one log line and one alert scene are expected.
        /// </summary>
        [Fact]
        public void AContentErrorBeforeStartupFinishesStopsItOnce()
        {
            var stops = new List<(string Step, Exception Error)>();
            Ostrel.Shell.App.startupStopped += (step, error) => stops.Add((step, error));
            var router = new AppRouter();
            var app = StartApp(router: router);
            // Reported where it happened (as the world reports a script's error), then at the chain's end.
            var broken = new DataFormatException("admediation.json", "bogus", "is not a member of the settings");
            // Set before any frame is advanced, so the chain finds this delegate when it reaches
            // reg_core.
            app.registerCore = () =>
            {
                app.HandleError(broken);
                throw broken;
            };
            Assert.True(FramesUntil(() => Log.Contains("Start-up stopped")));
            // Extra frames give a second report time to show up before the counts are checked.
            Frames(3);

            // The tuples compare the exception by reference here, so the event must carry the very
            // object that was thrown.
            Assert.Equal(new[] { ("reg_core", (Exception)broken) }, stops);
            Assert.Equal("Start-up stopped after step reg_core: Stage.DataFormatException: admediation.json: bogus: is not a member of the settings",
                Assert.Single(Errors(), e => e.StartsWith("Start-up stopped", StringComparison.Ordinal)));
            Assert.DoesNotContain(Errors(), e => e.StartsWith("Unhandled error", StringComparison.Ordinal));
            Assert.IsType<AlertBoxScene>(router.activeScene);
        }

        /// <summary>
        /// On an idle app a cancellation is silent and an invalid operation gets at most a toast.
        /// During start-up all three kinds must end in the same alert, whose one visible button is
        /// "Quit".
        /// </summary>
        [Theory]
        [InlineData("cancelled")]
        [InlineData("invalid")]
        [InlineData("other")]
        public void StartupFailureAlert(string kind)
        {
            // The real alert, over the preloader of the real first scene's canvas.
            var router = new AppRouter();
            var app = StartApp(router: router);
            app.registerCore = () => throw kind switch
            {
                "cancelled" => new OperationCanceledException("The player declined"),
                "invalid" => new InvalidOperationException("No chapter to start"),
                _ => new InvalidDataException("levels.json is broken"),
            };
            Assert.True(FramesUntil(() => Log.Contains("Start-up stopped")));
            Frames(30);

            var stop = Assert.Single(Errors());
            Assert.StartsWith("Start-up stopped after step reg_core: ", stop);
            var alert = Assert.IsType<AlertBoxScene>(router.activeScene);
            string message = Part<TextLabel>(alert, "Message").Text;
            Assert.Equal("Something went wrong", Part<TextLabel>(alert, "Title").Text);
            Assert.StartsWith("An error occurred: ", message);
            // ActiveInHierarchy is also false when a parent is switched off, while the check on
            // "Close" below looks at that object's own flag.
            Assert.False(AlertTests.ButtonOf(alert.view, "Positive").SceneObject.ActiveInHierarchy);
            Assert.Equal("Quit", Part<TextLabel>(alert, "Negative/Button/Text").Text);
            Assert.False(AlertTests.ButtonOf(alert.view, "Close").SceneObject.ActiveSelf);
            if (kind == "other")
            {
                using var picture = ScreenPicture.Take();
                picture.Save("startup-error-alert");
            }

            // A later error is logged, and takes neither the alert's place (a cancellable one would leave a dead preloader) nor its look.
            app.HandleError(new InvalidDataException("a later failure"));
            Frames(3);
            Assert.Contains(Errors(), e => e.StartsWith("Unhandled error: System.IO.InvalidDataException: a later failure", StringComparison.Ordinal));
            // Reference equality shows that the first alert is still the one on top, not a new one
            // with the same text.
            Assert.Same(alert, router.activeScene);

            // Not cancellable: Back and a tap where the close button would be leave it up; only "Quit" answers, and it quits.
            alert.Back();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Close"));
            // Long enough for a close begun by Back or the tap to show, so the checks below do not
            // pass merely because they ran early.
            Frames(25);
            Assert.Same(alert, router.activeScene);
            Assert.False(World.HasQuit);
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Negative"));
            Frames(3);
            Assert.True(World.HasQuit);
        }

        private static T Part<T>(AlertBoxScene alert, string path) where T : Component => AlertTests.Part<T>(alert.view, path);

        /// <summary>
        /// No test code calls HandleError here: both errors must arrive through the hooks that the
        /// running app has installed.
        /// </summary>
        [Fact]
        public void HooksReachThePolicy()
        {
            Idle(m_router);
            // Then is given a success callback alone, so nobody handles the failure and it goes to
            // the hook for unhandled future errors.
            Future.Error(new InvalidDataException("lost")).Then(() => { });
            new SceneObject("Thrower").AddComponent<Thrower>();
            Frames(3);

            // The failed future is logged by the policy; the script's exception once, by the world, and not again.
            Assert.Single(Errors(), m => m.StartsWith("Unhandled error: System.IO.InvalidDataException: lost", StringComparison.Ordinal));
            Assert.Single(Errors(), m => m.Contains("ArithmeticException: frame", StringComparison.Ordinal));
            Assert.DoesNotContain(Errors(), m => m.StartsWith("Unhandled error: System.ArithmeticException", StringComparison.Ordinal));
            // Splitting "alert Something went wrong | An error occurred: lost | Quit" at " | "
            // leaves the message at index 1. The order matters too: the future's alert comes
            // first.
            Assert.Equal(new[] { "An error occurred: lost", "An error occurred: frame" },
                m_trace.Where(t => t.StartsWith("alert ", StringComparison.Ordinal)).Select(t => t.Split(" | ")[1]));
        }

        private sealed class Thrower : Script
        {
            private bool m_thrown;

            protected override void OnUpdate()
            {
                if (m_thrown) return;
                // Set before the throw; set after it, the line would never run and the script
                // would throw on each update, breaking the single-entry checks.
                m_thrown = true;
                throw new ArithmeticException("frame");
            }
        }

        /// <summary>
        /// Three phases share one app and one router, so the log and the router's switches are
        /// reset between them.
        /// </summary>
        [Fact]
        public void PolicyNeverThrows()
        {
            // An alert that cannot be shown: logged with the error it was for, and nothing reaches the caller.
            var router = new FailingRouter();
            var app = Idle(router);
            app.HandleError(new InvalidDataException("levels.json is broken"));
            // No frame is advanced first: the failure must be in the log by the time HandleError
            // returns.
            var failure = Assert.Single(Errors(), m => m.StartsWith("The error policy failed", StringComparison.Ordinal));
            Assert.Contains("NotSupportedException: no alert today", failure);
            Assert.Contains("while handling System.IO.InvalidDataException: levels.json is broken", failure);

            // An error raised while the policy runs comes back to it: logged with the one being handled, not handled again.
            Log.Clear();
            // Alert invokes this while the outer HandleError is still on the stack, which makes
            // the inner call a nested one.
            router.whileAlerting = () => app.HandleError(new ArithmeticException("inner"));
            // Alert throws before it reaches whileAlerting, so the nested call would not happen
            // while this is true.
            router.fail = false;
            // The first phase already counted one alert. From zero, a final count of 1 shows that
            // the inner error did not ask for an alert of its own.
            router.alerts = 0;
            app.HandleError(new InvalidDataException("outer"));
            Frames(2);
            Assert.Equal(1, router.alerts);
            var nested = Assert.Single(Errors(), m => m.StartsWith("The error policy failed", StringComparison.Ordinal));
            Assert.Contains("ArithmeticException: inner", nested);
            Assert.Contains("while handling System.IO.InvalidDataException: outer", nested);

            // A toast that throws, and a start-up failure whose alert cannot be shown.
            Log.Clear();
            router.whileAlerting = null;
            router.fail = true;
            // The Locator refuses a second registration of the same type, so the recording context
            // has to go first.
            Locator.Unregister<IAppContext>();
            Locator.Register<IAppContext>(new ThrowingContext());
            // With the header present, the invalid operation below takes the toast branch, where
            // ThrowingContext throws.
            app.currenciesView = UIViews.Resolve<CurrenciesView>(Ostrel.Shell.Defines.UI.Currencies);
            app.HandleError(new InvalidOperationException("No energy"));
            // The Startup source changes the outcome: a cancellation, otherwise ignored, now asks
            // for an alert, and the router refuses it. Together with the toast that makes the two
            // failures counted below.
            app.HandleError(new OperationCanceledException(), Ostrel.Shell.App.ErrorSource.Startup);
            Assert.Equal(2, Errors().Count(m => m.StartsWith("The error policy failed", StringComparison.Ordinal)));
            Assert.Empty(Unobserved);
        }

        private sealed class FailingRouter : AppRouter
        {
            public bool fail = true;
            public Action? whileAlerting;
            public int alerts;

            public override Future<AlertButton> Alert(string title, string message, bool cancellable, string? positive, string? negative,
                AlertMode alertMode = AlertMode.Default)
            {
                // Counted before the throw, so refused alerts are included.
                alerts++;
                if (fail) throw new NotSupportedException("no alert today");
                whileAlerting?.Invoke();
                // Nothing completes this future, so the alert stays open and no answer handling
                // runs.
                return new Completer<AlertButton>().future;
            }
        }

        /// <summary>
        /// IAppContext is named again so that its members are mapped afresh to this class. Without
        /// that, a call through the interface would not reach Toast, which hides the base method
        /// instead of overriding it.
        /// </summary>
        private sealed class ThrowingContext : ContextDouble, IAppContext
        {
            public override void MainMenuScroll(int? index) => throw new NotSupportedException();

            public override void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer) => throw new NotSupportedException();

            public new void Toast(string message) => throw new NotSupportedException("no toast");
        }

        [Fact]
        public void ErrorFromAnotherThread()
        {
            var app = Idle(m_router);
            // Zero is not a managed thread id, so the last assertion also fails if no alert was
            // raised.
            int mainThread = Environment.CurrentManagedThreadId, handledOn = 0;
            m_router.onAlert = () => handledOn = Environment.CurrentManagedThreadId;
            var worker = new Thread(() => app.OnRuntimeUnhandledException(this, new UnhandledExceptionEventArgs(new InvalidDataException("worker"), false)));
            worker.Start();
            // Once Join returns the handler has finished on the worker, so the empty log and trace
            // show that the error was queued, not merely late.
            worker.Join();
            Assert.Empty(Errors());
            Assert.Empty(m_trace);

            // One frame on the main thread is enough to take the queued error and handle it there.
            Frame();
            Assert.Single(Errors(), m => m.StartsWith("Unhandled error: System.IO.InvalidDataException: worker", StringComparison.Ordinal));
            Assert.Equal("alert Something went wrong | An error occurred: worker | Quit", Assert.Single(m_trace, t => t.StartsWith("alert ", StringComparison.Ordinal)));
            Assert.Equal(mainThread, handledOn);
        }
    }
}
