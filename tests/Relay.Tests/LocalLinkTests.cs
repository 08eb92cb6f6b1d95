using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// A server stepped by its owner (no thread of its own) and clients of this process on in-memory links: every step
    /// is one frame, so what a client sends in one frame the others have in the next, in send order, however loaded the
    /// machine.
    /// </summary>
    public sealed class LocalLinkTests : RelayTest
    {
        private RelayServer? m_server;

        /// <summary>A server stepped by <see cref="Frame"/>, on the test's hand clock unless the options bring a clock.</summary>
        private RelayServer Stepped(RelayServerOptions options)
        {
            m_server = new RelayServer(options with { Clock = options.Clock ?? (() => Now), Log = line => { lock (ServerLog) ServerLog.Add(line); } });
            m_server.Listen(0);
            return m_server;
        }

        /// <summary>One frame: the server's step, then every core's poll.</summary>
        private static void Frame(RelayServer server, params RelayConnection[] cores)
        {
            server.Step();
            foreach (var c in cores) c.Poll();
        }

        private (RelayConnection Core, Recorder Heard) Linked(RelayServer server)
        {
            var (core, heard) = NewCore();
            Assert.True(core.Connect(Settings(server.Port), server.OpenLocalLink()));
            Assert.True(core.IsConnected && core.IsLocal);
            Frame(server, core);
            Assert.True(core.IsReady); // the welcome came with the first step
            Assert.Equal(new[] { "connected" }, heard.Take());
            return (core, heard);
        }

        [Fact]
        public void ALocalLinkKeepsSendOrderAndADisconnectReachesBothEnds()
        {
            var server = Stepped(new RelayServerOptions());
            var (a, heardA) = Linked(server);
            var (b, heardB) = Linked(server);
            Assert.True(a.JoinOrCreateRoom("r", new RelayRoomOptions(4), ""));
            Frame(server, a, b);
            Assert.True(b.JoinRoom("r"));
            Frame(server, a, b);
            Assert.True(a.InRoom && b.InRoom);
            heardA.Take();
            heardB.Take();

            for (int frame = 0; frame < 5; frame++)
            {
                for (int i = 0; i < 50; i++) Assert.True(a.RaiseEvent(1, frame * 100 + i, new RelayEventOptions(Unreliable: i % 2 == 1)));
                Frame(server, a, b);
                // Each frame's events, all of them, in the order sent, the frame after they were sent.
                Assert.Equal(Enumerable.Range(0, 50).Select(i => $"event 1 {frame * 100 + i} from 1"), heardB.Take());
            }

            b.Disconnect();
            Frame(server, a, b);
            Assert.Equal(new[] { "disconnected 13" }, heardB.Take());
            Assert.Equal(new[] { "player left 2" }, heardA.Take());
            Assert.Equal(1, server.UserCountForTests);

            server.Stop();
            a.Poll();
            Assert.Equal(new[] { "disconnected 5" }, heardA.Take());
            Assert.False(a.IsConnected);
        }

        [Fact]
        public void ASteppedServerOnAHandClockStampsFromIt()
        {
            long hand = 40_000;
            var server = Stepped(new RelayServerOptions { ClockStartMs = 2_000, Clock = () => hand });
            var (core, _) = Linked(server);
            Assert.Equal(42_000, core.ServerTimestamp);
            hand += 16;
            Assert.Equal(42_016, core.ServerTimestamp); // read through the link as it stands
            hand = 100_000;
            Frame(server, core);
            Assert.Equal(102_000, server.ClockMs);
            Assert.Equal(102_000, core.ServerTimestamp);
        }

        [Fact]
        public void OnGameTimeAConnectOverTheNetworkGetsCauseSeven()
        {
            var server = Stepped(new RelayServerOptions { NetworkRefusal = "this relay runs on game time (--fast)" });
            var (udp, heard) = NewCore();
            Assert.True(udp.Connect(Settings(server.Port)));
            Assert.True(StepUntil(() => heard.Has("disconnected 7"), 5, () => Frame(server, udp)));
            Assert.Equal(1, server.Stats.RefusedAuthentication);
            lock (ServerLog) Assert.Contains(ServerLog, l => l.Contains("this relay runs on game time (--fast) (cause 7)", System.StringComparison.Ordinal));
            // The process's own clients are taken all the same.
            Linked(server);
        }

        public override void Dispose()
        {
            m_server?.Stop();
            base.Dispose();
        }
    }
}
