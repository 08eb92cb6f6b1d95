using System;
using System.Collections.Generic;
using System.Net;
using Game.Tests.App.Account;
using Ostrel.Platform;
using Ostrel.Shell;
using Relay;
using Stage;

namespace Game.Tests.Races
{
    /// <summary>
    /// Races against a relay server in this process, stepped with the frames on their clock (<see cref="RelayRig"/>):
    /// the world's client (through the face) and further players as client cores polled by hand, on in-memory links, an
    /// account named "Hammerer" registered for the manager.
    /// </summary>
    public abstract class RaceServerTest : AccountTest
    {
        private protected readonly RelayRig Rig = new();

        protected RaceServerTest()
        {
            AppInfo.Reload(); // the game's layers, for the characters
            Account = Start();
            Account.SetUserName("Hammerer");
            Locator.Register<IAccount>(Account);
        }

        protected LocalAccount Account { get; }

        protected RelayServer StartServer(RelayServerOptions? options = null) => Rig.StartServer(options);

        /// <summary>Points the world's client at <paramref name="server"/>, online, through an in-memory link.</summary>
        protected static void UseServer(RelayServer server) => RelayRig.UseServer(server);

        /// <summary>A template <paramref name="path"/> of one object with a <see cref="RelayView"/>, to make networked objects of.</summary>
        internal static void RegisterNetworked(string path)
        {
            Stage.Resources.RegisterTemplate(path, () =>
            {
                var root = Stage.Resources.CreateTemplate(path.Substring(path.LastIndexOf('/') + 1));
                root.AddComponent<RelayView>();
                return root;
            });
        }

        /// <summary>The world's client online in the room "race" of the lobby "Race", made by it unless a core made it first.</summary>
        protected void JoinFace(RelayServer server) => Rig.JoinFace(server);

        /// <summary>
        /// Another player in the room <paramref name="room"/> of the lobby "Race", the room made by it unless someone made it
        /// first; of <paramref name="from"/> when one is named.
        /// </summary>
        internal RelayConnection JoinCore(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null, CoreTraffic? traffic = null,
            string room = "race", IPAddress? from = null)
            => Rig.JoinCore(server, nickname, callbacks, traffic, room: room, from: from);

        /// <summary>Another player: a core of the same application, connected and ready on <paramref name="server"/>.</summary>
        protected RelayConnection Core(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null) => Rig.Core(server, nickname, callbacks);

        internal RelayConnection Core(RelayServer server, string nickname, IRelayCallbacks? callbacks, CoreTraffic? traffic)
            => Rig.Core(server, nickname, callbacks, traffic);

        /// <summary>
        /// Steps frames, the servers and the cores with them, until <paramref name="condition"/> holds; false when it
        /// still does not after <paramref name="gameSeconds"/> of game time.
        /// </summary>
        protected bool Until(Func<bool> condition, double gameSeconds = 10) => Rig.Until(condition, gameSeconds);

        /// <summary>Steps <paramref name="count"/> frames of 0.02 s of game time, the servers and the cores with them.</summary>
        protected void PolledFrames(int count) => Rig.Frames(count);

        /// <summary>Steps frames, the servers and the cores with them, for <paramref name="seconds"/> of game time whatever happens.</summary>
        protected void For(double seconds) => Until(() => false, seconds);

        public override void Dispose()
        {
            Rig.Dispose();
            base.Dispose();
        }
    }

    /// <summary>What a core hears of a room's objects: the calls it is sent, one line each ("OnPlayerFinished 2001").</summary>
    internal sealed class CoreTraffic : IRelayTraffic
    {
        public readonly List<string> Calls = new();

        /// <summary>Each call's sender and first argument, in the same order.</summary>
        public readonly List<(int Sender, object? First)> From = new();

        public void OnInstantiated(RelayInstantiation record) { }

        public void OnDestroyed(int viewId) { }

        public void OnTransferred(int viewId, int owner) { }

        public void OnCall(int viewId, string method, object?[] args, int sender)
        {
            Calls.Add($"{method} {args[0]}");
            From.Add((sender, args[0]));
        }

        public void OnStream(int viewId, int sender, int count, RelayReader values) { }

        public void OnLevel(string level) { }
    }

    /// <summary>Notes the callbacks it hears, one line each.</summary>
    public sealed class Heard : IRelayCallbacks
    {
        public readonly List<string> Lines = new();

        public bool Has(string line) => Lines.Contains(line);

        public string[] Take()
        {
            var taken = Lines.ToArray();
            Lines.Clear();
            return taken;
        }

        public void OnConnectedToMaster() => Lines.Add("connected");

        public void OnDisconnected(RelayDisconnectCause cause) => Lines.Add($"disconnected {(int)cause}");

        public void OnCreatedRoom() => Lines.Add("created");

        public void OnJoinedRoom() => Lines.Add("joined");

        public void OnJoinRandomFailed(short code, string message) => Lines.Add($"random failed {code}");

        public void OnPlayerEntered(RelayPlayer player) => Lines.Add($"entered {player.JoinNumber}");

        public void OnMasterSwitched(RelayPlayer newMaster) => Lines.Add($"master {newMaster.JoinNumber}");

        public void OnEvent(byte code, object? content, int sender) => Lines.Add($"event {code} from {sender}");
    }
}
