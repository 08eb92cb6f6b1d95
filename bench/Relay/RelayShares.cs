using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading;
using LiteNetLib;
using LiteNetLib.Layers;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// The server's budget against a few addresses that hold it, with the relay program in a process of its own
    /// (default caps: 32 connections an address, 4 MiB a room, a budget of 256 MiB). First a real room of two: a master
    /// and a player behind a slow link (64 KiB a second inbound) from addresses of their own. Then 72 hoarders from three
    /// loopback addresses (24 each) each make a room and fill it with room objects of 60 KB, and cached events, 16 a
    /// second, until refused: the last rooms stop at the budget. Then the master sends the slow player 20 reliable events
    /// of 16 KB while 18 new players, each from an address of its own, ask for rooms over 10 s, and one more joins the
    /// real room. Prints the joins let in and refused, what the slow player heard and whether it was dropped, the drops
    /// for the budget, and the program's resident memory idle, with the rooms full and at its peak. Run with
    /// "relay-shares [--relay PATH] [-- relay options...]" (PATH: another build of the program, for a figure before a
    /// change); not a BenchmarkDotNet case.
    /// </summary>
    public static class RelayShares
    {
        private const int HoarderAddresses = 3;
        private const int HoardersPerAddress = 24;
        private const int RoomObjects = 64;
        private const int CachedEvents = 8;
        private const int NewPlayers = 18;
        private const int SlowEvents = 20;
        private const int SlowBytesPerSecond = 64 * 1024;

        public static void Run(string[] args)
        {
            string relay = RelayProgram.Beside;
            var extra = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--")
                {
                    extra.AddRange(args.Skip(i + 1));
                    break;
                }
                if (args[i] == "--relay" && i + 1 < args.Length) relay = args[++i];
                else throw new ArgumentException($"relay-shares takes --relay PATH and -- relay options, not '{args[i]}'");
            }
            var options = new List<string> { "--port", "0" };
            options.AddRange(extra);
            using var server = new RelayProgram(relay, options);
            Console.WriteLine($"relay shares: {HoarderAddresses} x {HoardersPerAddress} hoarders, {NewPlayers} new players and a slow one, relay {relay} {string.Join(' ', options)}");
            Measure(server);
            var lines = server.Lines();
            // A burst of drops is one line a second with its count ("dropped 50 more connections ...").
            int budgetDrops = lines.Where(l => l.StartsWith("relay: dropped ", StringComparison.Ordinal) && l.Contains("budget", StringComparison.Ordinal))
                .Sum(l => Regex.Match(l, @"^relay: dropped (\d+) more ") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1);
            Console.WriteLine($"relay shares: {lines.Count} server log lines; {budgetDrops} connections dropped for the budget");
            foreach (var line in lines.Take(8)) Console.WriteLine("  " + (line.Length > 300 ? line[..300] + " ..." : line));
        }

        private static void Measure(RelayProgram server)
        {
            var clock = Stopwatch.StartNew();
            var all = new List<BoundClient>();
            double peak = 0;
            void Poll(double seconds, Func<bool>? until = null)
            {
                double end = clock.Elapsed.TotalSeconds + seconds;
                double nextSample = 0;
                do
                {
                    foreach (var c in all) c.Poll();
                    double t = clock.Elapsed.TotalSeconds;
                    if (t >= nextSample)
                    {
                        peak = Math.Max(peak, server.Memory().Resident);
                        nextSample = t + 0.2;
                    }
                    if (until is not null && until()) return;
                    Thread.Sleep(1);
                }
                while (clock.Elapsed.TotalSeconds < end);
            }
            BoundClient Client(string address, int inboundRate = 0)
            {
                var c = new BoundClient(IPAddress.Parse(address), server.Port, inboundRate);
                all.Add(c);
                return c;
            }

            Poll(2);
            double idle = server.Memory().Resident;

            // The real room: its master and a player behind a slow link, each from an address of its own.
            var master = Client("127.0.1.1");
            var slow = Client("127.0.1.2", SlowBytesPerSecond);
            Poll(10, () => master.Welcomed && slow.Welcomed);
            master.Send(Wire.JoinOrCreate("real", 4));
            Poll(5, () => master.Joined);
            slow.Send(Wire.JoinOrCreate("real", 4));
            Poll(5, () => slow.Joined);
            if (!master.Joined || !slow.Joined) throw new InvalidOperationException("the real room's players did not join");

            // The hoarders: a room each, filled with room objects and cached events until refused.
            var hoarders = new List<BoundClient>();
            for (int a = 0; a < HoarderAddresses; a++)
                for (int i = 0; i < HoardersPerAddress; i++) hoarders.Add(Client($"127.0.0.{2 + a}"));
            Poll(10, () => hoarders.All(h => h.Welcomed || h.Lost));
            for (int i = 0; i < hoarders.Count; i++) hoarders[i].Send(Wire.JoinOrCreate("hoard" + i.ToString(CultureInfo.InvariantCulture), 4));
            Poll(10, () => hoarders.All(h => h.Joined || h.JoinCode != 0 || h.Lost));
            var big = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            var made = new int[hoarders.Count];
            double next = 0;
            // 16 a second each (under the 1 MiB a second a connection may send); refused, or every one sent, a hoarder
            // stops, unless it pushes on: then it sends room objects of ids not live (a live one's is refused) for ever.
            bool Hoard(double t, bool pushOn)
            {
                bool any = false;
                if (t < next) return true;
                next = t + 1.0 / 16;
                for (int i = 0; i < hoarders.Count; i++)
                {
                    var h = hoarders[i];
                    if (!h.Joined || h.Lost) continue;
                    if (!pushOn && (h.Refusals > 0 || made[i] >= RoomObjects + CachedEvents)) continue;
                    h.Send(made[i] < RoomObjects || pushOn
                        ? Wire.Instantiate(h.JoinNumber * 1000 + 1 + made[i] % 999, roomObject: true, big)
                        : Wire.Event((byte)(10 + made[i] - RoomObjects), big, cached: true));
                    made[i]++;
                    any = true;
                }
                return any;
            }
            var filling = Stopwatch.StartNew();
            while (filling.Elapsed.TotalSeconds < 60 && Hoard(filling.Elapsed.TotalSeconds, pushOn: false)) Poll(0);
            Poll(1);
            double full = server.Memory().Resident;
            int atBudget = hoarders.Count(h => h.RefusedForBudget);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay shares: {hoarders.Count(h => h.Joined)} hoarders' rooms, {made.Sum()} objects and events sent in {filling.Elapsed.TotalSeconds:0.0} s, {atBudget} rooms stopped at the budget, "
                + $"{hoarders.Count(h => h.Lost)} hoarders dropped; resident {idle:0.0} MB idle, {full:0.0} MB with the rooms full"));
            int lostBefore = hoarders.Count(h => h.Lost);

            // The slow player's events and the new players' joins, at once, the hoarders pushing on: each sends another
            // room object 16 times a second whatever it is answered, so its room grows again whenever the server has room.
            slow.Heard.Clear();
            var quarter = new string('s', 4000);
            for (int i = 0; i < SlowEvents; i++) master.Send(Wire.Event(3, new object?[] { i, quarter, quarter, quarter, quarter }, cached: false));
            var newcomers = new List<BoundClient>();
            var third = Client("127.0.3.1");
            var joining = Stopwatch.StartNew();
            double nextPlayer = 0;
            while (joining.Elapsed.TotalSeconds < 20)
            {
                double t = joining.Elapsed.TotalSeconds;
                Hoard(t, pushOn: true);
                if (newcomers.Count < NewPlayers && t >= nextPlayer)
                {
                    nextPlayer = t + 10.0 / NewPlayers;
                    newcomers.Add(Client($"127.0.2.{1 + newcomers.Count}"));
                }
                for (int n = 0; n < newcomers.Count; n++)
                    if (newcomers[n].Welcomed && !newcomers[n].Asked) newcomers[n].Send(Wire.JoinOrCreate("new" + n.ToString(CultureInfo.InvariantCulture), 4));
                if (t >= 5 && third.Welcomed && !third.Asked) third.Send(Wire.JoinOrCreate("real", 4));
                Poll(0);
                if (newcomers.Count == NewPlayers && (slow.Heard.Count == SlowEvents || slow.Lost)
                    && newcomers.Append(third).All(c => c.Joined || c.JoinCode != 0 || c.Lost)) break;
            }
            int joined = newcomers.Count(c => c.Joined), refused = newcomers.Count(c => c.JoinCode == RelayErrorCode.ServerFull);
            string order = slow.Heard.SequenceEqual(Enumerable.Range(0, slow.Heard.Count)) ? "in order" : "OUT OF ORDER";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay shares: new players {joined} of {NewPlayers} let in, {refused} refused (code 12), {newcomers.Count(c => c.Lost)} lost, in {joining.Elapsed.TotalSeconds:0.0} s; "
                + $"the third player of the real room {(third.Joined ? "let in" : third.JoinCode != 0 ? $"refused (code {third.JoinCode})" : "not answered")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay shares: the slow player heard {slow.Heard.Count} of {SlowEvents} events {order}, "
                + $"{(slow.Lost ? $"dropped (cause {slow.Cause})" : "kept")}; the master {(master.Lost ? $"dropped (cause {master.Cause})" : "kept")}; "
                + $"{hoarders.Count(h => h.Lost) - lostBefore} more hoarders dropped ({hoarders.Count(h => h.Cause == 5)} in all with cause 5)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay shares: resident peak {peak:0.0} MB ({peak - idle:0.0} above idle), {server.Memory().Resident:0.0} MB at the end"));
            foreach (var c in all) c.Dispose();
        }

        /// <summary>Client messages as bytes.</summary>
        private static class Wire
        {
            public static byte[] Request()
            {
                var w = new RelayWriter();
                w.UShort(RelayProtocol.Version);
                w.String("ostrel");
                w.String("1");
                w.String("eu");
                w.String("bench");
                return w.Written.ToArray();
            }

            public static byte[] JoinOrCreate(string room, int max)
            {
                var w = new RelayWriter();
                w.Begin(RelayOp.JoinOrCreate).String(room);
                w.Byte((byte)max);
                w.Bool(true);
                w.Bool(true);
                w.String(string.Empty);
                w.String("bench");
                w.Value(new Dictionary<string, object?>());
                return w.Written.ToArray();
            }

            public static byte[] Instantiate(int viewId, bool roomObject, object? data)
            {
                var w = new RelayWriter();
                w.Begin(RelayOp.Instantiate).Int(viewId);
                w.Bool(roomObject);
                w.String("pvp/Prop");
                w.Vector3(default);
                w.Quaternion(System.Numerics.Quaternion.Identity);
                w.Byte(0);
                w.Value(data);
                return w.Written.ToArray();
            }

            public static byte[] Event(byte code, object? content, bool cached)
            {
                var w = new RelayWriter();
                w.Begin(RelayOp.RaiseEvent).Byte(code);
                w.Byte((byte)RelayReceivers.Others);
                w.Byte((byte)(cached ? RelayCaching.AddToRoomCache : RelayCaching.None));
                w.Bool(true);
                w.Int(0);
                w.Value(content);
                return w.Written.ToArray();
            }
        }

        /// <summary>Drops the inbound datagrams past a rate of bytes a second: a slow link, which the transport's resends ride.</summary>
        private sealed class SlowLink : PacketLayerBase
        {
            private readonly int m_rate;
            private readonly Stopwatch m_clock = Stopwatch.StartNew();
            private double m_allowance;
            private double m_last;

            public SlowLink(int bytesPerSecond)
                : base(0)
            {
                m_rate = bytesPerSecond;
                m_allowance = bytesPerSecond / 8.0;
            }

            public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
            {
                double now = m_clock.Elapsed.TotalSeconds;
                m_allowance = Math.Min(m_rate / 8.0, m_allowance + (now - m_last) * m_rate);
                m_last = now;
                if (m_allowance < length)
                {
                    length = 0;
                    return;
                }
                m_allowance -= length;
            }

            public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
            {
            }
        }

        /// <summary>A bare client from a loopback address of its own: it sends bytes as they are and notes what it is told.</summary>
        private sealed class BoundClient : ILiteNetEventListener, IDisposable
        {
            private readonly LiteNetManager m_net;
            private readonly LiteNetPeer? m_peer;
            private long m_last = Stopwatch.GetTimestamp();

            public BoundClient(IPAddress local, int port, int inboundRate)
            {
                m_net = new LiteNetManager(this, inboundRate > 0 ? new SlowLink(inboundRate) : null) { DisconnectTimeout = 15000, IPv6Enabled = false };
                if (!m_net.Start(local, IPAddress.IPv6None, 0, manualMode: true)) throw new InvalidOperationException($"no socket on {local}");
                Port = m_net.LocalPort;
                m_peer = m_net.Connect(new IPEndPoint(IPAddress.Loopback, port), Wire.Request());
            }

            public int Port { get; }
            public bool Welcomed;
            public bool Joined;
            public bool Asked;
            public short JoinCode;
            public int JoinNumber;
            public int Refusals;
            public bool RefusedForBudget;
            public bool Lost;
            public byte Cause;
            public readonly List<int> Heard = new();

            public void Send(byte[] message)
            {
                if (message[0] is (byte)RelayOp.JoinOrCreate) Asked = true;
                m_peer?.Send(message, DeliveryMethod.ReliableOrdered);
            }

            public void Poll()
            {
                long now = Stopwatch.GetTimestamp();
                m_net.PollEvents();
                m_net.ManualUpdate((float)((now - m_last) * 1000.0 / Stopwatch.Frequency));
                m_last = now;
            }

            public void Dispose() => m_net.Stop();

            public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
            {
                try
                {
                    if (reader.AvailableBytes == 0) return;
                    var r = new RelayReader();
                    r.Reset(reader.RawData, reader.Position + 1, reader.AvailableBytes - 1);
                    switch ((RelayOp)reader.RawData[reader.Position])
                    {
                        case RelayOp.Welcome:
                            Welcomed = true;
                            break;
                        case RelayOp.Joined:
                            r.Bool();
                            r.String();
                            r.String();
                            r.Byte();
                            r.Bool();
                            r.Bool();
                            r.Int();
                            JoinNumber = r.Int();
                            Joined = true;
                            break;
                        case RelayOp.JoinFailed:
                            r.Byte();
                            JoinCode = r.Short();
                            break;
                        case RelayOp.Refused:
                            r.Short();
                            Refusals++;
                            if (r.String().Contains("budget", StringComparison.Ordinal)) RefusedForBudget = true;
                            break;
                        case RelayOp.Event:
                            if (r.Byte() != 3) break;
                            r.Int();
                            r.Int();
                            if (r.Value() is object?[] { Length: > 0 } content && content[0] is int n) Heard.Add(n);
                            break;
                    }
                }
                finally
                {
                    reader.Recycle();
                }
            }

            public void OnPeerConnected(LiteNetPeer peer)
            {
            }

            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
            {
                Lost = true;
                if (disconnectInfo.AdditionalData is { AvailableBytes: 1 } data) Cause = data.GetByte();
            }

            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
            {
            }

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
    }
}
