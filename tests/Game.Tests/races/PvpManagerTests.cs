using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Game.Tests.App.Account;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public class PvpManagerTests : AccountTest
    {
        private readonly LocalAccount m_account;
        private readonly List<string> m_events = new();

        public PvpManagerTests()
        {
            m_account = Start();
            m_account.SetUserName("Hammerer");
            Locator.Register<IAccount>(m_account);
            Stage.Resources.RegisterTemplate("CharacterGame", () => Networked<Probe>("CharacterGame"));
            Stage.Resources.RegisterTemplate("pvp/PvPSyncObject", () => Networked<PvPSyncObject>("PvPSyncObject"));
            Probe.Seen.Clear();
        }

        private static SceneObject Networked<T>(string name) where T : Component, new()
        {
            var root = Stage.Resources.CreateTemplate(name);
            root.AddComponent<RelayView>();
            root.AddComponent<T>();
            return root;
        }

        /// <summary>A character stand-in that notes what its view says when it is created.</summary>
        public sealed class Probe : Script
        {
            public static readonly List<string> Seen = new();

            protected override void OnCreated()
            {
                var view = GetComponent<RelayView>()!;
                Seen.Add($"{SceneObject.Name} {view.ViewId} {view.Owner?.IsLocal} {view.IsMine}");
            }
        }

        private PvpManager Manager()
        {
            var manager = PvpManager.instance;
            manager.onConnected += () => m_events.Add("connected");
            manager.onJoinRoom += () => m_events.Add("joinRoom");
            return manager;
        }

        [Fact]
        public void AnOfflineLevelRunConnectsJoinsCreatesAndLeavesEachCallbackAtTheNextDispatch()
        {
            var manager = Manager();
            Assert.Same(manager, PvpManager.instance);
            Assert.True(manager.SceneObject.SurvivesSceneChange);
            Assert.Equal(ConnectionStatus.Disconnect, manager.ConnectionStatus);

            Assert.True(manager.Connect(true));
            Assert.True(manager.IsConnectedAndReady);
            Assert.True(manager.offlineMode);
            Assert.False(manager.IsOnline);
            Assert.Equal(ConnectionStatus.ConnectedAndReady, manager.ConnectionStatus);
            Assert.False(manager.IsConnectedToMaster);
            Assert.True(manager.Connect(true)); // already connected offline: at once
            Frame();
            Assert.True(manager.IsConnectedToMaster);
            Assert.Equal(new[] { "connected" }, m_events);

            Assert.True(manager.JoinOrCreateRandomRoom(nameof(GameType.Offline)));
            Assert.True(Log.Contains("JOINED TO RELAY ROOM"));
            Assert.False(manager.InRoom);
            Frame();
            Assert.True(manager.InRoom);
            Assert.Equal(new[] { "connected", "joinRoom", "joinRoom" }, m_events); // created, then joined
            Assert.Equal("Offline", RelayClient.Room!.Lobby);
            Assert.True(RelayClient.IncomingPaused);
            var local = manager.Player;
            Assert.Equal("Hammerer", local.NickName);
            Assert.Equal("basic", RelayExtension.GetValue(local, "c", "none"));
            Assert.Equal(m_account.activeKnife.value, RelayExtension.GetValue(local, "h", "none"));
            Assert.Equal(m_account.activeBox.value, RelayExtension.GetValue(local, "b", "none"));

            var character = RelayClient.Create("CharacterGame", new Vector3(0, 1, 0), Quaternion.Identity)!;
            Assert.Equal(new[] { "CharacterGame(Clone) 1001 True True" }, Probe.Seen);
            var view = character.GetComponent<RelayView>()!;
            RelayExtension.TakeOwnership(view); // already the local player's: nothing moves
            Assert.True(view.IsMine);

            var sync = RelayClient.Create("pvp/PvPSyncObject", Vector3.Zero, Quaternion.Identity)!.GetComponent<PvPSyncObject>()!;
            Assert.Same(sync, PvPSyncObject.Instance);
            sync.FinishLevel(view.ViewId);
            Frame(); Frame();
            Assert.Empty(sync.FinishedPlayers); // the queue waits for Ready
            manager.Ready();
            Assert.Empty(sync.FinishedPlayers);
            Frame();
            Assert.Equal(new[] { 1001 }, sync.FinishedPlayers);
            sync.FinishLevel(1001);
            Frame();
            Assert.Equal(new[] { 1001 }, sync.FinishedPlayers); // offline no server takes a finish once: the list does

            manager.LeaveRoomAndDisconnect();
            Assert.False(manager.InRoom);
            Assert.False(manager.IsConnected);
            Assert.True(manager.IsConnectedToMaster); // until the callback
            Frame();
            Assert.False(manager.IsConnectedToMaster);
            Assert.Equal(PvPErrorStatus.None, manager.ErrorStatus); // our own disconnect (13) changes nothing
            Assert.True(character.IsDestroyed);
            Assert.Null(PvPSyncObject.Instance);
        }

        [Theory]
        [InlineData(RelayDisconnectCause.MaxUsersReached, PvPErrorStatus.MaxCCUReached, true)]
        [InlineData(RelayDisconnectCause.ServerTimeout, PvPErrorStatus.None, false)]
        [InlineData(RelayDisconnectCause.ClientTimeout, PvPErrorStatus.ConnectionFail, false)]
        [InlineData(RelayDisconnectCause.InvalidRegion, PvPErrorStatus.ConnectionFail, false)]
        [InlineData(RelayDisconnectCause.ServerReasonUnknown, PvPErrorStatus.None, false)]
        [InlineData(RelayDisconnectCause.OperationNotAllowed, PvPErrorStatus.None, false)]
        public void DisconnectCausesSetTheErrorStatus(RelayDisconnectCause cause, PvPErrorStatus status, bool maxReached)
        {
            var manager = Manager();
            manager.Connect(true);
            Frame();
            RelayClient.DisconnectForTests(cause);
            Frame();
            Assert.Equal(status, manager.ErrorStatus);
            Assert.Equal(maxReached, manager.IsMaxCCUReached);
            Assert.False(manager.IsConnectedToMaster);
            Assert.True(Log.Contains($"OnConnectionFail: cause = {(int)cause}"));
            if (maxReached)
            {
                Assert.True(manager.Connect(true)); // the next connect clears both
                Assert.Equal(PvPErrorStatus.None, manager.ErrorStatus);
                Assert.False(manager.IsMaxCCUReached);
            }
        }

        [Fact]
        public void AnOnlineConnectThatFailsGivesConnectionFail()
        {
            int port;
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            }
            var manager = Manager();
            RelayClient.Settings.Port = port;
            RelayClient.Settings.ConnectTimeout = 1;
            Assert.True(manager.Connect(false));
            Assert.False(RelayClient.Settings.StartInOfflineMode);
            Assert.Equal(ConnectionStatus.Connected, manager.ConnectionStatus); // under way
            // Over UDP, since what fails is the transport: its connect's time-out (real time) ends the wait.
            RelayRig.UntilOverTheNetwork(() => !manager.IsConnected);
            Assert.Equal(PvPErrorStatus.ConnectionFail, manager.ErrorStatus);
        }

        [Fact]
        public void ARandomJoinThatFindsNoRoomMakesAnUnnamedRoomOfFour()
        {
            var manager = Manager();
            manager.Connect(true);
            manager.JoinRandomOrCreate("Race");
            Frame();
            RelayClient.LeaveRoom();
            Frame();
            Assert.False(manager.IsConnected); // a left room ends in a disconnect
            Assert.True(Log.Contains("OnLeftRoom"));
            Assert.True(manager.Connect(true));
            manager.OnJoinRandomFailed(RelayErrorCode.NoMatchFound, "no room");
            Assert.True(Log.Contains("OnRelayRandomJoinFailed: code = 32760, msg = no room"));
            Frame();
            Assert.True(manager.InRoom);
            Assert.Equal(4, RelayClient.Room!.MaxPlayers);
            Assert.Equal("Race", RelayClient.Room.Lobby);
        }

        [Fact]
        public void AnEarlierLevelsLeaveHeardAfterTheNextLevelJoinedLeavesItsConnection()
        {
            var manager = Manager();
            manager.Connect(true);
            manager.JoinOrCreateRandomRoom(nameof(GameType.Offline));
            Frame();

            // A replay: the old level's controller goes, the new one's wakes and joins before the next dispatch.
            manager.LeaveRoomAndDisconnect();
            Assert.True(manager.Connect(true));
            Assert.True(manager.JoinOrCreateRandomRoom(nameof(GameType.Offline)));
            Frame();
            Frame();
            Assert.True(Log.Contains("OnLeftRoom"));
            Assert.True(manager.IsConnected);
            Assert.True(manager.InRoom);
            Assert.True(manager.IsConnectedToMaster);
        }

        [Fact]
        public void ARefusedRandomJoinTriesTheFallbackRoomWhichAJoinUnderWayRefusesToo()
        {
            var manager = Manager();
            manager.Connect(true);
            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.False(manager.JoinOrCreateRandomRoom("Race")); // joining already: both requests refused
            Assert.True(Log.Contains("JOINED FALSE. CREATE RELAY ROOM"));
            Assert.True(Log.Contains("Relay room connection FAILED"));
            Frame();
            Assert.Equal("offline room", RelayClient.Room!.Name); // the first request's room

            manager.LeaveRoomAndDisconnect();
            Frame();
            manager.Connect(true);
            RelayClient.RefuseNextRandomJoinForTests();
            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Frame();
            Assert.Equal(PvpManager.DeviceRoomName(), RelayClient.Room!.Name);
            Assert.Equal(4, RelayClient.Room.MaxPlayers);
        }

        [Fact]
        public void StatisticsAreReportedEachSecondOnlyWhileListenedTo()
        {
            var manager = Manager();
            Frame();
            Frames(60);
            var reports = new List<(int, int, int)>();
            manager.onAppStatsChanged += (a, b, c) => reports.Add((a, b, c));
            Frames(50);
            Assert.Single(reports);
            Assert.Equal((0, 0, 0), reports[0]);
            Frames(50);
            Assert.Equal(2, reports.Count);
        }

        [Fact]
        public void OnlyAMasterInARoomInstantiatesASceneObject()
        {
            var holder = new SceneObject("spawner");
            var sceneView = holder.AddComponent<RelaySceneView>();
            RelayExtension.InstantiateSceneObject(sceneView, 0);
            Assert.True(Log.Contains("RelaySceneView can't be instantiated"));
            RelayExtension.InstantiateSceneObject(null, 0);
            sceneView.ResourceName = "CharacterGame";
            holder.Transform.Position = new Vector3(2, 0, 0);
            RelayExtension.InstantiateSceneObject(sceneView, 0);
            Assert.True(Log.Contains("Failed to InstantiateSceneObject template: CharacterGame. Client is not the MasterClient in this room."));

            var manager = Manager();
            manager.Connect(true);
            manager.JoinOrCreateRandomRoom("Offline");
            Frame();
            Probe.Seen.Clear();
            RelayExtension.InstantiateSceneObject(sceneView, 0);
            Assert.Equal(new[] { "CharacterGame(Clone) 1001  True" }, Probe.Seen); // a room object: no owner, the master's
            int ran = 0;
            RelayExtension.RelayMasterAction(this, () => ran++);
            RelayExtension.RelayMasterAction(this, null);
            Assert.Equal(1, ran);
        }

        [Fact]
        public void GetValueGivesDefaultsForWhatIsMissingAndForAnotherType()
        {
            Assert.Equal("basic", RelayExtension.GetValue<string>(null, "c", "basic"));
            var local = RelayClient.Local;
            Assert.Equal("######", RelayExtension.GetValue(local, "nickname", "######"));
            local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "red", ["n"] = null, ["i"] = 5 });
            Assert.Equal("red", RelayExtension.GetValue(local, "c", "basic"));
            Assert.Null(RelayExtension.GetValue(local, "n", "basic"));
            Assert.Equal(5, RelayExtension.GetValue(local, "i", 0));
            Assert.Equal("basic", RelayExtension.GetValue(local, "i", "basic")); // an int where a string belongs
            Assert.True(Log.Contains("holds a Int32, not a String"));
        }
    }
}
