using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading;
using global::Relay;
using LiteNetLib;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// Two raw clients, A and B, and reliable events from A to B: once through the relay server (one room, the events
    /// raised to the others) and once through a bare LiteNetLib forwarder that passes every packet of one peer to the
    /// other, in the relay's loop shape (manual mode, the same poll and sleep). Two alternating rounds of each, in one
    /// run; prints both rates and their ratio. The clients are the same for both, so the ratio is the server's.
    /// Run with "relay-throughput --pair [seconds a round]".
    /// </summary>
    public static class RelayPairThroughput
    {
        /// <summary>Events A keeps in flight: enough to keep the reliable window full, few enough not to queue without end.</summary>
        private const int InFlight = 512;

        /// <summary>
        /// The checks run as they always do; only the rates, the queue a receiver may fall behind by and the server's
        /// budget are raised past what a blast sends.
        /// </summary>
        internal static RelayServerOptions Unlimited { get; } = new()
        {
            DisconnectTimeoutMs = 5000,
            MaxMessagesPerSecond = 100_000_000,
            MaxMessagesBurst = 200_000_000,
            MaxBytesPerSecond = 1L << 34,
            MaxBytesBurst = 1L << 35,
            MaxQueuedBytesPerConnection = 1L << 34,
            MaxHeldBytes = 1L << 36,
        };

        public static void Run(double seconds)
        {
            // A short round of each first, uncounted: both paths compiled and warm before anything is measured.
            ThroughRelay(1);
            ThroughForwarder(1);
            var relayRates = new List<double>();
            var rawRates = new List<double>();
            for (int round = 0; round < 2; round++)
            {
                relayRates.Add(ThroughRelay(seconds));
                rawRates.Add(ThroughForwarder(seconds));
            }
            double relay = Average(relayRates), raw = Average(rawRates);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay pair throughput: relay {string.Join(", ", relayRates.ConvertAll(r => r.ToString("0", CultureInfo.InvariantCulture)))} events/s; "
                + $"raw forwarder {string.Join(", ", rawRates.ConvertAll(r => r.ToString("0", CultureInfo.InvariantCulture)))} events/s; "
                + $"ratio {relay / raw:0.00}"));
        }

        private static double Average(List<double> values)
        {
            double sum = 0;
            foreach (var v in values) sum += v;
            return sum / values.Count;
        }

        private static double ThroughRelay(double seconds)
        {
            using var server = new RelayServer(Unlimited);
            int port = server.Start(0);
            using var a = new PairClient();
            using var b = new PairClient();
            a.Connect(port, Request());
            b.Connect(port, Request());
            Until(() => a.Heard(RelayOp.Welcome) && b.Heard(RelayOp.Welcome), a, b, "be welcomed");
            a.Send(Join());
            Until(() => a.Heard(RelayOp.Joined), a, b, "create the room");
            b.Send(Join());
            Until(() => b.Heard(RelayOp.Joined) && a.Heard(RelayOp.PlayerEntered), a, b, "join the room");
            var w = new RelayWriter();
            w.Begin(RelayOp.RaiseEvent).Byte(1);
            w.Byte((byte)RelayReceivers.Others);
            w.Byte((byte)RelayCaching.None);
            w.Bool(true);
            w.Int(0);
            w.Value(12345);
            return Blast(a, b, w.Written.ToArray(), RelayOp.Event, seconds);
        }

        private static double ThroughForwarder(double seconds)
        {
            using var forwarder = new Forwarder();
            int port = forwarder.Start();
            using var a = new PairClient();
            using var b = new PairClient();
            a.Connect(port, Request());
            Until(() => a.IsConnected, a, b, "connect");
            b.Connect(port, Request());
            Until(() => b.IsConnected && forwarder.Peers == 2, a, b, "connect");
            var w = new RelayWriter();
            w.Begin(RelayOp.Event).Byte(1);
            w.Int(1);
            w.Int(0);
            w.Value(12345);
            return Blast(a, b, w.Written.ToArray(), RelayOp.Event, seconds);
        }

        /// <summary>A keeps <see cref="InFlight"/> events under way to B for a while: B's arrivals a second.</summary>
        private static double Blast(PairClient a, PairClient b, byte[] message, RelayOp arrives, double seconds)
        {
            long sent = 0;
            long start = b.Count(arrives);
            bool stop = false;
            // B on its own thread, so neither client waits on the other and the forwarder is what limits.
            var receiver = new Thread(() =>
            {
                while (!Volatile.Read(ref stop)) b.Poll();
            }) { IsBackground = true, Name = "pair receiver" };
            receiver.Start();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long delivered = b.Count(arrives) - start;
                while (sent - delivered < InFlight)
                {
                    a.Send(message);
                    sent++;
                }
                a.Poll();
            }
            double rate = (b.Count(arrives) - start) / clock.Elapsed.TotalSeconds;
            Volatile.Write(ref stop, true);
            receiver.Join();
            return rate;
        }

        private static byte[] Request()
        {
            var w = new RelayWriter();
            w.UShort(RelayProtocol.Version);
            w.String("bench");
            w.String("1");
            w.String("eu");
            w.String("pair");
            return w.Written.ToArray();
        }

        private static byte[] Join()
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.JoinOrCreate).String("pair");
            w.Byte(2);
            w.Bool(true);
            w.Bool(true);
            w.String(string.Empty);
            w.String("pair");
            w.Value(new Dictionary<string, object?>());
            return w.Written.ToArray();
        }

        private static void Until(Func<bool> done, PairClient a, PairClient b, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the bench's clients did not " + what + " within 10 s");
                a.Poll();
                b.Poll();
                Thread.Sleep(1);
            }
        }

        /// <summary>A bare transport client: sends bytes as they are, counts what arrives by its first byte.</summary>
        private sealed class PairClient : ClientListener, IDisposable
        {
            private readonly LiteNetManager m_net;
            private readonly long[] m_counts = new long[256];
            private LiteNetPeer? m_peer;
            private long m_last = Stopwatch.GetTimestamp();

            public PairClient()
            {
                m_net = new LiteNetManager(this) { DisconnectTimeout = 5000 };
                m_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manualMode: true);
            }

            public bool IsConnected { get; private set; }

            public void Connect(int port, byte[] request) => m_peer = m_net.Connect(new IPEndPoint(IPAddress.Loopback, port), request);

            public bool Heard(RelayOp op) => m_counts[(byte)op] > 0;

            public long Count(RelayOp op) => Volatile.Read(ref m_counts[(byte)op]);

            public void Send(byte[] message) => m_peer!.Send(message, DeliveryMethod.ReliableOrdered);

            public void Poll()
            {
                long now = Stopwatch.GetTimestamp();
                m_net.PollEvents();
                m_net.ManualUpdate((float)((now - m_last) * 1000.0 / Stopwatch.Frequency));
                m_last = now;
            }

            public void Dispose() => m_net.Stop();

            public override void OnPeerConnected(LiteNetPeer peer) => IsConnected = true;

            public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => IsConnected = false;

            public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
            {
                if (reader.AvailableBytes > 0) Interlocked.Increment(ref m_counts[reader.RawData[reader.Position]]);
                reader.Recycle();
            }
        }

        /// <summary>
        /// The bare forwarder: every packet of one peer goes to the other, reliably; its loop is the relay's
        /// (manual mode: poll, update, and <see cref="RelayLoopPass"/>'s wait).
        /// </summary>
        private sealed class Forwarder : ClientListener, IDisposable
        {
            private readonly LiteNetManager m_net;
            private readonly List<LiteNetPeer> m_peers = new();
            private readonly RelayLoopPass m_pass = new();
            private Thread? m_loop;
            private volatile bool m_stop;

            public Forwarder()
            {
                m_net = new LiteNetManager(this) { DisconnectTimeout = 5000 };
            }

            public int Peers => Volatile.Read(ref m_count);

            private int m_count;

            public int Start()
            {
                m_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manualMode: true);
                m_loop = new Thread(Loop) { IsBackground = true, Name = "bare forwarder" };
                m_loop.Start();
                return m_net.LocalPort;
            }

            private void Loop()
            {
                var clock = Stopwatch.StartNew();
                long last = 0;
                while (!m_stop)
                {
                    long now = clock.ElapsedMilliseconds;
                    m_net.PollEvents();
                    m_net.ManualUpdate(now - last);
                    last = now;
                    m_pass.Wait();
                }
                m_net.Stop();
            }

            public void Dispose()
            {
                m_stop = true;
                m_loop?.Join();
            }

            public override void OnConnectionRequest(LiteConnectionRequest request)
            {
                var peer = request.Accept();
                if (peer is null) return;
                m_peers.Add(peer);
                Volatile.Write(ref m_count, m_peers.Count);
            }

            public override void OnPeerConnected(LiteNetPeer peer)
            {
            }

            public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => m_peers.Remove(peer);

            public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
            {
                m_pass.Worked();
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                foreach (var p in m_peers)
                    if (!ReferenceEquals(p, peer)) p.Send(data, DeliveryMethod.ReliableOrdered);
                reader.Recycle();
            }
        }
    }
}
