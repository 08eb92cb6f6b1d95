using System.Collections.Generic;
using System.Linq;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// The server's budget cannot be turned against the other players: what one address's connections make the server
    /// hold is counted against that address, and past the budget an address within its share is let in and kept while
    /// the addresses past theirs give way. Hoarders here are probes from a few addresses of their own that fill rooms to
    /// the room's cap until the server stops them at its budget; the players come from other addresses. The server is
    /// stepped on a hand clock, so every pass's count is exact.
    /// </summary>
    public sealed class BudgetSharesTests : SteppedTest
    {
        private const long Budget = 2 << 20;
        private const int RoomCap = 256 * 1024;
        private const int HoarderRooms = 12;

        /// <summary>A quarter of a slow player's event of 16 KB (a string holds at most 4,096 bytes).</summary>
        private static readonly string s_quarter = new('s', 4000);

        private static readonly RelayServerOptions s_options = new() { MaxRoomBytes = RoomCap, MaxHeldBytes = Budget };

        private static IPAddress Hoarder(int address) => IPAddress.Parse($"10.0.0.{address + 1}");

        private static IPAddress Player(int number) => IPAddress.Parse($"10.0.1.{number + 1}");

        /// <summary>The addresses of the hoarders' companions: one in each room, holding nothing of its own.</summary>
        private static IPAddress Companion(int address) => IPAddress.Parse($"10.0.2.{address + 1}");

        /// <summary>A record of some 30 KB: eight strings of 3,750 characters.</summary>
        private static object?[] Big(char c) => Enumerable.Range(0, 8).Select(_ => (object?)new string(c, 3750)).ToArray();

        private readonly List<LinkProbe> m_companions = new();
        private RelayServer m_server = null!;

        /// <summary>
        /// One pass, then what must hold at its end: the addresses' counts add up to the server's, and the server is
        /// within its budget (but <paramref name="live"/>: a room's growth is judged against the budget, what it sends its
        /// players is not, and a player that keeps up, holding less than a join's window, is not dropped for it).
        /// </summary>
        private void Pass(bool live = false)
        {
            Now += 10;
            Step();
            if (!live) Assert.InRange(m_server.Stats.BudgetBytes, 0, Budget);
            Assert.Equal(m_server.Stats.BudgetBytes, m_server.HoldersForTests().Sum);
        }

        /// <summary>
        /// Rooms filled from <paramref name="addresses"/> addresses, <paramref name="perRoom"/> players a room from them in
        /// turn, all at once: each room's master adds a record of 30 KB a pass, and no room takes more than its cap. Past
        /// the budget an address within its share takes back a room of one past its share, whose master makes it again
        /// and fills on, until a pass takes nothing more: the budget is held, but for the headroom kept for addresses
        /// within their share when the hoarders' are past theirs. With
        /// <paramref name="companions"/>, each room is joined before it fills by a connection of one of three other
        /// addresses, which holds nothing.
        /// </summary>
        private List<LinkProbe> Hoard(int addresses, int perRoom, bool companions = false)
        {
            var hoarders = new List<LinkProbe>();
            for (int room = 0; room < HoarderRooms; room++)
            {
                for (int i = 0; i < perRoom; i++) hoarders.Add(Entered($"hoard{room}", max: 4, from: Hoarder(hoarders.Count % addresses)));
                if (companions) m_companions.Add(Entered($"hoard{room}", max: 4, from: Companion(room % 3)));
            }
            var masters = Enumerable.Range(0, HoarderRooms).Select(r => hoarders[r * perRoom]).ToList();
            var lost = new int[HoarderRooms];
            for (int id = 1001; ; id++)
            {
                Assert.InRange(id, 1001, 1100);
                var before = (m_server.Stats.RoomBytes, m_server.Stats.RoomsClosedForBudget);
                for (int r = 0; r < HoarderRooms; r++)
                {
                    var m = masters[r];
                    if (m.RoomsLost() > lost[r])
                    {
                        lost[r]++;
                        m.Send(RawWire.JoinOrCreate($"hoard{r}"));
                    }
                    m.Send(RawWire.Instantiate(id, data: Big('h')));
                }
                Pass(live: perRoom > 1 || companions);
                Pass();
                if ((m_server.Stats.RoomBytes, m_server.Stats.RoomsClosedForBudget) == before) break;
            }
            Assert.InRange(m_server.Stats.BudgetBytes, Budget - RelayServer.JoinHeadroom - 32 * 1024, Budget);
            Assert.Contains(hoarders, h => h.Messages(RelayOp.Refused).Any(r => r.Short() == RelayErrorCode.ObjectRefused && r.String().Contains("budget", System.StringComparison.Ordinal)));
            return hoarders;
        }

        /// <summary>
        /// Hoarders hold the budget whatever their shape (one address or three, a room of one hoarder or of two, of one
        /// address or of two); a room of two players from other addresses is under way, holding nothing yet, so one
        /// address may hold the whole budget. Every new player, each from an address of its own, still gets a room and
        /// fills it, and a third joins the room of two; the hoarders' rooms give way, their own new rooms are refused, and
        /// no player is refused or dropped. So also when each hoarders' room has a companion of another address, which
        /// holds nothing: the room goes whole all the same, and its companion keeps its connection.
        /// </summary>
        [Theory]
        [InlineData(1, 1, false)]
        [InlineData(3, 1, false)]
        [InlineData(1, 2, false)]
        [InlineData(3, 2, false)]
        [InlineData(3, 1, true)]
        public void NewPlayersGetInWhileAFewAddressesHoldTheBudget(int addresses, int perRoom, bool companions)
        {
            m_server = Stepped(s_options);
            var real = new List<LinkProbe> { Entered("real", from: Player(0)), Entered("real", from: Player(1)) };
            var hoarders = Hoard(addresses, perRoom, companions);

            // The hoarders' address holding the most is past its share: its next room is refused outright.
            var most = Enumerable.Range(0, addresses).MaxBy(a => m_server.HeldByForTests(Hoarder(a)));
            var more = Linked(from: Hoarder(most));
            more.Send(RawWire.JoinOrCreate("more"));
            Pass();
            Assert.Equal(new[] { RelayErrorCode.ServerFull }, more.JoinFailures());
            long refused = m_server.Stats.RefusedBudget;

            // Six new players each make a room and a record in it; a third player joins the real room and takes it whole.
            var players = Enumerable.Range(2, 6).Select(n => Linked(from: Player(n))).ToList();
            Pass(); // they hold nothing now: a player connected a while before it asks for a room
            for (int i = 0; i < players.Count; i++) players[i].Send(RawWire.JoinOrCreate($"new{i}"));
            Pass();
            foreach (var p in players.Append(real[0])) p.Send(RawWire.Instantiate(1001, data: Big('n')));
            var third = Linked(from: Player(8));
            third.Send(RawWire.JoinOrCreate("real"));
            Pass();
            Pass();
            Assert.All(players.Append(third), p => Assert.True(p.Heard(RelayOp.Joined)));
            Assert.Single(third.Messages(RelayOp.Instantiated));

            // The hoarders left fill their rooms again up to the budget; the players still make more: the new ones cache
            // an event of 30 KB each, the real room's players a record each.
            foreach (var h in hoarders.Where(h => h.Cause is null))
                for (int id = 1010; id <= 1018; id++) h.Send(RawWire.Instantiate(id, data: Big('h')));
            Pass();
            foreach (var p in players) p.Send(RawWire.Event(5, Big('c'), cached: true));
            players.AddRange(real);
            players.Add(third);
            foreach (var p in real.Append(third)) p.Send(RawWire.Instantiate(p.JoinNumber * 1000 + 2, data: Big('m')));
            Pass();
            Pass();
            Assert.All(players, p =>
            {
                Assert.Empty(p.JoinFailures());
                Assert.Empty(p.Refusals());
                Assert.Null(p.Cause);
            });
            Assert.Equal(refused, m_server.Stats.RefusedBudget);
            // What gave way is the hoarders' rooms, whole: their hoarders keep their connections, told why.
            Assert.True(m_server.Stats.RoomsClosedForBudget > 0);
            Assert.Equal(m_server.Stats.DroppedForBudget, hoarders.Count(h => h.Cause == (byte)RelayDisconnectCause.ServerLogic));
            Assert.InRange(hoarders.Count(h => h.RoomsLost() > 0), 1, hoarders.Count);

            // The real room's master leaves, and its two records with it. The other two players' records count against
            // their own addresses still: a change of master moves nothing.
            long room = m_server.HeldByForTests(Player(0));
            real[0].Send(RawWire.Leave());
            Pass();
            Pass();
            Assert.Equal((0L, room / 2, room / 2), (m_server.HeldByForTests(Player(0)), m_server.HeldByForTests(Player(1)), m_server.HeldByForTests(Player(8))));

            // Everyone gone, nothing is held and no address is kept.
            Assert.All(m_companions, c => Assert.Null(c.Cause));
            foreach (var p in players.Concat(hoarders).Concat(m_companions).Append(more)) p.Close();
            Pass();
            Assert.Equal((0L, (0, 0, 0L)), (m_server.Stats.BudgetBytes, m_server.HoldersForTests()));
        }

        /// <summary>
        /// A player behind a slow link (here one that takes nothing for a while) in a room of two, its master sending 20
        /// reliable events of 16 KB to it, once three addresses' rooms hold the budget: its queue takes the server past
        /// the budget. Of an address within its share it stays, the hoarders' rooms giving way (companions in them or not),
        /// and once it reads it hears all 20 in order; of a hoarder's address, past its share, it is the one dropped.
        /// </summary>
        [Theory]
        [InlineData(false, false)]
        [InlineData(false, true)]
        [InlineData(true, false)]
        public void ASlowPlayerIsDroppedForTheBudgetOnlyWhenItsAddressIsPastItsShare(bool ofAHoarder, bool companions)
        {
            m_server = Stepped(s_options);
            var master = Entered("real", from: Player(0));
            var slow = Entered("real", from: ofAHoarder ? Hoarder(0) : Player(1));
            var hoarders = Hoard(3, 1, companions);
            long dropped = m_server.Stats.DroppedForBudget;

            slow.Silent = true;
            for (int i = 0; i < 20; i++)
            {
                master.Send(RawWire.Event(3, new object?[] { i, s_quarter, s_quarter, s_quarter, s_quarter }));
                Pass();
            }
            slow.Silent = false;
            Pass();
            Pass();
            var heard = slow.Events().Where(e => e.Code == 3).Select(e => (int)((object?[])e.Content!)[0]!).ToList();
            Assert.Null(master.Cause);
            if (ofAHoarder)
            {
                Assert.Equal((byte)RelayDisconnectCause.ServerLogic, slow.Cause);
                Assert.InRange(heard.Count, 0, 19);
                Assert.Equal(m_server.Stats.DroppedForBudget, hoarders.Count(h => h.Cause == (byte)RelayDisconnectCause.ServerLogic) + 1);
                Now += 1000; // a burst of drops is logged a second after its first line
                Pass();
                lock (ServerLog) Assert.Contains(ServerLog, l => l.Contains("the most of an address past its share", System.StringComparison.Ordinal));
                return;
            }
            Assert.Null(slow.Cause);
            Assert.Equal(Enumerable.Range(0, 20), heard);
            Assert.Equal(dropped, m_server.Stats.DroppedForBudget);
            Assert.True(m_server.Stats.RoomsClosedForBudget > 0);
            Assert.All(hoarders, h => Assert.Null(h.Cause));
            lock (ServerLog) Assert.Contains(ServerLog, l => l.Contains("its players leave it", System.StringComparison.Ordinal));
        }
    }
}
