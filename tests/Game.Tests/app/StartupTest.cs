using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>
    /// Start-up tests over the shipped content: a first scene with the root canvas and its content driver, and an
    /// application object whose analytics record every report (with the frame it came in) and whose later steps a test
    /// may replace.
    /// </summary>
    public abstract class StartupTest : AppTest
    {
        protected StartupTest(bool collectUnobserved = false)
            : base(collectUnobserved)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            var content = new SceneObject("Content");
            content.AddComponent<LayoutRect>();
            content.Transform.SetParent(canvas.Transform, false);
            Driver = content.AddComponent<CanvasContentDriver>();
            // The host's first start-up hook, which marks the registries the command handlers are found in.
            AotGenerated.Register();
        }

        /// <summary>The root canvas's content driver, which the application makes the views' root.</summary>
        internal CanvasContentDriver Driver { get; }

        /// <summary>Every registration of the locator in order, as "Key" or "Key:name", once <see cref="RecordRegistrations"/> ran.</summary>
        protected readonly List<string> Registrations = new();

        protected void RecordRegistrations()
            => Locator.registered = (type, name) => Registrations.Add(name is null ? type.Name : type.Name + ":" + name);

        /// <param name="ownAnalytics">Whether the application keeps its own analytics (the fan-out to the backends) instead of the recording fake.</param>
        /// <param name="router">The router to start over (none: a new one with the real screens).</param>
        internal TestApp StartApp(bool ownAnalytics = false, AppRouter? router = null)
        {
            router ??= new AppRouter();
            Locator.Register<IAppRouter>(router);
            TestApp.keepAnalytics = ownAnalytics;
            try
            {
                var app = new TestApp(router);
                // As the entry component does: the placeholder root under every screen until the first one replaces it.
                router.SetScene(() => new GameLoop.PreloaderScene());
                return app;
            }
            finally
            {
                TestApp.keepAnalytics = false;
            }
        }

        /// <summary>Starts the application and runs the chain through the registrations (and the sign-in when asked).</summary>
        internal TestApp Registered(bool signIn = false, AppRouter? router = null)
        {
            var app = StartApp(router: router);
            if (!signIn) app.tryDoInitialAuth = Future.Value;
            app.constructApp = Future.Value;
            Assert.True(FramesUntil(() => app.Reports.Contains("StartupStep(construct_app)") || Log.Contains("Start-up stopped")));
            Assert.False(Log.Contains("Start-up stopped"), string.Join("\n", Log.Entries.Select(e => e.Message)));
            return app;
        }

        /// <summary>
        /// Starts the application with a chain that does nothing and then waits for ever, so a test drives the object
        /// itself, without the chain's registrations.
        /// </summary>
        internal TestApp Idle(AppRouter? router = null)
        {
            var app = StartApp(router: router);
            app.registerCore = app.registerLogic = app.registerInterators = app.registerCommands = () => { };
            app.tryDoInitialAuth = Future.Value;
            app.constructApp = () => new Completer().future;
            Assert.True(FramesUntil(() => app.Reports.Contains("StartupStep(construct_app)")));
            Frame();
            Log.Clear();
            return app;
        }

        /// <summary>The application object with recording analytics; a step given here replaces the chain's own.</summary>
        internal sealed class TestApp : Ostrel.Shell.App
        {
            // Field initialisers run before the base constructor, which already reports.
            public readonly List<string> Reports = new();

            // Read by the base constructor, before this object's own constructor could set anything.
            internal static bool keepAnalytics;

            public Action? registerCore;
            public Action? registerLogic;
            public Func<Future>? tryDoInitialAuth;
            public Action? registerInterators;
            public Action? registerCommands;
            public Func<Future>? constructApp;

            public TestApp(AppRouter router)
                : base(router)
            {
            }

            internal override IAnalytics GetAnalytics() => keepAnalytics ? base.GetAnalytics() : RecordingAnalytics.Create(Reports);

            internal override void RegisterCore() => (registerCore ?? base.RegisterCore)();

            internal override void RegisterLogic() => (registerLogic ?? base.RegisterLogic)();

            internal override Future TryDoInitialAuth() => (tryDoInitialAuth ?? base.TryDoInitialAuth)();

            internal override void RegisterInterators() => (registerInterators ?? base.RegisterInterators)();

            internal override void RegisterCommands() => (registerCommands ?? base.RegisterCommands)();

            internal override Future ConstructApp() => (constructApp ?? base.ConstructApp)();

            /// <summary>The application's own construction, whatever <see cref="constructApp"/> says.</summary>
            public Future ConstructForReal() => base.ConstructApp();
        }

        /// <summary>Records every report as "Operation(arg, ...)".</summary>
        public class RecordingAnalytics : DispatchProxy
        {
            private List<string> m_reports = null!;

            public static IAnalytics Create(List<string> reports)
            {
                var proxy = Create<IAnalytics, RecordingAnalytics>();
                ((RecordingAnalytics)(object)proxy).m_reports = reports;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                var parts = new List<string>();
                foreach (var arg in args ?? Array.Empty<object?>())
                    if (arg is not null) parts.Add(arg.ToString()!);
                m_reports.Add(targetMethod!.Name + "(" + string.Join(", ", parts) + ")");
                return null;
            }
        }
    }
}
