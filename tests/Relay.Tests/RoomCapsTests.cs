using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// What a room holds counts against the room, whoever made it and whether the maker stayed: its networked objects
    /// (its players' worth) and its bytes (cached events, claims, scene views handed on). Each cap is reached and holds,
    /// and what goes with a leaver or a destroy frees its place.
    /// </summary>
    public sealed class RoomCapsTests : SteppedTest
    {
        /// <summary>Sends the request and steps: "taken", or the code of the refusal the sender heard.</summary>
        private string Try(LinkProbe from, byte[] request)
        {
            int refusals = from.Refusals().Count;
            from.Send(request);
            Step();
            return from.Refusals().Count > refusals ? $"refused {from.Refusals()[^1]}" : "taken";
        }

        /// <summary>Leaves the room and joins it again, with a new join number.</summary>
        private void Rejoin(LinkProbe probe, string room)
        {
            probe.Send(RawWire.Leave());
            probe.Send(RawWire.JoinOrCreate(room));
            Step();
        }

        /// <summary>Three objects a connection, a room of two: the room holds six, room objects of players gone among them.</summary>
        [Fact]
        public void TheRoomHoldsItsPlayersWorthOfObjectsWhoeverMadeThem()
        {
            var server = Stepped(new RelayServerOptions { MaxObjectsPerConnection = 3 });
            var a = Entered("o", max: 2);
            var b = Entered("o");
            const string Refused = "refused 9";
            for (int id = 1001; id <= 1003; id++) Assert.Equal("taken", Try(a, RawWire.Instantiate(id, roomObject: true)));
            Assert.Equal(Refused, Try(a, RawWire.Instantiate(1004, roomObject: true))); // the connection's three
            Assert.Equal("taken", Try(b, RawWire.Instantiate(2001)));
            Assert.Equal("taken", Try(b, RawWire.Instantiate(2002)));

            // A's room objects stay when it leaves; back, it has made none, but the room holds five of six.
            Rejoin(a, "o");
            Assert.Equal(3, a.JoinNumber);
            Assert.Equal("taken", Try(a, RawWire.Instantiate(3001)));
            Assert.Equal(Refused, Try(a, RawWire.Instantiate(3002))); // the room's six
            Assert.Equal("taken", Try(b, RawWire.Destroy(1001))); // b became the master when a left
            Assert.Equal("taken", Try(a, RawWire.Instantiate(3002)));

            // A leaves again: its two player objects go with it, and their places are free.
            Rejoin(a, "o");
            Assert.Equal(new[] { 3001, 3002 }, b.Messages(RelayOp.Destroyed).Select(r => r.Int()).Where(id => id > 3000).Order());
            Assert.Equal("taken", Try(a, RawWire.Instantiate(4001)));
            Assert.Equal("taken", Try(a, RawWire.Instantiate(4002)));
            Assert.Equal(Refused, Try(a, RawWire.Instantiate(4003)));
            Assert.Equal(3, server.Stats.RefusedObjects);
        }

        [Fact]
        public void CachedEventsFillTheRoomToItsCapWhoeverSentThemAndALeaversFreeTheirShare()
        {
            var entry = RawWire.Event(1, new string('c', 4_000), cached: true);
            // As it goes out, an event is a byte longer than as it came: the sender's join number in place of two flags.
            long cost = RelayServer.HeldOverhead + entry.Length + 1;
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = 6 * cost });
            var a = Entered("c");
            var b = Entered("c");
            for (int i = 0; i < 3; i++) Assert.Equal("taken", Try(a, entry));
            for (int i = 0; i < 3; i++) Assert.Equal("taken", Try(b, entry));
            Assert.Equal(6 * cost, server.Stats.RoomBytes);
            // Full: each holds some 12 KB of its own 256 KiB, and not even a small entry is taken.
            Assert.Equal("refused 10", Try(b, entry));
            Assert.Equal("refused 10", Try(a, RawWire.Event(2, (byte)1, cached: true)));
            Assert.Equal(3, a.Events().Count); // a refused event reaches nobody

            // A's entries about no view go with it, and B may take their place, no more.
            a.Send(RawWire.Leave());
            Step();
            Assert.Equal(3 * cost, server.Stats.RoomBytes);
            for (int i = 0; i < 3; i++) Assert.Equal("taken", Try(b, entry));
            Assert.Equal("refused 10", Try(b, entry));
            Assert.Equal(6 * cost, server.Stats.RoomBytes);
            Assert.Equal(3, server.Stats.RefusedCache);

            var late = Entered("c");
            Assert.Equal(Enumerable.Repeat(2, 6), late.Events().Select(e => e.Sender));
        }

        /// <summary>
        /// A connection's cached bytes reach its cap exactly; a replacement counts only what it adds, and the entries go
        /// with their view, its bytes and the room's with them.
        /// </summary>
        [Fact]
        public void AConnectionsCachedBytesReachTheirCapAndAReplacementCountsWhatItAdds()
        {
            static byte[] About(byte code, int length) => RawWire.Event(code, new string('e', length), viewId: 1001, cached: true);
            int entry = About(1, 100).Length + 1; // as it goes out
            var server = Stepped(new RelayServerOptions { MaxCachedBytesPerConnection = 3 * entry });
            var a = Entered("c");
            var b = Entered("c"); // keeps the room when a leaves
            Assert.Equal("taken", Try(a, RawWire.Instantiate(1001)));
            long withObject = server.Stats.RoomBytes;
            for (byte code = 1; code <= 3; code++) Assert.Equal("taken", Try(a, About(code, 100)));
            long full = server.Stats.RoomBytes;
            Assert.Equal(withObject + 3 * (RelayServer.HeldOverhead + entry), full);
            Assert.Equal("refused 10", Try(a, About(4, 100)));
            Assert.Equal("taken", Try(a, About(1, 100))); // adds nothing
            Assert.Equal("taken", Try(a, About(2, 90))); // shorter: its buffer is kept
            Assert.Equal("refused 10", Try(a, About(3, 111))); // adds what 2 gave back, and one more
            Assert.Equal("taken", Try(a, About(3, 110)));
            // The room counts buffers: 2's kept its length, 3's grew by ten.
            Assert.Equal(full + 10, server.Stats.RoomBytes);

            // The view goes, its entries with it: the connection's count and the room's are back where they started.
            Assert.Equal("taken", Try(a, RawWire.Destroy(1001)));
            Assert.Equal(0, server.Stats.RoomBytes);
            Assert.Equal("taken", Try(a, RawWire.Instantiate(1002)));
            for (byte code = 1; code <= 3; code++) Assert.Equal("taken", Try(a, RawWire.Event(code, new string('e', 100), viewId: 1002, cached: true)));

            // A leaver's entries go with its character; back in the room, it starts afresh.
            Rejoin(a, "c");
            for (byte code = 1; code <= 3; code++) Assert.Equal("taken", Try(a, RawWire.Event(code, new string('e', 100), cached: true)));
            Assert.Equal(2, server.Stats.RefusedCache);

            // The room goes with its last player, and nothing it held is held: a room object, and the entry about it,
            // outlive their maker until then.
            Assert.Equal("taken", Try(a, RawWire.Instantiate(a.JoinNumber * 1000 + 1)));
            Assert.Equal("taken", Try(b, RawWire.Instantiate(b.JoinNumber * 1000 + 1, roomObject: true)));
            Assert.Equal("taken", Try(b, RawWire.Event(1, new string('e', 100), viewId: b.JoinNumber * 1000 + 1, cached: true)));
            b.Send(RawWire.Leave());
            Step();
            Assert.NotEqual(0, server.Stats.RoomBytes);
            a.Send(RawWire.Leave());
            Step();
            Assert.Equal((0L, 0), (server.Stats.RoomBytes, server.TotalsForTests().Rooms));
        }

        [Fact]
        public void AFullCacheStillTakesAReplacement()
        {
            var server = Stepped(new RelayServerOptions { MaxMessagesBurst = 2 * RelayProtocol.MaxCachedEvents });
            var a = Entered("c");
            a.Send(RawWire.Instantiate(1001));
            a.Send(RawWire.Event(5, "old", viewId: 1001, cached: true));
            for (int i = 1; i < RelayProtocol.MaxCachedEvents; i++) a.Send(RawWire.Event(1, i, cached: true));
            Step();
            Assert.Equal("refused 10", Try(a, RawWire.Event(1, 0, cached: true)));
            Assert.Equal("taken", Try(a, RawWire.Event(5, "new", viewId: 1001, cached: true)));
            var late = Entered("c");
            var events = late.Events();
            Assert.Equal(RelayProtocol.MaxCachedEvents, events.Count);
            Assert.Equal((5, "new"), ((int)events[^1].Code, (string)events[^1].Content!));
        }

        /// <summary>Claims and the scene views handed on count against the room's bytes beside its objects, and go with their view.</summary>
        [Fact]
        public void ClaimsAndHandedOnSceneViewsFillTheRoomToItsCap()
        {
            var character = RawWire.Instantiate(1001);
            // The record is the instantiation after its kind, view id and room-object flag; a claim costs its name's characters.
            long objectCost = RelayServer.HeldOverhead + character.Length - 6, claimCost = RelayServer.HeldOverhead + 2 * 2;
            long cap = objectCost + 2 * claimCost + RelayServer.HeldOverhead;
            var server = Stepped(new RelayServerOptions { MaxRoomBytes = cap });
            var a = Entered("v");
            // A claim's first argument names the view; what follows it is the game's.
            byte[] Claim(int view, string method) => RawWire.Call(view, method, claimOnce: true, view, 42);
            byte[] HandOn(int view) => RawWire.Transfer(view, 1);
            Assert.Equal("taken", Try(a, character));
            Assert.Equal("taken", Try(a, Claim(1001, "m1")));
            Assert.Equal("taken", Try(a, Claim(1001, "m2")));
            Assert.Equal("taken", Try(a, HandOn(5)));
            Assert.Equal(cap, server.Stats.RoomBytes);
            Assert.Equal("refused 11", Try(a, Claim(1001, "m3")));
            Assert.Equal("refused 9", Try(a, HandOn(6)));
            Assert.Equal("refused 9", Try(a, RawWire.Instantiate(1002)));
            Assert.Equal((1L, 2L), (server.Stats.RefusedClaims, server.Stats.RefusedObjects));

            // The character goes, its claims with it: the scene view kept is what the room holds.
            Assert.Equal("taken", Try(a, RawWire.Destroy(1001)));
            Assert.Equal(RelayServer.HeldOverhead, server.Stats.RoomBytes);
            Assert.Equal("taken", Try(a, Claim(5, "m3")));
            Assert.Equal("taken", Try(a, HandOn(6)));
            Assert.Equal(new[] { "1001 m1 1", "1001 m2 1", "5 m3 1" }, a.Calls());

            // A joiner hears who holds the scene views handed on; once their holder left, they have none, and it hears nothing.
            var b = Entered("v");
            Assert.Equal(new[] { "5 1", "6 1" }, b.Messages(RelayOp.Transferred).Select(r => $"{r.Int()} {r.Int()}").Order());
            a.Send(RawWire.Leave());
            Step();
            var c = Entered("v");
            Assert.False(c.Heard(RelayOp.Transferred));
        }
    }
}
