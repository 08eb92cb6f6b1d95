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
    /// <summary>
    /// Relay servers in this process on ephemeral loopback ports and client cores polled by hand, all on one hand clock
    /// (<see cref="Now"/>) that only the test moves: the servers are stepped (<see cref="RelayServer.Step"/>) and the
    /// cores' transports read it (<see cref="RelayConnection.ClockForTests"/>), so no time-out, ping or rate runs on while
    /// the machine leaves the test unrun, and every wait is bounded in the hand clock's time.
    /// </summary>
    public abstract class RelayTest : WorldTestBase
    {
        /// <summary>How far one step moves the hand clock (and the world), in milliseconds.</summary>
        protected const int StepMs = 10;

        /// <summary>A stopwatch reads above zero, and a ping stamped 0 answers none: the cores' clock starts a second in.</summary>
        private const long CoreClockStartMs = 1_000;

        private readonly List<RelayServer> m_servers = new();
        private readonly List<RelayConnection> m_cores = new();
        private readonly List<RawProbe> m_probes = new();
        private long m_lastStep = Stopwatch.GetTimestamp();

        protected RelayTest()
            : base("relay-tests")
        {
            StageLog.ConsoleEnabled = Environment.GetEnvironmentVariable("STAGE_TEST_LOG") == "1";
            RelayConnection.ClockForTests = () => (CoreClockStartMs + Now) * Stopwatch.Frequency / 1000;
        }

        /// <summary>The hand clock in milliseconds: the servers' clock, and the clock of the cores and the probes.</summary>
        protected internal long Now;

        protected readonly List<string> ServerLog = new();

        /// <summary>
        /// Starts a server on the hand clock with a short disconnect time-out unless told otherwise; it listens without a
        /// thread of its own and passes at each step.
        /// </summary>
        protected RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = new RelayServer((options ?? new RelayServerOptions { DisconnectTimeoutMs = 1000 }) with { Clock = () => Now, Log = Note });
            server.Listen(0);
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

        /// <summary>A bare client over loopback, polled at every step of the hand clock while it reads.</summary>
        private protected RawProbe Probe() => new(this);

        /// <summary>Every probe of the test is polled at each step (while it reads) and disposed with the test.</summary>
        internal void Track(RawProbe probe) => m_probes.Add(probe);

        /// <summary>Steps, polling <paramref name="cores"/>, until <paramref name="condition"/> holds; false after 10 s of the hand clock.</summary>
        protected bool PollUntil(Func<bool> condition, params RelayConnection[] cores) => PollUntil(condition, 10, cores);

        protected bool PollUntil(Func<bool> condition, double guardSeconds, params RelayConnection[] cores)
            => StepUntil(condition, guardSeconds, () =>
            {
                foreach (var c in cores) c.Poll();
            });

        /// <summary>Steps, polling <paramref name="cores"/>, for <paramref name="seconds"/> of the hand clock whatever happens.</summary>
        protected void PollFor(double seconds, params RelayConnection[] cores) => PollUntil(() => false, seconds, cores);

        /// <summary>
        /// Steps until <paramref name="condition"/> holds (<paramref name="poll"/> polls what the test drives beside the
        /// probes); false once <paramref name="seconds"/> of the hand clock have passed without.
        /// </summary>
        internal bool StepUntil(Func<bool> condition, double seconds, Action? poll = null)
        {
            long end = Now + (long)Math.Round(seconds * 1000);
            while (!condition())
            {
                if (Now >= end) return false;
                Advance(poll);
            }
            return true;
        }

        /// <summary>
        /// One step: the hand clock moves <paramref name="stepMs"/> on; then every probe that reads and what
        /// <paramref name="poll"/> polls take what came and send, every server makes its pass, and the world a frame.
        /// </summary>
        protected void Advance(Action? poll = null, int stepMs = StepMs)
        {
            Pace(stepMs);
            Now += stepMs;
            foreach (var p in m_probes)
                if (!p.Silent && !p.IsDisposed) p.Poll();
            poll?.Invoke();
            StepServers();
            World.Step(stepMs / 1000f);
        }

        /// <summary>A pass of every server still listening.</summary>
        protected virtual void StepServers()
        {
            foreach (var s in m_servers)
                if (s.IsRunning) s.Step();
        }

        /// <summary>
        /// Waits, when the test runs ahead, until a step's length of real time has passed since the last step: the hand
        /// clock never runs faster than real time. The little the transport still times by the wall clock (its resends of
        /// unacknowledged packets, its measure of the round trip) and the loopback's delivery then come no later on the
        /// hand clock than in real time, and a test the machine leaves unrun holds the hand clock still. It decides nothing.
        /// </summary>
        private void Pace(int stepMs)
        {
            long due = m_lastStep + stepMs * Stopwatch.Frequency / 1000;
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
            m_lastStep = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// The names of the counters of <see cref="RelayServerStats"/> above zero, in order; the held bytes are gauges,
        /// up and down with what the rooms and queues hold, and left out.
        /// </summary>
        protected static string[] CountersUp(RelayServer server)
            => typeof(RelayServerStats).GetProperties()
                .Where(p => p.PropertyType == typeof(long) && !p.Name.EndsWith("Bytes", StringComparison.Ordinal) && (long)p.GetValue(server.Stats)! > 0)
                .Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();

        public override void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            foreach (var p in m_probes) p.Dispose();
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
