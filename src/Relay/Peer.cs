using LiteNetLib;

namespace Relay
{
    /// <summary>One connected client as the server knows it. Owned by the server's loop.</summary>
    internal sealed partial class Peer
    {
        public Peer(LiteNetPeer? net, App app, string userId, string nickname)
        {
            Net = net;
            App = app;
            UserId = userId;
            Nickname = nickname;
        }

        /// <summary>The transport's peer; null for a peer that a benchmark plays without sockets.</summary>
        public LiteNetPeer? Net { get; }

        /// <summary>What was sent to a peer without a transport: bytes and messages.</summary>
        public long SunkBytes;
        public long SunkMessages;

        /// <summary>The application (id and version) whose lobbies and rooms the client lives among.</summary>
        public App App { get; }

        public string UserId { get; }

        public string Nickname { get; set; }

        public long MalformedWindowStart;
        public int MalformedInWindow;

        public override string ToString() => Net is null ? $"#{JoinNumber} ({UserId})" : $"{Net.Address}:{Net.Port} ({UserId[..8]})";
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
    }
}
