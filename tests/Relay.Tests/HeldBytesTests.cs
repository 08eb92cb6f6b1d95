using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// No client can make the server hold more than its share: what it holds for a room and queues for a connection,
    /// read from its own counters (<see cref="RelayServerStats.RoomBytes"/>, <see cref="RelayServerStats.QueuedBytes"/>),
    /// against bare clients that join and go silent, take turns as master, flood claims and connect past the caps.
    /// </summary>
    public sealed class HeldBytesTests : RelayTest
    {
        /// <summary>Steps, polling every probe that reads, until <paramref name="condition"/> holds; false after 10 s of the hand clock.</summary>
        private bool Until(Func<bool> condition) => StepUntil(condition, 10);

        /// <summary>Some 60 KB of content: 15 strings of 4,000 characters.</summary>
        private static object?[] Big(char first) => Enumerable.Range(0, 15).Select(i => (object?)new string((char)(first + i), 4000)).ToArray();

        [Fact]
        public void SilentJoinersAreDroppedWhenTheirQueueIsFullAndWhatWasQueuedGoesWithThem()
        {
            const int Joiners = 30;
            const long RoomCap = 256 * 1024, QueueCap = 512 * 1024;
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 4000, MaxRoomBytes = RoomCap, MaxQueuedBytesPerConnection = QueueCap });
            var master = Probe();
            Assert.True(master.Open(server.Port));
            master.Send(RawWire.JoinOrCreate("busy", max: 32));
            Assert.True(master.Wait(() => master.Heard(RelayOp.Joined)));
            for (int i = 0; i < 4; i++) master.Send(RawWire.Event((byte)(10 + i), Big('a'), cached: true));

            // Thirty join at once, take their answer, and read no more.
            var joiners = Enumerable.Range(0, Joiners).Select(_ => Probe()).ToList();
            foreach (var j in joiners) j.BeginOpen(server.Port);
            Assert.True(Until(() => joiners.All(j => j.Heard(RelayOp.Welcome))));
            foreach (var j in joiners) j.Send(RawWire.JoinOrCreate("busy"));
            Assert.True(Until(() => joiners.All(j => j.Heard(RelayOp.Joined))));
            foreach (var j in joiners) j.Silent = true;
            // Each holds what a join's window takes of its room (with the transport's cost of its packets), not the room.
            Assert.InRange(server.Stats.QueuedBytes, 0, Joiners * (RelayServer.JoinWindowBytes + 8 * 1024L));

            // The master's live traffic piles up for them until each queue is full.
            long mostQueued = 0, mostInRoom = 0;
            long from = Now;
            while (server.Stats.DroppedForQueue < Joiners && Now - from < 3000)
            {
                master.Send(RawWire.Event(1, Big('k')));
                for (long due = Now + 40; Now < due;)
                {
                    Advance();
                    mostQueued = Math.Max(mostQueued, server.Stats.QueuedBytes);
                    mostInRoom = Math.Max(mostInRoom, server.Stats.RoomBytes);
                }
            }
            Assert.Equal(Joiners, server.Stats.DroppedForQueue);
            Assert.Equal((0L, 0L), (server.Stats.KickedForRate, server.Stats.HandlerFaults));
            Assert.InRange(mostInRoom, 4 * 60_000, RoomCap);
            Assert.InRange(mostQueued, Joiners * RoomCap / 2, (Joiners + 1) * QueueCap);
            Assert.True(master.IsConnected);

            // Once the transport lets the dropped go, nothing queued for them is held; the room is as it was.
            Assert.True(Until(() => server.Stats.QueuedBytes < 64 * 1024), $"still queued: {server.Stats.QueuedBytes} bytes");
            Assert.Equal(mostInRoom, server.Stats.RoomBytes);
            Assert.Equal(1, server.UserCountForTests);

            // A joiner that reads gets the room whole.
            var late = Probe();
            Assert.True(late.Enter(server.Port, "busy"));
            Assert.True(Until(() => late.Events().Count == 4));
            lock (ServerLog)
            {
                var drops = ServerLog.Where(l => l.Contains("relay: dropped", StringComparison.Ordinal)).ToList();
                Assert.InRange(drops.Count, 1, 4);
                Assert.Contains("not taken", drops[0], StringComparison.Ordinal);
            }
        }

        /// <summary>
        /// Two connections take turns as master, each turn making room objects with big records and a cached event about
        /// one of them before leaving and coming back: what stays is the room's, and the room never holds more than its cap.
        /// </summary>
        [Fact]
        public void MasterChurnNeverTakesARoomPastItsCap()
        {
            const long RoomCap = 128 * 1024;
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 2000, MaxRoomBytes = RoomCap });
            var a = Probe();
            var b = Probe();
            Assert.True(a.Enter(server.Port, "churn"));
            Assert.True(b.Enter(server.Port, "churn"));
            var (master, other) = (a, b);
            long mostInRoom = 0;
            for (int turn = 0; turn < 6; turn++)
            {
                int range = master.JoinNumber * 1000;
                for (int i = 1; i <= 8; i++) master.Send(RawWire.Instantiate(range + i, roomObject: true, "pvp/Prop", new string('r', 3000)));
                master.Send(RawWire.Event(5, Enumerable.Range(0, 5).Select(i => (object?)new string('c', 4000)).ToArray(), viewId: range + 1, cached: true));
                int left = master.Messages(RelayOp.Left).Count, joined = master.Messages(RelayOp.Joined).Count;
                master.Send(RawWire.Leave());
                Assert.True(Until(() => master.Messages(RelayOp.Left).Count > left));
                mostInRoom = Math.Max(mostInRoom, server.Stats.RoomBytes);
                // The other is master now; the one who left comes back with a new join number.
                master.Send(RawWire.JoinOrCreate("churn"));
                Assert.True(Until(() => master.Messages(RelayOp.Joined).Count > joined));
                (master, other) = (other, master);
            }
            Assert.InRange(mostInRoom, RoomCap * 3 / 4, RoomCap);
            Assert.Equal(mostInRoom, server.Stats.RoomBytes);
            Assert.True(server.Stats.RefusedObjects + server.Stats.RefusedCache > 0);
        }

        [Fact]
        public void ClaimsAreBoundedPerRoomAndGoWithTheirView()
        {
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 2000, MaxMessagesPerSecond = 100_000, MaxMessagesBurst = 100_000 });
            var a = Probe();
            Assert.True(a.Enter(server.Port, "claims"));
            a.Send(RawWire.Instantiate(1001));
            Assert.True(Until(() => server.Stats.RoomBytes > 0));
            long withView = server.Stats.RoomBytes;

            // Any method flagged as a claim is one: the room keeps so many, then refuses.
            int flood = RelayServer.MaxClaimsPerRoom + 200;
            for (int i = 0; i < flood; i++) a.Send(RawWire.Call(1001, "m" + i, claimOnce: true, 1001));
            Assert.True(Until(() => a.Calls().Count + a.Refusals().Count == flood));
            Assert.Equal(RelayServer.MaxClaimsPerRoom, a.Calls().Count);
            Assert.Equal(200, server.Stats.RefusedClaims);
            long claimed = server.Stats.RoomBytes - withView;
            Assert.InRange(claimed, RelayServer.MaxClaimsPerRoom * 64L, RelayServer.MaxClaimsPerRoom * 200L);

            // The view goes, its claims with it: the room takes claims again.
            a.Send(RawWire.Destroy(1001));
            a.Send(RawWire.Instantiate(1002));
            a.Send(RawWire.Call(1002, "m0", claimOnce: true, 1002));
            Assert.True(Until(() => a.Calls().Count == RelayServer.MaxClaimsPerRoom + 1));
            Assert.Equal(200, server.Stats.RefusedClaims);
            long settled = server.Stats.RoomBytes;
            Assert.InRange(settled, withView, withView + 200);

            // Join and leave churn: each leaver's character and its finish go, so the room holds what it held.
            var b = Probe();
            for (int round = 0; round < 5; round++)
            {
                Assert.True(round == 0 ? b.Enter(server.Port, "claims") : Rejoin(b));
                int character = b.JoinNumber * 1000 + 1;
                b.Send(RawWire.Instantiate(character));
                b.Send(RawWire.Call(character, "OnPlayerFinished", claimOnce: false, character));
                int calls = a.Calls().Count;
                Assert.True(Until(() => a.Calls().Count == calls + 1));
                Assert.True(server.Stats.RoomBytes > settled);
                b.Send(RawWire.Leave());
                Assert.True(Until(() => b.Messages(RelayOp.Left).Count == round + 1 && server.Stats.RoomBytes == settled));
            }
            Assert.Equal(200, server.Stats.RefusedClaims);
        }

        private bool Rejoin(RawProbe probe)
        {
            int joined = probe.Messages(RelayOp.Joined).Count;
            probe.Send(RawWire.JoinOrCreate("claims"));
            return Until(() => probe.Messages(RelayOp.Joined).Count > joined);
        }

        /// <summary>A burst of refused connects (here over local links, which the same checks refuse) is one line a second with its count.</summary>
        [Fact]
        public void ARefusedBurstIsOneLineASecondWithItsCount()
        {
            const int Burst = 1500;
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, MaxUsers = 0 });
            var request = RawProbe.Request();
            long from = Now;
            var links = new List<RelayLocalLink>();
            for (int i = 0; i < Burst; i++)
            {
                var link = server.OpenLocalLink();
                link.SendToServer(request);
                links.Add(link);
            }
            Assert.True(Until(() => server.Stats.RefusedFull == Burst));
            // The count of the last second's refusals comes once that second of the server's clock is over.
            StepUntil(() => false, 1.5);
            double seconds = (Now - from) / 1000.0;
            List<string> lines;
            lock (ServerLog) lines = ServerLog.Where(l => l.Contains("relay: refused", StringComparison.Ordinal)).ToList();
            Assert.InRange(lines.Count, 2, 1 + (int)Math.Ceiling(seconds));
            Assert.Contains("the cap of 0 users (cause 10)", lines[0], StringComparison.Ordinal);
            int counted = 1;
            foreach (var line in lines.Skip(1))
            {
                var m = Regex.Match(line, @"refused (\d+) more connects in \d+\.\d s \(the last: a local link: the cap of 0 users \(cause 10\)\)$");
                Assert.True(m.Success, line);
                counted += int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.Equal(Burst, counted);
            Assert.All(links, l => Assert.True(l.IsClosed));
        }
    }
}
