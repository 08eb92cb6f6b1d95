using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Bench.Relay
{
    /// <summary>
    /// The transport events a bench's bare peer does not care for: errors, latency, unconnected packets, address changes
    /// and deliveries are let pass, and a connect request is refused unless the peer takes them.
    /// </summary>
    internal abstract class ClientListener : ILiteNetEventListener
    {
        public abstract void OnPeerConnected(LiteNetPeer peer);

        public abstract void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo);

        public abstract void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod);

        public virtual void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }
}
