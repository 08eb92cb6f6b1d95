/*
 * Runs whole race loads and checks where each one ends: in the race, on the home page or in the
 * race menu, with the energy and connection that go with it. A test first sets up the relay and,
 * where it needs one, a master core, then calls Open, which starts the load and gives back a
 * condition that holds once it has ended. Frames are stepped until then, with progress read from
 * the loader's messages and the outcome from the router's stack. Arrivals and Probe record whether
 * the level's character was ready when something from the room reached this client.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Screens.Home;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The race loader through the router with the shell's loader, against relay servers in this process or offline.</summary>
    public class RaceLoaderTests : RaceSceneTest
    {
        // The cancel action loads the pager on the home page, then the race menu replaces it.
        private static readonly string[] s_cancelled = { "PvpChooseModeScene" };

        private static string Text(string key) => Localization.Localize(key);

        /// <summary>Presses the loading screen's cancel button; whether it was shown.</summary>
        private static bool PressCancel()
        {
            // The flag is read before the call, since a cancel may change the model. The call is
            // made even when the button is hidden, so a test can show that a late cancel has no
            // effect.
            var loader = Stage.World.Current.FindFirst<LoaderView>()!;
            bool shown = loader.model!.isCancellable.value;
            loader.model.onCancel();
            return shown;
        }

        /// <summary>
        /// The level is named without its suffix: "levels/race/race1" matches the file
        /// "levels/race/race1.scene.json". A scene that is active but still loading does not count.
        /// </summary>
        private static bool OnLevel(string level) => Scenes.ActiveScene.FilePath == level + ".scene.json" && Scenes.ActiveScene.IsLoaded;

        /// <summary>A race mode whose only level is <paramref name="level"/>.</summary>
        private PvpGameBundle OnlyOn(string level)
        {
            // The mode is narrowed in the shared settings before the bundle is built from them, so
            // the bundle has no other level to select.
            var mode = Db.Mode(GameType.Race);
            mode.Levels = mode.Levels.Where(l => l.Level == level).ToArray();
            return Bundle();
        }

        [Fact]
        public void NineteenEnergyAgainstAFeeOfTwentyCancelsBeforeAnyRoom()
        {
            StartServer();
            SetEnergy(19);
            var (_, ended) = Open(Bundle());
            Assert.True(Rig.Until(ended));
            Assert.Equal(19, Energy.energy);
            // The stack at the end holds only the menu, so the order in which the scenes were made
            // is what shows that the cancel went through the home page.
            Assert.True(Seam.Calls.IndexOf("make MainScrollScene(Home)") < Seam.Calls.IndexOf("make PvpChooseModeScene"));
            Assert.False(RelayClient.IsConnected);
            // A room joined and left again would also end disconnected, so the log is searched for
            // the join itself.
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("JOINED TO RELAY ROOM"));
            Assert.Equal(s_cancelled, Stack());
        }

        [Fact]
        public void ARelayFullOfUsersGivesAnOfflineRaceWithThisClientMasterAndACancelAfterTheLevelLoadStartsDoesNothing()
        {
            // With no user allowed, the server turns this client away at the connect, and the
            // loader goes on offline.
            StartServer(new RelayServerOptions { MaxUsers = 0 });
            var bundle = Bundle();
            var (future, ended) = Open(bundle);
            // This message marks the start of the level load. From here the button is hidden, and
            // the forced cancel must leave the future to end with a value.
            Assert.True(Rig.Until(() => LoaderMessages().Contains(Text("PVP_LOADING_LOADLEVEL"))));
            Assert.False(PressCancel());
            Assert.True(Rig.Until(ended));
            Assert.Equal(Ostrel.Async.FutureState.Value, future.state);
            Assert.Equal(new[] { "PvpGameSceneView" }, Stack());
            Assert.True(RelayClient.Offline && RelayClient.IsMaster);
            Assert.True(OnLevel(bundle.SelectedLevel.Level));
            // The fee of 20 is taken from 100 for an offline race too.
            Assert.Equal(80, Energy.energy);
            // Messages that begin with "LOADING" are left out, so the first three that remain must
            // be these steps in this order.
            Assert.Equal(new[] { Text("PVP_LOADING_CONNECT"), Text("PVP_LOADING_FINDGAME"), Text("PVP_LOADING_LOADLEVEL") },
                LoaderMessages().Where(m => !m.StartsWith("LOADING", System.StringComparison.Ordinal)).Take(3));
            Assert.Contains(Text("PVP_LOADING_CREATEAREA"), LoaderMessages());
            Assert.Empty(Unobserved);
            Assert.DoesNotContain(Log.Entries, e => e.Kind is LogKind.Error or LogKind.Warning);

            // The race the screen runs: the master's bots fill the room of four.
            RaceRooms.Start(Db.Settings, bundle.BotConfiguration, () => Clock.UnscaledTime, bundle: bundle);
            Assert.True(FramesUntil(() => CharacterView.CharacterViews.Count == 4, 60));
            Assert.Equal(3, CharacterView.CharacterViews.Count(v => v.IsBot));
        }

        /// <summary>
        /// Over UDP, since what fails is the transport: the loader's looks at the connection run on the real clock then,
        /// and the connect ends on the transport's own time-out at the latest, so the waits are for those events.
        /// </summary>
        [Fact]
        public void AClosedPortShowsTheServerNotRespondingAlertWhoseButtonCancels()
        {
            // A server started and stopped again leaves a port number on which it no longer
            // listens.
            var gone = Rig.StartServer();
            gone.Stop();
            RelayRig.UseClosedPort(gone.Port);
            // The alert must be the real scene, because its labels are read and its button is
            // clicked below.
            Seam.Real.Add(typeof(AlertBoxScene));
            var (_, ended) = Open(Bundle());
            RelayRig.UntilOverTheNetwork(() => Router.hasScene && Router.activeScene is AlertBoxScene);
            Assert.Contains(Text("PVP_LOADING_FAILCONNECT"), LoaderMessages());
            var alert = (AlertBoxScene)Router.activeScene;
            Frames(25);
            var texts = ((Component)alert.view).SceneObject.GetComponentsInChildren<TextLabel>().Select(t => t.Text).ToArray();
            Assert.Contains(Text("PVP_SERVERNOTRESPONDING_TITLE"), texts);
            Assert.Contains(Text("PVP_SERVERNOTRESPONDING_MESSAGE"), texts);
            alert.Back(); // not cancellable: Back does nothing
            Assert.IsType<AlertBoxScene>(Router.activeScene);

            AlertTests.ButtonOf((Component)alert.view, "Positive").Click();
            RelayRig.UntilOverTheNetwork(ended);
            Assert.Equal(s_cancelled, Stack());
            // The connect failed before the fee was due, so the full 100 remain.
            Assert.Equal(100, Energy.energy);
        }

        [Fact]
        public void ANonMasterLoadsTheLevelTheMasterPublishedAndHearsNothingOfTheRoomBeforeItsCharacterIsReady()
        {
            var server = StartServer();
            // Registered before the master instantiates it, so that this client can build the
            // object when the room's state reaches it.
            Stage.Resources.RegisterTemplate("tests/Probe", () =>
            {
                var root = Stage.Resources.CreateTemplate("Probe");
                root.AddComponent<RelayView>();
                root.AddComponent<Probe>();
                return root;
            });
            // The list is static and would otherwise keep entries from an earlier use.
            Probe.Made.Clear();
            var master = Rig.JoinCore(server, "Master");
            Assert.True(master.SetLevel("levels/race/race1"));
            // Listening starts before the load, so an event delivered too early would be noted as
            // "False".
            var heard = new Arrivals();
            RelayClient.AddListener(heard);
            // Event 9 is raised once, before this client joins, and reaches it from the room's
            // cache. Event 8 is raised before each frame, so some are sent at every stage of the
            // load.
            master.RaiseEvent(9, "cached", new RelayEventOptions(Caching: RelayCaching.AddToRoomCache));
            master.Instantiate("tests/Probe", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            Rig.BeforeFrame = () => master.RaiseEvent(8, "live", default);

            // The master published race1 and this bundle holds only race2, so the level that ends
            // up active tells whose choice was followed.
            var (_, ended) = Open(OnlyOn("levels/race/race2"));
            Assert.True(Rig.Until(ended, 15));
            Assert.Equal(new[] { "PvpGameSceneView" }, Stack());
            Assert.False(RelayClient.IsMaster);
            Assert.True(OnLevel("levels/race/race1")); // the master's, not the bundle's
            Assert.Empty(Unobserved);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Only the master client"));
            // Waiting for both events and the probe comes first: the checks for early arrivals
            // below would pass emptily if nothing had arrived.
            Assert.True(Rig.Until(() => heard.Events.Contains("9 True") && heard.Events.Contains("8 True") && Probe.Made.Count > 0));
            Assert.DoesNotContain("9 False", heard.Events);
            Assert.DoesNotContain("8 False", heard.Events);
            Assert.Equal(new[] { true }, Probe.Made.Distinct());
        }

        [Fact]
        public void TheRoomsLevelLeftActiveByAnEarlierRaceIsLoadedAfresh()
        {
            // The last race's level stays the active scene after its race: its controller ran, its character went with the room.
            var before = Scenes.Load("levels/race/race1");
            var spent = World.FindFirst<GameControl>()!;
            Assert.True(FramesUntil(() => spent.ready));
            PvpManager.instance.LeaveRoomAndDisconnect();
            Frames(3);
            var server = StartServer();
            var master = Rig.JoinCore(server, "Master");
            master.SetLevel("levels/race/race1");

            var (_, ended) = Open(Bundle());
            Assert.True(Rig.Until(ended, 15));
            Assert.Equal(new[] { "PvpGameSceneView" }, Stack());
            // Both scenes come from race1's file, so comparing paths could not tell a fresh load
            // from the old scene kept; the instance can.
            Assert.NotSame(before, Scenes.ActiveScene);
            Assert.True(OnLevel("levels/race/race1"));
            Assert.Single(CharacterView.CharacterViews, v => v.IsMyPlayer);
            Assert.True(World.FindFirst<GameControl>()!.ready);
        }

        [Fact]
        public void AMasterLeavingBeforeItLoadedMakesTheWaitingClientLoadTheLevel()
        {
            var server = StartServer();
            // This master sets no level, so the client that joins it has nothing to load and
            // waits.
            var master = Rig.JoinCore(server, "Master");
            var bundle = OnlyOn("levels/race/race2");
            var (_, ended) = Open(bundle);
            Assert.True(Rig.Until(() => LoaderMessages().Contains(Text("PVP_LOADING_LOADLEVEL"))));
            Assert.False(RelayClient.IsMaster);
            // The condition can't hold, so this just runs 0.3 s of waiting, and its result is
            // ignored. The master then leaves a client that is already waiting.
            Rig.Until(() => false, 0.3);
            master.Disconnect();
            Assert.True(Rig.Until(ended, 15));
            Assert.Equal(new[] { "PvpGameSceneView" }, Stack());
            Assert.True(RelayClient.IsMaster);
            // As the new master, this client publishes its own bundle's level to the room and
            // loads it.
            Assert.Equal("levels/race/race2", RelayClient.Room!.Level);
            Assert.True(OnLevel("levels/race/race2"));
        }

        [Fact]
        public void ALevelThatNeverComesGivesTheRaceUpAfterTheDisconnectTimeout()
        {
            var server = StartServer();
            // The master stays in the room without setting a level, so this client neither gets
            // one nor becomes master.
            Rig.JoinCore(server, "Master");
            // Set before the load begins, so that giving up falls within the 5 s allowed below.
            Db.Settings.DisconnectTimeout = 1000;
            var (_, ended) = Open(Bundle());
            Assert.True(Rig.Until(() => LoaderMessages().Contains(Text("PVP_LOADING_LOADLEVEL"))));
            Assert.True(Rig.Until(() => Stack().SequenceEqual(new[] { "MainScrollScene(Home)" }), 5));
            Assert.True(Rig.Until(ended));
            Assert.False(RelayClient.IsConnected);
            Assert.Equal(80, Energy.energy); // the fee stays taken
        }

        [Fact]
        public void AJoinAnsweredAfterTheTimeoutEndsAtHomeWithTheFeeTaken()
        {
            var server = StartServer();
            // The answer is held back for 2.5 s against a time-out of 1 s, so it comes when the
            // loader has already given up.
            server.DelayForTests(RelayOp.JoinRandom, 2500);
            Router.onSceneCreated += scene =>
            {
                // Open makes the loader itself, so its time-out is set as the router reports the
                // new scene.
                if (scene is PvpGameScene loader) loader.connectionTimeout = 1f;
            };
            var (_, ended) = Open(Bundle());
            Assert.True(Rig.Until(ended, 10));
            Assert.Equal(new[] { "MainScrollScene(Home)" }, Stack());
            Assert.Contains(Log.Entries, e => e.Message.Contains("PVP SCENE Connection Timeout"));
            Assert.False(RelayClient.IsConnected);
            Assert.Equal(80, Energy.energy);
        }

        /// <summary>Notes each event with whether the level's character was ready when it arrived.</summary>
        private sealed class Arrivals : IRelayCallbacks
        {
            /// <summary>
            /// Each entry is the event's code and the readiness, such as "9 True" or "8 False".
            /// </summary>
            public readonly List<string> Events = new();

            public void OnEvent(byte code, object? content, int sender) => Events.Add(code + " " + Probe.Ready());
        }
    }

    /// <summary>A networked object that notes whether the level's character was ready when it was made here.</summary>
    public sealed class Probe : Script
    {
        public static readonly List<bool> Made = new();

        /// <summary>
        /// False both when the level has no controller yet and when its controller is not ready.
        /// </summary>
        public static bool Ready() => Stage.World.Current.FindFirst<GameControl>() is { ready: true };

        /// <summary>
        /// Readiness is taken at creation, because a later look could find the character ready and
        /// hide an early arrival.
        /// </summary>
        protected override void OnCreated() => Made.Add(Ready());
    }
}
