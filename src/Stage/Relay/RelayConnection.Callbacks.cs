/*
 * Turns what arrives from the server into queued entries and runs them later against the callback
 * object, one at a time and outside the parsing of packets. Transport passes on only the packets
 * and the disconnect of the current server peer. The room handlers change the connection's state
 * and enqueue an entry; RunCallbacks then hands the entries out in order of arrival. State can
 * therefore be ahead of the callback being run.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Stage
{
    /// <summary>The callbacks: what arrived, queued by kind and run from <see cref="Poll"/>; and the transport's events.</summary>
    public sealed partial class RelayConnection
    {
        /// <summary>
        /// A kind without a case in RunCallbacks goes on to RunRoomCallback and from there to
        /// RunTrafficCallback, so a new kind needs its case in one of the three.
        /// </summary>
        private enum CallbackKind : byte
        {
            ConnectedToMaster,
            Disconnected,
            CreatedRoom,
            JoinedRoom,
            JoinRandomFailed,
            JoinRoomFailed,
            CreateRoomFailed,
            LeftRoom,
            PlayerEntered,
            PlayerLeft,
            PropertiesUpdated,
            NicknameChanged,
            MasterSwitched,
            Level,

            // Object traffic from here on: held while the incoming queue is paused.
            Event,
            Call,
            Instantiated,
            Destroyed,
            Transferred,
            Stream,
        }

        /// <summary>
        /// One entry for all kinds: the kind decides which fields are filled, and the rest keep
        /// their defaults. Number carries a disconnect cause or a failure code, for instance.
        /// </summary>
        private struct Callback
        {
            public Callback(CallbackKind kind)
            {
                Kind = kind;
            }

            public CallbackKind Kind;
            public int Number;
            public string? Text;
            public int Sender;
            public RelayPlayer? Player;
            public IReadOnlyDictionary<string, object?>? Table;
            public object? Content;
        }

        private void RunCallbacks()
        {
            // Held entries arrived before those still queued, so they run first to keep the order.
            if (!IncomingPaused) RunHeld();
            // The count is taken once: with 3 entries queued and a fourth added by the first
            // callback, 3 are taken and the fourth waits for the next run. The second test covers
            // a callback that empties the queue, where Dequeue would throw.
            int count = m_callbacks.Count;
            for (int i = 0; i < count && m_callbacks.Count > 0; i++)
            {
                var c = m_callbacks.Dequeue();
                if (HoldOrRun(c)) continue;
                // Read anew for each entry, as a callback may replace the target. Without a target
                // the entry is dropped, not kept for later.
                var target = Callbacks;
                if (target is null) continue;
                try
                {
                    switch (c.Kind)
                    {
                        case CallbackKind.ConnectedToMaster:
                            target.OnConnectedToMaster();
                            break;
                        case CallbackKind.Disconnected:
                            target.OnDisconnected((RelayDisconnectCause)c.Number);
                            break;
                        default:
                            RunRoomCallback(target, c);
                            break;
                    }
                }
                catch (Exception e)
                {
                    // An exception ends only its own callback; the loop goes on with the next
                    // entry.
                    StageLog.Exception(e, target);
                }
            }
        }

        /// <summary>LiteNetLib's events, raised inside <see cref="LiteNetManager.PollEvents"/>.</summary>
        private sealed class Transport : ILiteNetEventListener
        {
            private readonly RelayConnection m_owner;

            public Transport(RelayConnection owner) => m_owner = owner;

            public void OnPeerConnected(LiteNetPeer peer)
            {
                // Ready comes with the server's welcome.
            }

            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
            {
                // A late event of a peer from an earlier connection must not end the current one.
                if (ReferenceEquals(peer, m_owner.m_server)) m_owner.Disconnected(disconnectInfo);
            }

            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
            {
            }

            public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, LiteNetLib.DeliveryMethod deliveryMethod)
            {
                if (ReferenceEquals(peer, m_owner.m_server)) m_owner.Receive(reader);
                else reader.Recycle();
            }

            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
                => reader.Recycle();

            public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
            {
            }

            /// <summary>
            /// A client takes no incoming connections.
            /// </summary>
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
