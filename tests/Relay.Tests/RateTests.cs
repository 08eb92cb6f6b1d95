using System;
using System.Linq;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// The limits that run on the server's clock, on a hand clock: the message rate and the byte rate of a connection,
    /// each alone (what passes of a flood, how a silence tops the allowance up, to its burst and no further), which
    /// seconds over the rate get a client kicked, and when an application nobody uses is forgotten; and that an address
    /// is kept only while it has connections.
    /// </summary>
    public sealed class RateTests : SteppedTest
    {
        /// <summary>Ten a second and twenty at once: of messages for a flood of 1-byte events, of bytes (as whole events) for big ones.</summary>
        private const int Rate = 10, Burst = 20;

        private static readonly byte[] s_small = RawWire.Event(1, (byte)1);
        private static readonly byte[] s_big = RawWire.Event(1, new string('b', 1000));

        private RelayServer Server(bool bytes) => Stepped(bytes
            ? new RelayServerOptions { MaxBytesPerSecond = Rate * s_big.Length, MaxBytesBurst = Burst * s_big.Length }
            : new RelayServerOptions { MaxMessagesPerSecond = Rate, MaxMessagesBurst = Burst });

        private static byte[] Flood(bool bytes) => bytes ? s_big : s_small;

        private static void Send(LinkProbe probe, byte[] message, int count)
        {
            for (int i = 0; i < count; i++) probe.Send(message);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AFloodPassesItsBurstThenTheRateAndASilenceTopsUpToTheBurstOnly(bool bytes)
        {
            var server = Server(bytes);
            var sender = Entered("r");
            var receiver = Entered("r");
            var flood = Flood(bytes);

            // A second after the join both allowances are full again.
            Now = 1_000;
            Send(sender, flood, 30);
            Step();
            Assert.Equal(Burst, receiver.Events().Count);

            // Half a second tops up half the rate.
            Now = 1_500;
            Send(sender, flood, 10);
            Step();
            Assert.Equal(Burst + Rate / 2, receiver.Events().Count);

            // A long silence fills the allowance to its burst, not to what the silence would have earned.
            Now = 101_500;
            Send(sender, flood, 30);
            Step();
            Assert.Equal(2 * Burst + Rate / 2, receiver.Events().Count);

            Assert.Equal(10 + 5 + 10, server.Stats.RateLimited);
            Assert.Empty(sender.Refusals()); // dropped unanswered
            Assert.Null(sender.Cause);
            Assert.Equal(0, server.Stats.KickedForRate);
        }

        /// <summary>
        /// In each second listed the client floods past its rate; it is kicked (cause 5, once, logged) when the last of
        /// them makes five over-rate seconds within the last ten, and not before.
        /// </summary>
        [Theory]
        [InlineData("0 1 2 3", false, false)]
        [InlineData("0 1 2 3 4", false, true)]
        [InlineData("0 1 2 3 4", true, true)]
        [InlineData("0 2 4 6 8", false, true)]
        [InlineData("1 2 3 4 10", false, true)]
        [InlineData("0 1 2 3 10", false, false)]
        [InlineData("0 1 2 3 40", false, false)]
        public void FiveSecondsOverTheRateInTenGetAClientKicked(string seconds, bool bytes, bool kicked)
        {
            var server = Server(bytes);
            var flooder = Entered("r");
            var other = Entered("r");
            var over = seconds.Split(' ').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            foreach (int second in over)
            {
                Assert.Null(flooder.Cause);
                Now = second * 1_000L + 500;
                Send(flooder, Flood(bytes), Burst + 5);
                Step();
            }
            Assert.Equal(kicked ? (byte)RelayDisconnectCause.ServerLogic : null, flooder.Cause);
            Assert.Equal(kicked ? 1 : 0, server.Stats.KickedForRate);
            lock (ServerLog) Assert.Equal(kicked ? 1 : 0, ServerLog.Count(l => l.Contains("stayed over its rate", StringComparison.Ordinal)));
            // The one kicked leaves its room; the other stays.
            Step();
            Assert.Equal(kicked, other.Heard(RelayOp.PlayerLeft));
            Assert.Null(other.Cause);
        }
    
        /// <summary>
        /// The only user of "idle" leaves at 1 s; the user of "kept" stays, in no room: "idle" is forgotten once a sweep
        /// finds it unused for a minute, and "kept" never is.
        /// </summary>
        [Theory]
        [InlineData(60_999, true)]
        [InlineData(61_000, false)]
        public void AnApplicationNobodyUsesIsForgottenAfterAMinuteAndOneInUseIsKept(long sweptAt, bool idleKept)
        {
            var server = Stepped();
            var idle = Linked("idle");
            Linked("kept");
            Now = 1_000;
            idle.Close();
            Step();
            Assert.Equal(2, server.AppCountForTests);
            Now = sweptAt;
            Step();
            Assert.Equal(idleKept ? 2 : 1, server.AppCountForTests);
            Now = 10 * RelayServer.AppExpiryMs;
            Step();
            Assert.Equal((1, 1L), (server.AppCountForTests, server.Stats.ExpiredApps));
        }

        /// <summary>
        /// Two connections from one address count against it; once both have gone the address is forgotten, so what the
        /// server keeps of addresses is what is connected now, not every address that ever was.
        /// </summary>
        [Fact]
        public void AnAddressCountsItsConnectionsAndIsForgottenOnceTheyHaveGone()
        {
            var server = Stepped();
            var first = Dialled();
            var second = Dialled();
            Assert.Equal((1, 2), (server.AddressesForTests, server.ConnectionsOfForTests(IPAddress.Loopback)));
            first.Dispose();
            Assert.True(StepUntil(() => server.UserCountForTests == 1));
            Assert.Equal((1, 1), (server.AddressesForTests, server.ConnectionsOfForTests(IPAddress.Loopback)));
            second.Dispose();
            Assert.True(StepUntil(() => server.UserCountForTests == 0));
            Assert.Equal(0, server.AddressesForTests);
        }
    }
}
