using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stage;
using Xunit;

namespace Relay.Tests
{
    public class TrafficTests : RelayTest
    {
        private static readonly RelayEventOptions Cached = new(Caching: RelayCaching.AddToRoomCache);

        /// <summary>Clients in one room "r", joined in order (join numbers 1, 2, ...), their records cleared.</summary>
        private (RelayConnection Core, Recorder Heard)[] Room(RelayServer server, int count)
        {
            var clients = new List<(RelayConnection, Recorder)>();
            for (int i = 0; i < count; i++)
            {
                var (core, heard) = Connected(server);
                Assert.True(core.JoinOrCreateRoom("r", new RelayRoomOptions(8), ""));
                clients.Add((core, heard));
                Assert.True(PollUntil(() => core.InRoom, clients.Select(c => c.Item1).ToArray()));
            }
            var all = clients.Select(c => c.Item1).ToArray();
            Assert.True(PollUntil(() => all.All(c => c.Room!.PlayerCount == count), all));
            foreach (var (_, h) in clients) h.Take();
            return clients.ToArray();
        }

        private static RelayConnection[] Cores((RelayConnection Core, Recorder Heard)[] clients) => clients.Select(c => c.Core).ToArray();

        [Fact]
        public void OneSendersTrafficArrivesInSendOrder()
        {
            var server = StartServer();
            var room = Room(server, 2);
            var (a, _) = room[0];
            var (_, heardB) = room[1];
            int id = a.Instantiate("Box", Vector3.One, Quaternion.Identity, 0, new object?[] { "x" }, roomObject: false);
            Assert.Equal(1001, id);
            a.RaiseEvent(100, new object?[] { id, "skin" }, RelayEventOptions.Default);
            a.Call(id, "Hit", RelayTarget.Others, new object?[] { 3 });
            a.TransferOwnership(id, 2);
            a.RaiseEvent(101, null, RelayEventOptions.Default);
            int second = a.Instantiate("Box", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            a.Destroy(second);
            string[] expected =
            {
                "instantiated 1001 Box owner 1", "event 100 [1001,skin] from 1", "call 1001 Hit [3] from 1",
                "transferred 1001 to 2", "event 101 null from 1", "instantiated 1002 Box owner 0 room", "destroyed 1002",
            };
            Assert.True(PollUntil(() => heardB.Has("destroyed 1002"), Cores(room)));
            Assert.Equal(expected, heardB.Take());
            Assert.Equal(2, room[1].Core.OwnerOf(1001));
        }

        [Fact]
        public void ALateJoinerGetsTheObjectsThenTheCacheAfterJoined()
        {
            var server = StartServer();
            var room = Room(server, 2);
            var (master, _) = room[0];
            var (player, _) = room[1];
            int bot = master.Instantiate("CharacterGame", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            int character = player.Instantiate("CharacterGame", Vector3.One, Quaternion.Identity, 0, null, roomObject: false);
            master.RaiseEvent(100, new object?[] { bot, "botskin" }, Cached with { ViewId = bot });
            player.RaiseEvent(100, new object?[] { character, "old" }, Cached with { ViewId = character });
            player.RaiseEvent(100, new object?[] { character, "new" }, Cached with { ViewId = character }); // replaces
            master.RaiseEvent(0, new byte[] { 1 }, RelayEventOptions.Default); // not cached
            player.RaiseEvent(7, "about nothing", Cached);
            PollFor(0.2, Cores(room));
            // Cached events reach the players present as any other does.
            Assert.Equal(new[] { $"event 100 [{character},old] from 2", $"event 100 [{character},new] from 2", "event 7 about nothing from 2" },
                room[0].Heard.Take().Where(h => h.StartsWith("event")));
            master.RaiseEvent(8, "the master's", Cached);
            Assert.True(PollUntil(() => room[1].Heard.Has("event 8 the master's from 1"), Cores(room)));
            Assert.Equal(new[] { $"event 100 [{bot},botskin] from 1", "event 0 System.Byte[] from 1", "event 8 the master's from 1" },
                room[1].Heard.Take().Where(h => h.StartsWith("event")));

            var (late, heardLate) = Connected(server);
            Assert.True(late.JoinRoom("r"));
            Assert.True(PollUntil(() => heardLate.Has("event 8 the master's from 1"), Cores(room).Append(late).ToArray()));
            Assert.Equal(new[]
            {
                "joined", $"instantiated {bot} CharacterGame owner 0 room", $"instantiated {character} CharacterGame owner 2",
                $"event 100 [{bot},botskin] from 1", $"event 100 [{character},new] from 2", "event 7 about nothing from 2",
                "event 8 the master's from 1",
            }, heardLate.Take());

            // The player leaves: its object and its events about nothing go; the bot's skin and the master's events stay
            // for the next joiner.
            player.LeaveRoom();
            PollFor(0.2, master, late, player);
            var (later, heardLater) = Connected(server);
            Assert.True(later.JoinRoom("r"));
            Assert.True(PollUntil(() => heardLater.Has("event 8 the master's from 1"), master, late, later));
            PollFor(0.1, master, late, later);
            Assert.Equal(new[]
            {
                "joined", $"instantiated {bot} CharacterGame owner 0 room", $"event 100 [{bot},botskin] from 1", "event 8 the master's from 1",
            }, heardLater.Take());

            // A destroy takes the object's cached events with it.
            master.Destroy(bot);
            PollFor(0.2, master, late, later);
            var (last, heardLast) = Connected(server);
            Assert.True(last.JoinRoom("r"));
            Assert.True(PollUntil(() => last.InRoom, master, late, later, last));
            PollFor(0.2, master, late, later, last);
            Assert.Equal(new[] { "joined", "event 8 the master's from 1" }, heardLast.Take());
        }

        /// <summary>
        /// A room some three join windows big (twelve objects of 30 KB): the client, joining over the network, hears it
        /// whole and in order as it takes it, then what the room said while it was being sent.
        /// </summary>
        [Fact]
        public void ALateJoinerOfARoomPastAJoinsWindowHearsItWholeThenWhatWasSaidMeanwhile()
        {
            var server = StartServer();
            var (master, _) = Room(server, 1)[0];
            var record = Enumerable.Range(0, 8).Select(_ => (object?)new string('r', 3750)).ToArray();
            var ids = Enumerable.Range(0, 12).Select(_ => master.Instantiate("Box", Vector3.Zero, Quaternion.Identity, 0, record, roomObject: false)).ToArray();
            master.RaiseEvent(9, "kept", Cached);
            Assert.True(PollUntil(() => server.Stats.RoomBytes > 12 * 30_000 + 100, master));

            var (late, heardLate) = Connected(server);
            Assert.True(late.JoinRoom("r"));
            Assert.True(PollUntil(() => late.InRoom, master, late));
            master.Destroy(ids[^1]);
            master.RaiseEvent(10, "live", RelayEventOptions.Default);
            Assert.True(PollUntil(() => heardLate.Has("event 10 live from 1"), master, late));
            var expected = new List<string> { "joined" };
            expected.AddRange(ids.Select(id => $"instantiated {id} Box owner 1"));
            expected.AddRange(new[] { "event 9 kept from 1", $"destroyed {ids[^1]}", "event 10 live from 1" });
            Assert.Equal(expected, heardLate.Take());
        }

        /// <summary>
        /// One player caches events (code and view; 0 about no view), the i-th with the content [view,i]: an entry replaces
        /// only that player's older entry of the same code about the same view, and goes to the end of the cache.
        /// </summary>
        [Theory]
        [InlineData("100 1001, 100 1001", "100 [1001,1]")]
        [InlineData("100 1001, 101 1001", "100 [1001,0], 101 [1001,1]")]
        [InlineData("100 1001, 100 1002", "100 [1001,0], 100 [1002,1]")]
        [InlineData("100 0, 100 0", "100 [0,0], 100 [0,1]")]
        [InlineData("100 1001, 101 1001, 100 1001", "101 [1001,1], 100 [1001,2]")]
        [InlineData("100 1003", "")]
        public void ACachedEventReplacesOnlyItsSendersEntryOfTheSameCodeAboutTheSameView(string sent, string kept)
        {
            var server = StartServer();
            var room = Room(server, 2);
            var (a, _) = room[0];
            var (_, heardB) = room[1];
            a.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            a.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            var events = sent.Split(", ").Select(e => e.Split(' ').Select(int.Parse).ToArray()).ToArray();
            for (int i = 0; i < events.Length; i++)
                Assert.True(a.RaiseEvent((byte)events[i][0], new object?[] { events[i][1], i }, Cached with { ViewId = events[i][1] }));

            // Those present hear every one, about a view that is gone (1003) too.
            int heardEvents = 0;
            Assert.True(PollUntil(() => (heardEvents += heardB.Take().Count(h => h.StartsWith("event", System.StringComparison.Ordinal))) == events.Length, Cores(room)));

            var (late, heardLate) = Connected(server);
            Assert.True(late.JoinRoom("r"));
            Assert.True(PollUntil(() => late.InRoom, a, room[1].Core, late));
            PollFor(0.2, a, room[1].Core, late);
            Assert.Equal(kept.Split(", ", System.StringSplitOptions.RemoveEmptyEntries).Select(e => $"event {e} from 1"),
                heardLate.Take().Where(h => h.StartsWith("event", System.StringComparison.Ordinal)));
        }

        [Fact]
        public void TheCacheHoldsAThousandEntries()
        {
            // All at once: past the default burst of messages, which is not what this counts.
            var server = StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, MaxMessagesBurst = 2000 });
            var room = Room(server, 2);
            var (a, _) = room[0];
            var (_, heardB) = room[1];
            for (int i = 0; i < RelayProtocol.MaxCachedEvents + 5; i++) Assert.True(a.RaiseEvent(1, i, Cached));
            Assert.True(PollUntil(() => server.Stats.RefusedCache == 5 && heardB.Has($"event 1 {RelayProtocol.MaxCachedEvents - 1} from 1"), Cores(room)));
            PollFor(0.2, Cores(room));
            // The sender is told of each refused event, and nobody hears those.
            Assert.Equal(5, Log.OfKind(LogKind.Error).Count(e => e.Message.Contains($"refused a request (code {RelayErrorCode.CacheFull})")));
            Assert.Equal(RelayProtocol.MaxCachedEvents, heardB.Take().Count(h => h.StartsWith("event 1 ")));
        }

