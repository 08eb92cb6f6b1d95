using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Game.Tests.App.Account;
using Ostrel.Platform;
using Ostrel.Shell;
using Relay;
using Stage;

namespace Game.Tests.Races
{
    /// <summary>
    /// Races against a relay server in this process on a loopback port: the world's client (through the face) and
    /// further players as client cores polled by hand, an account named "Hammerer" registered for the manager.
    /// </summary>
    public abstract class RaceServerTest : AccountTest
    {
        private readonly List<RelayServer> m_servers = new();
        private readonly List<RelayConnection> m_cores = new();

        protected RaceServerTest()
        {
            AppInfo.Reload(); // the game's layers, for the characters
            Account = Start();
            Account.SetUserName("Hammerer");
            Locator.Register<IAccount>(Account);
        }

        protected LocalAccount Account { get; }

        protected RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = new RelayServer(options ?? new RelayServerOptions { DisconnectTimeoutMs = 1000 });
            server.Start(0);
            m_servers.Add(server);
            return server;
        }

        /// <summary>Points the world's client at <paramref name="server"/>, online, with short time-outs.</summary>
        protected static void UseServer(RelayServer server)
        {
            var s = RelayClient.Settings;
            s.Host = "127.0.0.1";
            s.Port = server.Port;
            s.StartInOfflineMode = false;
            s.ConnectTimeout = 2;
            s.DisconnectTimeout = 1;
        }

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
        protected void JoinFace(RelayServer server)
        {
            UseServer(server);
            if (!RelayClient.ConnectUsingSettings() || !Until(() => RelayClient.IsConnectedAndReady)) throw new TimeoutException("The world's client did not connect.");
            if (!RelayClient.JoinOrCreateRoom("race", new RelayRoomOptions(4), "Race") || !Until(() => RelayClient.InRoom)) throw new TimeoutException("The world's client did not join.");
        }

        /// <summary>Another player in the room "race", the room made by it unless someone made it first.</summary>
        internal RelayConnection JoinCore(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null, CoreTraffic? traffic = null)
        {
            var core = Core(server, nickname, callbacks, traffic);
            if (!core.JoinOrCreateRoom("race", new RelayRoomOptions(4), "Race") || !Until(() => core.InRoom)) throw new TimeoutException("The core did not join.");
            return core;
        }

        /// <summary>Another player: a core of the same application, connected and ready on <paramref name="server"/>.</summary>
        protected RelayConnection Core(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null) => Core(server, nickname, callbacks, null);

        internal RelayConnection Core(RelayServer server, string nickname, IRelayCallbacks? callbacks, CoreTraffic? traffic)
        {
            var face = RelayClient.Settings;
            var settings = new RelaySettings
            {
                Host = "127.0.0.1",
                Port = server.Port,
                AppId = face.AppId,
                AppVersion = face.AppVersion,
                Region = face.Region,
                ConnectTimeout = 2,
                DisconnectTimeout = 1,
            };
            var core = new RelayConnection { Callbacks = callbacks, Traffic = traffic };
            core.Local.NickName = nickname;
            m_cores.Add(core);
            if (!core.Connect(settings)) throw new InvalidOperationException("The core could not start connecting.");
            if (!Until(() => core.IsReady)) throw new TimeoutException("The core did not reach the server.");
            return core;
        }

        /// <summary>Steps frames, polling the cores, until <paramref name="condition"/> holds; false after a generous guard.</summary>
        protected bool Until(Func<bool> condition, double guardSeconds = 10)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                foreach (var c in m_cores) c.Poll();
                World.Step(0.02f);
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>Steps and polls for <paramref name="seconds"/> of wall time whatever happens.</summary>
        protected void For(double seconds) => Until(() => false, seconds);

        public override void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            foreach (var s in m_servers) s.Stop();
            base.Dispose();
        }
    }

    /// <summary>What a core hears of a room's objects: the calls it is sent, one line each ("OnPlayerFinished 2001").</summary>
    internal sealed class CoreTraffic : IRelayTraffic
    {
        public readonly List<string> Calls = new();

        public void OnInstantiated(RelayInstantiation record) { }

        public void OnDestroyed(int viewId) { }

        public void OnTransferred(int viewId, int owner) { }

        public void OnCall(int viewId, string method, object?[] args, int sender) => Calls.Add($"{method} {args[0]}");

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
