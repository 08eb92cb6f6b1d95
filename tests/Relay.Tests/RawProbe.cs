using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Stage;

namespace Relay.Tests
{
    /// <summary>
    /// A bare transport client that plays a hostile one: it sends connect requests and messages of its own making, as
    /// bytes, past every check a real client makes, and keeps what the server sends back. Its transport runs on the
    /// test's hand clock, and the test polls it at every step while it reads (<see cref="Silent"/>).
    /// </summary>
    internal sealed class RawProbe : HeardMessages, ILiteNetEventListener, IDisposable
    {
        private readonly RelayTest m_test;
        private readonly LiteNetManager m_net;
        private readonly List<(RelayOp Kind, DeliveryMethod Method)> m_methods = new();
        private LiteNetPeer? m_peer;
        private byte? m_cause;
        private bool m_done;
        private long m_last;

        public RawProbe(RelayTest test)
        {
            m_test = test;
            m_last = test.Now;
            m_net = new LiteNetManager(this) { DisconnectTimeout = 5000 };
            m_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manualMode: true);
            test.Track(this);
        }

        /// <summary>While true the probe is not polled: it takes nothing, acknowledges nothing and sends nothing.</summary>
        public bool Silent { get; set; }

        public bool IsDisposed { get; private set; }

        /// <summary>Accepted and not disconnected since.</summary>
        public bool IsConnected { get; private set; }

        /// <summary>The cause byte of a refusal or of the server's disconnect; null while none came.</summary>
        public byte? Cause => m_cause;

        /// <summary>The cause byte of the refusal, or null when the server accepted or never answered (within 5 s of the hand clock).</summary>
        public byte? Connect(int port, byte[] request)
        {
            m_peer = m_net.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
            m_test.StepUntil(() => m_done, 5);
            return m_cause;
        }

        /// <summary>Sends a connect request as a client of "ostrel" and returns at once: the caller polls for the welcome.</summary>
        public void BeginOpen(int port) => m_peer = m_net.Connect(new IPEndPoint(IPAddress.Loopback, port), Request());

        /// <summary>Connects as a client of <paramref name="appId"/> (of that version) and waits for the welcome; false when refused.</summary>
        public bool Open(int port, string appId = "ostrel", string appVersion = "1")
        {
            if (Connect(port, Request(appId, appVersion: appVersion)) is not null) return false;
            return Wait(() => Heard(RelayOp.Welcome));
        }

        /// <summary>Opens, then joins or creates the room <paramref name="room"/> and waits for the answer.</summary>
        public bool Enter(int port, string room)
        {
            if (!Open(port)) return false;
            Send(RawWire.JoinOrCreate(room));
            return Wait(() => Heard(RelayOp.Joined));
        }

