using System;
using System.Collections.Generic;
using System.Net;
using Relay;
using Stage;
using Tests.Shared;

namespace Game.Tests.Races
{
    /// <summary>
    /// Relay servers in this process, stepped by the test's thread before each frame on the world's unscaled clock (as
    /// the host's --relay-server runs one), the world's client and further players (client cores polled by hand) on
    /// in-memory links to them. Nothing of a race runs on another thread or on the wall clock: what a frame sees, and
    /// when, is the same on any machine, and the server's time is the frames' time.
    /// </summary>
    internal sealed class RelayRig : IDisposable
    {
        /// <summary>The length of one frame of the rig's loops.</summary>
        public const float FrameSeconds = 0.02f;

        private readonly List<RelayServer> m_servers = new();
        private readonly List<RelayConnection> m_cores = new();

        /// <summary>Run before each frame of a loop (a test's master streaming its state, say).</summary>
        public Action? BeforeFrame;

        /// <summary>
        /// A server on the world's unscaled clock, listening (its port taken, so a stopped one leaves a closed port) but
        /// stepped only by the rig's frames; clients over the network are refused, since their time-outs run in real time.
        /// </summary>
        public RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = new RelayServer((options ?? new RelayServerOptions()) with
            {
                Clock = static () => World.CurrentOrNull is null ? 0 : (long)Math.Round(Clock.UnscaledTimeAsDouble * 1000),
                NetworkRefusal = "the tests' relay runs on the frames' time",
            });
            server.Listen(0);
            m_servers.Add(server);
            return server;
        }

        /// <summary>Points the world's client at <paramref name="server"/>, online, through an in-memory link: each connect takes a fresh one.</summary>
        public static void UseServer(RelayServer server)
        {
            var s = RelayClient.Settings;
            s.Host = "127.0.0.1";
            s.Port = server.Port;
            s.StartInOfflineMode = false;
            RelayClient.ServerAddress = ("127.0.0.1", server.Port);
            RelayClient.LocalServer = server.OpenLocalLink;
        }

        /// <summary>
        /// Points the world's client over UDP at <paramref name="port"/> of 127.0.0.1, where nothing listens (a stopped
        /// server's): for what the transport itself does when the server is not there.
        /// </summary>
        public static void UseClosedPort(int port)
        {
            var s = RelayClient.Settings;
            s.Host = "127.0.0.1";
            s.Port = port;
            s.StartInOfflineMode = false;
            RelayClient.LocalServer = null;
            RelayClient.ServerAddress = ("127.0.0.1", port);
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
            string lobby = "Race", string room = "race", IPAddress? from = null)
        {
            var core = Core(server, nickname, callbacks, traffic, from);
            if (!core.JoinOrCreateRoom(room, new RelayRoomOptions(4), lobby) || !Until(() => core.InRoom)) throw new TimeoutException("The core did not join.");
            return core;
        }

        /// <summary>
        /// Another player: a core of the same application, connected and ready on <paramref name="server"/> through a link,
        /// counted as a client of <paramref name="from"/> when one is named (else of the local links, as the world's client).
        /// </summary>
        public RelayConnection Core(RelayServer server, string nickname = "", IRelayCallbacks? callbacks = null, CoreTraffic? traffic = null,
            IPAddress? from = null)
        {
            var face = RelayClient.Settings;
            var settings = new RelaySettings
            {
                AppId = face.AppId,
                AppVersion = face.AppVersion,
                Region = face.Region,
            };
            var core = new RelayConnection { Callbacks = callbacks, Traffic = traffic };
            core.Local.NickName = nickname;
            m_cores.Add(core);
            if (!core.Connect(settings, from is null ? server.OpenLocalLink() : server.OpenLocalLinkForTests(from))) throw new InvalidOperationException("The core could not start connecting.");
            if (!Until(() => core.IsReady)) throw new TimeoutException("The core did not reach the server.");
            return core;
        }

        /// <summary>
        /// Steps frames until <paramref name="condition"/> holds; false when it still does not after
        /// <paramref name="gameSeconds"/> of game time (the server's time too).
        /// </summary>
        public bool Until(Func<bool> condition, double gameSeconds = 10) => WorldTestBase.StepsUntil(condition, gameSeconds, FrameSeconds, Frame);

        /// <summary>
        /// Steps frames of the world until <paramref name="condition"/> holds, with no bound of frames: for a client over
        /// UDP (no server of the rig, whose servers take only links), whose transport and whose game's looks at it run in
        /// real time however fast the frames go. The wait ends on those real-time clocks' own bounded failures (the
        /// connect's time-out), not on a budget of the test's; a frame yields the processor first, since the frames only
        /// wait for the real time to pass.
        /// </summary>
        public static void UntilOverTheNetwork(Func<bool> condition)
        {
            while (!condition())
            {
                System.Threading.Thread.Sleep(1);
                WorldTestBase.WaitForHandOvers();
                World.Current.Step(FrameSeconds);
            }
        }

        /// <summary>Steps <paramref name="count"/> frames.</summary>
        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Frame();
        }

        /// <summary>
        /// One frame of <see cref="FrameSeconds"/>, once the work of other threads has handed over: the test's hook, a
        /// pass of each server (what was sent before it, handled in order), the cores' polls, then the world's frame,
        /// whose client takes what the server sent it.
        /// </summary>
        public void Frame()
        {
            WorldTestBase.WaitForHandOvers();
            BeforeFrame?.Invoke();
            foreach (var s in m_servers)
                if (s.IsRunning) s.Step();
            foreach (var c in m_cores) c.Poll();
            World.Current.Step(FrameSeconds);
        }

        public void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            foreach (var s in m_servers) s.Stop();
        }
    }
}
