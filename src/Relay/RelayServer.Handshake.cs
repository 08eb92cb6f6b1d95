using System;
using System.Linq;
using System.Security.Cryptography;
using LiteNetLib;
using Stage;

namespace Relay
{
    public sealed partial class RelayServer
    {
        /// <summary>A connect request: protocol version, application id and version, region, nickname.</summary>
        private void Request(LiteConnectionRequest request)
        {
            string appId, appVersion, region, nickname;
            try
            {
                var data = request.Data;
                m_reader.Reset(data.RawData, data.Position, data.AvailableBytes);
                ushort version = m_reader.UShort();
                if (version != RelayProtocol.Version)
                {
                    Refuse(request, RelayDisconnectCause.InvalidAuthentication, $"protocol version {version}");
                    return;
                }
                appId = m_reader.String();
                appVersion = m_reader.String();
                region = m_reader.String();
                nickname = m_reader.String();
                m_reader.End();
            }
            catch (RelayFormatException e)
            {
                Stats.Malformed();
                Refuse(request, RelayDisconnectCause.InvalidAuthentication, $"a malformed connect ({e.Message})");
                return;
            }
            if (appId.Length > MaxAppName || appVersion.Length > MaxAppName)
            {
                Refuse(request, RelayDisconnectCause.InvalidAuthentication, $"an application id or version over {MaxAppName} characters");
                return;
            }
            if (m_options.AppIds.Count > 0 && !m_options.AppIds.Contains(appId, StringComparer.Ordinal))
            {
                Refuse(request, RelayDisconnectCause.InvalidAuthentication, $"application id '{appId}'");
                return;
            }
            if (m_options.Regions.Count > 0 && !m_options.Regions.Contains(region, StringComparer.Ordinal))
            {
                Refuse(request, RelayDisconnectCause.InvalidRegion, $"region '{region}'");
                return;
            }
            if (m_peers.Count >= m_options.MaxUsers)
            {
                Refuse(request, RelayDisconnectCause.MaxUsersReached, $"the cap of {m_options.MaxUsers} users");
                return;
            }
            var address = request.RemoteEndPoint.Address;
            if (AddressFull(address))
            {
                Refuse(request, RelayDisconnectCause.MaxUsersReached, $"the cap of {m_options.MaxConnectionsPerAddress} connections from {address}", perAddress: true);
                return;
            }
            var net = request.Accept();
            if (net is null) return;
            var app = AppOf(appId, appVersion);
            var peer = new Peer(net, app, NewUserId(), Truncate(nickname, RelayProtocol.MaxNickname));
            net.Tag = peer;
            m_peers.Add(peer);
            m_userCount = m_peers.Count;
            CountAddress(peer.Address, +1);
            app.Users++;
            var w = m_writer.Begin(RelayOp.Welcome);
            w.String(peer.UserId);
            w.Long(ClockMs);
            WriteStats(w, app);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>A client without a transport (its sends are only counted), for benchmarks of the handlers; not with a running loop.</summary>
        internal Peer AddPeerForTests(string appId = "bench", string appVersion = "1")
        {
            var app = AppOf(appId, appVersion);
            var peer = new Peer(null, app, NewUserId(), string.Empty);
            m_peers.Add(peer);
            m_userCount = m_peers.Count;
            app.Users++;
            return peer;
        }

        /// <summary>Handles one message from <paramref name="peer"/> as the loop would.</summary>
        internal void HandleForTests(Peer peer, byte[] message, int length)
        {
            m_reader.Reset(message, 0, length);
            Handle(peer, m_reader);
        }

        private void Refuse(LiteConnectionRequest request, RelayDisconnectCause cause, string what, bool perAddress = false)
        {
            switch (cause)
            {
                case RelayDisconnectCause.InvalidRegion: Stats.RefuseRegion(); break;
                case RelayDisconnectCause.MaxUsersReached when perAddress: Stats.RefuseAddress(); break;
                case RelayDisconnectCause.MaxUsersReached: Stats.RefuseFull(); break;
                default: Stats.RefuseAuthentication(); break;
            }
            Log($"relay: refused {request.RemoteEndPoint}: {what} (cause {(int)cause})");
            request.Reject(new[] { (byte)cause });
        }

        /// <summary>128 random bits as text: the client never chooses its id.</summary>
        private static string NewUserId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

        private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];

        /// <summary>A client is gone (its disconnect, a time-out, a kick): it leaves its room.</summary>
        private void Gone(LiteNetPeer net)
        {
            if (net.Tag is not Peer peer) return;
            net.Tag = null;
            LeaveRoom(peer, dropped: true);
            m_peers.Remove(peer);
            m_userCount = m_peers.Count;
            CountAddress(peer.Address, -1);
            UserGone(peer.App);
        }
    }
}
