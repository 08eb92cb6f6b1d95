/*
 * Tests the component that starts the game: what it sets up, how it turns the back key and the
 * engine's frame callbacks into router calls and loops, and what it does on quit. The constructor
 * hooks the Locator and then loads the first scene, which creates the component, so each test
 * begins with GameLoop.router and GameLoop.app already set. Tests then feed keys, run frames or
 * quit the world, and read the result through small probes. BackProbe is a scene that notes backs,
 * and QuitProbe notes the connection state at quit.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>The entry component over the shipped first scene, loaded as the host loads it.</summary>
    public class GameLoopTests : GameTest
    {
        private readonly List<string> m_registrations = new();

        public GameLoopTests()
        {
            // Set before the scene loads, because the registrations under test happen during the
            // load.
            Locator.registered = (type, name) => m_registrations.Add(type.Name);
            Stage.Scenes.Load(AppInfo.FirstScene);
        }

        private static AppRouter Router => GameLoop.router!;

        [Fact]
        public void CreationOrder()
        {
            Assert.Equal(5, EngineLoopManager.LoopsCount());
            // Pins the loop constants to 0 through 4, one for each of the five loops counted
            // above.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { Loops.TIMER, Loops.FIXED_UPDATE, Loops.UPDATE, Loops.LATE_UPDATE, Loops.LEGACY_GUI });
            Assert.Equal("IAppRouter", m_registrations[0]);
            Assert.Same(Router, Locator.Resolve<IAppRouter>());
            Assert.NotNull(GameLoop.app);
            // The application's constructor reported before the logger factory came: its reports stayed silent, its
            // step lines (written straight to the engine log) did not.
            Assert.IsType<EngineLoggerFactory>(LogManager.factory);
            Assert.True(Log.Contains("Start-up step ctor"));
            Assert.False(Log.Contains("StartupStep(ctor)"));
            Assert.IsType<GameLoop.PreloaderScene>(Router.activeScene);
            Assert.False(Router.canRouteBack);
            Assert.Equal(SceneState.Created, Router.activeScene.sceneState);

            // Opening a popup over the preloader is what makes routing back possible; before it
            // the same property is false.
            var alert = new BackProbe("alert");
            Router.OpenPopup(typeof(BackProbe), () => alert);
            Assert.Same(alert, Router.activeScene);
            Assert.True(Router.canRouteBack);
        }

        /// <summary>What is stacked ("placeholder", "popup", "empty"), the key's frames ("d" down, "u" up, "-" nothing), and the backs seen.</summary>
        [Theory]
        [InlineData("placeholder", "du", "")]
        [InlineData("popup", "du", "popup")]
        [InlineData("popup", "d--", "")]
        [InlineData("popup", "d--u-", "popup")]
        [InlineData("popup", "dudu", "popup popup")]
        [InlineData("empty", "du", "")]
        public void BackKey(string stack, string keys, string backs)
        {
            var seen = new List<string>();
            var below = new BackProbe("below", seen);
            var popup = new BackProbe("popup", seen);
            if (stack != "placeholder")
            {
                Router.OpenRoot(typeof(BackProbe), () => below);
                // The popup covers the root, so it should get the back. In the empty case the new
                // root's factory throws, which must leave the router with no scene, the earlier
                // root included.
                if (stack == "popup") Router.OpenPopup(typeof(string), () => popup);
                else Assert.ThrowsAny<Exception>(() => Router.OpenRoot(typeof(BackProbe), () => throw new InvalidOperationException("broken root")));
            }
            // One frame runs for each character, so "d--u-" holds the key for three frames and
            // gives its back on release; "d--" never releases it and gives none.
            foreach (char k in keys)
            {
                if (k == 'd') InputFeed.KeyDown(GameLoop.BackKey);
                if (k == 'u') InputFeed.KeyUp(GameLoop.BackKey);
                Frame();
            }
            // "below" is in no expected list: a back goes to the scene on top alone.
            Assert.Equal(backs, string.Join(" ", seen));
            Assert.Equal(stack != "empty", Router.hasScene);
        }

        [Fact]
        public void FrameCallbacksRunTheirLoops()
        {
            var ran = new List<string>();
            var probe = new LoopBehaviour();
            probe.LoopOn(Loops.TIMER, () => ran.Add("TIMER"));
            probe.LoopOn(Loops.FIXED_UPDATE, () => ran.Add(Clock.InFixedStep ? "FIXED_UPDATE in the fixed step" : "FIXED_UPDATE elsewhere"));
            probe.LoopOn(Loops.UPDATE, () => ran.Add("UPDATE"));
            probe.LoopOn(Loops.LATE_UPDATE, () => ran.Add("LATE_UPDATE"));
            probe.LoopOn(Loops.LEGACY_GUI, () => ran.Add(World.InGuiPass ? "LEGACY_GUI in the GUI pass" : "LEGACY_GUI elsewhere"));
            Frame();
            // TIMER has a callback too but is missing here, so a plain frame must leave that loop
            // alone.
            Assert.Equal(new[] { "FIXED_UPDATE in the fixed step", "UPDATE", "LATE_UPDATE", "LEGACY_GUI in the GUI pass" }, ran);
            ran.Clear();
            Frame();
            // The callbacks stay subscribed, so a second frame runs the same four again.
            Assert.Equal(4, ran.Count);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void QuitCallbackRunsOnce(bool connected)
        {
            if (connected) RelayClient.Offline = true;
            Assert.Equal(connected, RelayClient.IsConnected);
            // Made after the entry component, so its quit callback runs after the entry component's.
            var after = new SceneObject("After").AddComponent<QuitProbe>();
            Frame();
            World.Quit();
            World.Quit();
            // One entry, although Quit is called twice, shows that the callback ran once; in the
            // connected case, false shows that the connection was already closed when the later
            // component was told.
            Assert.Equal(new[] { false }, after.connectedAtQuit);
            Assert.Null(World.FindFirst<PvpManager>(includeInactive: true));
        }

        [Fact]
        public void ASecondEntryComponentStaysIdle()
        {
            var router = Router;
            new SceneObject("Second").AddComponent<GameLoop>();
            Assert.Same(router, GameLoop.router);
            Assert.Single(Log.OfKind(LogKind.Error), e => e.Message.Contains("already running", StringComparison.Ordinal));
            var ran = 0;
            // Counts how often one frame runs the update loop: 2 would mean the second component
            // drives it as well.
            new LoopBehaviour().LoopOn(Loops.UPDATE, () => ran++);
            Frame();
            Assert.Equal(1, ran);
        }

        private sealed class QuitProbe : Script
        {
            public readonly List<bool> connectedAtQuit = new();

            protected override void OnQuit() => connectedAtQuit.Add(RelayClient.IsConnected);
        }

        /// <summary>A scene that notes each back it is given.</summary>
        private sealed class BackProbe : DroppableBase, IAppScene
        {
            private readonly string m_name;
            private readonly List<string>? m_seen;

            public BackProbe(string name, List<string>? seen = null)
            {
                m_name = name;
                m_seen = seen;
            }

            public SceneState sceneState { get; private set; }

            /// <summary>
            /// Follows the router's events so that tests can read a state: Focus then Unfocus ends
            /// at Resumed, and Pause goes down to Created. Events not listed leave the state as it
            /// was.
            /// </summary>
            public void ApplySceneEvent(SceneEvent sceneEvent) => sceneState = sceneEvent switch
            {
                SceneEvent.Resume or SceneEvent.Unfocus => SceneState.Resumed,
                SceneEvent.Pause => SceneState.Created,
                SceneEvent.Focus => SceneState.Focused,
                SceneEvent.Destroy => SceneState.Destroyed,
                _ => sceneState,
            };

            public void Back() => m_seen?.Add(m_name);
        }
    }
}
