using System;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using LiteNetLib;
using Xunit;

namespace Host.Tests
{
    /// <summary>The online service and the relay as child processes: a port taken, the one address each listens on, their stop.</summary>
    public sealed class PortsAndBindingTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("ports-and-binding");

        private static HostProcess Started(HostProcess program, string line)
        {
            program.WaitFor(line);
            return program;
        }

        private static void FailsInOneLine(HostProcess program)
        {
            program.WaitForExit();
            Assert.True(program.ExitCode == 1, program.Tail());
            Assert.Empty(program.OutputLines());
            Assert.Single(program.ErrorLines());
        }

        [Fact]
        public void PortsAndBinding()
        {
            // A port taken: exit 1, one line on standard error and nothing on standard output (no transport trace).
            using (var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
                using var relay = HostProcess.Of("Relay.dll", "relay", "--port", port.ToString());
                FailsInOneLine(relay);
                Assert.Contains($"127.0.0.1:{port}", relay.ErrorLines()[0], StringComparison.Ordinal);
            }
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            try
            {
                int port = ((IPEndPoint)listener.LocalEndpoint).Port;
                using var online = HostProcess.Of("Online.dll", "online", "--port", port.ToString(), "--data", m_data);
                FailsInOneLine(online);
                Assert.Contains($"127.0.0.1:{port}", online.ErrorLines()[0], StringComparison.Ordinal);
            }
            finally
            {
                listener.Stop();
            }

            // By default the relay answers on 127.0.0.1 only (no socket of it holds the port on ::1); with --bind ::1, on ::1.
            using (var relay = Started(HostProcess.Of("Relay.dll", "relay", "--port", "0"), "relay listening on 127.0.0.1:"))
            {
                int port = PortOf(relay);
                Answers(relay, new IPEndPoint(IPAddress.Loopback, port));
                Assert.True(Free(new IPEndPoint(IPAddress.IPv6Loopback, port)), "the relay holds the port on ::1 too");
                // The probe's connect, refused; the transport says nothing.
                Assert.StartsWith("relay: refused 127.0.0.1:", Assert.Single(relay.ErrorLines()), StringComparison.Ordinal);
            }
            using (var relay = Started(HostProcess.Of("Relay.dll", "relay", "--port", "0", "--bind", "::1"), "relay listening on [::1]:"))
            {
                Answers(relay, new IPEndPoint(IPAddress.IPv6Loopback, PortOf(relay)));
                Assert.StartsWith("relay: refused [::1]:", Assert.Single(relay.ErrorLines()), StringComparison.Ordinal);
            }

            // The online service on ::1 says that address; one beyond loopback is a warning.
            using (var online = Started(HostProcess.Of("Online.dll", "online", "--port", "0", "--bind", "::1", "--data", m_data), "online services listening on http://[::1]:"))
                Assert.Empty(online.ErrorLines());
            using (var relay = Started(HostProcess.Of("Relay.dll", "relay", "--port", "0", "--bind", "0.0.0.0"), "relay listening on 0.0.0.0:"))
                Assert.Contains(relay.ErrorLines(), l => l.Contains("reachable from other machines", StringComparison.Ordinal));
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>SIGTERM stops the relay and the online service alike: each says so and ends with exit code 0.</summary>
        [Fact]
        public void TheRelayAndTheOnlineServiceSayWhenTheyStop()
        {
            if (OperatingSystem.IsWindows()) return;
            const int terminate = 15;
            using var relay = Started(HostProcess.Of("Relay.dll", "relay", "--port", "0"), "relay listening on ");
            using var online = Started(HostProcess.Of("Online.dll", "online", "--port", "0", "--data", m_data), "online services listening on ");
            foreach (var (program, stopped) in new[] { (relay, "relay stopped"), (online, "online services stopped") })
            {
                Assert.Equal(0, kill(program.Id, terminate));
                program.WaitForExit();
                Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}\n{program.Tail()}");
                Assert.Equal(stopped, program.OutputLines().Last());
            }
        }

        private static int PortOf(HostProcess relay)
        {
            var line = relay.Lines("relay listening on ").Single();
            return int.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Connects a probe to <paramref name="at"/> and waits, however long it takes, until <paramref name="relay"/> has
        /// refused it and said so, and the refusal has come back. The probe's clock stands still, so it sends its request
        /// once and never gives up on its own: a relay slowed by the machine answers late, not never, and has one
        /// connect to refuse.
        /// </summary>
        private static void Answers(HostProcess relay, IPEndPoint at)
        {
            var probe = new Probe();
            var net = new LiteNetManager(probe) { IPv6Enabled = at.AddressFamily == AddressFamily.InterNetworkV6 };
            Assert.True(net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true));
            try
            {
                net.Connect(at, new byte[] { 0 });
                while (probe.Answered is null)
                {
                    net.ManualUpdate(0);
                    net.PollEvents();
                    Thread.Sleep(1);
                }
                Assert.True(probe.Answered, $"the connect at {at} ended without an answer");
                string from = at.AddressFamily == AddressFamily.InterNetworkV6 ? $"[::1]:{net.LocalPort}" : $"127.0.0.1:{net.LocalPort}";
                relay.WaitFor("relay: refused " + from);
            }
            finally
            {
                net.Stop();
            }
        }

        /// <summary>Whether a socket of this process can take <paramref name="at"/>: none of another holds it.</summary>
        private static bool Free(IPEndPoint at)
        {
            using var socket = new Socket(at.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Bind(at);
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                return false;
            }
        }

        /// <summary>Hears whether the server accepted or refused (an answer) or the connect ran out (none).</summary>
        private sealed class Probe : ILiteNetEventListener
        {
            public bool? Answered { get; private set; }

            public void OnPeerConnected(LiteNetPeer peer) => Answered = true;

            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
                => Answered = disconnectInfo.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose;

            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
            {
            }

            public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => reader.Recycle();

            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

            public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
            {
            }

            public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

            public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
            {
            }

            public void OnMessageDelivered(LiteNetPeer peer, object userData)
            {
            }
        }

        public void Dispose()
        {
            if (System.IO.Directory.Exists(m_data)) System.IO.Directory.Delete(m_data, recursive: true);
        }
    }
}
