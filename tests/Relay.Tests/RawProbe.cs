using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using LiteNetLib;

namespace Relay.Tests
{
    /// <summary>A bare transport client that sends a connect request of its own making and reads the refusal.</summary>
    internal sealed class RawProbe : ILiteNetEventListener, IDisposable
    {
        private readonly LiteNetManager m_net;
        private byte? m_refusal;
        private bool m_done;

        public RawProbe()
        {
            m_net = new LiteNetManager(this);
            m_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manualMode: true);
        }

        /// <summary>The cause byte of the refusal, or null when the server accepted or never answered.</summary>
        public byte? Connect(int port, byte[] request)
        {
            m_net.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
            var watch = Stopwatch.StartNew();
            while (!m_done && watch.Elapsed.TotalSeconds < 5)
            {
                m_net.PollEvents();
                m_net.ManualUpdate(1);
                Thread.Sleep(1);
            }
            return m_refusal;
        }

        public void Dispose() => m_net.Stop();

        public void OnPeerConnected(LiteNetPeer peer) => m_done = true;

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (disconnectInfo.AdditionalData is { AvailableBytes: 1 } data) m_refusal = data.GetByte();
            m_done = true;
        }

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
}
