using System.Collections.Generic;
using System.Linq;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// What the server takes back past its budget, and from whom: only from the addresses past their share, and of
    /// them what they caused, whoever is master of the room it lies in now. Hoarders here are probes of a few addresses
    /// of their own; the players come from others. The server is stepped on a hand clock, so every pass's count is exact.
    /// </summary>
    public sealed class TakeBackTests : SteppedTest
    {
        private static IPAddress Hoarder(int address) => IPAddress.Parse($"10.0.0.{address + 1}");

        private static IPAddress Player(int number) => IPAddress.Parse($"10.0.1.{number + 1}");

        /// <summary>A record of some 30 KB: eight strings of 3,750 characters.</summary>
        private static object?[] Big(char c) => Enumerable.Range(0, 8).Select(_ => (object?)new string(c, 3750)).ToArray();

        /// <summary>What the room keeps of the record this message makes: the record (what follows its view id and flag) and the server's cost.</summary>
        private static long RecordCost(byte[] instantiate) => RelayServer.HeldOverhead + instantiate.Length - 6;

        private RelayServer m_server = null!;

        /// <summary>One pass, then the addresses' counts add up to the server's.</summary>
        private void Pass()
        {
            Now += 10;
            Step();
            Assert.Equal(m_server.Stats.BudgetBytes, m_server.HoldersForTests().Sum);
        }

        /// <summary>
        /// Hoarders fill four rooms of the race's lobby with room objects, eight players join them at random, and the
        /// hoarders leave. The rooms' objects count against the hoarders' address still, not against the players who are
        /// master now. Once the hoarders have filled the budget with more rooms and new players need room, a room the
        /// hoarders made and players play in goes whole: its players are told why and leave it, keeping their
        /// connections; no player is refused or dropped.
        /// </summary>
        [Fact]
        public void RoomsHoardersLeftToPlayersCountAgainstTheHoardersAndGoWholeForThem()
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 256 * 1024, MaxHeldBytes = 2 << 20 });
            var record = RawWire.Instantiate(1001, roomObject: true, data: Big('h'));
            var hoarders = Enumerable.Range(0, 4).Select(_ => Linked(from: Hoarder(0))).ToList();
            for (int room = 0; room < hoarders.Count; room++) hoarders[room].Send(RawWire.Room(RelayOp.JoinOrCreate, $"lobby{room}", 4, lobby: "Race"));
            Pass();
            for (int id = 1001; id <= 1008; id++)
                foreach (var h in hoarders) h.Send(RawWire.Instantiate(id, roomObject: true, data: Big('h')));
            Pass();
            var players = Enumerable.Range(0, 8).Select(n => Linked(from: Player(n))).ToList();
            foreach (var p in players)
            {
                p.Send(RawWire.JoinRandom("Race", 4));
                Pass();
            }
            foreach (var h in hoarders) h.Send(RawWire.Leave());
            for (int i = 0; i < 4; i++) Pass();
            Assert.All(players, p => Assert.True(p.Heard(RelayOp.Joined)));
            Assert.Contains(players, p => p.Heard(RelayOp.MasterSwitched));
            Assert.All(Enumerable.Range(0, players.Count), n => Assert.InRange(m_server.HeldByForTests(Player(n)), 0, 1024));
            // The fourth room, which no player joined, went with its hoarder.
            Assert.Equal(3 * 8 * RecordCost(record), m_server.HeldByForTests(Hoarder(0)));

            // The hoarders fill the budget with rooms of five records each; three new players then make a room each.
            var more = Enumerable.Range(0, 10).Select(_ => Linked(from: Hoarder(0))).ToList();
            for (int i = 0; i < more.Count; i++) more[i].Send(RawWire.JoinOrCreate($"more{i}"));
            for (int id = 1001; id <= 1005; id++)
                foreach (var h in more) h.Send(RawWire.Instantiate(id, data: Big('m')));
            Pass();
            Assert.InRange(m_server.Stats.BudgetBytes, (2 << 20) - 2 * RecordCost(record), 2 << 20);
            var newcomers = Enumerable.Range(10, 3).Select(n => Linked(from: Player(n))).ToList();
            for (int i = 0; i < newcomers.Count; i++) newcomers[i].Send(RawWire.JoinOrCreate($"new{i}"));
            Pass();
            foreach (var n in newcomers) n.Send(RawWire.Instantiate(1001, data: Big('n')));
            Pass();
            Pass();

            Assert.All(newcomers.Concat(players), p =>
            {
                Assert.Null(p.Cause);
                Assert.Empty(p.JoinFailures());
                Assert.All(p.Refusals(), code => Assert.Equal(RelayErrorCode.ServerFull, code));
            });
            Assert.All(newcomers, n => Assert.True(n.Heard(RelayOp.Joined)));
            Assert.True(m_server.Stats.RoomsClosedForBudget >= 1);
            Assert.Contains(players, p => p.RoomsLost() == 1);
            Assert.Equal(0L, m_server.Stats.DroppedForBudget);

            // The room is gone whole: a player who lost it is in no room and makes it afresh under its name.
            var lost = players.First(p => p.RoomsLost() == 1);
            var joined = lost.Messages(RelayOp.Joined)[^1];
            joined.Bool();
            string name = joined.String();
            lost.Send(RawWire.JoinOrCreate(name));
            Pass();
            Assert.True(lost.Messages(RelayOp.Joined)[^1].Bool());
        }

        /// <summary>
        /// Hoarders join a player's room and fill it with objects, a cached event, a scene view handed on and a claim on
        /// an object handed to one of them, and fill a room of their own; a joiner of the player's address is midway
        /// through its replay. A new player needs room: what the hoarders made in the player's room goes (their objects
        /// destroyed for everyone, the scene view back to no owner), and the room stays, with every player in it. The
        /// joiner is never sent what was taken back, and the hoarders' address holds its own room alone.
        /// </summary>
        [Fact]
        public void HoardersInAPlayersRoomLoseWhatTheyMadeThereAndTheRoomStays()
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = 960 * 1024 });
            var player = Entered("real", max: 8, from: Player(0));
            for (int id = 1001; id <= 1005; id++) player.Send(RawWire.Instantiate(id, data: Big('p')));
            player.Send(RawWire.Instantiate(1006));
            player.Send(RawWire.Event(7, Big('e'), cached: true));
            var invaders = Enumerable.Range(0, 3).Select(_ => Entered("real", max: 8, from: Hoarder(0))).ToList();
            var views = new List<int>();
            // One record each a pass: what the room sends its players is held until they take it.
            for (int n = 1; n <= 3; n++)
            {
                foreach (var i in invaders)
                {
                    views.Add(i.JoinNumber * 1000 + n);
                    i.Send(RawWire.Instantiate(views[^1], data: Big('i')));
                }
                Pass();
            }
            invaders[0].Send(RawWire.Event(8, Big('c'), cached: true));
            invaders[0].Send(RawWire.Transfer(5, player.JoinNumber));
            player.Send(RawWire.Transfer(1006, invaders[1].JoinNumber));
            Pass();
            invaders[1].Send(RawWire.Call(1006, "OnPlayerFinished", true, 1006));
            player.Send(RawWire.Call(1001, "OnPlayerFinished", true, 1001));
            var hoard = Entered("hoard", from: Hoarder(0));
            for (int id = 1001; id <= 1009; id++) hoard.Send(RawWire.Instantiate(id, data: Big('h')));
            Pass();
            var record = RawWire.Instantiate(1001, data: Big('h'));
            Assert.Equal("", string.Join(",", invaders.Append(player).Append(hoard).SelectMany(p => p.Messages(RelayOp.Refused)).Select(r => r.Short() + " " + r.String())));
            // The joiner is sent a window of the room and takes none of it: the rest of its replay waits.
            var joiner = Linked(from: Player(1));
            joiner.Silent = true;
            joiner.Send(RawWire.JoinOrCreate("real"));
            Pass();

            var newcomer = Entered("new", from: Player(2));
            Assert.Empty(newcomer.JoinFailures());
            Assert.Equal((12L, 0L, 0L), (m_server.Stats.TakenForBudget, m_server.Stats.RoomsClosedForBudget, m_server.Stats.DroppedForBudget));
            Assert.Equal(views.Order(), player.Messages(RelayOp.Destroyed).Select(r => r.Int()).Order());
            var freed = player.Messages(RelayOp.Transferred).Select(r => (r.Int(), r.Int())).ToList();
            Assert.Equal(new[] { 5, 5 }, freed.Select(f => f.Item1));
            Assert.Equal((5, 0), freed[^1]);
            Assert.All(invaders.Append(player), p =>
            {
                Assert.Null(p.Cause);
                Assert.Equal(0, p.RoomsLost());
            });
            Pass();
            Assert.Equal(9 * RecordCost(record), m_server.HeldByForTests(Hoarder(0)));

            // The joiner reads: the room as it stood at its join, but for what was taken back meanwhile.
            joiner.Silent = false;
            for (int i = 0; i < 6; i++) Pass();
            Assert.Equal(Enumerable.Range(1001, 6), joiner.Messages(RelayOp.Instantiated).Select(r => r.Int()).Order());
            Assert.Equal(new byte[] { 7 }, joiner.Events().Select(e => e.Code));
            Assert.Equal(0, joiner.RoomsLost());
            Assert.Equal(9 * RecordCost(record), m_server.HeldByForTests(Hoarder(0)));

            // A joiner after the take-back is told of no owner of the scene view, which has none now.
            var late = Entered("real", max: 8, from: Player(3));
            for (int i = 0; i < 6; i++) Pass();
            Assert.Equal(6, late.Messages(RelayOp.Instantiated).Count);
            Assert.Empty(late.Messages(RelayOp.Transferred));

            // The claim went with what the hoarders made; the view handed to one of them is the player's still, and the
            // player's own claim stays.
            invaders[1].Send(RawWire.Call(1006, "OnPlayerFinished", true, 1006));
            player.Send(RawWire.Call(1001, "OnPlayerFinished", true, 1001));
            Pass();
            Assert.Empty(invaders[1].Refusals());
            Assert.Equal(new[] { RelayErrorCode.ClaimRefused }, player.Refusals());

            // Once the room goes, nothing it held is held, and the hoarders' address holds its own room alone still.
            foreach (var p in invaders.Append(player).Append(joiner).Append(late)) p.Send(RawWire.Leave());
            Pass();
            Pass();
            Assert.Equal(9 * RecordCost(record), m_server.HeldByForTests(Hoarder(0)));
            Assert.Equal(0L, m_server.HeldByForTests(Player(0)));
        }

        /// <summary>
        /// Seven addresses each hold just within the share they have once two more come (the budget over nine
        /// addresses), a hoarder's address holds the rest in rooms of one record each, and a late address then asks for
        /// records one by one: it gets its whole share, exactly, each record making room out of a hoarder's room; the
        /// seven lose nothing.
        /// </summary>
        [Fact]
        public void ALateAddressGetsItsWholeShareBesideManyJustWithinTheirsAndTheyLoseNothing()
        {
            const long Budget = 4 << 20;
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 1 << 20, MaxHeldBytes = Budget, MaxConnectionsPerAddress = 64 });
            long cost = RecordCost(RawWire.Instantiate(1001, data: Big('r')));
            int within = (int)(Budget / 9 / cost);
            var modest = Enumerable.Range(0, 7).Select(m => Entered($"modest{m}", from: IPAddress.Parse($"10.0.7.{m + 1}"))).ToList();
            for (int id = 1001; id < 1001 + within; id++)
                foreach (var m in modest) m.Send(RawWire.Instantiate(id, data: Big('r')));
            Pass();
            var hoarders = Enumerable.Range(0, 40).Select(r => Entered($"hoard{r}", from: Hoarder(0))).ToList();
            foreach (var h in hoarders) h.Send(RawWire.Instantiate(1001, data: Big('r')));
            Pass();
            Assert.True(m_server.Stats.RefusedObjects > 0);
            // Past its share, the hoarder stops short of the budget by the room kept for the others' next request.
            Assert.InRange(m_server.Stats.BudgetBytes, Budget - RelayServer.JoinHeadroom - cost, Budget - RelayServer.JoinHeadroom);

            var late = Entered("late", from: Player(0));
            int made = 0;
            long closedBefore = 0;
            for (; late.Refusals().Count == 0; made++)
            {
                Assert.InRange(made, 0, within);
                closedBefore = m_server.Stats.RoomsClosedForBudget;
                late.Send(RawWire.Instantiate(1001 + made, data: Big('r')));
                Pass();
            }
            Pass();
            Assert.Equal(within, made - 1);
            // The request past its share, though by less than its size, takes nothing back.
            Assert.Equal(closedBefore, m_server.Stats.RoomsClosedForBudget);
            Assert.Equal(within * cost, m_server.HeldByForTests(Player(0)));
            var refusal = late.Messages(RelayOp.Refused).Single();
            Assert.Equal(RelayErrorCode.ObjectRefused, refusal.Short());
            Assert.Contains($"its share is {Budget / 9}", refusal.String(), System.StringComparison.Ordinal);
            Assert.True(m_server.Stats.RoomsClosedForBudget > 0);
            Assert.All(modest, m =>
            {
                Assert.Empty(m.Refusals());
                Assert.Equal(0, m.RoomsLost());
                Assert.Equal(within * cost, m_server.HeldByForTests(IPAddress.Parse($"10.0.7.{modest.IndexOf(m) + 1}")));
            });
            Assert.All(hoarders, h => Assert.Null(h.Cause));
        }

        /// <summary>
        /// The room being asked of is never taken whole: a player joins the largest room of a hoarder's address past its
        /// share when a join's window does not fit; what the hoarder made there goes instead, and the player joins the
        /// room, its hoarder still in it.
        /// </summary>
        [Fact]
        public void AJoinIntoAHoardersRoomTakesWhatTheHoarderMadeThereNotTheRoom()
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 256 * 1024, MaxHeldBytes = 700 * 1024 });
            var hoarders = Enumerable.Range(0, 4).Select(r => Entered($"hoard{r}", from: Hoarder(0))).ToList();
            for (int r = 0; r < hoarders.Count; r++)
                for (int id = 1001; id <= (r == 0 ? 1007 : 1005); id++) hoarders[r].Send(RawWire.Instantiate(id, data: Big('h')));
            Pass();
            Assert.Empty(hoarders.SelectMany(h => h.Refusals()));

            var player = Linked(from: Player(0));
            player.Send(RawWire.JoinOrCreate("hoard0"));
            Pass();
            Assert.True(player.Heard(RelayOp.Joined));
            Assert.Equal((7L, 0L), (m_server.Stats.TakenForBudget, m_server.Stats.RoomsClosedForBudget));
            Assert.Equal(0, hoarders[0].RoomsLost());
            Assert.Equal(7, hoarders[0].Messages(RelayOp.Destroyed).Count);
            Assert.Empty(player.Messages(RelayOp.Instantiated));
        }

        /// <summary>
        /// A cached event makes room for its sender's address, whoever made the room: a player in a hoarder's room, once
        /// the hoarder's address has filled the budget but for its last room, caches eight events of 30 KB at once, more
        /// than that last room; the hoarder's other rooms give way for them, and the player's room stays. The hoarder is
        /// of an address, or the clients of local links, which count together as one.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ACachedEventMakesRoomForItsSenderInAnotherAddresssRoom(bool hoarderOfAnAddress)
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = 1 << 20 });
            var hoarder = hoarderOfAnAddress ? Hoarder(0) : null;
            var master = Entered("shared", max: 8, from: hoarder);
            master.Send(RawWire.Instantiate(1001, data: Big('m')));
            var player = Entered("shared", max: 8, from: Player(0));
            player.Send(RawWire.Event(9, "hello", cached: true));
            var hoarders = Enumerable.Range(0, 6).Select(r => Entered($"hoard{r}", from: hoarder)).ToList();
            for (int id = 1001; id <= 1006; id++)
            {
                foreach (var h in hoarders) h.Send(RawWire.Instantiate(id, data: Big('h')));
                Pass();
            }
            Assert.InRange(m_server.Stats.BudgetBytes, (1 << 20) - RelayServer.JoinHeadroom - 32 * 1024, (1 << 20) - RelayServer.JoinHeadroom);
            Assert.Equal(0L, m_server.Stats.RoomsClosedForBudget);

            // In one pass: past the budget's last room, each entry needs room made for it then and there.
            for (int i = 0; i < 8; i++) player.Send(RawWire.Event((byte)(10 + i), Big('e'), cached: true));
            Pass();
            Assert.Equal("", string.Join(",", player.Messages(RelayOp.Refused).Select(r => r.Short() + " " + r.String())));
            Assert.Equal(0, player.RoomsLost() + master.RoomsLost());
            Assert.InRange(m_server.Stats.RoomsClosedForBudget, 1, 6);
            Pass();
            long entry = RelayServer.HeldOverhead + RawWire.Event(10, Big('e'), cached: true).Length + 1;
            Assert.Equal(8 * entry + RelayServer.HeldOverhead + RawWire.Event(9, "hello", cached: true).Length + 1, m_server.HeldByForTests(Player(0)));
        }

        /// <summary>A server of a budget of 1 MiB and rooms of 256 KiB, and a player in a room of its own that holds a few bytes there.</summary>
        private LinkProbe PlayerOnAServerOfAMegabyte()
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 256 * 1024, MaxHeldBytes = 1 << 20 });
            var player = Entered("mine", from: Player(0));
            player.Send(RawWire.Event(9, "hello", cached: true));
            return player;
        }

        /// <summary>
        /// The hoarder's address fills the budget but its last room with rooms of one record each, and the player,
        /// within its share, fills that last room with records: nothing is taken back yet.
        /// </summary>
        private void FillTheBudget(LinkProbe player, int hoarderRooms)
        {
            var hoarders = Enumerable.Range(0, hoarderRooms).Select(r => Entered($"hoard{r}", from: Hoarder(0))).ToList();
            foreach (var h in hoarders) h.Send(RawWire.Instantiate(1001, data: Big('h')));
            Pass();
            long cost = RecordCost(RawWire.Instantiate(1001, data: Big('p')));
            for (int id = 1001; m_server.Stats.BudgetBytes + cost <= 1 << 20; id++)
            {
                player.Send(RawWire.Instantiate(id, data: Big('p')));
                Pass();
            }
            Assert.Empty(player.Refusals());
            Assert.Equal((0L, 0L), (m_server.Stats.DroppedForBudget, m_server.Stats.RoomsClosedForBudget));
        }

        /// <summary>
        /// One request takes back as much as it needs, a connection's queue first when it is the largest thing: a
        /// hoarder's address fills the budget but its last room with rooms of one record each and keeps a silent
        /// connection that two live events of 30 KB wait for; a player fills that last room. A new player's join then
        /// needs more than any one thing: the silent connection is dropped (cause 5), then hoarders' rooms go whole, all
        /// for that one join, which is let in.
        /// </summary>
        [Fact]
        public void OneJoinTakesBackAQueueThenRoomsUntilItFits()
        {
            var player = PlayerOnAServerOfAMegabyte();
            var sender = Entered("big", from: Hoarder(0));
            var silent = Entered("big", from: Hoarder(0));
            silent.Silent = true;
            sender.Send(RawWire.Event(3, Big('q')));
            sender.Send(RawWire.Event(3, Big('q')));
            FillTheBudget(player, hoarderRooms: 27);

            var newcomer = Linked(from: Player(1));
            newcomer.Send(RawWire.JoinOrCreate("new"));
            Pass();
            Assert.True(newcomer.Heard(RelayOp.Joined));
            Assert.Equal(1L, m_server.Stats.DroppedForBudget);
            silent.Silent = false;
            Pass();
            Assert.Equal((byte)RelayDisconnectCause.ServerLogic, silent.Cause);
            Assert.InRange(m_server.Stats.RoomsClosedForBudget, 2, 6);
            Assert.Null(sender.Cause);
            Assert.Equal(0, player.RoomsLost());
        }

        /// <summary>
        /// Past the budget at a pass's end with no address within its share, nothing is taken back: there is no one to
        /// make room for, and no connection holds more than a join's window. Two addresses fill rooms, then the second's
        /// live traffic to four of its own connections that read takes both past their share and the server past its
        /// budget for that pass; the next pass they have read it, and nothing went.
        /// </summary>
        [Fact]
        public void PastTheBudgetWithNoAddressWithinItsShareNothingIsTakenBack()
        {
            const long Budget = 1 << 20;
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 768 * 1024, MaxHeldBytes = Budget });
            var first = Entered("first", max: 8, from: Hoarder(0));
            for (int id = 1001; id <= 1020; id++) first.Send(RawWire.Instantiate(id, data: Big('a')));
            Pass();
            var sender = Entered("second", max: 8, from: Hoarder(1));
            for (int id = 1001; id <= 1008; id++) sender.Send(RawWire.Instantiate(id, data: Big('b')));
            var readers = Enumerable.Range(0, 4).Select(_ => Entered("second", max: 8, from: Hoarder(1))).ToList();
            for (int i = 0; i < 4; i++) Pass();
            Assert.InRange(m_server.Stats.BudgetBytes, Budget - 256 * 1024, Budget - RelayServer.JoinHeadroom);

            for (int i = 0; i < 3; i++) sender.Send(RawWire.Event(3, Big('q')));
            Now += 10;
            m_server.Step();
            Assert.True(m_server.Stats.BudgetBytes > Budget);
            Assert.True(m_server.HeldByForTests(Hoarder(0)) > Budget / 2 && m_server.HeldByForTests(Hoarder(1)) > Budget / 2);
            Pass();
            Assert.Equal((0L, 0L, 0L), (m_server.Stats.DroppedForBudget, m_server.Stats.RoomsClosedForBudget, m_server.Stats.TakenForBudget));
            Assert.All(readers, r => Assert.Equal(3, r.Messages(RelayOp.Event).Count));
        }

        /// <summary>
        /// A connection dropped for the budget leaves its room at once: a hoarder's silent connection, alone in the room
        /// it made with the live traffic its companion left behind, is dropped for a player's join; in that same pass a
        /// second player asking for a room of that name makes it afresh.
        /// </summary>
        [Fact]
        public void AConnectionDroppedForTheBudgetLeavesItsRoomAtOnce()
        {
            var player = PlayerOnAServerOfAMegabyte();
            var silent = Entered("solo", from: Hoarder(0));
            silent.Send(RawWire.Instantiate(1001, data: Big('s')));
            silent.Silent = true;
            var companion = Entered("solo", from: Hoarder(0));
            for (int i = 0; i < 5; i++) companion.Send(RawWire.Event(3, Big('q')));
            companion.Send(RawWire.Leave());
            FillTheBudget(player, hoarderRooms: 24);

            var joiner = Linked(from: Player(1));
            var second = Linked(from: Player(2));
            joiner.Send(RawWire.JoinOrCreate("new"));
            second.Send(RawWire.JoinOrCreate("solo"));
            Pass();
            Assert.True(joiner.Heard(RelayOp.Joined));
            Assert.Equal(1L, m_server.Stats.DroppedForBudget);
            Assert.True(second.Messages(RelayOp.Joined).Single().Bool());
            Assert.Empty(second.Messages(RelayOp.Instantiated));
        }

        /// <summary>
        /// A connection dropped for holding more than a join's window may not be enough: live traffic of 150 KB for a
        /// hoarder's silent connection comes in the pass of a player's join, the budget filled; the silent connection is
        /// dropped, then hoarders' rooms go, and the join is let in.
        /// </summary>
        [Fact]
        public void ADropOverTheWindowThatIsNotEnoughIsFollowedByMoreTakenBack()
        {
            var player = PlayerOnAServerOfAMegabyte();
            var silent = Entered("busy", from: Hoarder(0));
            silent.Silent = true;
            var sender = Entered("busy", from: Hoarder(0));
            FillTheBudget(player, hoarderRooms: 28);

            var joiner = Linked(from: Player(1));
            for (int i = 0; i < 5; i++) sender.Send(RawWire.Event(3, Big('q')));
            joiner.Send(RawWire.JoinOrCreate("new"));
            Pass();
            Assert.True(joiner.Heard(RelayOp.Joined));
            Assert.Equal(1L, m_server.Stats.DroppedForBudget);
            Assert.InRange(m_server.Stats.RoomsClosedForBudget, 1, 6);
        }

        /// <summary>
        /// A connection dropped to make room for a join into its own room leaves it only once the join is done: a hoarder's
        /// silent connection, alone in its room with the live traffic its companion left behind, is dropped for a
        /// player's join there, and the player is in the room, which a second player then joins.
        /// </summary>
        [Fact]
        public void AConnectionDroppedForAJoinIntoItsRoomLeavesItOnceTheJoinIsDone()
        {
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = 640 * 1024 });
            var silent = Entered("quiet", from: Hoarder(0));
            silent.Silent = true;
            var flooder = Entered("quiet", from: Hoarder(0));
            for (int i = 0; i < 8; i++) flooder.Send(RawWire.Event(3, Big('f')));
            flooder.Send(RawWire.Leave());
            var filler = Entered("fill", from: Hoarder(0));
            for (int id = 1001; id <= 1010; id++) filler.Send(RawWire.Instantiate(id, data: Big('h')));
            Pass();
            Assert.InRange(m_server.Stats.BudgetBytes, 640 * 1024 - RelayServer.JoinWindowBytes, 640 * 1024);

            var player = Linked(from: Player(0));
            player.Send(RawWire.JoinOrCreate("quiet"));
            Pass();
            Assert.True(player.Heard(RelayOp.Joined));
            Assert.Equal(1L, m_server.Stats.DroppedForBudget);
            Pass();
            Assert.True(player.Heard(RelayOp.PlayerLeft));
            Entered("quiet", from: Player(1));
            Assert.True(player.Heard(RelayOp.PlayerEntered));
        }

        /// <summary>
        /// What the transport still holds for a connection the server let go cannot be taken back until its time-out: it
        /// never stands in the way of an address within its share. A master over the network fills a room that a player
        /// of another address shares, and that player fills the budget's rest; another connection of the master's address
        /// takes nothing, so its queue holds the room's records. A new player's room needs room: that connection is
        /// dropped and its bytes drain, counted against its address, past its share; the player is let in at once, and the
        /// room keeps its players.
        /// </summary>
        [Fact]
        public void WhatDrainsOfAnAddressPastItsShareNeverStandsInTheWayOfOneWithinIt()
        {
            const long Budget = 1 << 20;
            m_server = Stepped(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = Budget, DisconnectTimeoutMs = 1000 });
            var master = Dialled();
            master.Send(RawWire.JoinOrCreate("busy"));
            var silent = Dialled();
            Assert.True(StepUntil(() => master.Heard(RelayOp.Joined)));
            silent.Send(RawWire.JoinOrCreate("busy"));
            Assert.True(StepUntil(() => silent.Heard(RelayOp.Joined)));
            silent.Silent = true;
            var companion = Entered("busy", from: Player(1));
            for (int id = 1001; id <= 1012; id++) master.Send(RawWire.Instantiate(id, data: Big('b')));
            Assert.True(StepUntil(() => companion.Messages(RelayOp.Instantiated).Count == 12));
            // The companion, within its share, takes the budget's last room, which the master's address, past its share, may not.
            for (int n = 1; m_server.Stats.BudgetBytes <= Budget - RelayServer.JoinWindowBytes; n++)
            {
                Assert.InRange(n, 1, 10);
                companion.Send(RawWire.Instantiate(companion.JoinNumber * 1000 + n, data: Big('c')));
                Advance();
            }
            Assert.Empty(companion.Refusals());
            Assert.InRange(m_server.Stats.BudgetBytes, Budget - RelayServer.JoinWindowBytes + 1, Budget);

            // A join's window does not fit beside what is held, nor once the silent connection drains.
            var player = Linked(from: Player(0));
            player.Send(RawWire.JoinOrCreate("new"));
            Advance();
            Assert.True(player.Heard(RelayOp.Joined));
            Assert.Equal(1L, m_server.Stats.DroppedForBudget);
            long held = m_server.Stats.BudgetBytes;
            Assert.InRange(held, Budget - RelayServer.JoinWindowBytes + 1, Budget);
            Assert.Equal((0, 0), (master.RoomsLost(), companion.RoomsLost()));
            Assert.True(master.IsConnected);

            // The player fills its room past what the budget would take beside the drain: the server holds more than its
            // budget by what drains, and at the pass's end takes nothing back for it.
            for (int id = 1001; id <= 1005; id++) player.Send(RawWire.Instantiate(id, data: Big('p')));
            Advance();
            Assert.True(m_server.Stats.BudgetBytes > Budget);
            Assert.Empty(player.Refusals());
            Assert.Equal((1L, 0L, 0L), (m_server.Stats.DroppedForBudget, m_server.Stats.RoomsClosedForBudget, m_server.Stats.TakenForBudget));
            Assert.Equal((0, 0), (master.RoomsLost(), companion.RoomsLost()));

            // Once the transport lets it go, what drained stops counting: the rooms' records are what is held.
            Assert.True(StepUntil(() => m_server.Stats.BudgetBytes <= Budget));
        }
    }
}
