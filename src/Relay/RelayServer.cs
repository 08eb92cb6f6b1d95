using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using LiteNetLib;
using Stage;

namespace Relay
{
    /// <summary>
    /// The relay server: lobbies, rooms and their traffic for clients over UDP on 127.0.0.1 (or the one address given).
    /// One loop thread services the transport and owns every piece of state, so requests are handled strictly in
    /// arrival order, without locks.
    /// Every handler is guarded: a fault is logged and counted and the message dropped.
    /// </summary>
    public sealed partial class RelayServer : IDisposable
    {
        /// <summary>A client sending more malformed packets than this within <see cref="MalformedWindowMs"/> is disconnected.</summary>
        public const int MalformedLimit = 100;

        public const int MalformedWindowMs = 10_000;

        private readonly RelayServerOptions m_options;
        private readonly Transport m_transport;
        private readonly RelayWriter m_writer = new();
        private readonly RelayReader m_reader = new();
        private readonly Dictionary<string, App> m_apps = new(StringComparer.Ordinal);
        private readonly List<Peer> m_peers = new();
        private readonly List<Peer> m_kicks = new();
        private readonly Stopwatch m_clock = new();
        private readonly RelayLoopPass m_pass = new();
        private LiteNetManager? m_net;
        private Thread? m_loop;
        private volatile bool m_stopping;
        private volatile bool m_paused;
        private long m_lastStats;
        private long m_last;

        public RelayServer(RelayServerOptions? options = null)
        {
            m_options = options ?? new RelayServerOptions();
            CheckHeldOptions(m_options);
            m_transport = new Transport(this);
            m_claimOnce = new HashSet<string>(m_options.ClaimOnceMethods, StringComparer.Ordinal);
        }

        public RelayServerStats Stats { get; } = new();

        /// <summary>The port the server listens on; 0 until started.</summary>
        public int Port { get; private set; }

        /// <summary>The address and port the server listens on ("127.0.0.1:5200", "[::1]:5200").</summary>
        public IPEndPoint EndPoint => new(m_options.BindAddress, Port);

        /// <summary>Listening: on its own loop thread (<see cref="Start"/>) or stepped by its owner (<see cref="Listen"/>).</summary>
        public bool IsRunning => m_net is not null;

        /// <summary>
        /// The server's clock: milliseconds from <see cref="RelayServerOptions.ClockStartMs"/> on, counted by
        /// <see cref="RelayServerOptions.Clock"/> or, without one, by a stopwatch started with the server.
        /// </summary>
        public long ClockMs => m_options.ClockStartMs + Elapsed();

        private long Elapsed() => m_options.Clock is { } clock ? clock() : m_clock.ElapsedMilliseconds;

        /// <summary>
        /// Starts listening on its address (127.0.0.1 by default) at <paramref name="port"/> (0: a free port) with a
        /// loop thread of its own, and answers the port. Fails when the port is taken or the server runs already.
        /// </summary>
        public int Start(int port)
        {
            Listen(port);
            m_loop = new Thread(Loop) { IsBackground = true, Name = "relay server" };
            m_loop.Start();
            return Port;
        }

        /// <summary>
        /// Listens on its address (127.0.0.1 by default) at <paramref name="port"/> (0: a free port) without a thread:
        /// its owner calls <see cref="Step"/>, and the server does nothing between steps. Answers the port.
        /// </summary>
        public int Listen(int port)
        {
            if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "A port is 0 to 65535.");
            if (m_net is not null) throw new InvalidOperationException("The relay server is running already.");
            var net = new LiteNetManager(m_transport)
            {
                DisconnectTimeout = Math.Max(100, m_options.DisconnectTimeoutMs),
                PingInterval = Math.Clamp(m_options.DisconnectTimeoutMs / 4, 50, 1000),
            };
            var bind = m_options.BindAddress;
            bool v6 = bind.AddressFamily == AddressFamily.InterNetworkV6;
            // Only the address asked for: the transport's IPv6 socket would otherwise take every IPv6 interface.
            net.IPv6Enabled = v6;
            if (!net.Start(v6 ? IPAddress.Loopback : bind, v6 ? bind : IPAddress.IPv6Loopback, port, manualMode: true))
                throw new InvalidOperationException($"The relay server cannot listen on {new IPEndPoint(bind, port)}.");
            m_net = net;
            Port = net.LocalPort;
            m_stopping = false;
            m_clock.Restart();
            m_last = Elapsed();
            return Port;
        }

