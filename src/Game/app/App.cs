using System;
using System.IO;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Screens.Home;
using Ostrel.UI;
using Stage;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;
    using LocalizationSettings = Ostrel.Localization.LocalizationSettings;

    /// <summary>
    /// The application object, the composition root: the entry component makes it once with the router. The
    /// constructor builds only what must exist before the first frame (settings, analytics, the view root, localization,
    /// the error hooks and the preloader) and sets up the start-up chain, whose steps run on later dispatcher ticks.
    /// </summary>
    public partial class App
    {
        private readonly IMutableAtom<int> m_progressAtom;
        private readonly AppRouter m_router;
        private readonly AppSettings m_app;
        private readonly IAnalytics m_analytics;
        private readonly CanvasContentDriver m_canvasContentDriver;
        private readonly PreloaderView m_view;

        // The preloader covers the screens from the constructor until its hide has ended.
        private readonly Completer m_preloaderGone = new();

        // The last start-up step reported, named when start-up stops.
        private string m_lastStep = "";

        public App(AppRouter router)
        {
            ArgumentNullException.ThrowIfNull(router);
            m_progressAtom = Atom.Value(0);
            m_router = router;
            m_app = LoadSettings<AppSettings>(Defines.System.App);
            m_analytics = GetAnalytics();
            Locator.Register(m_analytics);
            LogStartupStep("ctor");
            Locator.Register(new ResourcesService(m_app.resourceAtlases));
            m_canvasContentDriver = World.Current.FindFirst<CanvasContentDriver>()
                ?? throw new InvalidOperationException("The first scene has no CanvasContentDriver: the views have no root.");
            m_canvasContentDriver.bannerVisible = false;
            // The header, the footer and every screen's view live under this canvas: a level loads in place of the first
            // scene, and they must outlive it.
            m_canvasContentDriver.Transform.Root.SceneObject.KeepAcrossScenes();
            UIViews.root = m_canvasContentDriver.Transform;
            Localization.Initialize(LoadSettings<LocalizationSettings>(Defines.System.Localization));
            Future.UnobservedError += OnFutureUnhandledException;
            World.Current.UnhandledException += OnWorldUnhandledException;
            HookRuntime();
            Engine.applicationQuit.Connect(OnQuitSignal);
            RegisterNotifications(false);
            LogStartupStep("resolve_preloader");
            m_analytics.TrackScreenOpen("LoadAfterLogoScreen");
            m_view = UIViews.Resolve<PreloaderView, IPreloaderViewModel>(Defines.UI.Preloader, new PreloaderViewModel { progress = m_progressAtom });
            m_view.Show();
            m_router.CoverUntil(m_preloaderGone.future);
            m_view.ShowLoading();
            Setup();
        }

        /// <summary>The header's model; null until the application's screens are built.</summary>
        public CurrenciesModel? currenciesModel { get; internal set; }

        /// <summary>The header's view; null until the application's screens are built.</summary>
        public CurrenciesView? currenciesView { get; internal set; }

        /// <summary>The footer tab bar; null until the application's screens are built.</summary>
        public FooterPanelView? footerPanelView { get; internal set; }

        /// <summary>The start-up step reported last (the one running, or the one it stopped after); empty before the first.</summary>
        public string startupStep => m_lastStep;

        /// <summary>Whether start-up has finished: the first screen is open and the preloader gone.</summary>
        public bool started => m_started;

        /// <summary>The start-up progress in percent that the preloader shows.</summary>
        internal IAtom<int> progress => m_progressAtom;

        /// <summary>The preloader view, shown from the constructor until start-up ends.</summary>
        internal PreloaderView preloader => m_view;

        // Taken at each use, never in the constructor: the entry component installs the logger factory after it, and a
        // logger taken before that would stay silent for good.
        private static ILog log => LogManager.GetLogger(nameof(App));

        /// <summary>
        /// The analytics the application reports to, registered as <see cref="IAnalytics"/> by the constructor: the
        /// fan-out to the five backends, in this order.
        /// </summary>
        internal virtual IAnalytics GetAnalytics() => new MultiAnalytics(new IAnalytics[]
        {
            new AppMetricaAnalytics(),
            new EngineAnalytics(),
            new FirebaseAnalytics(),
            new FacebookAnalytics(),
            new AppsFlyerAnalytics(),
        });

        /// <summary>Reports a start-up step to analytics, and writes it to the engine log so a run shows its start-up.</summary>
        public void LogStartupStep(string step, string? substep = null)
        {
            ArgumentNullException.ThrowIfNull(step);
            m_lastStep = step;
            StageLog.Log("Start-up step " + step);
            m_analytics.StartupStep(step, substep);
        }

        /// <summary>Sets the preloader's progress, in percent.</summary>
        public void SetProgress(int value) => m_progressAtom.value = value;

        /// <summary>A settings asset that start-up cannot go on without: a missing one fails with its path.</summary>
        internal static T LoadSettings<T>(string path) where T : StageObject
            => Resources.Load<T>(path) ?? throw new FileNotFoundException("The settings asset \"" + path + "\" is missing.", path);
    }
}