        public void Send(byte[] message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => m_peer?.Send(message, method);

        /// <summary>Takes what came, then moves the transport on to the hand clock's now (resends, pings, time-outs).</summary>
        public void Poll()
        {
            long now = m_test.Now;
            m_net.PollEvents();
            m_net.ManualUpdate(now - m_last);
            m_last = now;
        }

        /// <summary>Steps the test until <paramref name="condition"/> holds; false after the guard, in seconds of the hand clock.</summary>
        public bool Wait(Func<bool> condition, double guardSeconds = 5) => m_test.StepUntil(condition, guardSeconds);

        /// <summary>A connect request as a client sends it.</summary>
        public static byte[] Request(string appId = "ostrel", string nickname = "raw", string appVersion = "1")
        {
            var w = new RelayWriter();
            w.UShort(RelayProtocol.Version);
            w.String(appId);
            w.String(appVersion);
            w.String("eu");
            w.String(nickname);
            return w.Written.ToArray();
        }

        public void Dispose()
        {
            if (IsDisposed) return;
            IsDisposed = true;
            m_net.Stop();
        }

        public void OnPeerConnected(LiteNetPeer peer)
        {
            IsConnected = true;
            m_done = true;
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (disconnectInfo.AdditionalData is { AvailableBytes: 1 } data) m_cause = data.GetByte();
            IsConnected = false;
            m_done = true;
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        /// <summary>How each message of the kind <paramref name="op"/> came, in the order of <see cref="HeardMessages.Messages"/>.</summary>
        public List<DeliveryMethod> Methods(RelayOp op) => m_methods.FindAll(m => m.Kind == op).ConvertAll(m => m.Method);

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var message = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray();
            if (message.Length > 0) m_methods.Add(((RelayOp)message[0], deliveryMethod));
            Add(message);
            reader.Recycle();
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

    /// <summary>What a bare client heard from the server, each message as it came, read back by kind.</summary>
    internal abstract class HeardMessages
    {
        private readonly List<byte[]> m_received = new();

        protected void Add(byte[] message) => m_received.Add(message);

        public bool Heard(RelayOp op) => Messages(op).Count > 0;

        /// <summary>How many messages of any kind were heard so far.</summary>
        public int HeardCount => m_received.Count;

        /// <summary>The messages of the kind <paramref name="op"/> heard so far, each after its kind byte.</summary>
        public List<RelayReader> Messages(RelayOp op)
        {
            var found = new List<RelayReader>();
            foreach (var m in m_received)
                if (m.Length > 0 && m[0] == (byte)op)
                {
                    var r = new RelayReader();
                    r.Reset(m, 1, m.Length - 1);
                    found.Add(r);
                }
            return found;
        }

        /// <summary>The message heard <paramref name="index"/>th: its kind, and a reader after it.</summary>
        public (RelayOp Op, RelayReader Reader) At(int index)
        {
            var m = m_received[index];
            var r = new RelayReader();
            r.Reset(m, 1, m.Length - 1);
            return ((RelayOp)m[0], r);
        }

        /// <summary>The kinds of the messages heard, in order.</summary>
        public List<RelayOp> Kinds() => m_received.ConvertAll(m => (RelayOp)m[0]);

        /// <summary>The join number the last join answer gave.</summary>
        public int JoinNumber
        {
            get
            {
                var joined = Messages(RelayOp.Joined)[^1];
                joined.Bool();
                joined.String();
                joined.String();
                joined.Byte();
                joined.Bool();
                joined.Bool();
                joined.Int();
                return joined.Int();
            }
        }

        /// <summary>The codes of the refusals heard.</summary>
        public List<short> Refusals() => Messages(RelayOp.Refused).ConvertAll(r => r.Short());

        /// <summary>The codes of the failed joins heard.</summary>
        public List<short> JoinFailures() => Messages(RelayOp.JoinFailed).ConvertAll(r =>
        {
            r.Byte();
            return r.Short();
        });

        /// <summary>How often the server took its room from the client: told why (code 12), then out of a room it did not leave.</summary>
        public int RoomsLost()
        {
            int lost = 0;
            byte[]? before = null;
            foreach (var m in m_received)
            {
                if (m.Length > 0 && m[0] == (byte)RelayOp.Left && before is { Length: >= 3 } && before[0] == (byte)RelayOp.Refused
                    && System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(before.AsSpan(1)) == RelayErrorCode.ServerFull) lost++;
                before = m;
            }
            return lost;
        }

        /// <summary>The events heard: code, sender, view and content.</summary>
        public List<(byte Code, int Sender, int ViewId, object? Content)> Events()
            => Messages(RelayOp.Event).ConvertAll(r => (r.Byte(), r.Int(), r.Int(), r.Value()));

        /// <summary>The calls heard, as "view method sender".</summary>
        public List<string> Calls() => Messages(RelayOp.Call).ConvertAll(r => $"{r.Int()} {r.String()} {r.Int()}");
    }

    /// <summary>Client messages as bytes, written the way a client writes them but with whatever a test chooses.</summary>
    internal static class RawWire
    {
        public static byte[] JoinOrCreate(string room, int max = 4)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.JoinOrCreate).String(room);
            w.Byte((byte)max);
            w.Bool(true);
            w.Bool(true);
            w.String(string.Empty);
            w.String("raw");
            w.Value(new Dictionary<string, object?>());
            return w.Written.ToArray();
        }

        /// <summary>A create (<see cref="RelayOp.Create"/>) or join-or-create with every field a test may bend.</summary>
        public static byte[] Room(RelayOp op, string room, int max, string lobby = "", string nickname = "raw", Dictionary<string, object?>? properties = null, bool open = true)
        {
            var w = new RelayWriter();
            w.Begin(op).String(room);
            w.Byte((byte)max);
            w.Bool(open);
            w.Bool(true);
            w.String(lobby);
            w.String(nickname);
            w.Value(properties ?? new Dictionary<string, object?>());
            return w.Written.ToArray();
        }

        public static byte[] JoinRandom(string lobby, int expected, string nickname = "raw", Dictionary<string, object?>? properties = null)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.JoinRandom).String(lobby);
            w.Byte((byte)expected);
            w.String(nickname);
            w.Value(properties ?? new Dictionary<string, object?>());
            return w.Written.ToArray();
        }

        /// <summary>A join of the named room.</summary>
        public static byte[] Join(string room, string nickname = "raw", Dictionary<string, object?>? properties = null)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Join).String(room);
            w.String(nickname);
            w.Value(properties ?? new Dictionary<string, object?>());
            return w.Written.ToArray();
        }

        public static byte[] Instantiate(int viewId, bool roomObject = false, string resource = "CharacterGame", object? data = null)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Instantiate).Int(viewId);
            w.Bool(roomObject);
            w.String(resource);
            w.Vector3(default);
            w.Quaternion(System.Numerics.Quaternion.Identity);
            w.Byte(0);
            w.Value(data);
            return w.Written.ToArray();
        }

        /// <summary>A keep-alive: what a client sends each second, the only message that is no sign of life beside it.</summary>
        public static byte[] Ping()
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Ping).Long(0);
            return w.Written.ToArray();
        }

        public static byte[] Nickname(string nickname)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.SetNickname).String(nickname);
            return w.Written.ToArray();
        }

        public static byte[] Event(byte code, object? content, int viewId = 0, bool cached = false, bool reliable = true)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.RaiseEvent).Byte(code);
            w.Byte((byte)RelayReceivers.Others);
            w.Byte((byte)(cached ? RelayCaching.AddToRoomCache : RelayCaching.None));
            w.Bool(reliable);
            w.Int(viewId);
            w.Value(content);
            return w.Written.ToArray();
        }

        public static byte[] Leave()
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Leave).Bool(false);
            return w.Written.ToArray();
        }

        public static byte[] Destroy(int viewId)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Destroy).Int(viewId);
            return w.Written.ToArray();
        }

        public static byte[] Transfer(int viewId, int newOwner)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.Transfer).Int(viewId);
            w.Int(newOwner);
            return w.Written.ToArray();
        }

        public static byte[] Call(int viewId, string method, bool claimOnce, params object?[] args)
        {
            var w = new RelayWriter();
            w.Begin(RelayOp.SendCall).Int(viewId);
            w.String(method);
            w.Byte((byte)RelayTarget.AllViaServer);
            w.Bool(claimOnce);
            w.Count(args.Length);
            foreach (var a in args) w.Value(a);
            return w.Written.ToArray();
        }
    }
}
