/*
 * Runs the client core (RelayConnection) against relay servers started in the same process, from
 * the first connect to the last disconnect. A test starts a server, gets a core from NewCore, or
 * one already connected from Connected, and then waits with PollUntil, which is handed the cores
 * to poll. What the core tells its listener is read from a Recorder as short texts such as
 * "disconnected 5", while the server's side is read from its Stats. The clock tests share
 * AssertTheEstimateHolds, which is meaningful only once a round trip has been measured.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Stage;
using Xunit;

namespace Relay.Tests
{
    public class ConnectionTests : RelayTest
    {
        [Fact]
        public void AHundredConnectionsGetDistinctUserIdsFromTheServer()
        {
            // The hundred connections come from this one machine, so the cap per address has to
            // let in as many.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, MaxConnectionsPerAddress = 100 });
            var cores = new List<RelayConnection>();
            var heard = new List<Recorder>();
            for (int i = 0; i < 100; i++)
            {
                var (core, h) = NewCore();
                Assert.True(core.Connect(Settings(server.Port)));
                Assert.False(core.Connect(Settings(server.Port))); // connecting already
                cores.Add(core);
                heard.Add(h);
            }
            // The message is built even when the wait succeeds, after it has ended, and Take
            // empties each recorder as it goes: nothing heard so far can be read from them below
            // this point.
            Assert.True(PollUntil(() => cores.All(c => c.IsReady), 20, cores.ToArray()),
                $"{cores.Count(c => c.IsReady)} ready; heard: {string.Join(", ", heard.SelectMany(h => h.Take()).Where(t => t != "connected").GroupBy(t => t).Select(g => $"{g.Key} x{g.Count()}"))}");
            // A set drops duplicates, so a count of 100 below proves that no two connections share
            // an ID.
            var ids = cores.Select(c => c.Local.UserId!).ToHashSet();
            Assert.Equal(100, ids.Count);
            Assert.All(ids, id => Assert.Equal(32, id.Length));
            // A core welcomed early was told of fewer players, so the full count is waited for
            // rather than read at once.
            Assert.True(PollUntil(() => cores[0].PlayersOnMaster == 100, 5, cores.ToArray()));
        }

        [Fact]
        public void WithoutAnAddressAConnectCannotStart()
        {
            var (core, _) = NewCore();
            // An empty host is turned down by the return value itself, so no server is needed and
            // no disconnect has to be waited for.
            Assert.False(core.Connect(new RelaySettings { Host = "", Port = 5200 }));
            Assert.False(core.IsConnected);
        }

        /// <summary>
        /// The two connections made first fill the cap of 2, so the server is full in each row.
        /// That the first two rows still give 7 and 11 fixes the order of the checks: the app ID
        /// and the region are judged before the number of users. Only a request that passes both
        /// gets 10.
        /// </summary>
        [Theory]
        [InlineData("other", "eu", 2, 7)]
        [InlineData("ostrel", "us", 2, 11)]
        [InlineData("ostrel", "eu", 2, 10)]
        public void RefusalsCarryTheirCause(string appId, string region, int cap, int cause)
        {
            var server = StartServer(new RelayServerOptions { AppIds = new[] { "ostrel" }, Regions = new[] { "eu" }, MaxUsers = cap });
            Connected(server);
            Connected(server);
            var (core, heard) = NewCore();
            Assert.True(core.Connect(Settings(server.Port, appId, region)));
            Assert.True(core.IsConnected); // a connect under way counts as connected
            Assert.True(PollUntil(() => heard.Has($"disconnected {cause}"), core));
            Assert.False(core.IsConnected);
            // The two accepted connections add nothing to these counters, so the one refusal must
            // make the matching counter exactly 1.
            Assert.Equal(1, cause switch { 7 => server.Stats.RefusedAuthentication, 11 => server.Stats.RefusedRegion, _ => server.Stats.RefusedFull });
        }

        [Fact]
        public void AWrongProtocolVersionIsRefusedAsInvalidAuthentication()
        {
            var server = StartServer();
            var probe = Probe();
            // The bare probe sends these bytes as its connect request in place of the one a core
            // would build, and gets back the cause the server refused it with.
            var cause = probe.Connect(server.Port, new byte[] { 99, 0 });
            Assert.Equal((byte)RelayDisconnectCause.InvalidAuthentication, cause);
            Assert.Equal(1, server.Stats.RefusedAuthentication);
        }

        [Fact]
        public void AClosedPortFailsWithCauseOneWithinTheConnectTimeout()
        {
            int port;
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                // Port 0 makes the system pick a free port. Leaving the using block releases it
                // again, so the number is real but nothing listens there.
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            }
            var (core, heard) = NewCore();
            long started = Now;
            Assert.True(core.Connect(Settings(port)));
            Assert.True(PollUntil(() => heard.Has("disconnected 1"), 5, core));
            // The settings allow 2 s: the poll after them says so at the latest.
            Assert.True(Now - started <= 2000 + StepMs, $"took {Now - started} ms");
        }

        [Fact]
        public void AStoppedServerGivesFiveAndASilencedOneFour()
        {
            var server = StartServer();
            var (stopped, heardStop) = Connected(server);
            // A stop is told to the client, which gives 5. The paused server further down stays
            // open but goes quiet, so the client has to find out by its own timeout, which gives
            // 4.
            server.Stop();
            Assert.True(PollUntil(() => heardStop.Has("disconnected 5"), stopped));

            // The server's own timeout of 60 s lies far beyond the 5 s wait below, so it cannot be
            // what ends the connection.
            var quiet = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 60_000 });
            var (silenced, heardSilence) = Connected(quiet);
            quiet.PausedForTests = true;
            Assert.True(PollUntil(() => heardSilence.Has("disconnected 4"), 5, silenced));
            Assert.False(silenced.IsConnected);
        }

        [Fact]
        public void TheClockCrossesTheThirtyTwoBitWrapSmoothly()
        {
            // The clock starts 2000 ms short of int.MaxValue, which leaves time to connect and
            // measure before the stamp wraps.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 2000, ClockStartMs = int.MaxValue - 2000L });
            var (core, _) = Connected(server);
            // A round trip on loopback may be measured as 0, so a positive one cannot be insisted
            // on: the wait also ends once the server's clock is within 1000 ms of the wrap,
            // provided that some measurement was made.
            Assert.True(PollUntil(() => core.ClockUncertaintyMs < Measured && (core.RoundTripTime > 0 || server.ClockMs > int.MaxValue - 1000L), core));
            int firstStamp = core.ServerTimestamp;
            double firstTime = core.ServerTime;
            AssertTheEstimateHolds(core, server);
            Assert.True(PollUntil(() => server.ClockMs > int.MaxValue + 500L, 5, core));
            int laterStamp = core.ServerTimestamp;
            double laterTime = core.ServerTime;
            Assert.True(laterStamp < 0); // the 32-bit stamp wrapped
            // Wrapping subtraction gives the true distance across the wrap. From int.MaxValue -
            // 1000 (2147482647) to 501 ms past int.MaxValue, which reads as -2147483148, it yields
            // 1501; a checked subtraction would overflow.
            int elapsedMs = unchecked(laterStamp - firstStamp);
            Assert.InRange(elapsedMs, 1000, 5000);
            // ServerTime counts on in seconds without wrapping, so both clocks must have advanced
            // alike; 2 ms are allowed for rounding and for reading them one after the other.
            Assert.InRange((laterTime - firstTime) * 1000 - elapsedMs, -2, 2);
            Assert.True(laterTime > int.MaxValue / 1000.0);
            Assert.True(core.RoundTripTime >= 0);
        }

        [Fact]
        public void TheEstimateNeverStepsBack()
        {
            var server = StartServer();
            var (core, _) = Connected(server);
            double last = core.ServerClockMs;
            void Read()
            {
                double now = core.ServerClockMs;
                Assert.True(now >= last, $"{now} < {last}");
                last = now;
            }

            // Steps of 1 to 20 ms make round trips of differing lengths: the best reading changes, and the estimate slews
            // back between polls. Each step reads it just before the poll and after it.
            var lengths = new Random(3);
            // Next leaves out its upper bound, so steps are at most 20 ms long and 2500 ms take at
            // least 125 of them.
            long end = Now + 2500;
            while (Now < end)
                Advance(() =>
                {
                    Read();
                    core.Poll();
                    Read();
                }, lengths.Next(1, 21));
            // A clock standing still would also never step back, so the estimate is compared with
            // the server's as well.
            AssertTheEstimateHolds(core, server);
        }

        /// <summary>Above this the core has not measured a round trip yet.</summary>
        private const double Measured = 10_000;

        /// <summary>
        /// The estimate lies within the error the core knows it may have (half its best round trip, about a millisecond
        /// on an idle loopback), of the server's clock read before and after it: a pause of this thread between the
        /// readings, or a slow round trip on a busy machine, is no fault of the estimate.
        /// </summary>
        private static void AssertTheEstimateHolds(RelayConnection core, RelayServer server)
        {
            // The order of the readings matters: the two of the server must enclose the estimate.
            // With 1000 read before and after and an error of 0.5, the estimate may lie from 999.5
            // to 1001.5.
            long before = server.ClockMs;
            double estimate = core.ServerClockMs;
            double error = core.ClockUncertaintyMs;
            long after = server.ClockMs + 1; // the server's readings are whole milliseconds, cut down
            // With no round trip measured the error is so large that the range below would accept
            // nearly any estimate.
            Assert.True(error < Measured, "no round trip was measured");
            Assert.True(estimate >= before - error && estimate <= after + error,
                $"estimate {estimate - before:0.0} ms from the reading before it, the next {after - before} ms later, allowed error {error:0.0} ms");
        }

        [Fact]
        public void StatisticsComeWithTheWelcomeAndEveryTwoSeconds()
        {
            // The interval is set to 200 ms here, so the changes below show up soon.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 2000, StatsIntervalMs = 200 });
            var (a, _) = Connected(server);
            Assert.Equal((1, 0, 0), (a.PlayersOnMaster, a.PlayersInRooms, a.RoomCount));
            var (b, _) = Connected(server);
            Assert.Equal(2, b.PlayersOnMaster);
            // When a was welcomed it was alone, so it can learn of b only from statistics sent
            // later.
            Assert.True(PollUntil(() => a.PlayersOnMaster == 2, a, b));
            b.Dispose();
            Assert.True(PollUntil(() => a.PlayersOnMaster == 1, a));
        }

        [Fact]
        public void MalformedPacketsAreDroppedAndCountedAndAFloodIsDisconnected()
        {
            var server = StartServer();
            var (core, heard) = Connected(server);
            // An op of 250, a ping with one byte after its op and a ping with nine: each must be
            // counted once, and none may cost the sender its connection.
            foreach (var bad in new[] { new byte[] { 250 }, new byte[] { (byte)RelayOp.Ping, 1 }, new byte[] { (byte)RelayOp.Ping, 1, 2, 3, 4, 5, 6, 7, 8, 9 } })
                core.SendRawForTests(bad);
            Assert.True(PollUntil(() => server.Stats.MalformedPackets == 3, core));
            Assert.True(core.IsReady); // still served
            var (other, _) = Connected(server);
            Assert.True(other.IsReady);

            // One more than the limit is sent afresh, so the kick does not depend on the three
            // packets above still counting.
            for (int i = 0; i < RelayServer.MalformedLimit + 1; i++) core.SendRawForTests(new byte[] { 250 });
            Assert.True(PollUntil(() => heard.Has("disconnected 5"), core));
            Assert.Equal(1, server.Stats.KickedForMalformed);
            Assert.True(other.IsReady);
        }
    }
}
