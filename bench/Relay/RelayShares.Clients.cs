using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Stage;

namespace Bench.Relay
{
    /// <summary>The clients of <see cref="RelayShares"/>: bare ones bound to loopback addresses of their own, and their messages.</summary>
    public static partial class RelayShares
    {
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
        private sealed class BoundClient : ClientListener, IDisposable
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

            /// <summary>Rooms the server took from it (a refusal with code 12, then out of the room).</summary>
            public int RoomsLost;

            public readonly List<int> Heard = new();
            private bool m_toldWhy;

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

            public override void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
            {
                try
                {
                    if (reader.AvailableBytes == 0) return;
                    var r = new RelayReader();
                    r.Reset(reader.RawData, reader.Position + 1, reader.AvailableBytes - 1);
                    bool toldWhy = m_toldWhy;
                    m_toldWhy = false;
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
                            m_toldWhy = r.Short() == RelayErrorCode.ServerFull;
                            Refusals++;
                            if (r.String().Contains("budget", StringComparison.Ordinal)) RefusedForBudget = true;
                            return;
                        case RelayOp.Left:
                            if (toldWhy) RoomsLost++;
                            Joined = false;
                            Asked = false;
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

            public override void OnPeerConnected(LiteNetPeer peer)
            {
            }

            public override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
            {
                Lost = true;
                if (disconnectInfo.AdditionalData is { AvailableBytes: 1 } data) Cause = data.GetByte();
            }
        }
    }
}
