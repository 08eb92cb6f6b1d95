using System;
using Ostrel.Arch.Scene;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Ostrel.Platform;
using Stage;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>
    /// The application shell's one component of the first scene. At its creation it builds the frame loops, the router
    /// and the application object, installs the engine logger and puts a placeholder scene under the router, so the
    /// router has a root while the start-up chain runs on later ticks. Afterwards it relays the engine's frame callbacks
    /// to the frame loops (it is the only place that runs them; nothing here runs TIMER) and turns the back key into a
    /// back action on the active screen. The pause callback is left alone: the application handles pause through the
    /// engine hub.
    /// </summary>
    public sealed class GameLoop : Script
    {
        /// <summary>The back key's code.</summary>
        public const int BackKey = 27;

        private static AppRouter? s_router;
        private static App? s_app;

        /// <summary>The application's router, set once when the first scene's entry component is created.</summary>
        public static AppRouter? router => s_router;

        /// <summary>The application object, set once when the first scene's entry component is created.</summary>
        public static App? app => s_app;

        protected override void OnCreated()
        {
            if (s_router is not null)
            {
                // A second entry component would build a second application and run every loop twice a frame.
                StageLog.Error("GameLoop: the application is already running; this second entry component stays idle.", this);
                Enabled = false;
                return;
            }
            // One instance for the process: a level loads in place of the first scene.
            SceneObject.KeepAcrossScenes();
            Loops.Setup();
            var appRouter = new AppRouter();
            s_router = appRouter;
            Locator.Register<IAppRouter>(appRouter);
            try
            {
                s_app = new App(appRouter);
            }
            catch (Exception e)
            {
                // The constructor is the step "ctor", and no policy exists yet to hear of its error: start-up stops
                // here, and the world reports the error.
                App.RaiseStartupStopped("ctor", e);
                throw;
            }
            LogManager.factory = new EngineLoggerFactory();
            appRouter.SetScene(MakePreloaderScene);
        }

        private static PreloaderScene MakePreloaderScene() => new();

        /// <summary>
        /// Back on the router's active scene; nothing while no scene is stacked, while a load runs behind the loading
        /// overlay (<see cref="AppRouter.BackActiveScene"/>), or before the application exists.
        /// </summary>
        public static void Back() => s_router?.BackActiveScene();

        protected override void OnUpdate()
        {
            if (Input.GetKeyUp(BackKey)) Back();
            EngineLoopManager.Execute(Loops.UPDATE);
        }

        protected override void OnFixedStep() => EngineLoopManager.Execute(Loops.FIXED_UPDATE);

        protected override void OnLateUpdate() => EngineLoopManager.Execute(Loops.LATE_UPDATE);

        protected override void OnGui() => EngineLoopManager.Execute(Loops.LEGACY_GUI);

        /// <summary>Leaves the relay when connected; a client that was never made stays unmade.</summary>
        protected override void OnQuit()
        {
            if (RelayClient.IsConnected) RelayClient.Disconnect();
        }

        static GameLoop() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_router = null;
            s_app = null;
        }

        /// <summary>
        /// The router's only scene while the application starts: it owns nothing, stays created, ignores every event and
        /// goes back nowhere. The first real root replaces it.
        /// </summary>
        public sealed class PreloaderScene : DroppableBase, IAppScene
        {
            public SceneState sceneState => SceneState.Created;

            public void ApplySceneEvent(SceneEvent sceneEvent)
            {
            }

            public void Back()
            {
            }
        }
    }
}