        [Fact]
        public void ReceiversAndReliabilityOptions()
        {
            var server = StartServer();
            var room = Room(server, 3);
            var cores = Cores(room);
            var (b, heardB) = room[1];
            Assert.True(b.RaiseEvent(1, "others", RelayEventOptions.Default));
            Assert.True(b.RaiseEvent(2, "all", new RelayEventOptions(RelayReceivers.All)));
            Assert.True(b.RaiseEvent(3, "master", new RelayEventOptions(RelayReceivers.Master)));
            Assert.True(b.RaiseEvent(4, "quick", new RelayEventOptions(Unreliable: true)));
            Assert.True(PollUntil(() => room[0].Heard.Has("event 4 quick from 2") && room[2].Heard.Has("event 4 quick from 2"), cores));
            PollFor(0.1, cores);
            Assert.Equal(new[] { "event 1 others from 2", "event 2 all from 2", "event 3 master from 2", "event 4 quick from 2" }, room[0].Heard.Take());
            Assert.Equal(new[] { "event 2 all from 2" }, heardB.Take());
            Assert.Equal(new[] { "event 1 others from 2", "event 2 all from 2", "event 4 quick from 2" }, room[2].Heard.Take());

            var (outside, _) = Connected(server);
            Assert.False(outside.RaiseEvent(1, null, RelayEventOptions.Default)); // not in a room
            Assert.Throws<System.ArgumentException>(() => b.RaiseEvent(1, new System.DateTime(), RelayEventOptions.Default));
        }

