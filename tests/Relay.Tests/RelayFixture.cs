using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Stage;
using Tests.Shared;
using Xunit;

// The face tests drive the one process-wide world, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Relay.Tests
{
    /// <summary>A relay server in this process on an ephemeral loopback port, and client cores polled by hand.</summary>
    public abstract class RelayTest : WorldTestBase
    {
        private readonly List<RelayServer> m_servers = new();
        private readonly List<RelayConnection> m_cores = new();

        protected RelayTest()
            : base("relay-tests")
        {
            StageLog.ConsoleEnabled = Environment.GetEnvironmentVariable("STAGE_TEST_LOG") == "1";
        }

        protected readonly List<string> ServerLog = new();

        /// <summary>Starts a server with a short disconnect time-out unless told otherwise.</summary>
        protected RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = new RelayServer((options ?? new RelayServerOptions { DisconnectTimeoutMs = 1000 }) with { Log = Note });
            server.Start(0);
            m_servers.Add(server);
            return server;
        }

        private void Note(string line)
        {
            lock (ServerLog) ServerLog.Add(line);
        }

        protected static RelaySettings Settings(int port, string appId = "ostrel", string region = "eu") => new()
        {
            Host = "127.0.0.1",
            Port = port,
            AppId = appId,
            AppVersion = "1",
            Region = region,
            ConnectTimeout = 2,
            DisconnectTimeout = 1,
        };

        /// <summary>A core with a recorder for its callbacks and its object traffic.</summary>
        protected (RelayConnection Core, Recorder Heard) NewCore()
        {
            var heard = new Recorder();
            var core = new RelayConnection { Callbacks = heard };
            core.Traffic = new TrafficRecorder(heard);
            m_cores.Add(core);
            return (core, heard);
        }

        /// <summary>A core connected and ready on <paramref name="server"/>.</summary>
        protected (RelayConnection Core, Recorder Heard) Connected(RelayServer server, string nickname = "")
        {
            var (core, heard) = NewCore();
            core.Local.NickName = nickname;
            Assert.True(core.Connect(Settings(server.Port)));
            Assert.True(PollUntil(() => core.IsReady, core));
            heard.Take();
            return (core, heard);
        }

        /// <summary>Polls the cores (and steps the world) until <paramref name="condition"/> holds or the guard runs out.</summary>
        protected bool PollUntil(Func<bool> condition, params RelayConnection[] cores) => PollUntil(condition, 10, cores);

        protected bool PollUntil(Func<bool> condition, double guardSeconds, params RelayConnection[] cores)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > guardSeconds) return false;
                foreach (var c in cores) c.Poll();
                World.Step(0.01f);
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>
        /// The names of the counters of <see cref="RelayServerStats"/> above zero, in order; the held bytes are gauges,
        /// up and down with what the rooms and queues hold, and left out.
        /// </summary>
        protected static string[] CountersUp(RelayServer server)
            => typeof(RelayServerStats).GetProperties()
                .Where(p => p.PropertyType == typeof(long) && !p.Name.EndsWith("Bytes", StringComparison.Ordinal) && (long)p.GetValue(server.Stats)! > 0)
                .Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();

        /// <summary>Polls for a while whatever happens.</summary>
        protected void PollFor(double seconds, params RelayConnection[] cores) => PollUntil(() => false, seconds, cores);

        public override void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            foreach (var s in m_servers) s.Stop();
            base.Dispose();
        }
    }

    /// <summary>Writes down every relay callback it hears, as short texts (safe to read while a core polls).</summary>
    public sealed class Recorder : IRelayCallbacks
    {
        private readonly List<string> m_heard = new();

        public void Add(string text)
        {
            lock (m_heard) m_heard.Add(text);
        }

        public string[] Take()
        {
            lock (m_heard)
            {
                var all = m_heard.ToArray();
                m_heard.Clear();
                return all;
            }
        }

        public bool Has(string text)
        {
            lock (m_heard) return m_heard.Contains(text);
        }

        public void OnConnectedToMaster() => Add("connected");

        public void OnDisconnected(RelayDisconnectCause cause) => Add($"disconnected {(int)cause}");

        public void OnCreatedRoom() => Add("created");

        public void OnJoinedRoom() => Add("joined");

        public void OnJoinRandomFailed(short code, string message) => Add($"random failed {code}");

        public void OnLeftRoom() => Add("left");

        public void OnJoinRoomFailed(short code, string message) => Add($"join failed {code}");

        public void OnCreateRoomFailed(short code, string message) => Add($"create failed {code}");

        public void OnPlayerEntered(RelayPlayer player) => Add($"entered {player.JoinNumber}");

        public void OnPlayerLeft(RelayPlayer player) => Add($"player left {player.JoinNumber}");

        public void OnPlayerPropertiesUpdated(RelayPlayer player, IReadOnlyDictionary<string, object?> changed)
            => Add($"properties {player.JoinNumber} {string.Join(",", changed.Keys)}");

        public void OnNicknameChanged(RelayPlayer player) => Add($"nickname {player.JoinNumber} {player.NickName}");

        public void OnMasterSwitched(RelayPlayer newMaster) => Add($"master {newMaster.JoinNumber}");

        public void OnEvent(byte code, object? content, int sender) => Add($"event {code} {Show(content)} from {sender}");

        internal static string Show(object? value) => value switch
        {
            null => "null",
            object?[] a => "[" + string.Join(",", System.Array.ConvertAll(a, Show)) + "]",
            _ => System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
        };
    }

    /// <summary>Writes down a core's object traffic, into the same list as its callbacks so their order shows.</summary>
    internal sealed class TrafficRecorder : IRelayTraffic
    {
        private readonly Recorder m_into;

        public TrafficRecorder(Recorder into) => m_into = into;

        public void OnInstantiated(RelayInstantiation record)
            => m_into.Add($"instantiated {record.ViewId} {record.Resource} owner {record.Owner}{(record.IsRoomObject ? " room" : "")}");

        public void OnDestroyed(int viewId) => m_into.Add($"destroyed {viewId}");

        public void OnTransferred(int viewId, int owner) => m_into.Add($"transferred {viewId} to {owner}");

        public void OnCall(int viewId, string method, object?[] args, int sender) => m_into.Add($"call {viewId} {method} {Recorder.Show(args)} from {sender}");

        public void OnStream(int viewId, int sender, int count, RelayReader values)
        {
            var read = new object?[count];
            for (int i = 0; i < count; i++) read[i] = values.Value();
            m_into.Add($"stream {viewId} {Recorder.Show(read)} from {sender}");
        }

        public void OnLevel(string level) => m_into.Add($"level {level}");
    }
}
