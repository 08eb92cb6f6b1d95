using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Relay;
using Stage;

namespace Game.Tests.Races
{
    /// <summary>
    /// Relay servers in this process on loopback ports, the world's client pointed at one of them, and further players
    /// as client cores polled by hand, with frame loops that poll the cores.
    /// </summary>
    internal sealed class RelayRig : IDisposable
    {
        private readonly List<RelayServer> m_servers = new();
        private readonly List<RelayConnection> m_cores = new();

        /// <summary>Run before each frame of a loop (a test's master streaming its state, say).</summary>
        public Action? BeforeFrame;

        public RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = new RelayServer(options ?? new RelayServerOptions());
            server.Start(0);
            m_servers.Add(server);
            return server;
        }

        /// <summary>
        /// Points the world's client at <paramref name="server"/>, online, with the game's own time-outs: the cores are
        /// polled by the test's thread, and a loaded machine may keep it from polling for a second or more.
        /// </summary>
        public static void UseServer(RelayServer server)
        {
            var s = RelayClient.Settings;
            s.Host = "127.0.0.1";
            s.Port = server.Port;
            s.StartInOfflineMode = false;
        }

        /// <summary>The world's client online in the room "race" of the lobby "Race", made by it unless a core made it first.</summary>
        public void JoinFace(RelayServer server)
        {
            UseServer(server);
            if (!RelayClient.ConnectUsingSettings() || !Until(() => RelayClient.IsConnectedAndReady)) throw new TimeoutException("The world's client did not connect.");
            if (!RelayClient.JoinOrCreateRoom("race", new RelayRoomOptions(4), "Race") || !Until(() => RelayClient.InRoom)) throw new TimeoutException("The world's client did not join.");
        }

        /// <summary>Another player in the room "race" of <paramref name="lobby"/>, the room made by it unless someone made it first.</summary>
        public RelayConnection JoinCore(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null, CoreTraffic? traffic = null,
            string lobby = "Race", string room = "race")
        {
            var core = Core(server, nickname, callbacks, traffic);
            if (!core.JoinOrCreateRoom(room, new RelayRoomOptions(4), lobby) || !Until(() => core.InRoom)) throw new TimeoutException("The core did not join.");
            return core;
        }

        /// <summary>Another player: a core of the same application, connected and ready on <paramref name="server"/>.</summary>
        public RelayConnection Core(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null, CoreTraffic? traffic = null)
        {
            var face = RelayClient.Settings;
            var settings = new RelaySettings
            {
                Host = "127.0.0.1",
                Port = server.Port,
                AppId = face.AppId,
                AppVersion = face.AppVersion,
                Region = face.Region,
            };
            var core = new RelayConnection { Callbacks = callbacks, Traffic = traffic };
            core.Local.NickName = nickname;
            m_cores.Add(core);
            if (!core.Connect(settings)) throw new InvalidOperationException("The core could not start connecting.");
            if (!Until(() => core.IsReady)) throw new TimeoutException("The core did not reach the server.");
            return core;
        }

        /// <summary>Steps frames of 0.02 s, polling the cores, until <paramref name="condition"/> holds; false after a generous guard.</summary>
        public bool Until(Func<bool> condition, double guardSeconds = 10)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                Poll();
                World.Current.Step(0.02f);
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>Steps <paramref name="count"/> frames of 0.02 s, polling the cores before each: game time, whatever the machine's pace.</summary>
        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Poll();
                World.Current.Step(0.02f);
            }
        }

        /// <summary>
        /// Steps frames as long as the wall clock's, polling the cores, until <paramref name="condition"/> holds: for what
        /// counts frame time against the server's clock (the race's countdowns against the state's age).
        /// </summary>
        public bool RealUntil(Func<bool> condition, double guardSeconds = 10)
        {
            var watch = Stopwatch.StartNew();
            double last = 0;
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                Poll();
                Thread.Sleep(5);
                double now = watch.Elapsed.TotalSeconds;
                World.Current.Step((float)Math.Max(now - last, 0.001));
                last = now;
            }
            return true;
        }

        private void Poll()
        {
            BeforeFrame?.Invoke();
            foreach (var c in m_cores) c.Poll();
        }

        public void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            foreach (var s in m_servers) s.Stop();
        }
    }
}
