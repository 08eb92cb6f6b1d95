using System;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>A relay server and bare clients (<see cref="RawProbe"/>) that send requests as bytes of a test's choosing.</summary>
    public abstract class ProbeTest : RelayTest
    {
        /// <summary>No counts to the clients while a test counts what they hear.</summary>
        protected RelayServer Server() => StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, StatsIntervalMs = 600_000 });

        /// <summary>A probe connected and welcomed, in no room.</summary>
        private protected RawProbe Opened(RelayServer server, string appId = "ostrel", string appVersion = "1")
        {
            var probe = Probe();
            Assert.True(probe.Open(server.Port, appId, appVersion));
            return probe;
        }

        /// <summary>A probe in the room <paramref name="room"/> (made by the first to enter).</summary>
        private protected RawProbe Entered(RelayServer server, string room)
        {
            var probe = Probe();
            Assert.True(probe.Enter(server.Port, room));
            return probe;
        }

        /// <summary>Steps, polling every probe, until <paramref name="condition"/> holds; false after 10 s of the hand clock.</summary>
        protected bool Until(Func<bool> condition) => StepUntil(condition, 10);

        /// <summary>Steps, polling every probe, for <paramref name="seconds"/> of the hand clock whatever happens.</summary>
        protected void PollProbes(double seconds) => StepUntil(() => false, seconds);

        private protected static byte[] Message(RelayOp op, Action<RelayWriter> fields)
        {
            var w = new RelayWriter();
            w.Begin(op);
            fields(w);
            return w.Written.ToArray();
        }
    }
}
