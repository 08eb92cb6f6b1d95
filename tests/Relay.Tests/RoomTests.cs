/*
 * Exercises the rooms end to end, with client connections talking to a server each test starts for
 * itself. A request only returns whether the client accepted it; the outcome arrives while the
 * connections are polled, so tests send, poll until a condition holds, then compare. Outcomes are
 * read from the client's own room state and from the text lines its recorder gathered. Taking a
 * recorder's lines empties it, which is why tests take them before a step whose lines they compare
 * exactly. Join numbers follow the order of entry, and the expected texts such as "entered 2" or
 * "master 3" rest on that.
 */
using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    public class RoomTests : RelayTest
    {
        /// <summary>
        /// Builds new options on each read, so no two rooms share an instance.
        /// </summary>
        private static RelayRoomOptions Four => new(4);

        /// <summary>
        /// The first call for a name creates the room and later calls join it, so the order of
        /// calls fixes the join numbers. The others must be the connections already in play: they
        /// are polled during the wait too, and so go on handling what the server sends them.
        /// </summary>
        private (RelayConnection Core, Recorder Heard) InRoom(RelayServer server, string name, RelayConnection[] others, string lobby = "Race", int max = 4)
        {
            var (core, heard) = Connected(server);
            Assert.True(core.JoinOrCreateRoom(name, new RelayRoomOptions(max), lobby));
            Assert.False(core.JoinOrCreateRoom(name, new RelayRoomOptions(max), lobby)); // joining already
            Assert.True(PollUntil(() => core.InRoom, others.Append(core).ToArray()));
            return (core, heard);
        }

        /// <summary>
        /// Builds up rooms that differ in players, size and lobby, then checks which one each
        /// random join picks.
        /// </summary>
        [Fact]
        public void RandomJoinMatchesTheFullestRoomOfTheExpectedSizeOrFailsWithNoMatch()
        {
            // No room exists yet, so the first random join has nothing to match.
            var server = StartServer();
            var (lonely, heardLonely) = Connected(server);
            Assert.True(lonely.JoinRandomRoom("Race", 4));
            Assert.True(PollUntil(() => heardLonely.Has("random failed 32760"), lonely));
            Assert.False(lonely.InRoom);
            // Empties the record of the failure, so that the exact comparison below sees only what
            // creating the room brings.
            heardLonely.Take();
            Assert.True(lonely.CreateRoom(Four, "Race"));
            Assert.True(PollUntil(() => lonely.InRoom, lonely));
            Assert.Equal(new[] { "created", "joined" }, heardLonely.Take());
            Assert.Equal(16, lonely.Room!.Name.Length); // named by the server

            // With b this room holds two of four, against one of four in the room the server
            // named, so fullness alone decides between them.
            var (a, _) = InRoom(server, "fuller", new[] { lonely });
            var (b, _) = Connected(server);
            Assert.True(b.JoinRoom("fuller"));
            Assert.True(PollUntil(() => b.InRoom, a, b, lonely));
            var (small, _) = InRoom(server, "two", new[] { a, b, lonely }, max: 2);
            var (other, _) = InRoom(server, "otherLobby", new[] { a, b, lonely, small }, lobby: "DeadRace");

            var cores = new[] { a, b, lonely, small, other };
            var (seeker, heardSeeker) = Connected(server);
            // Size 4 in "Race" leaves two candidates, holding one and two players; the room of two
            // places and the one in "DeadRace" are out.
            Assert.True(seeker.JoinRandomRoom("Race", 4));
            Assert.True(PollUntil(() => seeker.InRoom, cores.Append(seeker).ToArray()));
            Assert.Equal("fuller", seeker.Room!.Name);
            Assert.Equal(new[] { "joined" }, heardSeeker.Take()); // a joiner is not told created

            var (sizeTwo, _) = Connected(server);
            Assert.True(sizeTwo.JoinRandomRoom("Race", 2));
            Assert.True(PollUntil(() => sizeTwo.InRoom, cores.Append(sizeTwo).ToArray()));
            Assert.Equal("two", sizeTwo.Room!.Name);

            var (any, _) = Connected(server);
            Assert.True(any.JoinRandomRoom("Race", 0)); // any maximum: the fullest with room (fuller has 3 of 4)
            Assert.True(PollUntil(() => any.InRoom, cores.Append(any).ToArray()));
            Assert.Equal("fuller", any.Room!.Name);
            // The four are a, b, the seeker and this last joiner. The room "two" was no candidate,
            // being full at two of two.
            Assert.Equal(4, any.Room.PlayerCount);
        }

        /// <summary>
        /// Follows one room from open to hidden to closed, and checks what each state does to a
        /// newcomer.
        /// </summary>
        [Fact]
        public void JoinOrCreateTellsTheCreatorCreatedAndJoinedAndClosedOrHiddenRoomsTurnJoinsAway()
        {
            var server = StartServer();
            var (creator, heardCreator) = Connected(server, "first");
            Assert.True(creator.JoinOrCreateRoom("r", Four, "Race"));
            Assert.True(PollUntil(() => creator.InRoom, creator));
            Assert.Equal(new[] { "created", "joined" }, heardCreator.Take());
            Assert.True(creator.Local.IsMaster);

            var (joiner, heardJoiner) = Connected(server, "second");
            Assert.True(joiner.JoinOrCreateRoom("r", Four, "Race"));
            // Waits for both sides: the joiner may know it is in before the creator has heard of
            // it.
            Assert.True(PollUntil(() => joiner.InRoom && heardCreator.Has("entered 2"), creator, joiner));
            Assert.Equal(new[] { "joined" }, heardJoiner.Take());
            Assert.Equal(new[] { "first", "second" }, joiner.Room!.Players.Select(p => p.NickName));
            Assert.Equal(1, joiner.Room.MasterJoinNumber);
            Assert.False(joiner.Local.IsMaster);

            creator.Room!.IsVisible = false;
            var (random, heardRandom) = Connected(server);
            // Nothing here signals that the server has the new flag, so a short poll gives it time
            // to arrive before the random join is sent.
            PollFor(0.1, creator, joiner);
            Assert.True(random.JoinRandomRoom("Race", 4));
            Assert.True(PollUntil(() => heardRandom.Has("random failed 32760"), creator, joiner, random));

            creator.Room.IsOpen = false;
            // The joiner's copy changes only through the server, so seeing it closed shows the
            // server has handled the request.
            Assert.True(PollUntil(() => !joiner.Room.IsOpen, creator, joiner));
            // The name exists, so join-or-create tries to join and is refused as closed; it does
            // not create a second room.
            Assert.True(random.JoinOrCreateRoom("r", Four, "Race"));
            Assert.True(PollUntil(() => heardRandom.Has($"join failed {RelayErrorCode.RoomClosed}"), creator, joiner, random));
            Assert.True(random.JoinRoom("missing"));
            Assert.True(PollUntil(() => heardRandom.Has($"join failed {RelayErrorCode.NoSuchRoom}"), random));
            Assert.True(random.CreateRoom(new RelayRoomOptions(40), "Race"));
            Assert.True(PollUntil(() => heardRandom.Has($"create failed {RelayErrorCode.BadMaxPlayers}"), random));
            // Hidden and closed, the room still holds its name.
            Assert.True(random.CreateRoom(Four, "Race", "r"));
            Assert.True(PollUntil(() => heardRandom.Has($"create failed {RelayErrorCode.NameTaken}"), random));
            Assert.False(random.InRoom);

            // Only the master changes the flags: a forged request from another player is refused and counted.
            joiner.Room.SetFlagsFromServer(true, true);
            joiner.Room.MasterJoinNumber = joiner.Local.JoinNumber; // pretend, to get past the client's own check
            // The joiner's copy was set back to open above, so this asks for a real change; the
            // server must judge by its own record of the master.
            joiner.Room.IsOpen = false;
            Assert.True(PollUntil(() => server.Stats.RefusedNotMaster == 1, creator, joiner));
        }

        /// <summary>
        /// Whatever order the requests arrive in, the room must not pass four players, and the
        /// server, racers and master must agree on who got in.
        /// </summary>
        [Fact]
        public void TwentyClientsRaceForTheLastPlacesWhileTheMasterClosesTheRoom()
        {
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 2000 });
            // The master takes one of the four places, leaving three for twenty racers.
            var (master, _) = InRoom(server, "race", new RelayConnection[0]);
            var racers = Enumerable.Range(0, 20).Select(_ => Connected(server)).ToArray();
            var cores = racers.Select(r => r.Core).Append(master).ToArray();
            foreach (var (core, _) in racers) Assert.True(core.JoinOrCreateRoom("race", Four, "Race"));
            // Sent before any polling, so it competes with the joins: between none and three
            // racers may get in.
            master.Room!.IsOpen = false;
            // A refusal is taken from a racer's record once, so it is kept here: the answers may come over several polls.
            var refused = new HashSet<RelayConnection>();
            Assert.True(PollUntil(() =>
            {
                foreach (var (core, heard) in racers)
                    if (heard.Take().Any(h => h.StartsWith("join failed"))) refused.Add(core);
                return racers.All(r => r.Core.InRoom || refused.Contains(r.Core));
            }, cores));
            // The one added is the master. If two racers got in, this is 3, and the master's own
            // count must come to 3 as well.
            int inside = racers.Count(r => r.Core.InRoom) + 1;
            Assert.InRange(inside, 1, 4);
            // The racers can know they are in before the master has heard of them all, so its
            // count is compared only after more polling.
            PollFor(0.2, cores);
            Assert.InRange(master.Room.PlayerCount, 1, 4);
            Assert.Equal(inside, master.Room.PlayerCount);
        }

        /// <summary>
        /// Tries both ways a master can go: by leaving, which the server is told of, and by
        /// vanishing, which it must find out.
        /// </summary>
        [Fact]
        public void TheMasterPassesToTheLowestJoinNumberOnALeaveAndOnADrop()
        {
            // The time-out is short because the last step has to wait for it to run out.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 500 });
            var (one, h1) = InRoom(server, "r", new RelayConnection[0]);
            var (two, h2) = InRoom(server, "r", new[] { one });
            var (three, h3) = InRoom(server, "r", new[] { one, two });
            var (four, h4) = InRoom(server, "r", new[] { one, two, three });
            var all = new[] { one, two, three, four };
            Assert.True(PollUntil(() => one.Room!.PlayerCount == 4 && two.Room!.PlayerCount == 4, all));
            // Clears the lines from the arrivals, so that what is found below comes from the leave
            // and the drop.
            foreach (var h in new[] { h1, h2, h3, h4 }) h.Take();

            Assert.True(one.LeaveRoom());
            // The client is out at once, without polling; the "left" callback comes later.
            Assert.False(one.InRoom);
            // Join numbers 2, 3 and 4 remain, so 2 is master. After the drop below, 3 and 4 remain
            // and 3 takes over.
            Assert.True(PollUntil(() => h1.Has("left") && new[] { h2, h3, h4 }.All(h => h.Has("master 2")), all));
            Assert.True(one.IsReady); // leaving keeps the connection
            Assert.All(new[] { two, three, four }, c => Assert.Equal(2, c.Room!.MasterJoinNumber));
            Assert.True(two.Local.IsMaster);

            two.Dispose(); // dropped without a word: the server notices after its time-out
            Assert.True(PollUntil(() => new[] { h3, h4 }.All(h => h.Has("master 3")), 5, three, four));
            Assert.True(h3.Has("player left 2"));
            Assert.Equal(new[] { 3, 4 }, four.Room!.Players.Select(p => p.JoinNumber));
        }

        [Fact]
        public void PropertiesTravelWithTheJoinAndAnUpdateReachesEveryoneIncludingTheSender()
        {
            var server = StartServer();
            var (first, heardFirst) = InRoom(server, "r", new RelayConnection[0]);
            var (second, heardSecond) = Connected(server, "Second");
            Assert.True(second.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "red", ["none"] = null }));
            Assert.True(second.JoinRoom("r"));
            Assert.True(PollUntil(() => second.InRoom && heardFirst.Has("entered 2"), first, second));
            // This object is kept and read again after the update, so the checks below also need
            // the update to change the player in place rather than replace it.
            var seen = first.Room!.GetPlayer(2)!;
            Assert.Equal("Second", seen.NickName);
            Assert.Equal("red", seen.CustomProperties["c"]);
            Assert.Null(seen.CustomProperties["none"]);
            Assert.Equal(second.Local.UserId, seen.UserId);
            heardSecond.Take();

            Assert.True(second.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "blue", ["h"] = "axe" }));
            // The line names just the keys of this update: "none", set before the join, is not
            // among them.
            Assert.True(PollUntil(() => heardFirst.Has("properties 2 c,h") && heardSecond.Has("properties 2 c,h"), first, second));
            Assert.Equal("blue", seen.CustomProperties["c"]);
            second.Local.NickName = "Renamed";
            Assert.True(PollUntil(() => heardFirst.Has("nickname 2 Renamed"), first, second));

            // Over the caps: refused whole at the client, and at the server for a client that sends it anyway.
            Assert.False(second.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "green", ["big"] = new string('x', 600) }));
            // "green" alone would have fitted, but it came with the oversized value, so neither
            // was applied.
            Assert.Equal("blue", second.Local.CustomProperties["c"]);
            var many = Enumerable.Range(0, 40).ToDictionary(i => $"k{i}", i => (object?)i);
            Assert.False(second.Local.SetCustomProperties(many));
            // Writes the message by hand and sends it raw, past the client's check, so that the
            // server's own check is what refuses it.
            var w = new RelayWriter();
            w.Begin(RelayOp.SetProperties).Value(new Dictionary<string, object?> { ["c"] = "green", ["big"] = new string('x', 600) });
            second.SendRawForTests(w.Written.ToArray());
            Assert.True(PollUntil(() => server.Stats.RefusedProperties == 1, first, second));
            // Gives a wrongly forwarded update time to reach the first client before its value is
            // checked.
            PollFor(0.1, first, second);
            Assert.Equal("blue", seen.CustomProperties["c"]);
            Assert.True(Log.Contains("refused a request"));
        }

        [Fact]
        public void ARoomGoesWithItsLastPlayerAndTheCountsFollow()
        {
            // The idle client learns the counts from the server's periodic report, so a short
            // interval keeps the waits short.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, StatsIntervalMs = 100 });
            var (a, _) = InRoom(server, "r", new RelayConnection[0]);
            var (b, _) = InRoom(server, "r", new[] { a });
            var (idle, _) = Connected(server);
            var all = new[] { a, b, idle };
            // Players in rooms are not counted on the master: idle is the one there, a and b are
            // the two in rooms. Once both leave, the counts are 3, 0 and 0.
            Assert.True(PollUntil(() => (idle.PlayersOnMaster, idle.PlayersInRooms, idle.RoomCount) == (1, 2, 1), all));
            a.LeaveRoom();
            b.LeaveRoom();
            Assert.True(PollUntil(() => (idle.PlayersOnMaster, idle.PlayersInRooms, idle.RoomCount) == (3, 0, 0), all));
            // Joining by name shows that the room itself is gone, not only its count.
            Assert.True(idle.JoinRoom("r"));
            var heard = new Recorder();
            // No polling happens between the request and this swap, so the new recorder gets the
            // answer.
            idle.Callbacks = heard;
            Assert.True(PollUntil(() => heard.Has($"join failed {RelayErrorCode.NoSuchRoom}"), all));
        }
    }
}
