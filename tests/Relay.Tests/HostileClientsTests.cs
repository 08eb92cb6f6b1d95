using System;
using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// The server against clients that skip every check of the real one (raw clients, <see cref="RawProbe"/>): each row
    /// an attack, what the attacker gets, and the counters of <see cref="RelayServerStats"/> that rise (no other does).
    /// </summary>
    public sealed class HostileClientsTests : RelayTest
    {
        private const string Finish = "OnPlayerFinished";

        public static TheoryData<string, string, string> Attacks => new()
        {
            { "B finishes A's character without the flag", "refused 11", nameof(RelayServerStats.RefusedClaims) },
            { "A sends its own finish a second time without the flag", "refused 11", nameof(RelayServerStats.RefusedClaims) },
            { "B caches an event about A's view, then C joins", "kept apart", "" },
            { "a connection beyond the cap of users", "cause 10", nameof(RelayServerStats.RefusedFull) },
            { "the 33rd connection from one address", "cause 10", nameof(RelayServerStats.RefusedAddress) },
            { "the 65th object", "refused 9", nameof(RelayServerStats.RefusedObjects) },
            { "cached bytes beyond 256 KiB", "refused 10", nameof(RelayServerStats.RefusedCache) },
            { "a flood of valid events", "dropped, then cause 5", nameof(RelayServerStats.RateLimited) + "," + nameof(RelayServerStats.KickedForRate) },
            { "100 app ids, then silence, and one in use", "expired", nameof(RelayServerStats.ExpiredApps) },
        };

        [Theory]
        [MemberData(nameof(Attacks))]
        public void HostileClients(string attack, string refusal, string counters)
        {
            var (server, got) = attack switch
            {
                "B finishes A's character without the flag" => FinishAnothers(),
                "A sends its own finish a second time without the flag" => FinishTwice(),
                "B caches an event about A's view, then C joins" => ForgeACacheEntry(),
                "a connection beyond the cap of users" => PastTheCapOfUsers(),
                "the 33rd connection from one address" => PastTheCapOfAnAddress(),
                "the 65th object" => PastTheCapOfObjects(),
                "cached bytes beyond 256 KiB" => PastTheCapOfCachedBytes(),
                "a flood of valid events" => Flood(),
                "100 app ids, then silence, and one in use" => AppsExpire(),
                _ => throw new ArgumentException(attack),
            };
            Assert.Equal(refusal, got);
            Assert.Equal(counters.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), CountersUp(server));
        }

        /// <summary>Steps, polling every probe, until <paramref name="condition"/> holds; false after the guard, in seconds of the hand clock.</summary>
        private bool Until(Func<bool> condition, double guardSeconds = 10) => StepUntil(condition, guardSeconds);

        private void For(double seconds) => StepUntil(() => false, seconds);

        /// <summary>A (the master) with the sync object 1001 and its character 1002, and B with its character 2001, in one room.</summary>
        private (RelayServer Server, RawProbe A, RawProbe B) RaceRoom()
        {
            var server = StartServer();
            var a = Probe();
            Assert.True(a.Enter(server.Port, "race"));
            a.Send(RawWire.Instantiate(1001, roomObject: true, "pvp/PvPSyncObject"));
            a.Send(RawWire.Instantiate(1002));
            var b = Probe();
            Assert.True(b.Enter(server.Port, "race"));
            b.Send(RawWire.Instantiate(2001));
            Assert.True(Until(() => a.Messages(RelayOp.Instantiated).Count == 1 && b.Messages(RelayOp.Instantiated).Count == 2));
            return (server, a, b);
        }

        private static string Refusal(RawProbe probe) => probe.Refusals() is [var code] ? $"refused {code}" : $"refusals {string.Join(",", probe.Refusals())}";

        private (RelayServer, string) FinishAnothers()
        {
            var (server, a, b) = RaceRoom();
            b.Send(RawWire.Call(1001, Finish, claimOnce: false, 1002));
            Assert.True(Until(() => b.Heard(RelayOp.Refused)));
            // A's own claim still counts: the forged one took nothing.
            a.Send(RawWire.Call(1001, Finish, claimOnce: false, 1002));
            Assert.True(Until(() => a.Calls().Count == 1 && b.Calls().Count == 1));
            Assert.Equal(new[] { $"1001 {Finish} 1" }, b.Calls());
            return (server, Refusal(b));
        }

        private (RelayServer, string) FinishTwice()
        {
            var (server, a, b) = RaceRoom();
            a.Send(RawWire.Call(1001, Finish, claimOnce: false, 1002));
            a.Send(RawWire.Call(1001, Finish, claimOnce: false, 1002));
            Assert.True(Until(() => a.Heard(RelayOp.Refused) && b.Calls().Count == 1));
            For(0.2);
            Assert.Equal(new[] { $"1001 {Finish} 1" }, b.Calls());
            Assert.Equal(new[] { $"1001 {Finish} 1" }, a.Calls());
            return (server, Refusal(a));
        }

        private (RelayServer, string) ForgeACacheEntry()
        {
            var (server, a, b) = RaceRoom();
            a.Send(RawWire.Event(100, "A's skin", viewId: 1002, cached: true));
            Assert.True(Until(() => b.Events().Count == 1));
            b.Send(RawWire.Event(100, "forged", viewId: 1002, cached: true));
            Assert.True(Until(() => a.Events().Count == 1));
            var c = Probe();
            Assert.True(c.Enter(server.Port, "race"));
            Assert.True(Until(() => c.Events().Count == 2));
            For(0.2);
            // Both, each with its sender, in send order: the game keeps the owner's (player 1's).
            Assert.Equal(new[] { (100, 1, 1002, "A's skin"), (100, 2, 1002, "forged") },
                c.Events().Select(e => ((int)e.Code, e.Sender, e.ViewId, (string)e.Content!)));
            return (server, "kept apart");
        }

        private (RelayServer, string) PastTheCapOfUsers()
        {
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, MaxUsers = 2 });
            Assert.True(Probe().Open(server.Port));
            Assert.True(Probe().Open(server.Port));
            return (server, $"cause {Probe().Connect(server.Port, RawProbe.Request())}");
        }

        private (RelayServer, string) PastTheCapOfAnAddress()
        {
            var server = StartServer();
            var first = Enumerable.Range(0, 32).Select(_ => Probe()).ToList();
            for (int i = 0; i < 32; i++) Assert.True(first[i].Open(server.Port), $"connection {i + 1}");
            var cause = Probe().Connect(server.Port, RawProbe.Request());
            lock (ServerLog) Assert.Contains(ServerLog, l => l.Contains("32 connections from 127.0.0.1", StringComparison.Ordinal));
            // Once all have gone, the address has its 32 places again.
            foreach (var p in first) p.Dispose();
            Assert.True(Until(() => server.UserCountForTests == 0));
            for (int i = 0; i < 32; i++) Assert.True(Probe().Open(server.Port), $"connection {i + 1} of the second round");
            return (server, $"cause {cause}");
        }

        private (RelayServer, string) PastTheCapOfObjects()
        {
            var server = StartServer();
            var a = Probe();
            Assert.True(a.Enter(server.Port, "objects"));
            for (int i = 1; i <= 65; i++) a.Send(RawWire.Instantiate(1000 + i));
            Assert.True(Until(() => a.Heard(RelayOp.Refused)));
            // Room for one more once one goes.
            var w = new RelayWriter();
            w.Begin(RelayOp.Destroy).Int(1001);
            a.Send(w.Written.ToArray());
            a.Send(RawWire.Instantiate(1066));
            var b = Probe();
            Assert.True(b.Enter(server.Port, "objects"));
            HashSet<int> Live() => b.Messages(RelayOp.Instantiated).Select(r => r.Int()).Except(b.Messages(RelayOp.Destroyed).Select(r => r.Int())).ToHashSet();
            Assert.True(Until(() => Live().Contains(1066) && !Live().Contains(1001)));
            For(0.2);
            Assert.Equal(Enumerable.Range(1002, 63).Append(1066).ToHashSet(), Live());
            return (server, Refusal(a));
        }

        private (RelayServer, string) PastTheCapOfCachedBytes()
        {
            var server = StartServer();
            var a = Probe();
            Assert.True(a.Enter(server.Port, "cache"));
            // 15 strings of 4,000 characters: some 60 KB an entry, so the fifth passes 256 KiB.
            var content = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            for (int i = 0; i < 5; i++) a.Send(RawWire.Event(7, content, cached: true));
            Assert.True(Until(() => a.Heard(RelayOp.Refused)));
            var c = Probe();
            Assert.True(c.Enter(server.Port, "cache"));
            Assert.True(Until(() => c.Events().Count == 4));
            For(0.2);
            Assert.Equal(4, c.Events().Count);
            return (server, Refusal(a));
        }

        /// <summary>
        /// One client floods its room with valid events far past its rate: they are dropped unanswered, and after 5 s
        /// over its rate it is kicked; meanwhile two clients of another room keep their events and their pings.
        /// </summary>
        private (RelayServer, string) Flood()
        {
            var server = StartServer();
            var (x, _) = Connected(server);
            var (y, heardY) = Connected(server);
            Assert.True(x.JoinOrCreateRoom("calm", new RelayRoomOptions(2), ""));
            Assert.True(PollUntil(() => x.InRoom, x, y));
            Assert.True(y.JoinRoom("calm"));
            Assert.True(PollUntil(() => y.InRoom && x.Room!.PlayerCount == 2, x, y));
            int sent = 0, received = 0, worstPing = 0;
            int Calm() => received += heardY.Take().Count(h => h.StartsWith("event 2 ", StringComparison.Ordinal));

            // The calm pair's round trip without a flood: the flood may add to it only a little.
            int calmPing = 0;
            long calmFrom = Now;
            while (Now - calmFrom < 3000)
            {
                Advance(() =>
                {
                    x.Poll();
                    y.Poll();
                });
                if (Now - calmFrom > 1000) calmPing = Math.Max(calmPing, Math.Max(x.RoundTripTime, y.RoundTripTime));
            }

            var flooder = Probe();
            Assert.True(flooder.Enter(server.Port, "flood"));
            var flood = RawWire.Event(1, new string('f', 200));
            long floodFrom = Now, nextCalm = 0;
            while (flooder.IsConnected && Now - floodFrom < 15_000)
            {
                Advance(() =>
                {
                    for (int i = 0; i < 20; i++) flooder.Send(flood);
                    if (Now - floodFrom >= nextCalm)
                    {
                        // 50 events a second between the calm two.
                        nextCalm += 20;
                        Assert.True(x.RaiseEvent(2, sent++, RelayEventOptions.Default));
                    }
                    x.Poll();
                    y.Poll();
                    Calm();
                });
                if (Now - floodFrom > 1000) worstPing = Math.Max(worstPing, Math.Max(x.RoundTripTime, y.RoundTripTime));
            }
            double kickedAfter = (Now - floodFrom) / 1000.0;
            Assert.InRange(kickedAfter, RelayServer.RateKickSeconds - 1.5, 14);
            Assert.True(PollUntil(() => Calm() == sent, x, y), $"{sent - received} of {sent} calm events missing");
            Assert.True(worstPing <= calmPing + 100, $"the flood took the calm pair's round trip from {calmPing} ms to {worstPing} ms");
            Assert.Empty(flooder.Refusals()); // dropped without an answer
            lock (ServerLog) Assert.Single(ServerLog, l => l.Contains("stayed over its rate", StringComparison.Ordinal));
            Assert.True(server.Stats.RateLimited > 1000);
            return (server, $"dropped, then cause {flooder.Cause}");
        }

        private (RelayServer, string) AppsExpire()
        {
            // One by one from one address: the cap of connections per address is not what this counts.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, MaxConnectionsPerAddress = 200 });
            for (int i = 0; i < 100; i++)
            {
                using var probe = Probe();
                Assert.True(probe.Open(server.Port, $"app{i}"));
            }
            // An application with a user connected and no room is in use all the same.
            Assert.True(Probe().Open(server.Port, "kept"));
            Assert.True(Until(() => server.AppCountForTests == 101 && server.UserCountForTests == 1));
            server.AdvanceExpiryClockForTests(50_000);
            For(1.5);
            Assert.Equal(101, server.AppCountForTests);
            server.AdvanceExpiryClockForTests(15_000);
            Assert.True(Until(() => server.AppCountForTests == 1, 5));
            server.AdvanceExpiryClockForTests(RelayServer.AppExpiryMs * 2);
            For(1.5);
            Assert.Equal(1, server.AppCountForTests);
            Assert.Equal(100, server.Stats.ExpiredApps);
            return (server, "expired");
        }

    }
}