        /// <summary>
        /// One pass of a server that <see cref="Listen"/>ed: what arrived over the network and the local links is
        /// handled in arrival order, what it sends goes out, and the time-outs and counts move on to the clock's now.
        /// </summary>
        public void Step()
        {
            if (m_loop is not null) throw new InvalidOperationException("The relay server runs its own loop; it is not stepped.");
            if (m_net is null) throw new InvalidOperationException("The relay server is not listening.");
            Pass();
        }

        /// <summary>Disconnects every client (cause 5) and stops; waits for the loop to end.</summary>
        public void Stop()
        {
            if (m_net is null) return;
            var loop = m_loop;
            if (loop is null)
            {
                Shutdown(m_net);
                return;
            }
            m_stopping = true;
            m_paused = false;
            if (Thread.CurrentThread != loop) loop.Join();
            m_loop = null;
        }

        public void Dispose() => Stop();

        /// <summary>Users, players in rooms and rooms over every application; for tests, once the traffic has stopped.</summary>
        internal (int Users, int PlayersInRooms, int Rooms) TotalsForTests()
        {
            int users = 0, inRooms = 0, rooms = 0;
            foreach (var app in m_apps.Values)
            {
                users += app.Users;
                inRooms += app.PlayersInRooms;
                rooms += app.RoomCount;
            }
            return (users, inRooms, rooms);
        }

        /// <summary>While true the loop services nothing: clients hear silence and time out.</summary>
        internal bool PausedForTests
        {
            get => m_paused;
            set => m_paused = value;
        }

        private void Log(string message) => m_options.Log?.Invoke(message);

        private void Loop()
        {
            var net = m_net!;
            while (!m_stopping)
            {
                Pass();
                m_pass.Wait();
            }
            Shutdown(net);
        }

        private void Pass()
        {
            var net = m_net!;
            long now = Elapsed();
            m_now = now;
            if (!m_paused)
            {
                try
                {
                    net.PollEvents();
                    PollLinks();
                    PumpJoins();
                    RunKicks();
                    net.ManualUpdate(Math.Max(0, now - m_last));
                    Tick(now);
                    PublishHeld();
                }
                catch (Exception e) when (e is not ThreadAbortException)
                {
                    Stats.HandlerFault();
                    Log($"relay: the server loop failed: {e}");
                }
            }
            m_last = now;
        }

        private void Shutdown(LiteNetManager net)
        {
            foreach (var p in m_peers.ToArray())
                if (p.Net is not null) net.DisconnectPeer(p.Net, new[] { (byte)RelayDisconnectCause.ServerLogic });
            CloseLinks(RelayDisconnectCause.ServerLogic);
            net.ManualUpdate(1);
            net.Stop(sendDisconnectMessages: true);
            m_peers.Clear();
            m_userCount = 0;
            m_perAddress.Clear();
            m_apps.Clear();
            m_appCount = 0;
            ForgetHeld();
            m_net = null;
        }

        private void Tick(long now)
        {
            if (now - m_lastStats >= m_options.StatsIntervalMs)
            {
                m_lastStats = now;
                foreach (var p in m_peers)
                {
                    WriteStats(m_writer.Begin(RelayOp.Stats), p.App);
                    Send(p, DeliveryMethod.Unreliable);
                }
            }
            TickRooms(now);
            TickDraining();
            HoldBudget();
            GiveBack(now);
            m_refusals?.Flush(now);
            m_drops?.Flush(now);
            m_budgetDrops?.Flush(now);
            SweepApps();
        }

        private void WriteStats(RelayWriter w, App app)
        {
            int inRooms = app.PlayersInRooms;
            w.Int(app.Users - inRooms);
            w.Int(inRooms);
            w.Int(app.RoomCount);
        }

        private void Send(Peer peer, DeliveryMethod method) => Send(peer, m_writer.Written, method);

