using System.Collections.Generic;
using System.Linq;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// An address as the server counts it (an IPv6 one by its /64) for every per-address figure, and the cap of users
    /// shared by address as the budget is. Probes on local links of addresses of the test's choosing, on a stepped server.
    /// </summary>
    public sealed class AddressSharesTests : SteppedTest
    {
        /// <summary>A record of some 30 KB: eight strings of 3,750 characters.</summary>
        private static object?[] Big(char c) => Enumerable.Range(0, 8).Select(_ => (object?)new string(c, 3750)).ToArray();

        [Theory]
        [InlineData("10.1.2.3", "10.1.2.3")]
        [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
        [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::")]
        [InlineData("2001:db8:1:2::", "2001:db8:1:2::")]
        [InlineData("fe80::1%3", "fe80::")]
        [InlineData("::1", "::")]
        public void AnAddressCountsAsItsIPv4AddressOrItsSlash64(string address, string key)
            => Assert.Equal(IPAddress.Parse(key), RelayServer.KeyOf(IPAddress.Parse(address)));

        /// <summary>
        /// Siblings of one /64 are one address: they share its cap of connections (the fourth refused, cause 10), their
        /// records count together against its share, and it holds slots as one address; another /64 is another address,
        /// and an IPv4-mapped IPv6 address is its IPv4 address.
        /// </summary>
        [Fact]
        public void SiblingsOfOneSlash64CountAsOneAddressForEveryFigure()
        {
            var server = Stepped(new RelayServerOptions { MaxConnectionsPerAddress = 3 });
            static IPAddress Sibling(int n) => IPAddress.Parse($"2001:db8:0:1::{n:x}");
            var siblings = Enumerable.Range(1, 3).Select(n => Entered($"room{n}", from: Sibling(n))).ToList();
            var fourth = Linking(from: Sibling(0xff));
            Step();
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, fourth.Cause);
            Assert.Equal(1L, server.Stats.RefusedAddress);
            Linked(from: IPAddress.Parse("2001:db8:0:2::1"));
            Linked(from: IPAddress.Parse("::ffff:10.0.0.1"));
            Linked(from: IPAddress.Parse("10.0.0.1"));
            Assert.Equal((3, 2), (server.ConnectionsOfForTests(Sibling(0x77)), server.ConnectionsOfForTests(IPAddress.Parse("10.0.0.1"))));
            Assert.Equal((6, 3), server.SlotsForTests);

            foreach (var s in siblings) s.Send(RawWire.Instantiate(1001, data: Big('s')));
            Step();
            long record = RelayServer.HeldOverhead + RawWire.Instantiate(1001, data: Big('s')).Length - 6;
            Assert.Equal(3 * record, server.HeldByForTests(Sibling(0x77)));
            Assert.Equal(1, server.HoldersForTests().Holding);
        }

        /// <summary>
        /// A cap of four users, exactly: two connections of one address and one of another, then one of a third fills
        /// the cap, dropping none. Then a third connection of the first address, at its share, is refused; one of a fourth
        /// address is let in by dropping the first address's idlest; a second of the second address, now at its share of
        /// four among four, is refused.
        /// </summary>
        [Fact]
        public void ASlotIsMadeOnlyAtTheCapAndOnlyForAnAddressBelowItsShare()
        {
            var server = Stepped(new RelayServerOptions { MaxUsers = 4 });
            static IPAddress Address(int n) => IPAddress.Parse($"10.0.8.{n}");
            var first = Linked(from: Address(1));
            Linked(from: Address(1));
            Linked(from: Address(2));
            Linked(from: Address(3));
            Assert.Equal(((4, 3), 0L), (server.SlotsForTests, server.Stats.DroppedForUsers));
            var refused = Linking(from: Address(1));
            Step();
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, refused.Cause);
            Linked(from: Address(4));
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, first.Cause);
            Assert.Equal(((4, 4), 1L), (server.SlotsForTests, server.Stats.DroppedForUsers));
            var atShare = Linking(from: Address(2));
            Step();
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, atShare.Cause);
            Assert.Equal(((4, 4), 2L), (server.SlotsForTests, server.Stats.RefusedFull));
        }

        /// <summary>
        /// Below the cap of users anyone is let in, whatever its share, and no one is dropped: with a cap of four, an
        /// address holding two of three slots beside another's one gets a third.
        /// </summary>
        [Fact]
        public void BelowTheCapAnAddressPastItsShareIsLetInAndNoOneDropped()
        {
            var server = Stepped(new RelayServerOptions { MaxUsers = 4 });
            Linked(from: IPAddress.Parse("10.0.8.1"));
            Linked(from: IPAddress.Parse("10.0.8.1"));
            Linked(from: IPAddress.Parse("10.0.8.2"));
            Linked(from: IPAddress.Parse("10.0.8.1"));
            Assert.Equal(((4, 2), 0L, 0L), (server.SlotsForTests, server.Stats.DroppedForUsers, server.Stats.RefusedFull));
        }

        /// <summary>
        /// The slots are shared among the addresses with connections now: an address whose connections are gone is no
        /// longer one of them, and one that holds bytes but no connection counts as a newcomer. With a cap of four, an
        /// address of two connections and another of two: the second's go, while a room object it made as master stays. The first
        /// fills the cap (four of one address, the only one with slots), and a newcomer of the second's address is let in
        /// by dropping one of the first's: two addresses share the four.
        /// </summary>
        [Fact]
        public void AnAddressWithoutConnectionsSharesNoSlotsAndComesBackAsANewcomer()
        {
            var server = Stepped(new RelayServerOptions { MaxUsers = 4 });
            var first = IPAddress.Parse("10.0.8.1");
            var second = IPAddress.Parse("10.0.8.2");
            var gone = new[] { Entered("kept", from: second), Linked(from: second) };
            Entered("kept", from: first);
            gone[0].Send(RawWire.Instantiate(1001, roomObject: true));
            Step();
            foreach (var g in gone) g.Close();
            Step();
            Assert.Equal((1, 1), server.SlotsForTests);
            Assert.True(server.HeldByForTests(second) > 0);
            for (int i = 0; i < 3; i++) Linked(from: first);
            Assert.Equal(((4, 1), 0L), (server.SlotsForTests, server.Stats.DroppedForUsers));

            var back = Linking(from: second);
            Step();
            Assert.True(back.Heard(RelayOp.Welcome));
            Assert.Equal(((4, 2), 1L), (server.SlotsForTests, server.Stats.DroppedForUsers));
        }

        /// <summary>
        /// A connection dropped for the cap of users leaves its room at once: with a cap of four, the idlest connection
        /// of the address holding three, alone in its room, is dropped for a newcomer of another address, whose request
        /// for a room of that name in the same pass makes it afresh.
        /// </summary>
        [Fact]
        public void AConnectionDroppedForTheCapLeavesItsRoomAtOnce()
        {
            var server = Stepped(new RelayServerOptions { MaxUsers = 4 });
            var crowd = IPAddress.Parse("10.0.8.1");
            var idle = Entered("solo", from: crowd);
            Now += 10;
            Linked(from: crowd);
            Linked(from: crowd);
            Linked(from: IPAddress.Parse("10.0.8.2"));
            var newcomer = Linking(from: IPAddress.Parse("10.0.8.3"));
            newcomer.Send(RawWire.JoinOrCreate("solo"));
            Step();
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, idle.Cause);
            Assert.True(newcomer.Messages(RelayOp.Joined).Single().Bool());
        }

        /// <summary>
        /// An address is kept while what it made outlives its connections, and forgotten once that is freed: a master
        /// of a room another address made makes a room object and goes; the object stays with the room, counted against
        /// the gone master's address, and goes with the room when its last player leaves.
        /// </summary>
        [Fact]
        public void AnAddressIsForgottenOnceWhatOutlivedItsConnectionsIsFreed()
        {
            var server = Stepped();
            var first = IPAddress.Parse("10.0.8.1");
            var second = IPAddress.Parse("10.0.8.2");
            var maker = Entered("kept", from: first);
            var master = Entered("kept", from: second);
            maker.Send(RawWire.Leave());
            Step();
            var stays = Entered("kept", from: first);
            master.Send(RawWire.Instantiate(master.JoinNumber * 1000 + 1, roomObject: true));
            Step();
            master.Close();
            Step();
            Assert.Equal(2, server.HoldersForTests().Addresses);
            Assert.True(server.HeldByForTests(second) > 0);
            stays.Send(RawWire.Leave());
            Step();
            Assert.Equal(1, server.HoldersForTests().Addresses);
        }

        /// <summary>
        /// Nine addresses each open their cap of connections against a cap of 64 users, one connection of each active (it
        /// renames itself every pass), the rest sending keep-alives only. The ninth is let in by dropping the idlest
        /// connection of the address holding the most past its share, and so are ten new players of ten other addresses:
        /// none is refused, each drop is an idle connection of the crowd (cause 10), never an active one. An address of the
        /// crowd holding its share still is refused (cause 10).
        /// </summary>
        [Fact]
        public void AnIdleCrowdOfAFewAddressesHoldsTheCapOfUsersOnlyUntilOthersCome()
        {
            const int Cap = 64;
            var server = Stepped(new RelayServerOptions { MaxUsers = Cap, MaxConnectionsPerAddress = 8 });
            var crowd = new List<LinkProbe>();
            var active = new List<LinkProbe>();
            void Pass()
            {
                foreach (var c in crowd.Where(c => c.Cause is null)) c.Send(RawWire.Ping());
                foreach (var a in active) a.Send(RawWire.Nickname("awake"));
                Now += 10;
                Step();
            }
            for (int a = 0; a < 9; a++)
                for (int i = 0; i < 8; i++)
                {
                    var probe = Linking(from: IPAddress.Parse($"10.0.5.{a + 1}"));
                    Pass();
                    Assert.True(probe.Heard(RelayOp.Welcome));
                    crowd.Add(probe);
                    if (i == 0) active.Add(probe);
                }
            Assert.Equal(8L, server.Stats.DroppedForUsers);

            var players = Enumerable.Range(0, 10).Select(n => Linking(from: IPAddress.Parse($"10.0.6.{n + 1}"))).ToList();
            foreach (var _ in players) Pass();
            Assert.All(players, p => Assert.True(p.Heard(RelayOp.Welcome) && p.Cause is null));
            Assert.Equal((18L, 0L), (server.Stats.DroppedForUsers, server.Stats.RefusedFull));
            var dropped = crowd.Where(c => c.Cause is not null).ToList();
            Assert.Equal(18, dropped.Count);
            Assert.All(dropped, c => Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, c.Cause));
            Assert.DoesNotContain(active, a => a.Cause is not null);
            Assert.Equal((Cap, 19), server.SlotsForTests);
            // Each drop was of the address holding the most: the crowd is left even.
            Assert.All(Enumerable.Range(1, 9), a => Assert.Equal(6, server.ConnectionsOfForTests(IPAddress.Parse($"10.0.5.{a}"))));

            var again = Linking(from: IPAddress.Parse("10.0.5.1"));
            Pass();
            Assert.Equal((byte)RelayDisconnectCause.MaxUsersReached, again.Cause);
            Assert.Equal((1L, 18L), (server.Stats.RefusedFull, server.Stats.DroppedForUsers));
        }
    }
}
