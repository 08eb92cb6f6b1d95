using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using LiteNetLib.Layers;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// A bounded soak of the relay over loopback: 50 rooms of 4 client cores on the in-process server (disconnect
    /// time-out 3 s), in the transport's manual mode, every client losing 5 % of its inbound datagrams. The server and
    /// the cores' transports run on the test's hand clock, 10 ms a step; at each step 4 drivers (each owns whole rooms)
    /// service every live client, and the clock moves on only once all of them have, so no client goes unpolled while its
    /// time-outs run. Each room plays a scripted race of 20 s; in every fifth room the master goes silent at 10 s and
    /// the server hands the room over once its time-out has passed; nothing changes in the last 3 s while the streams go
    /// on. One driver stalls once for longer than the time-out, as a loaded machine may leave a thread unrun: the clocks
    /// stand still with it, and no client is lost.
    /// </summary>
    public sealed class SoakTests : RelayTest
    {
        private const int Rooms = 50;
        private const int PerRoom = 4;
        private const int Drivers = 4;
        private const double RaceSeconds = 20;
        private const double DropAt = 10;
        private const double QuietFrom = RaceSeconds - 3;
        private const double StreamInterval = 0.1;
        private const float Loss = 0.05f;
        private const long HeapGrowthBound = 64L << 20;
        private const int DisconnectTimeoutMs = 3000;
        private const double StallAt = 6;
        private const int StallMs = DisconnectTimeoutMs + 500;

        /// <summary>Drops a share of the inbound datagrams (a length of 0 is the layer's way to drop one).</summary>
        private sealed class LossLayer : PacketLayerBase
        {
            private readonly Random m_random;
            private readonly object m_gate = new();

            public LossLayer(int seed)
                : base(0)
            {
                m_random = new Random(seed);
            }

            public long Dropped;

            public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
            {
                lock (m_gate)
                {
                    if (m_random.NextDouble() >= Loss) return;
                    length = 0;
                    Dropped++;
                }
            }

            public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
            {
            }
        }

        /// <summary>One client of a room: its core, what it heard, and its part of the script.</summary>
        private sealed class Client : IRelayCallbacks, IRelayTraffic
        {
            private readonly Func<double> m_raceTime;

            public Client(int index, Random random, Func<double> raceTime)
            {
                m_raceTime = raceTime;
                Index = index;
                Layer = new LossLayer(1000 + index);
                Core = new RelayConnection { Callbacks = this, Traffic = this, PacketLayerForTests = Layer };
                ClaimAt = 4 + random.NextDouble() * 11;
                ClaimTwice = random.Next(3) == 0;
            }

            public readonly int Index;
            public readonly RelayConnection Core;
            public readonly LossLayer Layer;
            public readonly double ClaimAt;
            public readonly bool ClaimTwice;
            public bool Dropped;
            public int PositionView;
            public int StateView;
            public int Claims;
            public double NextStream;
            public readonly List<int> Order = new();
            public int Duplicates;
            public int LastState = -1;
            public int LastStateSender;
            public double LastStateAt;
            public int Errors;

            public bool IsMaster => Core.Room is { } room && room.MasterJoinNumber == Core.Local.JoinNumber;

            public void OnDisconnected(RelayDisconnectCause cause)
            {
                if (!Dropped) Errors++;
            }

            public void OnCreateRoomFailed(short code, string message) => Errors++;

            public void OnJoinRoomFailed(short code, string message) => Errors++;

            public void OnInstantiated(RelayInstantiation record)
            {
                if (record.IsRoomObject && record.Resource == "state") StateView = record.ViewId;
            }

            public void OnDestroyed(int viewId)
            {
            }

            public void OnTransferred(int viewId, int owner)
            {
            }

            public void OnCall(int viewId, string method, object?[] args, int sender)
            {
                if (method != "Finish" || args.Length != 1 || args[0] is not int claimed) return;
                if (Order.Contains(claimed)) Duplicates++;
                else Order.Add(claimed);
            }

            public void OnStream(int viewId, int sender, int count, RelayReader values)
            {
                if (viewId != StateView || count != 1) return;
                LastState = (int)values.Value()!;
                LastStateSender = sender;
                LastStateAt = m_raceTime();
            }

            public void OnLevel(string level)
            {
            }
        }

        /// <summary>The race state as the master streams it: it moves every second, then stands still for the last 3 s.</summary>
        private static int StateAt(double t) => (int)Math.Min(t, QuietFrom);

        private static void Script(int room, Client[] clients, RelaySettings settings, double t)
        {
            string name = "soak-" + room;
            var master = clients[0];
            foreach (var c in clients)
            {
                if (c.Dropped) continue;
                var core = c.Core;
                if (!core.IsConnected && t < 1) core.Connect(settings);
                if (!core.IsReady || core.Joining) continue;
                if (!core.InRoom)
                {
                    if (c == master) core.CreateRoom(new RelayRoomOptions(PerRoom), "soak", name);
                    else if (master.Core.InRoom) core.JoinRoom(name);
                    continue;
                }
                if (c.PositionView == 0) c.PositionView = core.Instantiate("position", default, System.Numerics.Quaternion.Identity, 0, null, roomObject: false);
                if (c.IsMaster && c.StateView == 0) c.StateView = core.Instantiate("state", default, System.Numerics.Quaternion.Identity, 0, null, roomObject: true);
                if (t >= c.NextStream)
                {
                    c.NextStream = t + StreamInterval;
                    if (c.PositionView != 0) core.SendStream(c.PositionView, (float)t);
                    if (c.IsMaster && c.StateView != 0) core.SendStream(c.StateView, StateAt(t));
                }
                bool full = core.Room!.PlayerCount == PerRoom || (room % 5 == 0 && t > DropAt);
                if (full && c.PositionView != 0 && t >= c.ClaimAt && c.Claims < (c.ClaimTwice ? 2 : 1) && t >= c.ClaimAt + c.Claims * 0.5)
                {
                    core.Call(c.PositionView, "Finish", RelayTarget.AllViaServer, new object?[] { c.PositionView }, claimOnce: true);
                    c.Claims++;
                }
            }
            // Every fifth room's master goes silent: its core is no longer serviced, so no goodbye reaches the server.
            if (room % 5 == 0 && t >= DropAt && !master.Dropped) master.Dropped = true;
        }

        [Fact]
        public void FiftyRoomsRaceThroughLossAndHandOversWithoutDesync()
        {
            // Every client comes from 127.0.0.1: the cap of connections from one address is raised for the 200.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = DisconnectTimeoutMs, MaxConnectionsPerAddress = Rooms * PerRoom });
            var accepted = new Dictionary<string, List<int>>();
            server.ClaimAcceptedForTests = (room, method, view) =>
            {
                lock (accepted)
                {
                    if (!accepted.TryGetValue(room, out var list)) accepted[room] = list = new List<int>();
                    list.Add(view);
                }
            };
            int[] Accepted(int room)
            {
                lock (accepted) return accepted.TryGetValue("soak-" + room, out var list) ? list.ToArray() : Array.Empty<int>();
            }

            using var log = StageLog.Capture();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long heapBefore = GC.GetTotalMemory(forceFullCollection: true);

            var settings = Settings(server.Port);
            settings.DisconnectTimeout = 5;
            long start = Now;
            double RaceTime() => (Now - start) / 1000.0;
            var random = new Random(7);
            var rooms = Enumerable.Range(0, Rooms).Select(r => Enumerable.Range(0, PerRoom).Select(i => new Client(r * PerRoom + i, random, RaceTime)).ToArray()).ToArray();
            var owned = Enumerable.Range(0, Drivers).Select(d => Enumerable.Range(0, Rooms).Where(r => r % Drivers == d).ToArray()).ToArray();
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Drivers };
            bool stalled = false;
            // One step of every driver: its rooms' script (while the race runs), then a poll of each of its live clients.
            void Drive(bool race) => Parallel.For(0, Drivers, parallel, d =>
            {
                double t = RaceTime();
                if (d == 0 && race && !stalled && t >= StallAt)
                {
                    stalled = true;
                    Thread.Sleep(StallMs);
                }
                foreach (int r in owned[d])
                {
                    if (race) Script(r, rooms[r], settings, t);
                    foreach (var c in rooms[r])
                        if (!c.Dropped) c.Core.Poll();
                }
            });

            while (RaceTime() < RaceSeconds) Advance(() => Drive(race: true));
            Assert.True(stalled);
            // The finishes still under way land: the loss only delays them, the transport sends again until they arrive.
            StepUntil(() => Enumerable.Range(0, Rooms).All(r => rooms[r].Where(c => !c.Dropped).All(c => c.Order.Count >= Accepted(r).Length)),
                DisconnectTimeoutMs / 1000.0, () => Drive(race: false));

            int refusedExpectedAtLeast = 0;
            for (int r = 0; r < Rooms; r++)
            {
                int[] serverOrder = Accepted(r);
                var live = rooms[r].Where(c => !c.Dropped).ToArray();
                Assert.True(live.All(c => c.Core.InRoom), $"room {r}: a client is out of its room");
                Assert.True(live.All(c => serverOrder.Contains(c.PositionView)), $"room {r}: a live client's finish is missing from {string.Join(",", serverOrder)}");
                var masters = live.Where(c => c.IsMaster).ToArray();
                Assert.Single(masters);
                foreach (var c in live)
                {
                    Assert.True(c.Order.SequenceEqual(serverOrder), $"room {r} client {c.Index}: order {string.Join(",", c.Order)}, server {string.Join(",", serverOrder)}");
                    Assert.Equal(0, c.Duplicates);
                    Assert.Equal(0, c.Errors);
                    if (c.IsMaster) continue;
                    Assert.Equal(StateAt(RaceSeconds), c.LastState);
                    Assert.Equal(masters[0].Core.Local.JoinNumber, c.LastStateSender);
                    Assert.True(c.LastStateAt > RaceSeconds - 1, $"room {r} client {c.Index}: the state stream stopped at {c.LastStateAt:0.0} s");
                    if (c.ClaimTwice) refusedExpectedAtLeast++;
                }
                if (r % 5 == 0) Assert.NotEqual(rooms[r][0].Core.Local.JoinNumber, masters[0].Core.Local.JoinNumber);
            }
            Assert.True(refusedExpectedAtLeast > 0 && server.Stats.RefusedClaims >= refusedExpectedAtLeast, $"{server.Stats.RefusedClaims} claims refused, at least {refusedExpectedAtLeast} expected");
            Assert.True(rooms.SelectMany(r => r).Sum(c => c.Layer.Dropped) > 0, "the loss layer dropped nothing");
            Assert.Equal(0, server.Stats.MalformedPackets);
            Assert.Equal(0, server.Stats.HandlerFaults);
            // A race's own traffic (streams at 10 Hz, events, calls) meets no cap and no rate.
            var s = server.Stats;
            Assert.Equal((0L, 0L, 0L, 0L), (s.RateLimited, s.KickedForRate, s.RefusedObjects, s.RefusedCache));
            Assert.DoesNotContain(log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
            lock (ServerLog) Assert.DoesNotContain(ServerLog, l => l.Contains("xception", StringComparison.Ordinal));

            // Each client says goodbye; one whose goodbye the server missed goes at its time-out.
            foreach (var c in rooms.SelectMany(r => r)) c.Core.Dispose();
            Assert.True(StepUntil(() => server.TotalsForTests() == (0, 0, 0), DisconnectTimeoutMs / 1000.0 + 1),
                $"past its time-out the server still counts {server.TotalsForTests()} (users, players in rooms, rooms)");
            rooms = null!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
            Assert.True(heapAfter - heapBefore < HeapGrowthBound, $"the heap grew from {heapBefore >> 20} MB to {heapAfter >> 20} MB");
        }
    }
}
