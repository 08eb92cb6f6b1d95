/*
 * Checks how a relay server answers join, create, random-join and nickname requests, sent by bare
 * clients as raw messages so that wrong sizes and over-long names reach it unfiltered. Each test
 * starts a server, connects probes, some of them placed in a room first, sends messages built by
 * hand and polls until an answer shows. A request ends as a Joined or a JoinFailed message, whose
 * fields are then read in the order they were written. Where a test also claims that nothing more
 * happened, it polls a little longer before counting. Setup steps wait for their own answers,
 * because the age and fullness of the rooms decide what a random join finds.
 */
using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>Which room a join finds, and the sizes and names a room takes, as bare clients ask.</summary>
    public class MatchmakingTests : ProbeTest
    {
        /// <summary>The room a probe's join answer names, or the code of its failure.</summary>
        private bool Answered(RawProbe probe) => probe.Heard(RelayOp.Joined) || probe.Heard(RelayOp.JoinFailed);

        /// <summary>
        /// Needs a Joined message already heard, since the first is taken by index. A probe that
        /// joined twice would give its first room, not its latest.
        /// </summary>
        private static string RoomOf(RawProbe probe)
        {
            var joined = probe.Messages(RelayOp.Joined)[0];
            // A bool stands before the room name, so it is read and dropped to reach the name.
            joined.Bool();
            return joined.String();
        }

        /// <summary>
        /// Like RoomOf for the other answer: the first JoinFailed must already be there, and its
        /// leading byte is passed over to reach the error code.
        /// </summary>
        private static short FailureOf(RawProbe probe)
        {
            var failed = probe.Messages(RelayOp.JoinFailed)[0];
            failed.Byte();
            return failed.Short();
        }

        /// <summary>
        /// An ASCII letter takes one byte in UTF-8, so the length asked for is the same counted in
        /// characters or in bytes.
        /// </summary>
        private static string Text(int length) => new('n', length);

        /// <summary>
        /// Each text picks a request in the switch below, and 0 means the join must succeed. A text
        /// without an arm of its own gets the over-long nickname, as "nickname of one more" does on
        /// purpose, so a mistyped case would test that instead. "random of the largest size" passes
        /// the size check and then fails with NoMatchFound because the fresh server has no room,
        /// which tells it apart from BadMaxPlayers one above.
        /// </summary>
        [Theory]
        [InlineData("create of 1", 0)]
        [InlineData("create of the largest size", 0)]
        [InlineData("create of one more", RelayErrorCode.BadMaxPlayers)]
        [InlineData("create of 0", RelayErrorCode.BadMaxPlayers)]
        [InlineData("join-or-create of one more", RelayErrorCode.BadMaxPlayers)]
        [InlineData("random of the largest size", RelayErrorCode.NoMatchFound)]
        [InlineData("random of one more", RelayErrorCode.BadMaxPlayers)]
        [InlineData("room name of the longest", 0)]
        [InlineData("room name of one more", RelayErrorCode.BadRequest)]
        [InlineData("lobby of the longest", 0)]
        [InlineData("lobby of one more", RelayErrorCode.BadRequest)]
        [InlineData("random in a lobby of one more", RelayErrorCode.BadRequest)]
        [InlineData("nickname of the longest", 0)]
        [InlineData("nickname of one more", RelayErrorCode.PropertiesRefused)]
        [InlineData("create of a free name", 0)]
        [InlineData("create of a closed room", 0)]
        [InlineData("join-or-create without a name", RelayErrorCode.BadRequest)]
        public void SizesAndNamesAtTheirBounds(string request, short failure)
        {
            var server = Server();
            var probe = Opened(server);
            // The largest size a room may have; requests use it as it is and with one added, so
            // both sides of the bound are tried.
            const int Most = RelayProtocol.MaxRoomPlayers;
            probe.Send(request switch
            {
                "create of 1" => RawWire.Room(RelayOp.Create, "", 1),
                "create of the largest size" => RawWire.Room(RelayOp.Create, "", Most),
                "create of one more" => RawWire.Room(RelayOp.Create, "", Most + 1),
                "create of 0" => RawWire.Room(RelayOp.Create, "", 0),
                "join-or-create of one more" => RawWire.Room(RelayOp.JoinOrCreate, "r", Most + 1),
                "random of the largest size" => RawWire.JoinRandom("", Most),
                "random of one more" => RawWire.JoinRandom("", Most + 1),
                "room name of the longest" => RawWire.Room(RelayOp.JoinOrCreate, Text(RelayProtocol.MaxRoomName), 4),
                "room name of one more" => RawWire.Room(RelayOp.JoinOrCreate, Text(RelayProtocol.MaxRoomName + 1), 4),
                "lobby of the longest" => RawWire.Room(RelayOp.Create, "", 4, Text(RelayProtocol.MaxLobbyName)),
                "lobby of one more" => RawWire.Room(RelayOp.Create, "", 4, Text(RelayProtocol.MaxLobbyName + 1)),
                "random in a lobby of one more" => RawWire.JoinRandom(Text(RelayProtocol.MaxLobbyName + 1), 4),
                "nickname of the longest" => RawWire.Room(RelayOp.JoinOrCreate, "r", 4, nickname: Text(RelayProtocol.MaxNickname)),
                "create of a free name" => RawWire.Room(RelayOp.Create, "free", 4),
                "create of a closed room" => RawWire.Room(RelayOp.Create, "", 4, open: false),
                "join-or-create without a name" => RawWire.Room(RelayOp.JoinOrCreate, "", 4),
                _ => RawWire.Room(RelayOp.JoinOrCreate, "r", 4, nickname: Text(RelayProtocol.MaxNickname + 1)),
            });
            // Waiting for either answer lets a wrong outcome end the wait at once and show up as a
            // wrong code below, not as a timeout.
            Assert.True(Until(() => Answered(probe)));
            // Gives a second, unwanted answer time to arrive before the messages are counted.
            PollProbes(0.1);
            Assert.Equal(2, probe.HeardCount); // the welcome and one answer
            // Success has no code on the wire, so a missing JoinFailed is read as the 0 of the
            // test data.
            Assert.Equal(failure, probe.Heard(RelayOp.JoinFailed) ? FailureOf(probe) : (short)0);
            if (request == "create of a free name") Assert.Equal("free", RoomOf(probe));
        }

        /// <summary>
        /// A watcher is in the room "w" of the lobby ""; each request is refused for one bad field before any room is
        /// made or entered: the requester hears only the refusal, the watcher nothing, and the server holds what it held.
        /// </summary>
        [Theory]
        [InlineData("create", "room name", RelayErrorCode.BadRequest)]
        [InlineData("join-or-create", "room name", RelayErrorCode.BadRequest)]
        [InlineData("join", "room name", RelayErrorCode.BadRequest)]
        [InlineData("create", "lobby", RelayErrorCode.BadRequest)]
        [InlineData("join-or-create", "lobby", RelayErrorCode.BadRequest)]
        [InlineData("random", "lobby", RelayErrorCode.BadRequest)]
        [InlineData("create", "nickname", RelayErrorCode.PropertiesRefused)]
        [InlineData("join-or-create", "nickname", RelayErrorCode.PropertiesRefused)]
        [InlineData("join", "nickname", RelayErrorCode.PropertiesRefused)]
        [InlineData("random", "nickname", RelayErrorCode.PropertiesRefused)]
        [InlineData("create", "properties", RelayErrorCode.PropertiesRefused)]
        [InlineData("join-or-create", "properties", RelayErrorCode.PropertiesRefused)]
        [InlineData("join", "properties", RelayErrorCode.PropertiesRefused)]
        [InlineData("random", "properties", RelayErrorCode.PropertiesRefused)]
        public void ARefusedJoinMakesNoRoomAndAnswersOnlyTheRefusal(string request, string bad, short code)
        {
            // The last arm stands for "random".
            var op = request switch
            {
                "create" => RelayOp.Create,
                "join-or-create" => RelayOp.JoinOrCreate,
                "join" => RelayOp.Join,
                _ => RelayOp.JoinRandom,
            };
            var server = Server();
            var watcher = Entered(server, "w");
            var probe = Opened(server);
            // Taken before the request goes out, so any message the watcher gets because of it
            // raises the count.
            int watcherHeard = watcher.HeardCount;
            // A new room's name for a create, the watcher's room for the others: the request would make or enter one.
            string room = bad == "room name" ? Text(RelayProtocol.MaxRoomName + 1) : op == RelayOp.Join ? "w" : "new";
            // The good value is the watcher's own lobby, so a random join with a bad nickname or
            // bad properties has the room "w" to match if the refusal fails.
            string lobby = bad == "lobby" ? Text(RelayProtocol.MaxLobbyName + 1) : "";
            string nickname = bad == "nickname" ? Text(RelayProtocol.MaxNickname + 1) : "raw";
            // The bad text has exactly MaxPropertyValueBytes characters, not one more as the names
            // have: a text of that length already counts as too large.
            var properties = new Dictionary<string, object?> { ["c"] = bad == "properties" ? Text(RelayProtocol.MaxPropertyValueBytes) : "red" };
            // A join by name carries no lobby and a random join no room name, which is why the
            // test data has no such pairs.
            probe.Send(op switch
            {
                RelayOp.Join => RawWire.Join(room, nickname, properties),
                RelayOp.JoinRandom => RawWire.JoinRandom(lobby, 4, nickname, properties),
                _ => RawWire.Room(op, room, 4, lobby, nickname, properties),
            });
            Assert.True(Until(() => Answered(probe)));
            // The watcher would hear of an entry separately from the requester's answer, so both
            // get time before the check that nothing came.
            PollProbes(0.2);
            Assert.Equal(new[] { RelayOp.Welcome, RelayOp.JoinFailed }, probe.Kinds());
            Assert.Equal(code, FailureOf(probe));
            Assert.Equal(watcherHeard, watcher.HeardCount);
            // Two clients are connected, but there is still one room with one player, the watcher.
            // A create let through would add a room and a player, a join let through a player.
            Assert.Equal((2, 1, 1), server.TotalsForTests());
            // A nickname refusal counts here as well, since it shares its code with refused
            // properties; a bad room or lobby name leaves the count at 0.
            Assert.Equal(code == RelayErrorCode.PropertiesRefused ? 1 : 0, server.Stats.RefusedProperties);
        }

        /// <summary>
        /// Covers a rename inside a room, which is answered by NicknameChanged or a refusal and not
        /// by the join answers used elsewhere.
        /// </summary>
        [Theory]
        [InlineData(RelayProtocol.MaxNickname, false)]
        [InlineData(RelayProtocol.MaxNickname + 1, true)]
        public void ANicknameOfTheLongestIsTakenInARoomAndOneMoreIsRefused(int length, bool refused)
        {
            var server = Server();
            var probe = Entered(server, "r");
            probe.Send(Message(RelayOp.SetNickname, w => w.String(Text(length))));
            Assert.True(Until(() => probe.Heard(RelayOp.NicknameChanged) || probe.Refusals().Count > 0));
            // The accepted length must leave the list of refusals empty; one more must give
            // exactly one.
            Assert.Equal(refused ? new[] { RelayErrorCode.PropertiesRefused } : new short[0], probe.Refusals());
        }

        /// <summary>
        /// When the seeker asks, "old" and "new" hold one player each, while "elsewhere" and
        /// "closed" hold three each. Ignoring the lobby or the closed state would therefore pick a
        /// fuller wrong room, and ignoring age could pick "new".
        /// </summary>
        [Fact]
        public void ARandomJoinTakesTheFullestOpenRoomOfItsLobbyAndOfTwoAsFullTheOlder()
        {
            var server = Server();
            var gone = Entered(server, "gone");
            Entered(server, "old");
            // Fuller rooms that do not match: another lobby's, and a closed one.
            var other = new[] { Opened(server), Opened(server), Opened(server) };
            foreach (var p in other)
            {
                p.Send(RawWire.Room(RelayOp.JoinOrCreate, "elsewhere", 4, "Other"));
                // Each entry is confirmed before the next is sent, so the room surely holds three
                // when the seeker asks.
                Assert.True(Until(() => p.Heard(RelayOp.Joined)));
            }
            var closed = new[] { Entered(server, "closed"), Entered(server, "closed"), Entered(server, "closed") };
            closed[0].Send(Message(RelayOp.SetRoomFlags, w =>
            {
                w.Bool(false);
                w.Bool(true);
            }));
            // Once the last to enter hears of the flags, the server has applied them; asking
            // earlier could find the room still open.
            Assert.True(Until(() => closed[2].Heard(RelayOp.RoomFlags)));
            // A newer room in the older one's place among the server's rooms: found first, matched second.
            gone.Send(Message(RelayOp.Leave, w => w.Bool(false)));
            // The leave must be finished before "new" is made, or the newer room could not take
            // the place that was given up.
            Assert.True(Until(() => gone.Heard(RelayOp.Left)));
            Entered(server, "new");

            var seeker = Opened(server);
            seeker.Send(RawWire.JoinRandom("", 4));
            Assert.True(Until(() => Answered(seeker)));
            Assert.Equal("old", RoomOf(seeker));
        }

        /// <summary>Each application id and version has rooms of its own, however the two names split one text.</summary>
        [Fact]
        public void ApplicationsAndTheirVersionsKeepTheirRoomsApart()
        {
            var server = Server();
            // Connects under one application id and version, sends one request and returns the
            // probe once it is answered, whether joined or refused.
            RawProbe Of(string appId, string appVersion, byte[] request)
            {
                var probe = Opened(server, appId, appVersion);
                probe.Send(request);
                Assert.True(probe.Wait(() => Answered(probe)));
                return probe;
            }
            Of("ab", "1", RawWire.JoinOrCreate("r"));
            // "a" with "b1" and "ab" with "1" both run together to "ab1", so a key made by plain
            // joining would find the room here.
            Assert.Equal(RelayErrorCode.NoSuchRoom, FailureOf(Of("a", "b1", RawWire.Join("r"))));
            Assert.Equal(RelayErrorCode.NoSuchRoom, FailureOf(Of("ab", "2", RawWire.Join("r"))));
            // The same pair as the first client does find "r", which shows that the refusals above
            // came from the pair and not from a lost room.
            Assert.Equal("r", RoomOf(Of("ab", "1", RawWire.Join("r"))));
            // The pairs are ab/1, a/b1 and ab/2. The last two count though they have no room, and
            // the second use of ab/1 adds none.
            Assert.Equal(3, server.AppCountForTests);
        }

        [Fact]
        public void AJoinOfAnyKindWhileInARoomIsRefusedAndThePlayerStaysWhereItIs()
        {
            var server = Server();
            var probe = Entered(server, "a");
            Entered(server, "b");
            // "b" exists and has been entered by another client, so the last request names a real
            // room and fails because the sender is already in one.
            byte[][] joins = { RawWire.JoinOrCreate("c"), RawWire.Room(RelayOp.Create, "", 4), RawWire.JoinRandom("", 0), RawWire.Join("b") };
            foreach (var join in joins) probe.Send(join);
            Assert.True(Until(() => probe.Messages(RelayOp.JoinFailed).Count == joins.Length));
            // Leaves time for a late Joined or an extra failure to show before the checks below.
            PollProbes(0.1);
            Assert.Equal(Enumerable.Repeat(RelayErrorCode.BadRequest, joins.Length), probe.Messages(RelayOp.JoinFailed).Select(f =>
            {
                f.Byte();
                return f.Short();
            }));
            // Two clients, the rooms "a" and "b", and one player in each: no request made a room
            // or moved the player.
            Assert.Equal((2, 2, 2), server.TotalsForTests());
            // The one Joined is from entering "a" at the start.
            Assert.Single(probe.Messages(RelayOp.Joined));
        }

        /// <summary>
        /// Rooms made in order, each with so many players; "gone" is left before the last is made, which takes its place
        /// among the server's rooms: the fullest matches, and of two as full the older, wherever each is found.
        /// </summary>
        [Theory]
        [InlineData("first 1, second 1", "first")]
        [InlineData("first 1, second 2", "second")]
        [InlineData("first 2, second 1", "first")]
        [InlineData("gone 1, old 1, new 2", "new")]
        [InlineData("gone 1, old 2, new 1", "old")]
        public void ARandomJoinTakesTheFullestRoomAndOfTwoAsFullTheOlder(string rooms, string matched)
        {
            var server = Server();
            // "gone 1, old 2, new 1" becomes the pairs gone/1, old/2 and new/1, in the order the
            // rooms are made, so a room's age follows its place in the text.
            var made = rooms.Split(", ").Select(r => r.Split(' ')).ToArray();
            RawProbe? gone = null;
            foreach (var room in made)
            {
                // One player enters "gone" whatever its number says, so a single leave empties it.
                if (room[0] == "gone")
                {
                    gone = Entered(server, "gone");
                    continue;
                }
                // Compares array references, so it is true for the last entry itself and not for
                // another with equal text.
                if (gone is not null && room == made[^1])
                {
                    gone.Send(RawWire.Leave());
                    Assert.True(Until(() => gone.Heard(RelayOp.Left)));
                }
                // The first entry makes the room and the rest join it by the same name, so the
                // count becomes its fullness.
                for (int i = 0; i < int.Parse(room[1], System.Globalization.CultureInfo.InvariantCulture); i++) Entered(server, room[0]);
            }
            var seeker = Opened(server);
            seeker.Send(RawWire.JoinRandom("", 4));
            Assert.True(Until(() => Answered(seeker)));
            // For "gone 1, old 2, new 1" the two players of "old" beat the one in "new", though
            // "new" took the earlier place; with "gone 1, old 1, new 2" the newer room wins by
            // being fuller.
            Assert.Equal(matched, RoomOf(seeker));
        }

        /// <summary>
        /// The two rooms use different keys, "c" and then "h", so a property carried over would
        /// show as an extra key and could not be hidden by an overwrite.
        /// </summary>
        [Fact]
        public void APlayerBringsNoPropertiesOfItsLastRoomToTheNext()
        {
            var server = Server();
            var watcher = Entered(server, "two");
            var mover = Opened(server);
            mover.Send(RawWire.Room(RelayOp.JoinOrCreate, "one", 4, properties: new Dictionary<string, object?> { ["c"] = "red" }));
            Assert.True(Until(() => mover.Heard(RelayOp.Joined)));
            mover.Send(Message(RelayOp.Leave, w => w.Bool(false)));
            // Sent without waiting for the leave to be answered; it relies on the server handling
            // one client's messages in order, since a join while still in "one" would be refused.
            mover.Send(RawWire.Room(RelayOp.JoinOrCreate, "two", 4, properties: new Dictionary<string, object?> { ["h"] = "axe" }));
            Assert.True(Until(() => watcher.Heard(RelayOp.PlayerEntered)));
            var entered = watcher.Messages(RelayOp.PlayerEntered)[0];
            // An int and two strings come before the properties and are read to get past them.
            entered.Int();
            entered.String();
            entered.String();
            var properties = Assert.IsType<Dictionary<string, object?>>(entered.Value());
            // Checks what the others in the room are told, not the mover's own answer; a leftover
            // would make the keys "c" and "h".
            Assert.Equal(new[] { "h" }, properties.Keys);
        }
    }
}
