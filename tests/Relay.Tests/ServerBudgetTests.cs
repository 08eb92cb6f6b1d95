using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// No crowd of joiners can grow the server without bound: a join's replay goes a window at a time, as fast as the
    /// joiner takes it, so a joiner who reads nothing holds its window and not its room; and the server's budget for all
    /// its clients together refuses the joins it cannot take and drops the joiners holding the most once live traffic
    /// piles up for them. Silent clients here are probes that take nothing (<see cref="LinkProbe.Silent"/>).
    /// </summary>
    public sealed class ServerBudgetTests : SteppedTest
    {
        private const int Window = RelayServer.JoinWindowBytes;

        /// <summary>A record of some 30 KB: eight strings of 3,750 characters.</summary>
        private static object?[] Big(char c) => Enumerable.Range(0, 8).Select(_ => (object?)new string(c, 3750)).ToArray();

        /// <summary>What the link holds for one message of about 30 KB: the pool's buffer of 32 KiB and the item.</summary>
        private const long OneMessage = 32 * 1024 + RelayLocalLink.ItemOverhead;

        /// <summary>The numbers of the live events (code 3) a probe heard, in order.</summary>
        private static IEnumerable<int> Live(LinkProbe probe) => probe.Events().Where(e => e.Code == 3).Select(e => (int)((object?[])e.Content!)[0]!);

        /// <summary>A room of twelve objects of some 30 KB and two cached events about two of them, made by a master.</summary>
        private LinkProbe FullRoom(string name)
        {
            var master = Entered(name, max: 16);
            for (int i = 1; i <= 12; i++) master.Send(RawWire.Instantiate(1000 + i, data: Big('o')));
            master.Send(RawWire.Event(1, Big('a'), viewId: 1001, cached: true));
            master.Send(RawWire.Event(2, Big('b'), viewId: 1002, cached: true));
            Step();
            return master;
        }

        [Fact]
        public void AJoinerIsSentItsRoomAsItStoodAWindowAtATimeAndWhatChangedMeanwhileAfterIt()
        {
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = 1 << 20 });
            var master = FullRoom("replay");
            long room = server.Stats.RoomBytes;
            Assert.InRange(room, 14 * 30_000, 14 * 31_000);
            var joiner = Linked();
            var leaver = Linked();
            joiner.Silent = leaver.Silent = true;
            joiner.Send(RawWire.JoinOrCreate("replay"));
            leaver.Send(RawWire.JoinOrCreate("replay"));
            Step();
            // Each holds what its window takes, and its replay's list: not its room.
            long replay = RelayServer.ReplayCost(14);
            Assert.InRange(server.Stats.QueuedBytes, 2 * (Window - OneMessage), 2 * (Window + replay) + 1024);

            // The room changes before they were sent it: the last object goes and the first cached event is replaced;
            // one of them leaves. The other has yet to be sent both, so the room keeps them, beside the replacement.
            var replacement = RawWire.Event(1, Big('z'), viewId: 1001, cached: true);
            master.Send(RawWire.Destroy(1012));
            master.Send(replacement);
            leaver.Send(RawWire.Leave());
            Step();
            long entryCost = RelayServer.HeldOverhead + replacement.Length + 1;
            Assert.Equal(room + entryCost, server.Stats.RoomBytes);

            // Taking what it is sent, it gets a window a pass: the room as it stood at its join, then what changed.
            joiner.Silent = false;
            int passes = 0;
            while (!joiner.Heard(RelayOp.Destroyed))
            {
                Assert.InRange(++passes, 1, 10);
                Step();
                // Its window, and the changes waiting behind its replay.
                Assert.InRange(server.Stats.QueuedBytes - leaver.Untaken, 0, Window + replay + OneMessage + 1024);
            }
            Assert.InRange(passes, 3, 6);
            var expected = new List<RelayOp> { RelayOp.Welcome, RelayOp.Joined };
            expected.AddRange(Enumerable.Repeat(RelayOp.Instantiated, 12));
            expected.AddRange(new[] { RelayOp.Event, RelayOp.Event, RelayOp.Destroyed, RelayOp.Event });
            Assert.Equal(expected, joiner.Kinds().Where(k => k is not (RelayOp.PlayerEntered or RelayOp.PlayerLeft)));
            Assert.Equal(Enumerable.Range(1001, 12), joiner.Messages(RelayOp.Instantiated).Select(r => r.Int()));
            Assert.Equal(new[] { 'a', 'b', 'z' }, joiner.Events().Select(e => ((string)((object?[])e.Content!)[0]!)[0]));

            // Sent, the joiner holds nothing, and the room holds what it holds without it: the destroyed record is gone,
            // the replaced entry too. The leaver was sent its first window and its leave, no more.
            Step();
            long record = RawWire.Instantiate(1012, data: Big('o')).Length - 6;
            Assert.Equal(room - RelayServer.HeldOverhead - record, server.Stats.RoomBytes);
            leaver.Silent = false;
            Step();
            Step();
            Assert.Equal(RelayOp.Left, leaver.Kinds()[^1]);
            Assert.InRange(leaver.Messages(RelayOp.Instantiated).Count, 1, 4);
            Step();
            Assert.Equal((0L, server.Stats.RoomBytes), (server.Stats.QueuedBytes, server.Stats.BudgetBytes));
        }

        [Fact]
        public void JoinersPastTheBudgetAreRefusedOrDroppedWhileThePlayersKeepReceivingAndTheCountReturnsToZero()
        {
            const long Budget = 1 << 20;
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = Budget, MaxQueuedBytesPerConnection = 4 << 20 });
            var master = FullRoom("crowd");
            var player = Entered("crowd");
            long replay = RelayServer.ReplayCost(14);

            // Silent joiners come one by one: each is let in while its window and its replay's list fit the budget.
            var joiners = new List<LinkProbe>();
            int refused = 0;
            for (int i = 0; i < 8; i++)
            {
                Step();
                bool fits = server.Stats.BudgetBytes + Window + replay <= Budget;
                var j = Linked();
                j.Send(RawWire.JoinOrCreate("crowd"));
                Step(); // it takes its answer (and its first window), then nothing more
                j.Silent = true;
                Assert.Equal(fits, j.Heard(RelayOp.Joined));
                if (fits)
                {
                    joiners.Add(j);
                    continue;
                }
                refused++;
                var failed = j.Messages(RelayOp.JoinFailed).Single();
                failed.Byte();
                Assert.Equal(RelayErrorCode.ServerFull, failed.Short());
            }
            Assert.InRange(joiners.Count, 3, 6);
            Assert.Equal(refused, server.Stats.RefusedBudget);
            Assert.InRange(server.Stats.BudgetBytes, Budget - Window - replay, Budget);

            // The master's traffic piles up behind the joiners' replays until the server passes its budget: then the
            // joiner holding the most goes, one after another, while the players hear every event.
            int sent = 0;
            while (server.Stats.DroppedForBudget < joiners.Count)
            {
                Assert.InRange(sent, 0, 200);
                master.Send(RawWire.Event(3, new object?[] { sent++, new string('l', 4000) }));
                Step();
                Assert.InRange(server.Stats.BudgetBytes, 0, Budget);
            }
            Assert.Equal(joiners.Count, server.Stats.DroppedForBudget);
            Assert.Equal(Enumerable.Range(0, sent), Live(player));
            Assert.Equal((0L, 0L, 0L), (server.Stats.DroppedForQueue, server.Stats.KickedForRate, server.Stats.HandlerFaults));
            foreach (var j in joiners)
            {
                j.Silent = false;
                j.Take();
                Assert.Equal((byte)RelayDisconnectCause.ServerLogic, j.Cause);
            }
            lock (ServerLog) Assert.Contains(ServerLog, l => l.Contains("past its budget of 1048576", System.StringComparison.Ordinal));

            // The joiners gone (and the players told), nothing is queued and the budget counts the room alone; with its
            // players, nothing.
            Step();
            Step();
            Assert.Equal((0L, server.Stats.RoomBytes), (server.Stats.QueuedBytes, server.Stats.BudgetBytes));
            master.Send(RawWire.Leave());
            player.Send(RawWire.Leave());
            Step();
            Step();
            Assert.Equal((0L, 0L), (server.Stats.RoomBytes, server.Stats.BudgetBytes));
        }

        /// <summary>
        /// Once what the server holds has fallen 32 MiB below its high mark, it hands its memory back two seconds later,
        /// once: ten rooms of some 3.6 MB each, whose players then leave.
        /// </summary>
        [Fact]
        public void TheServerHandsItsMemoryBackTwoSecondsAfterWhatItHoldsFalls()
        {
            var server = Stepped();
            var data = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            var players = Enumerable.Range(0, 10).Select(r => Entered($"room{r}")).ToList();
            // A record every 50 ms each: within the rate of bytes a connection may send.
            for (int id = 1001; id <= 1060; id++)
            {
                foreach (var p in players) p.Send(RawWire.Instantiate(id, data: data));
                Now += 50;
                Step();
            }
            Assert.InRange(server.Stats.BudgetBytes, RelayServer.GiveBackBytes + 1, 2 * RelayServer.GiveBackBytes);
            foreach (var p in players) p.Send(RawWire.Leave());
            Now += 10;
            Step();
            Assert.InRange(server.Stats.BudgetBytes, 0, 10 * 1024);
            long fell = Now;
            while (Now < fell + 1990)
            {
                Now += 10;
                Step();
            }
            Assert.Equal(0, server.GiveBacksForTests);
            Now += 10;
            Step();
            Assert.Equal(1, server.GiveBacksForTests);
            Now += 10_000;
            Step();
            Assert.Equal(1, server.GiveBacksForTests);
        }

        /// <summary>
        /// A cached event whose sender leaves while a joiner has yet to be sent it stays the room's until sent: the
        /// joiner gets it, and the room counts its bytes until then, no longer.
        /// </summary>
        [Fact]
        public void AnEventWhoseSenderLeftReachesAJoinerMidReplayAndCountsUntilSent()
        {
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = 1 << 20 });
            FullRoom("replay");
            var sender = Entered("replay");
            var cached = RawWire.Event(5, Big('s'), cached: true);
            sender.Send(cached);
            Step();
            long room = server.Stats.RoomBytes;
            var joiner = Linked();
            joiner.Silent = true;
            joiner.Send(RawWire.JoinOrCreate("replay"));
            Step();
            sender.Send(RawWire.Leave());
            Step();
            Assert.Equal(room, server.Stats.RoomBytes);

            joiner.Silent = false;
            for (int passes = 0; !joiner.Events().Any(e => e.Code == 5); passes++)
            {
                Assert.InRange(passes, 0, 10);
                Step();
            }
            Assert.Equal(2, joiner.Events().Single(e => e.Code == 5).Sender);
            Step();
            Assert.Equal(room - RelayServer.HeldOverhead - cached.Length - 1, server.Stats.RoomBytes);
        }

        /// <summary>
        /// A join the budget refuses leaves the rooms as they stood: the room a join-or-create made for it goes again, so
        /// nothing holds its name, and the room it would have joined stays, with its players, for the next joiner once
        /// the budget has room. Two rooms fill the budget: one of some 430 KB, one of 150 KB.
        /// </summary>
        [Fact]
        public void AJoinTheBudgetRefusesLeavesTheRoomsAsTheyStood()
        {
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = 640 * 1024 });
            FullRoom("full");
            var other = Entered("other");
            for (int id = 1001; id <= 1005; id++) other.Send(RawWire.Instantiate(id, data: Big('o')));
            var joiner = Linked();
            joiner.Send(RawWire.JoinOrCreate("new"));
            joiner.Send(RawWire.JoinOrCreate("full"));
            Step();
            Assert.Equal(new[] { RelayErrorCode.ServerFull, RelayErrorCode.ServerFull }, joiner.JoinFailures());
            Assert.Equal((3, 2, 2), server.TotalsForTests());

            // The budget has room again: the name of the room made for the refused join is free, and the room it would
            // have joined is its master's still.
            for (int id = 1001; id <= 1005; id++) other.Send(RawWire.Destroy(id));
            joiner.Send(RawWire.Join("new"));
            joiner.Send(RawWire.JoinOrCreate("full"));
            Step();
            Assert.Equal(RelayErrorCode.NoSuchRoom, joiner.JoinFailures().Last());
            var joined = joiner.Messages(RelayOp.Joined).Single();
            Assert.False(joined.Bool());
            Assert.Equal("full", joined.String());
            Assert.Equal(2, joiner.JoinNumber);
            Assert.Equal((3, 3, 2), server.TotalsForTests());
            Assert.Equal(2, server.Stats.RefusedBudget);
        }
    }
}