        private void Send(Peer peer, ReadOnlySpan<byte> message, DeliveryMethod method)
        {
            // Reliable messages wait in the transport until acknowledged, and a link's until taken: they are what a client
            // can make the server hold. Of the others the transport keeps at most the last sequenced one, a single packet,
            // to send again until acknowledged.
            if (peer.Net is { } net && method != DeliveryMethod.ReliableOrdered) net.Send(message, method);
            else SendHeld(peer, message);
        }

        private void Receive(LiteNetPeer net, NetPacketReader packet)
        {
            try
            {
                if (net.Tag is Peer peer)
                {
                    m_pass.Worked();
                    Dispatch(peer, packet.RawData, packet.Position, packet.AvailableBytes);
                }
            }
            finally
            {
                packet.Recycle();
            }
        }

        /// <summary>One message of a peer, over the network or a link: charged to its rates (pings apart), then handled, guarded.</summary>
        private void Dispatch(Peer peer, byte[] data, int offset, int count)
        {
            // A dropped client is on its way out: it is sent nothing more, and what it asks is not done (it left its room).
            if (peer.QueueFull) return;
            byte kind = count > 0 ? data[offset] : (byte)0;
            if (kind != (byte)RelayOp.Ping)
            {
                if (!WithinRate(peer, count)) return;
                peer.LastActive = m_now;
            }
            try
            {
                m_reader.Reset(data, offset, count);
                Handle(peer, m_reader);
            }
            catch (RelayFormatException e)
            {
                Malformed(peer, e.Message);
            }
            catch (ArgumentException e)
            {
                // A value that cannot be sent on: the request is refused, as a bad one.
                Malformed(peer, e.Message);
            }
            catch (Exception e)
            {
                Stats.HandlerFault();
                Log($"relay: message {kind} from {peer} failed: {e}");
            }
        }

        private void Malformed(Peer peer, string why)
        {
            Stats.Malformed();
            long now = m_now;
            if (now - peer.MalformedWindowStart > MalformedWindowMs)
            {
                peer.MalformedWindowStart = now;
                peer.MalformedInWindow = 0;
            }
            if (++peer.MalformedInWindow == MalformedLimit + 1)
            {
                Stats.Kick();
                Log($"relay: {peer} sent over {MalformedLimit} malformed packets in {MalformedWindowMs / 1000} s (last: {why}); disconnected");
                m_kicks.Add(peer);
            }
        }

        private void RunKicks()
        {
            if (m_kicks.Count == 0) return;
            // By index: a kicked client leaves its room, and what its room hears of it may fill another's queue.
            for (int i = 0; i < m_kicks.Count; i++)
            {
                var p = m_kicks[i];
                if (p.Net is not null) m_net!.DisconnectPeer(p.Net, new[] { (byte)p.KickCause });
                else if (p.Link is { } link)
                {
                    // No transport tells of a link's end: the peer goes now.
                    link.CloseFromServer((byte)p.KickCause);
                    Gone(p);
                }
            }
            m_kicks.Clear();
        }

        private void Handle(Peer peer, RelayReader r)
        {
            var op = (RelayOp)r.Byte();
            switch (op)
            {
                case RelayOp.Ping:
                {
                    long echo = r.Long();
                    r.End();
                    m_writer.Begin(RelayOp.Pong).Long(echo);
                    m_writer.Long(ClockMs);
                    Send(peer, DeliveryMethod.Unreliable);
                    break;
                }
                default:
                    if (!HandleRoom(peer, op, r)) throw new RelayFormatException($"{(byte)op} is not a message kind the server takes.");
                    break;
            }
        }

        private sealed class Transport : ILiteNetEventListener
        {
            private readonly RelayServer m_server;

            public Transport(RelayServer server) => m_server = server;

            public void OnConnectionRequest(LiteConnectionRequest request) => m_server.Request(request);

            public void OnPeerConnected(LiteNetPeer peer)
            {
            }

            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => m_server.Gone(peer);

            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
            {
            }

            public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => m_server.Receive(peer, reader);

            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
                => reader.Recycle();

            public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
            {
            }

            public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
            {
            }

            public void OnMessageDelivered(LiteNetPeer peer, object userData) => m_server.Delivered(peer, userData);
        }
    }
}
