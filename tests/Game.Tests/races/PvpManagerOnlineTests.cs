using System.Collections.Generic;
using System.Numerics;
using Ostrel.Races;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The connection manager's paths against a relay server in this process.</summary>
    public class PvpManagerOnlineTests : RaceServerTest
    {
        private readonly Heard m_heard = new();
        private readonly List<string> m_events = new();

        public PvpManagerOnlineTests() => RegisterNetworked("CharacterGame");

        private PvpManager Online(RelayServer server)
        {
            UseServer(server);
            var manager = PvpManager.instance;
            manager.onConnected += () => m_events.Add("connected");
            manager.onJoinRoom += () => m_events.Add("joinRoom");
            RelayClient.AddListener(m_heard);
            Assert.True(manager.Connect(false));
            Assert.True(Until(() => manager.IsConnectedToMaster));
            return manager;
        }

        [Fact]
        public void ARandomJoinFindsTheRoomOfAnotherPlayer()
        {
            var server = StartServer();
            var other = Core(server, "Other");
            Assert.True(other.CreateRoom(new RelayRoomOptions(4), "Race", "theirs"));
            Assert.True(Until(() => other.InRoom));
            var manager = Online(server);

            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.True(Until(() => manager.InRoom));
            Assert.Equal("theirs", RelayClient.Room!.Name);
            Assert.Equal(new[] { "connected", "joinRoom" }, m_events); // joined, not created: once
            Assert.Equal(2, RelayClient.Room.Players.Count);
            Assert.False(RelayClient.IsMaster);
            Assert.True(Until(() => other.Room!.Players.Count == 2 && other.Room.GetPlayer(2)?.NickName == "Hammerer"));
            Assert.Equal("basic", other.Room!.GetPlayer(2)!.CustomProperties["c"]);
        }

        [Fact]
        public void ARandomJoinThatFindsNoRoomMakesAnUnnamedRoomOfFourWhateverTheSetting()
        {
            var server = StartServer();
            var manager = Online(server);
            manager.PvPSettings.MaxPlayersCount = 3;

            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.True(Until(() => manager.InRoom));
            Assert.Contains("random failed 32760", m_heard.Lines);
            var room = RelayClient.Room!;
            Assert.Equal(4, room.MaxPlayers);
            Assert.Equal("Race", room.Lobby);
            Assert.NotEqual(PvpManager.DeviceRoomName(), room.Name);
            Assert.True(room.IsOpen);
            Assert.True(room.IsVisible);
            Assert.Equal(new[] { "connected", "joinRoom", "joinRoom" }, m_events); // created, then joined
        }

        [Fact]
        public void ALeftRoomEndsTheConnectionUnlessANewJoinWasAskedForSince()
        {
            var server = StartServer();
            var manager = Online(server);
            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.True(Until(() => manager.InRoom));
            Assert.True(RelayClient.LeaveRoom());
            Assert.True(Until(() => !manager.IsConnectedToMaster)); // the server's answer, then the disconnect

            Assert.True(manager.Connect(false));
            Assert.True(Until(() => manager.IsConnectedToMaster));
            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.True(Until(() => manager.InRoom));
            Assert.True(RelayClient.LeaveRoom());
            Assert.True(manager.JoinOrCreateRandomRoom("Race")); // before the server has answered the leave
            Assert.True(Until(() => manager.InRoom)); // the server answers the leave first
            Assert.True(manager.IsConnected);
            Assert.True(manager.InRoom);
        }

        [Fact]
        public void ARefusedRandomJoinFallsBackToTheInstallationsRoomWithTheSettingsMaximum()
        {
            var server = StartServer();
            var manager = Online(server);
            manager.PvPSettings.MaxPlayersCount = 3;
            RelayClient.RefuseNextRandomJoinForTests();

            Assert.True(manager.JoinOrCreateRandomRoom("DeadRace"));
            Assert.True(Log.Contains("JOINED FALSE. CREATE RELAY ROOM"));
            Assert.True(Until(() => manager.InRoom));
            var room = RelayClient.Room!;
            Assert.Equal(PvpManager.DeviceRoomName(), room.Name);
            Assert.Equal(3, room.MaxPlayers);
            Assert.Equal("DeadRace", room.Lobby);
            Assert.True(room.IsOpen);
            Assert.True(room.IsVisible);
            Assert.Equal(new[] { "connected", "joinRoom", "joinRoom" }, m_events);

            // Another player's random join for three finds it.
            var other = Core(server);
            Assert.True(other.JoinRandomRoom("DeadRace", 3));
            Assert.True(Until(() => other.InRoom));
            Assert.Equal(room.Name, other.Room!.Name);
        }

        [Fact]
        public void TheFallbackRoomsNameIsAKeyedHashStableForTheInstallation()
        {
            const string device = "device-identifier-of-this-phone";
            AppInfo.DeviceUniqueIdentifier = device;
            string name = PvpManager.DeviceRoomName();

            Assert.Matches("^[0-9a-f]{16}$", name);
            for (int i = 0; i + 4 <= device.Length; i++) Assert.DoesNotContain(device.Substring(i, 4), name);
            var key = Preferences.GetString(PvpManager.RoomKeyPreference, null);
            Assert.NotNull(key);

            // Another manager on this device (the preferences read again from their file) names the same room.
            PvpManager.ResetForTests();
            Preferences.ResetForTests();
            Assert.Equal(name, PvpManager.DeviceRoomName());
            Assert.Equal(key, Preferences.GetString(PvpManager.RoomKeyPreference, null));

            AppInfo.DeviceUniqueIdentifier = "another-device";
            Assert.NotEqual(name, PvpManager.DeviceRoomName());
            AppInfo.DeviceUniqueIdentifier = device;
            Preferences.DeleteKey(PvpManager.RoomKeyPreference); // another installation: another key
            Assert.NotEqual(name, PvpManager.DeviceRoomName());
        }

        [Fact]
        public void AServerFullOfUsersLeavesMaxCcuReachedUntilTheNextConnect()
        {
            var server = StartServer(new RelayServerOptions { MaxUsers = 1 });
            Core(server);
            UseServer(server);
            var manager = PvpManager.instance;

            Assert.True(manager.Connect(false));
            Assert.True(Until(() => !manager.IsConnected));
            Frame();
            Assert.Equal(PvPErrorStatus.MaxCCUReached, manager.ErrorStatus);
            Assert.True(manager.IsMaxCCUReached);
            Assert.True(Log.Contains("OnConnectionFail: cause = 10"));
            For(0.1);
            Assert.True(manager.IsMaxCCUReached); // until the next connect

            Assert.True(manager.Connect(true)); // the race loader's answer: offline
            Assert.Equal(PvPErrorStatus.None, manager.ErrorStatus);
            Assert.False(manager.IsMaxCCUReached);
        }

        [Fact]
        public void TheConnectHookEndsAnOnlineConnectWithTheCauseAtTheNextDispatchWithoutANetwork()
        {
            var manager = PvpManager.instance;
            RelayClient.Settings.Port = 1; // nothing could answer there
            RelayClient.FailNextConnectForTests(RelayDisconnectCause.MaxUsersReached);

            Assert.True(manager.Connect(false));
            Assert.Null(RelayClient.State.Core); // no socket
            Assert.Equal(PvPErrorStatus.None, manager.ErrorStatus);
            Frame();
            Assert.Equal(PvPErrorStatus.MaxCCUReached, manager.ErrorStatus);
            Assert.True(manager.IsMaxCCUReached);
            Assert.False(manager.IsConnected);
        }

        [Fact]
        public void ConnectingOnlineAgainKeepsTheConnectionAndConnectingOfflineDropsItFirst()
        {
            var server = StartServer(new RelayServerOptions { StatsIntervalMs = 100 });
            var watcher = Core(server);
            var manager = Online(server);
            Assert.True(Until(() => watcher.PlayersOnMaster == 2));
            var core = RelayClient.State.Core;
            manager.OnDisconnected(RelayDisconnectCause.ClientTimeout); // an error status while connected
            m_heard.Take();

            Assert.True(manager.Connect(false));
            Assert.Equal(PvPErrorStatus.ConnectionFail, manager.ErrorStatus); // kept
            Assert.Same(core, RelayClient.State.Core);

            Assert.True(manager.Connect(true));
            Assert.Equal(PvPErrorStatus.None, manager.ErrorStatus);
            Assert.True(manager.offlineMode);
            Assert.Null(RelayClient.State.Core);
            Frame();
            Assert.Equal(new[] { "disconnected 13", "connected" }, m_heard.Take()); // the online connection first
            Assert.True(Until(() => watcher.PlayersOnMaster == 1)); // the server saw this client go
        }

        [Fact]
        public void NothingOfAnotherPlayersTrafficArrivesBeforeReady()
        {
            var server = StartServer();
            var other = Core(server, "Other");
            Assert.True(other.CreateRoom(new RelayRoomOptions(4), "Race", "theirs"));
            Assert.True(Until(() => other.InRoom));
            int viewId = other.Instantiate("CharacterGame", new Vector3(1, 0, 0), Quaternion.Identity, 0, null, roomObject: false);
            Assert.True(other.RaiseEvent(100, new object?[] { viewId }, new RelayEventOptions(Caching: RelayCaching.AddToRoomCache, ViewId: viewId)));
            var manager = Online(server);

            Assert.True(manager.JoinOrCreateRandomRoom("Race"));
            Assert.True(Until(() => manager.InRoom));
            Assert.True(other.RaiseEvent(7, new object?[] { 1 }, RelayEventOptions.Default)); // live, after the join
            For(0.3);
            Assert.True(RelayClient.IncomingPaused);
            Assert.Null(RelayClient.FindView(viewId));
            Assert.DoesNotContain(m_heard.Lines, l => l.StartsWith("event"));

            manager.Ready();
            Assert.True(Until(() => m_heard.Has("event 7 from 1")));
            Assert.NotNull(RelayClient.FindView(viewId));
            Assert.Equal(new[] { "event 100 from 1", "event 7 from 1" }, m_heard.Lines.FindAll(l => l.StartsWith("event")));
        }

        [Fact]
        public void TheStatisticsEventCarriesTheServersCounts()
        {
            var server = StartServer(new RelayServerOptions { StatsIntervalMs = 100 });
            var inRoom = Core(server);
            Assert.True(inRoom.CreateRoom(new RelayRoomOptions(4), "Race"));
            Assert.True(Until(() => inRoom.InRoom));
            Core(server);
            var manager = Online(server);
            var reports = new List<(int, int, int)>();
            manager.onAppStatsChanged += (master, rooms, count) => reports.Add((master, rooms, count));

            Assert.True(Until(() => reports.Contains((2, 1, 1)))); // this client and one other on the master; one in a room
        }
    }
}
