using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>A relay server and bare clients (<see cref="RawProbe"/>) that send requests as bytes of a test's choosing.</summary>
    public abstract class ProbeTest : RelayTest
    {
        private readonly List<RawProbe> m_probes = new();

        /// <summary>No counts to the clients while a test counts what they hear.</summary>
        protected RelayServer Server() => StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, StatsIntervalMs = 600_000 });

        /// <summary>A probe connected and welcomed, in no room.</summary>
        private protected RawProbe Opened(RelayServer server, string appId = "ostrel", string appVersion = "1")
        {
            var probe = new RawProbe();
            m_probes.Add(probe);
            Assert.True(probe.Open(server.Port, appId, appVersion));
            return probe;
        }

        /// <summary>A probe in the room <paramref name="room"/> (made by the first to enter).</summary>
        private protected RawProbe Entered(RelayServer server, string room)
        {
            var probe = new RawProbe();
            m_probes.Add(probe);
            Assert.True(probe.Enter(server.Port, room));
            return probe;
        }

        /// <summary>Polls every probe until <paramref name="condition"/> holds; false after 10 s.</summary>
        protected bool Until(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 10) return false;
                foreach (var p in m_probes) p.Poll();
                Thread.Sleep(1);
            }
            return true;
        }

        protected void PollProbes(double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                foreach (var p in m_probes) p.Poll();
                Thread.Sleep(1);
            }
        }

        private protected static byte[] Message(RelayOp op, Action<RelayWriter> fields)
        {
            var w = new RelayWriter();
            w.Begin(op);
            fields(w);
            return w.Written.ToArray();
        }

        public override void Dispose()
        {
            foreach (var p in m_probes) p.Dispose();
            base.Dispose();
        }
    }
}
