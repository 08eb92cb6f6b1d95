using LiteNetLib;

namespace Relay
{
    /// <summary>One connected client as the server knows it. Owned by the server's loop.</summary>
    internal sealed partial class Peer
    {
        public Peer(LiteNetPeer net, App app, string userId, string nickname)
        {
            Net = net;
            App = app;
            UserId = userId;
            Nickname = nickname;
        }

        public LiteNetPeer Net { get; }

        /// <summary>The application (id and version) whose lobbies and rooms the client lives among.</summary>
        public App App { get; }

        public string UserId { get; }

        public string Nickname { get; set; }

        public long MalformedWindowStart;
        public int MalformedInWindow;

        public override string ToString() => $"{Net.Address}:{Net.Port} ({UserId[..8]})";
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