        [Fact]
        public void CallsThroughTheServerReachEveryoneInOneOrder()
        {
            var server = StartServer();
            var room = Room(server, 3);
            var cores = Cores(room);
            int id = room[0].Core.Instantiate("Sync", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            PollFor(0.1, cores);
            foreach (var (_, h) in room) h.Take();
            for (int round = 0; round < 5; round++)
                for (int i = 0; i < 3; i++) room[i].Core.Call(id, "Mark", RelayTarget.AllViaServer, new object?[] { i * 10 + round });
            Assert.True(PollUntil(() => room.All(c => c.Heard.Has("call 1001 Mark [24] from 3")), cores));
            PollFor(0.1, cores);
            var seen = room.Select(c => c.Heard.Take()).ToArray();
            Assert.Equal(15, seen[0].Length);
            Assert.Equal(seen[0], seen[1]);
            Assert.Equal(seen[0], seen[2]);

            // All: here at once, then the others.
            room[1].Core.Call(id, "Now", RelayTarget.All, new object?[] { 1 });
            Assert.Equal(new[] { "call 1001 Now [1] from 2" }, room[1].Heard.Take());
            Assert.True(PollUntil(() => room[0].Heard.Has("call 1001 Now [1] from 2"), cores));
            PollFor(0.1, cores);
            Assert.Empty(room[1].Heard.Take());
        }

        [Fact]
        public void AClaimOnceCallIsTakenOnlyFromTheControllerAndOnlyOnce()
        {
            var server = StartServer();
            var room = Room(server, 2);
            var cores = Cores(room);
            var (master, heardMaster) = room[0];
            var (player, heardPlayer) = room[1];
            int sync = master.Instantiate("Sync", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            int mine = player.Instantiate("CharacterGame", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            PollFor(0.1, cores);
            master.Call(sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { mine }, claimOnce: true); // not master's
            player.Call(sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { mine }, claimOnce: true);
            player.Call(sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { mine }, claimOnce: true); // twice
            master.Call(sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { sync }, claimOnce: true); // the room object: the master controls it
            master.Call(sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { "no id" }, claimOnce: true);
            Assert.True(PollUntil(() => server.Stats.RefusedClaims == 3, cores));
            PollFor(0.1, cores);
            var seenByMaster = heardMaster.Take().Where(h => h.StartsWith("call")).ToArray();
            Assert.Equal(seenByMaster, heardPlayer.Take().Where(h => h.StartsWith("call"))); // one order for both
            Assert.Equal(
                new[] { $"call {sync} OnPlayerFinished [{mine}] from 2", $"call {sync} OnPlayerFinished [{sync}] from 1" }.OrderBy(x => x),
                seenByMaster.OrderBy(x => x));
        }

        /// <summary>Requests of player 2 (not the master) and player 1 (the master), each allowed or refused and counted.</summary>
        [Fact]
        public void ObjectRulesAllowAndRefuseAsTheyShould()
        {
            var server = StartServer();
            var room = Room(server, 3);
            var cores = Cores(room);
            var (master, _) = room[0];
            var (two, _) = room[1];
            var (three, heardThree) = room[2];
            int bot = master.Instantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            int hers = two.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            PollFor(0.2, cores);
            heardThree.Take();

            long objects = 0, streams = 0;
            void Refused(System.Action request, bool stream = false)
            {
                request();
                if (stream) streams++;
                else objects++;
                Assert.True(PollUntil(() => server.Stats.RefusedObjects == objects && server.Stats.RefusedStreams == streams, cores));
            }
            // Forged requests, written as a client that breaks the rules would.
            void Raw(RelayOp op, params int[] ints)
            {
                var w = new RelayWriter();
                w.Begin(op);
                foreach (var i in ints) w.Int(i);
                two.SendRawForTests(w.Written.ToArray());
            }
            void RawInstantiate(int id, bool roomObject)
            {
                var w = new RelayWriter();
                w.Begin(RelayOp.Instantiate).Int(id);
                w.Bool(roomObject);
                w.String("Char");
                w.Vector3(Vector3.Zero);
                w.Quaternion(Quaternion.Identity);
                w.Byte(0);
                w.Value(null);
                two.SendRawForTests(w.Written.ToArray());
            }

            Refused(() => RawInstantiate(3001, false));          // another player's range
            Refused(() => RawInstantiate(hers, false));          // live already
            Refused(() => RawInstantiate(2005, true));           // a room object not from the master
            Refused(() => RawInstantiate(5, false));             // a scene view's id
            Refused(() => Raw(RelayOp.Destroy, bot));            // a room object destroyed by a player
            Refused(() => Raw(RelayOp.Transfer, bot, 2));        // a room object moved to a player
            Refused(() => three.Destroy(hers), stream: false);   // another's object destroyed
            Refused(() => three.TransferOwnership(hers, 3));     // another's object taken
            Refused(() => three.SendStream(hers, 1), stream: true);   // a stream for a view it does not control
            Refused(() => two.SendStream(bot, 1), stream: true);      // the room object is the master's to drive

            two.TransferOwnership(bot, 1);                       // a room object to the master: anyone, idempotent
            two.SendStream(hers, new Vector3(1, 2, 3));          // its own view
            master.SendStream(bot, (byte)2, 5, 6);               // a room object by the master
            master.SendStream(7, 1.5f);                          // a scene view by the master
            Assert.True(PollUntil(() => heardThree.Has("stream 7 [1.5] from 1"), cores)); // streams are not ordered with the rest
            two.TransferOwnership(hers, 3);                      // its own object, to a player of the room
            Assert.True(PollUntil(() => heardThree.Has("transferred 2001 to 3"), cores));
            three.SendStream(hers, "mine now");
            Assert.True(PollUntil(() => room[0].Heard.Has("stream 2001 [mine now] from 3"), cores));
            PollFor(0.1, cores);
            Assert.Equal(10, server.Stats.RefusedObjects + server.Stats.RefusedStreams);
            var heard = heardThree.Take();
            Assert.Contains("stream 2001 [<1, 2, 3>] from 2", heard);
            Assert.Contains($"stream {bot} [2,5,6] from 1", heard);
            Assert.Contains("stream 7 [1.5] from 1", heard);
        }

        [Fact]
        public void ALeaversObjectsGoAndRoomObjectsPassToTheMaster()
        {
            var server = StartServer();
            var room = Room(server, 3);
            var cores = Cores(room);
            var (master, _) = room[0];
            int bot = master.Instantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            int own = master.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            int other = room[1].Core.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            PollFor(0.2, cores);
            room[2].Core.TransferOwnership(bot, 1);
            PollFor(0.2, cores);
            master.SendStream(bot, 7);
            master.SendStream(bot, 8);
            Assert.True(PollUntil(() => room[2].Heard.Has($"stream {bot} [8] from 1"), cores));
            foreach (var (_, h) in room) h.Take();

            master.LeaveRoom();
            Assert.True(PollUntil(() => room[2].Heard.Has("master 2") && room[2].Heard.Has($"transferred {bot} to 0"), cores));
            PollFor(0.1, cores);
            var heard = room[2].Heard.Take();
            Assert.Contains($"destroyed {own}", heard);
            Assert.DoesNotContain($"transferred {own} to 0", heard);
            Assert.Contains($"transferred {bot} to 0", heard);
            Assert.DoesNotContain($"destroyed {other}", heard);
            Assert.Equal(0, room[2].Core.OwnerOf(bot)); // no owner: the new master (2) controls it
            Assert.Null(room[2].Core.OwnerOf(own));
            // The new master's first update counts, though its sequence starts below the old master's.
            room[1].Core.SendStream(bot, 1);
            Assert.True(PollUntil(() => room[2].Heard.Has($"stream {bot} [1] from 2"), room[1].Core, room[2].Core));
        }

        [Fact]
        public void AHandedOnObjectsStreamIsHeardFromItsNewOwnersFirstUpdate()
        {
            var server = StartServer();
            var room = Room(server, 3);
            var cores = Cores(room);
            var (two, _) = room[1];
            var (three, heardThree) = room[2];
            int id = two.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            for (int i = 0; i < 3; i++) two.SendStream(id, i);
            Assert.True(PollUntil(() => room[0].Heard.Has($"stream {id} [2] from 2"), cores));
            two.TransferOwnership(id, 3);
            Assert.True(PollUntil(() => heardThree.Has($"transferred {id} to 3"), cores));
            three.SendStream(id, "first");
            Assert.True(PollUntil(() => room[0].Heard.Has($"stream {id} [first] from 3"), cores));
            Assert.Equal(0, server.Stats.RefusedStreams);
        }

        [Fact]
        public void APauseHoldsTrafficInOrderAndKeepsOnlyAViewsNewestStream()
        {
            var server = StartServer();
            var room = Room(server, 2);
            var cores = Cores(room);
            var (a, _) = room[0];
            var (b, heardB) = room[1];
            int id = a.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            Assert.True(PollUntil(() => heardB.Has($"instantiated {id} Char owner 1"), cores));
            heardB.Take();

            b.IncomingPaused = true;
            a.RaiseEvent(1, "first", RelayEventOptions.Default);
            for (int i = 0; i < 5; i++)
            {
                a.SendStream(id, i);
                PollFor(0.02, cores);
            }
            a.Call(id, "After", RelayTarget.Others, new object?[0]);
            a.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "red" }); // room state: at once
            Assert.True(PollUntil(() => heardB.Has("properties 1 c"), cores));
            PollFor(0.2, cores);
            Assert.Equal(new[] { "properties 1 c" }, heardB.Take());

            b.IncomingPaused = false;
            Assert.Empty(heardB.Take()); // never inside the call that resumed
            b.Poll();
            Assert.Equal(new[] { "event 1 first from 1", $"stream {id} [4] from 1", $"call {id} After [] from 1" }, heardB.Take());
        }

        [Fact]
        public void APausedJoinerHoldsWhatItsJoinBrought()
        {
            var server = StartServer();
            var room = Room(server, 1);
            var (a, _) = room[0];
            int id = a.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            a.RaiseEvent(100, "skin", Cached with { ViewId = id });
            PollFor(0.1, a);

            var (late, heard) = Connected(server);
            var pauser = new PauseOnJoin(late, heard);
            late.Callbacks = pauser;
            Assert.True(late.JoinRoom("r"));
            Assert.True(PollUntil(() => late.InRoom, a, late));
            PollFor(0.2, a, late);
            Assert.Equal(new[] { "joined" }, heard.Take());
            late.IncomingPaused = false;
            late.Poll();
            Assert.Equal(new[] { $"instantiated {id} Char owner 1", "event 100 skin from 1" }, heard.Take());
        }

        /// <summary>Pauses the queue inside the joined callback, as the race manager does.</summary>
        private sealed class PauseOnJoin : IRelayCallbacks
        {
            private readonly RelayConnection m_core;
            private readonly Recorder m_heard;

            public PauseOnJoin(RelayConnection core, Recorder heard)
            {
                m_core = core;
                m_heard = heard;
            }

            public void OnJoinedRoom()
            {
                m_heard.Add("joined");
                m_core.IncomingPaused = true;
            }

            public void OnEvent(byte code, object? content, int sender) => m_heard.OnEvent(code, content, sender);
        }
    }
}
