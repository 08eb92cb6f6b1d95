/*
 * Tests RelayClient, the static face that game code calls, both online against a server in this
 * process and offline. UseServer comes after StartServer, whose port it needs, and before
 * ConnectUsingSettings, which reads the settings it fills in. Calls such as LeaveRoom change the
 * client's state at once, while listeners hear of it when the world is stepped, so the tests check
 * the two separately. The recorders keep what was heard in order, and that order is much of what
 * is asserted.
 */
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>The engine's face of the client (one per world) over the core, against a server in this process.</summary>
    public class FaceOnlineTests : RelayTest
    {
        /// <summary>
        /// xUnit makes a new instance of the class for each test case, so the recorder starts empty
        /// each time.
        /// </summary>
        private readonly Recorder m_heard = new();

        /// <summary>
        /// Points the client at the server and adds the recorder as a listener. It turns offline
        /// mode off, so a test that wants it on must set it after this call.
        /// </summary>
        private void UseServer(RelayServer server)
        {
            var s = RelayClient.Settings;
            s.Host = "127.0.0.1";
            s.Port = server.Port;
            s.StartInOfflineMode = false;
            s.ConnectTimeout = 2;
            s.DisconnectTimeout = 1;
            RelayClient.AddListener(m_heard);
        }

        [Fact]
        public void AnOnlineConnectReachesReadyAtADispatchAndSwitchingOfflineDisconnectsFirst()
        {
            // The clock starts at 50,000 ms, so ServerTime must read 50 s or a little more; the
            // range checked below leaves 20 s for connecting.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, ClockStartMs = 50_000 });
            UseServer(server);
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(RelayClient.IsConnected); // under way
            Assert.False(RelayClient.IsConnectedAndReady);
            Assert.False(RelayClient.ConnectUsingSettings());
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            // Take hands over what was heard and empties the recorder, so each later check sees
            // only what is new.
            Assert.Equal(new[] { "connected" }, m_heard.Take());
            Assert.False(RelayClient.Offline);
            Assert.Equal(32, RelayClient.Local.UserId!.Length);
            Assert.Equal(1, RelayClient.PlayersOnMaster);
            Assert.InRange(RelayClient.ServerTime, 50, 70);

            RelayClient.Settings.StartInOfflineMode = true;
            // In the same mode a second connect was refused above, but a change of mode is
            // accepted over a live connection. Offline is true on return, yet the listeners hear
            // nothing until the next step, which tells them of the old connection's end before the
            // new one's start.
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(RelayClient.Offline);
            Assert.Empty(m_heard.Take());
            World.Step(0.02f);
            Assert.Equal(new[] { "disconnected 13", "connected" }, m_heard.Take());
            // The count came from the server, and offline it must not linger.
            Assert.Equal(0, RelayClient.PlayersOnMaster);

            RelayClient.Settings.StartInOfflineMode = false;
            Assert.True(RelayClient.ConnectUsingSettings()); // and back: the offline connection ends first
            Assert.Empty(m_heard.Take());
            // The server may welcome us as early as the first dispatch: only the order is fixed.
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            Assert.Equal(new[] { "disconnected 13", "connected" }, m_heard.Take());
        }

        /// <summary>What both modes share, through the face: a join creates, then joins; the client is the only player and master; leaving answers.</summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void BothModesShareTheRoomFlow(bool offline)
        {
            var server = StartServer();
            UseServer(server);
            // Set after UseServer, which turns it off. The server runs in the offline case too, so
            // that both cases share one setup.
            RelayClient.Settings.StartInOfflineMode = offline;
            // The name and the properties are set before there is a connection, and must turn up
            // on the room's player after the join.
            RelayClient.Local.NickName = "Solo";
            RelayClient.Local.SetCustomProperties(new System.Collections.Generic.Dictionary<string, object?> { ["c"] = "basic" });
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            Assert.False(RelayClient.InRoom);
            Assert.True(RelayClient.JoinOrCreateRoom("solo", new RelayRoomOptions(4), "Race"));
            Assert.False(RelayClient.JoinRandomRoom("Race", 4)); // joining already
            Assert.True(PollUntil(() => RelayClient.InRoom));
            // One more step gives callbacks still waiting for a dispatch their turn before the
            // list is compared.
            World.Step(0.01f);
            Assert.Equal(new[] { "connected", "created", "joined" }, m_heard.Take());
            var room = RelayClient.Room!;
            Assert.Equal("solo", room.Name);
            Assert.Equal(4, room.MaxPlayers);
            Assert.True(RelayClient.IsMaster);
            // The room's list must hold the local player itself, so what is read from Players[0]
            // below is also what Local was given.
            Assert.Equal(new[] { RelayClient.Local }, room.Players);
            Assert.Equal(1, RelayClient.Local.JoinNumber);
            Assert.Equal("basic", room.Players[0].CustomProperties["c"]);
            Assert.Equal("Solo", room.Players[0].NickName);

            Assert.True(RelayClient.LeaveRoom());
            // The client is out of the room as soon as LeaveRoom returns; the "left" callback
            // follows later and has to be waited for.
            Assert.False(RelayClient.InRoom);
            Assert.True(PollUntil(() => m_heard.Has("left")));
            // Leaving a room must not end the connection.
            Assert.True(RelayClient.IsConnectedAndReady);
        }

        /// <summary>
        /// A leave answered after a join asked for since tells of the old room: the client calls it stale in both modes;
        /// a leave with nothing after it is current.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ALeaveHeardAfterANewJoinIsStale(bool offline)
        {
            var server = StartServer();
            UseServer(server);
            var left = new LeaveRecorder();
            RelayClient.AddListener(left);
            RelayClient.Settings.StartInOfflineMode = offline;
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            Assert.True(RelayClient.JoinOrCreateRoom("first", new RelayRoomOptions(4), "Race"));
            Assert.True(PollUntil(() => RelayClient.InRoom));
            Assert.True(RelayClient.LeaveRoom());
            // The first leave is heard before another join is asked for, so it is current.
            Assert.True(PollUntil(() => left.Heard.Count == 1));
            Assert.Equal("left", left.Heard[0]);

            Assert.True(RelayClient.JoinOrCreateRoom("second", new RelayRoomOptions(4), "Race"));
            Assert.True(PollUntil(() => RelayClient.InRoom));
            Assert.True(RelayClient.LeaveRoom());
            // Asked for with no step after the leave, so the answer to that leave can only be
            // heard once this join is under way, which makes it stale.
            Assert.True(RelayClient.JoinOrCreateRoom("third", new RelayRoomOptions(4), "Race"));
            // Waiting for the name makes sure that the third room was entered, and not merely some
            // room.
            Assert.True(PollUntil(() => RelayClient.Room?.Name == "third"));
            Assert.Equal(new[] { "left", "left (stale)" }, left.Heard);
        }

        /// <summary>
        /// Kept apart from m_heard because staleness has to be noted together with the callback.
        /// </summary>
        private sealed class LeaveRecorder : IRelayCallbacks
        {
            public readonly System.Collections.Generic.List<string> Heard = new();

            /// <summary>
            /// IsStaleCallback is read inside the callback, as it speaks of the one being
            /// delivered; read after the wait, it could not tell the two leaves apart.
            /// </summary>
            public void OnLeftRoom() => Heard.Add(RelayClient.IsStaleCallback ? "left (stale)" : "left");
        }

        [Fact]
        public void ALostServerReachesTheListenersAndATornDownWorldLeavesNoConnection()
        {
            var server = StartServer();
            UseServer(server);
            RelayClient.ConnectUsingSettings();
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            server.Stop();
            Assert.True(PollUntil(() => m_heard.Has("disconnected 5")));
            Assert.False(RelayClient.IsConnected);

            // The same world connects a second time after losing its server, so the settings must
            // be pointed at the new server's port.
            var again = StartServer();
            UseServer(again);
            RelayClient.ConnectUsingSettings();
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady));
            // The core is taken before the world is disposed, so that it can still be asked
            // afterwards whether its connection ended.
            var core = RelayClient.State.Core!;
            World.Dispose();
            Assert.False(core.IsConnected);
        }
    }
}
