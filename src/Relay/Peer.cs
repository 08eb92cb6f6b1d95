using System.Net;
using LiteNetLib;

namespace Relay
{
    /// <summary>One connected client as the server knows it. Owned by the server's loop.</summary>
    internal sealed partial class Peer
    {
        public Peer(LiteNetPeer? net, App app, string userId, string nickname, IPAddress? address = null)
        {
            Net = net;
            App = app;
            UserId = userId;
            Nickname = nickname;
            Address = net?.Address ?? address;
            Key = Address is null ? null : RelayServer.KeyOf(Address);
        }

        /// <summary>The transport's peer; null for a client on a local link, or one a benchmark plays without sockets.</summary>
        public LiteNetPeer? Net { get; }

        /// <summary>The in-memory link of a client of this process; null over the network.</summary>
        public Stage.RelayLocalLink? Link { get; init; }

        /// <summary>Gone (disconnected, timed out, kicked): it left its room and the server's lists.</summary>
        public bool IsGone;

        /// <summary>The address the client connects from; null without a transport (but a test's link from an address).</summary>
        public IPAddress? Address { get; }

        /// <summary>What the server counts its address as: the address, an IPv6 one by its /64 (<see cref="RelayServer.KeyOf"/>).</summary>
        public IPAddress? Key { get; }

        /// <summary>What its address holds of the server's budget and slots, this client's part among it; set when it is let in.</summary>
        public Holder Holder = null!;

        /// <summary>It holds one of the server's slots (<see cref="RelayServerOptions.MaxUsers"/>): from its welcome until it is dropped or gone.</summary>
        public bool HoldsSlot;

        /// <summary>When it last sent anything but a ping (server milliseconds): the idlest of an address gives way first for a slot.</summary>
        public long LastActive;

        /// <summary>The cause its disconnect gives it when the server ends the connection.</summary>
        public Stage.RelayDisconnectCause KickCause = Stage.RelayDisconnectCause.ServerLogic;

        /// <summary>What was sent to a peer without a transport: bytes and messages.</summary>
        public long SunkBytes;
        public long SunkMessages;

        /// <summary>The application (id and version) whose lobbies and rooms the client lives among.</summary>
        public App App { get; }

        public string UserId { get; }

        public string Nickname { get; set; }

        public long MalformedWindowStart;
        public int MalformedInWindow;

        public override string ToString() => Net is not null ? $"{Net.Address}:{Net.Port} ({UserId[..8]})"
            : Link is not null ? $"local link ({UserId[..8]})" : $"#{JoinNumber} ({UserId})";
    }

    /// <summary>What one client holds of its room and how fast it sends: the counts its caps and rates judge.</summary>
    internal sealed partial class Peer
    {
        /// <summary>Live networked objects this client made in its room.</summary>
        public int Objects;

        /// <summary>Bytes of the room's cache held by entries this client sent.</summary>
        public long CachedBytes;

        /// <summary>What is left of the message and byte allowances, in thousandths, and when they were last topped up.</summary>
        public long MessageAllowance = -1;
        public long ByteAllowance;
        public long AllowanceAt;

        /// <summary>The seconds of the last ten in which the client went over its rate (bit 0: the second <see cref="OverSecond"/>).</summary>
        public int OverSeconds;
        public long OverSecond;

        /// <summary>Kicked for its rate: what it still sends is dropped uncounted until it is gone.</summary>
        public bool RateKicked;

        /// <summary>
        /// Bytes queued reliably for the client over the network (with the transport's cost of each packet), and of
        /// them those the transport reports taken: what is held for it is the difference.
        /// </summary>
        public long SentBytes;
        public long AckedBytes;

        /// <summary>Where the last message whose delivery the transport reports ended, and how many such reports are awaited.</summary>
        public long LastCheckpoint;
        public int OpenCheckpoints;

        /// <summary>Its queue passed its cap: nothing more is sent to it, and it is dropped.</summary>
        public bool QueueFull;
    }

    /// <summary>Everything the server keeps for one application id and version.</summary>
    internal sealed partial class App
    {
        public App(string key)
        {
            Key = key;
        }

        public string Key { get; }

        public int Users;

        /// <summary>When the application was last seen with no users and no rooms (server milliseconds); -1 while in use.</summary>
        public long IdleSince = -1;
    }
}
