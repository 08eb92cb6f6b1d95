using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Stage
{
    /// <summary>
    /// The online relay client's core: one connection to a relay server over UDP, world-free (many may live in one
    /// process). It starts no thread: its owner calls <see cref="Poll"/>, which services the transport and then runs the
    /// callbacks of what arrived, so no callback ever runs inside <see cref="Connect"/> or <see cref="Disconnect"/>.
    /// </summary>
    public sealed partial class RelayConnection : IDisposable
    {
        private readonly Transport m_transport;
        private readonly Queue<Callback> m_callbacks = new();
        private readonly RelayWriter m_writer = new();
        private readonly RelayReader m_reader = new();
        private LiteNetManager? m_net;
        private LiteNetPeer? m_server;
        private RelayLocalLink? m_link;
        private long m_connectStarted;
        private long m_connectTimeoutTicks;
        private long m_lastPoll;
        private bool m_loggedMalformed;
        private RelayDisconnectCause? m_lost;

        public RelayConnection(RelayPlayer? local = null)
        {
            Local = local ?? new RelayPlayer(isLocal: true);
            Local.PropertiesSet = OnLocalProperties;
            Local.NicknameSet = OnLocalNickname;
            m_transport = new Transport(this);
        }

        /// <summary>A packet layer the transport runs every datagram through (a test's loss); set before connecting.</summary>
        internal LiteNetLib.Layers.PacketLayerBase? PacketLayerForTests { get; set; }

        /// <summary>Who hears the connection's callbacks; set it before polling.</summary>
        public IRelayCallbacks? Callbacks { get; set; }

        /// <summary>The local player: its user id comes from the server at each connect.</summary>
        public RelayPlayer Local { get; }

        /// <summary>From an accepted connect until the disconnected callback: a connect under way counts.</summary>
        public bool IsConnected => m_net is not null || m_link is not null;

        /// <summary>Connected (or connecting) through an in-memory link to a server of this process, not over the network.</summary>
        public bool IsLocal => m_link is not null;

        /// <summary>Connected to the master server: the server has welcomed this client.</summary>
        public bool IsReady { get; private set; }

        public int PlayersOnMaster { get; private set; }

        public int PlayersInRooms { get; private set; }

        public int RoomCount { get; private set; }

        /// <summary>
        /// Starts connecting to the settings' server (or to <paramref name="host"/> and <paramref name="port"/> when
        /// given). False, with nothing changed, when already connecting or connected, or without an address.
        /// </summary>
        public bool Connect(RelaySettings settings, string? host = null, int port = 0)
        {
            ArgumentNullException.ThrowIfNull(settings);
            if (IsConnected) return false;
            host ??= settings.Host;
            if (port == 0) port = settings.Port;
            if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
            {
                StageLog.Error("The relay settings name no server (host and port); an online connect cannot start.");
                return false;
            }
            var net = new LiteNetManager(m_transport, PacketLayerForTests)
            {
                DisconnectTimeout = Milliseconds(settings.DisconnectTimeout, 10),
                DisconnectOnUnreachable = true,
                PingInterval = 500,
            };
            if (!net.Start(IPAddress.Any, IPAddress.IPv6None, 0, manualMode: true))
            {
                StageLog.Error("The relay client could not open a socket.");
                return false;
            }
            WriteRequest(settings);
            LiteNetPeer? peer;
            try
            {
                peer = ResolveAndConnect(net, host, port);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
            {
                peer = null;
                StageLog.Warning($"The relay client cannot reach '{host}': {e.Message}");
            }
            m_net = net;
            m_server = peer;
            IsReady = false;
            m_lost = null;
            m_loggedMalformed = false;
            ResetClock();
            m_connectStarted = m_lastPoll = Timestamp();
            m_connectTimeoutTicks = (long)(Milliseconds(settings.ConnectTimeout, 5) * (Stopwatch.Frequency / 1000.0));
            // An address that does not resolve fails as any unreachable server does: at the next poll.
            if (peer is null) m_lost = RelayDisconnectCause.ConnectFailed;
            return true;
        }

        /// <summary>
        /// Starts connecting through <paramref name="link"/>, an in-memory link to a server of this process: no socket,
        /// no time-outs and no pings (the server's clock is read through the link). False, with nothing changed, when
        /// already connecting or connected, or when the link is closed.
        /// </summary>
        public bool Connect(RelaySettings settings, RelayLocalLink link)
        {
            ArgumentNullException.ThrowIfNull(settings);
            ArgumentNullException.ThrowIfNull(link);
            if (IsConnected) return false;
            WriteRequest(settings);
            if (!link.SendToServer(m_writer.Written)) return false;
            m_link = link;
            IsReady = false;
            m_lost = null;
            m_loggedMalformed = false;
            ResetClock();
            return true;
        }

        /// <summary>The connect request: protocol version, application id and version, region, nickname.</summary>
        private void WriteRequest(RelaySettings settings)
        {
            m_writer.Reset();
            m_writer.UShort(RelayProtocol.Version);
            m_writer.String(settings.AppId);
            m_writer.String(settings.AppVersion);
            m_writer.String(settings.Region);
            m_writer.String(Local.NickName);
        }

        private LiteNetPeer? ResolveAndConnect(LiteNetManager net, string host, int port)
        {
            if (!IPAddress.TryParse(host, out var address))
            {
                var found = Dns.GetHostAddresses(host);
                address = Array.Find(found, a => a.AddressFamily == AddressFamily.InterNetwork);
                if (address is null) return null;
            }
            return net.Connect(new IPEndPoint(address, port), m_writer.Written);
        }

        private static int Milliseconds(float seconds, float fallback)
            => (int)Math.Round((seconds > 0 && float.IsFinite(seconds) ? seconds : fallback) * 1000);

        /// <summary>Ends the connection now; the disconnected callback (cause 13) comes at the next poll.</summary>
        public void Disconnect()
        {
            if (!IsConnected) return;
            Close();
            m_callbacks.Enqueue(new Callback(CallbackKind.Disconnected) { Number = (int)RelayDisconnectCause.ClientLogic });
        }

        /// <summary>Ends the connection without a callback.</summary>
        public void Dispose()
        {
            if (IsConnected) Close();
            m_callbacks.Clear();
            m_held.Clear();
            if (Local.PropertiesSet == OnLocalProperties) Local.PropertiesSet = null;
            if (Local.NicknameSet == OnLocalNickname) Local.NicknameSet = null;
        }

        private void Close()
        {
            var net = m_net;
            m_net = null;
            m_server = null;
            IsReady = false;
            ClearRoomState();
            if (m_link is { } link)
            {
                m_link = null;
                link.CloseFromClient();
            }
            if (net is null) return;
            try
            {
                net.Stop(sendDisconnectMessages: true);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        /// <summary>The connection is gone for <paramref name="cause"/>: state cleared now, the callback at this poll's end.</summary>
        private void Lose(RelayDisconnectCause cause)
        {
            if (!IsConnected) return;
            Close();
            m_callbacks.Enqueue(new Callback(CallbackKind.Disconnected) { Number = (int)cause });
        }

        /// <summary>Services the transport (receive, resend, time-outs), pings, then runs the callbacks of what arrived.</summary>
        public void Poll()
        {
            if (m_link is { } link) PollLink(link);
            else if (m_net is { } net)
            {
                long now = Timestamp();
                float elapsed = (float)((now - m_lastPoll) * 1000.0 / Stopwatch.Frequency);
                m_lastPoll = now;
                try
                {
                    net.PollEvents();
                    net.ManualUpdate(elapsed);
                }
                catch (SocketException e)
                {
                    StageLog.Warning($"The relay client's socket failed: {e.Message}");
                    m_lost ??= IsReady ? RelayDisconnectCause.Exception : RelayDisconnectCause.ConnectFailed;
                }
                // The transport is closed only outside its own event pass.
                if (m_lost is { } cause) Lose(cause);
                if (m_net is not null && !IsReady && now - m_connectStarted > m_connectTimeoutTicks) Lose(RelayDisconnectCause.ConnectFailed);
                if (m_net is not null && IsReady) TickClock(now);
            }
            RunCallbacks();
        }

        /// <summary>Sends bytes as they are, reliably: how the tests play a broken or hostile client.</summary>
        internal void SendRawForTests(byte[] data)
        {
            if (m_link is { } link) link.SendToServer(data);
            else m_server?.Send(data, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }

        private void Send(LiteNetLib.DeliveryMethod method)
        {
            // Over the link every message is ordered and arrives: what a frame sends, the server takes in that order.
            if (m_link is { } link)
            {
                link.SendToServer(m_writer.Written);
                return;
            }
            if (m_server is null) return;
            m_server.Send(m_writer.Written, method);
        }

        /// <summary>What the server sent through the link, in order; its close ends the connection with the server's cause.</summary>
        private void PollLink(RelayLocalLink link)
        {
            while (m_lost is null && ReferenceEquals(m_link, link) && link.TakeForClient(out var item))
            {
                try
                {
                    if (item.Kind == RelayLocalLink.ItemKind.Close)
                    {
                        // Refused before the welcome: the refusal's cause; after it: the server's (5 for a kick or a stop).
                        m_lost = item.Cause != 0 ? (RelayDisconnectCause)item.Cause
                            : IsReady ? RelayDisconnectCause.ServerReasonUnknown : RelayDisconnectCause.ConnectFailed;
                        break;
                    }
                    HandleMessage(item.Buffer!, 0, item.Length);
                }
                finally
                {
                    item.Release();
                }
            }
            if (m_lost is { } cause) Lose(cause);
        }

        private void Receive(NetPacketReader packet)
        {
            try
            {
                if (m_lost is null) HandleMessage(packet.RawData, packet.Position, packet.AvailableBytes);
            }
            finally
            {
                packet.Recycle();
            }
        }

        /// <summary>One message from the server; a malformed one is dropped (and said once a connection).</summary>
        private void HandleMessage(byte[] data, int offset, int count)
        {
            try
            {
                m_reader.Reset(data, offset, count);
                Handle(m_reader);
            }
            catch (RelayFormatException e)
            {
                if (!m_loggedMalformed)
                {
                    m_loggedMalformed = true;
                    StageLog.Warning($"The relay server sent a malformed message ({e.Message}); such messages are dropped.");
                }
            }
        }

        private void Handle(RelayReader r)
        {
            var op = (RelayOp)r.Byte();
            switch (op)
            {
                case RelayOp.Welcome:
                {
                    var userId = r.String();
                    long serverMs = r.Long();
                    ReadStats(r);
                    r.End();
                    Local.UserId = userId;
                    IsReady = true;
                    ClockSample(serverMs, 0, Timestamp(), roundTripKnown: false);
                    if (m_link is null) SendPing();
                    m_callbacks.Enqueue(new Callback(CallbackKind.ConnectedToMaster));
                    break;
                }
                case RelayOp.Pong:
                {
                    long sent = r.Long();
                    long serverMs = r.Long();
                    r.End();
                    OnPong(sent, serverMs);
                    break;
                }
                case RelayOp.Stats:
                    ReadStats(r);
                    r.End();
                    break;
                default:
                    if (!HandleRoom(op, r)) throw new RelayFormatException($"{(byte)op} is not a message kind a client receives.");
                    break;
            }
        }

        private void ReadStats(RelayReader r)
        {
            PlayersOnMaster = r.Int();
            PlayersInRooms = r.Int();
            RoomCount = r.Int();
        }

        private void Disconnected(DisconnectInfo info)
        {
            if (m_net is null || m_lost is not null) return;
            RelayDisconnectCause cause;
            var data = info.AdditionalData;
            byte? given = data is not null && data.AvailableBytes == 1 ? data.GetByte() : null;
            if (!IsReady)
                cause = info.Reason == DisconnectReason.ConnectionRejected && given is { } refused ? (RelayDisconnectCause)refused : RelayDisconnectCause.ConnectFailed;
            else
                cause = info.Reason switch
                {
                    DisconnectReason.Timeout => RelayDisconnectCause.ClientTimeout,
                    DisconnectReason.RemoteConnectionClose when given is { } why => (RelayDisconnectCause)why,
                    _ => RelayDisconnectCause.ServerReasonUnknown,
                };
            m_lost = cause;
        }

        private partial bool HandleRoom(RelayOp op, RelayReader r);

        private partial void ClearRoomState();

        private partial bool HandleTraffic(RelayOp op, RelayReader r);

        private partial void RunTrafficCallback(IRelayCallbacks target, in Callback c);

        private partial void ReadJoinExtras(RelayReader r, RelayRoom room);

        private partial void ClearTraffic();
    }
}
