/*
 * Drives a real relay server with hand-built packets and checks how it sorts them: a well-formed
 * request that breaks a room rule is answered with a refusal code and counted under its kind,
 * while bytes that break the wire format are counted as malformed and dropped without an answer.
 * Each test enters clients in a fixed order, because the first becomes player 1 and master and the
 * view ids are chosen from the players' ranges. It then waits for the setup traffic, notes how
 * much each client has heard, sends the request and compares. The server passes only when the
 * fixture steps it, so nothing arrives between a send and the next wait.
 */
using System.Linq;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// Requests refused by the rooms' rules, as bare clients send them: the sender is told, nobody else hears. Requests
    /// the rules refuse are no malformed packets.
    /// </summary>
    public class RefusalTests : ProbeTest
    {
        /// <summary>
        /// Builds a well-formed stream for a view: the count of one is followed by exactly one
        /// value. The trailing-byte test depends on this being complete, so that the added byte is
        /// the only thing wrong with it.
        /// </summary>
        private static byte[] Stream(int viewId) => Message(RelayOp.SendStream, w =>
        {
            w.Int(viewId);
            w.Int(1);
            w.Count(1);
            w.Value(1);
        });

        /// <summary>
        /// The body is the view id alone. Whether the destroy is allowed therefore rests on who
        /// sends it and on what the room holds for that id, which lets the same packet serve the
        /// refused and the accepted cases.
        /// </summary>
        private static byte[] Destroy(int viewId) => Message(RelayOp.Destroy, w => w.Int(viewId));

        /// <summary>
        /// Player 1 is the master; player 2 owns the live object 2001; the master has streamed for the scene view 7 and
        /// handed the scene view 8 on to itself, so the room keeps it.
        /// </summary>
        [Theory]
        [InlineData(2, "a room object", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "an id of another player's range", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "a scene view's id", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "a live id again", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "the room's level", RelayErrorCode.NotMaster, nameof(RelayServerStats.RefusedNotMaster))]
        [InlineData(2, "the room's flags", RelayErrorCode.NotMaster, nameof(RelayServerStats.RefusedNotMaster))]
        [InlineData(1, "another player's object destroyed", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "an unknown view destroyed", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(1, "a scene view destroyed", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(1, "a kept scene view destroyed", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "an unknown view handed on", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "an object handed to a player not in the room", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(1, "a kept scene view handed to a player", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedObjects))]
        [InlineData(2, "a call to a view not in the room", RelayErrorCode.ObjectRefused, nameof(RelayServerStats.RefusedCalls))]
        [InlineData(2, "a claim without arguments", RelayErrorCode.ClaimRefused, nameof(RelayServerStats.RefusedClaims))]
        [InlineData(2, "a claim whose first argument is no int", RelayErrorCode.ClaimRefused, nameof(RelayServerStats.RefusedClaims))]
        [InlineData(2, "a claim of a view not in the room", RelayErrorCode.ClaimRefused, nameof(RelayServerStats.RefusedClaims))]
        [InlineData(2, "a listed claim of a view not in the room, unflagged", RelayErrorCode.ClaimRefused, nameof(RelayServerStats.RefusedClaims))]
        [InlineData(2, "a claim whose first argument is a float of a view id's bits", RelayErrorCode.ClaimRefused, nameof(RelayServerStats.RefusedClaims))]
        public void ARefusedRequestIsAnsweredAndCountedAndNobodyElseHearsOfIt(int sender, string request, short code, string counter)
        {
            // The order of entry gives the numbers the rows rely on: the master is player 1, the
            // next player 2 and the watcher player 3. Swapping two lines would change who owns the
            // range of 2001 and who may set the level.
            var server = Server();
            var master = Entered(server, "r");
            var player = Entered(server, "r");
            var watcher = Entered(server, "r");
            // These three sends create the state the refusals need: a live object owned by player
            // 2, a scene view known only through a stream, and a scene view the room keeps because
            // it was transferred. Without them several rows would fall back to the plain case of
            // an unknown view.
            player.Send(RawWire.Instantiate(2001));
            master.Send(Stream(7));
            master.Send(RawWire.Transfer(8, 1));
            // The setup must have been relayed before the counts are taken below, or a late setup
            // message would look like a leak of the refused request. Each message is awaited at
            // clients other than its sender.
            Assert.True(Until(() => master.Heard(RelayOp.Instantiated) && watcher.Heard(RelayOp.Instantiated)
                && player.Heard(RelayOp.Stream) && watcher.Heard(RelayOp.Stream) && watcher.Heard(RelayOp.Transferred)));

            // Rows name the sender by join number; 1 is the master and any other number selects
            // player 2, so the watcher can't be made a sender here.
            var from = sender == 1 ? master : player;
            var others = new[] { master, player, watcher }.Where(p => p != from).ToArray();
            // ToArray fixes the counts now. Left as a lazy query, they would be read again at the
            // assertion and compared with themselves, and the check would pass whatever the others
            // had heard.
            var heard = others.Select(p => p.HeardCount).ToArray();
            // The row's text picks the packet, so it must match an arm exactly. "a scene view
            // destroyed" has no arm of its own and takes the last one, Destroy(7), as would any
            // new text added without an arm. The float claim carries the same 32 bits as the int
            // 2001 but is written as another type, so it shows that the server checks the type and
            // not just the bits.
            from.Send(request switch
            {
                "a room object" => RawWire.Instantiate(2002, roomObject: true),
                "an id of another player's range" => RawWire.Instantiate(3001),
                "a scene view's id" => RawWire.Instantiate(5),
                "a live id again" => RawWire.Instantiate(2001),
                "the room's level" => Message(RelayOp.SetLevel, w => w.String("forged")),
                "the room's flags" => Message(RelayOp.SetRoomFlags, w =>
                {
                    w.Bool(false);
                    w.Bool(false);
                }),
                "another player's object destroyed" => Destroy(2001),
                "an unknown view destroyed" => Destroy(2999),
                "a kept scene view destroyed" => Destroy(8),
                "an unknown view handed on" => RawWire.Transfer(2999, 1),
                "an object handed to a player not in the room" => RawWire.Transfer(2001, 9),
                "a kept scene view handed to a player" => RawWire.Transfer(8, 2),
                "a call to a view not in the room" => RawWire.Call(2999, "Hit", false),
                "a claim without arguments" => RawWire.Call(2001, "Finish", true),
                "a claim whose first argument is no int" => RawWire.Call(2001, "Finish", true, "2001"),
                "a claim of a view not in the room" => RawWire.Call(2001, "Finish", true, 2999),
                "a listed claim of a view not in the room, unflagged" => RawWire.Call(2001, "OnPlayerFinished", false, 2999),
                "a claim whose first argument is a float of a view id's bits" => RawWire.Call(2001, "Finish", true, System.BitConverter.Int32BitsToSingle(2001)),
                _ => Destroy(7),
            });
            // Waits for the first refusal only; the polling after it gives a second refusal, or a
            // message to somebody else, time to turn up before the exact comparisons.
            Assert.True(Until(() => from.Refusals().Count > 0));
            PollProbes(0.2);
            // Compares the whole list, so a request answered twice fails as surely as one answered
            // with the wrong code.
            Assert.Equal(new[] { code }, from.Refusals());
            Assert.Equal(heard, others.Select(p => p.HeardCount));
            // Counted once, under its own kind: no other counter rises (the setup raises none).
            Assert.Equal(new[] { counter }, CountersUp(server));
            // CountersUp shows only that the counter is above zero; its value is read here by the
            // name from the row, so that a request counted twice fails. The cast unboxes and
            // therefore needs the property to be a long.
            Assert.Equal(1, (long)typeof(RelayServerStats).GetProperty(counter)!.GetValue(server.Stats)!);
        }

        /// <summary>A client in no room: every room request is refused as a bad request, and a stream is dropped unanswered.</summary>
        [Fact]
        public void RoomRequestsOutsideARoomAreBadRequests()
        {
            // The room and its object 1001 exist, so the requests below name something real. What
            // makes them bad is only that their sender is in no room.
            var server = Server();
            var inRoom = Entered(server, "r");
            inRoom.Send(RawWire.Instantiate(1001));
            // This client has a connection but has joined nothing, unlike those from Entered.
            var outside = Opened(server);
            // Nine well-formed requests that only make sense inside a room. The wait and the
            // comparison below take their length from this array, so a request that gets no answer
            // must stay out of it.
            byte[][] requests =
            {
                RawWire.Event(1, null), RawWire.Call(1001, "Hit", false), RawWire.Instantiate(1001), Destroy(1001), RawWire.Transfer(1001, 1),
                Message(RelayOp.SetLevel, w => w.String("L")), RawWire.Leave(),
                Message(RelayOp.SetRoomFlags, w =>
                {
                    w.Bool(true);
                    w.Bool(true);
                }),
                Message(RelayOp.SetProperties, w => w.Value(new System.Collections.Generic.Dictionary<string, object?> { ["c"] = 1 })),
            };
            foreach (var request in requests) outside.Send(request);
            // Sent apart from the array because a stream gets no refusal; counting it in would
            // leave the wait short by one answer.
            outside.Send(Stream(1001));
            Assert.True(Until(() => outside.Refusals().Count == requests.Length));
            // The stream went out last, so a refusal of it could still follow the nine expected
            // ones; polling on lets it arrive and break the comparison below.
            PollProbes(0.2);
            Assert.Equal(Enumerable.Repeat(RelayErrorCode.BadRequest, requests.Length), outside.Refusals());
            // The exact list shows two things: nothing from the outside client reached the room,
            // and the sender of an Instantiate is not sent its own back.
            Assert.Equal(new[] { RelayOp.Welcome, RelayOp.Joined }, inRoom.Kinds());
            // A request in the wrong state is not malformed, and a stream from outside a room
            // doesn't raise the refused streams either. The zero handler faults show that the
            // refusals did not come from an exception.
            Assert.Equal((0L, 0L, 0L), (server.Stats.MalformedPackets, server.Stats.RefusedStreams, server.Stats.HandlerFaults));
        }

        /// <summary>
        /// The master (with its object 1001) sends a request at a bound of the wire, or one past it: past it the request
        /// is malformed, counted and dropped, and the other player hears nothing of it.
        /// </summary>
        [Theory]
        [InlineData("a resource of the longest name", true)]
        [InlineData("a resource of one more", false)]
        [InlineData("no resource", false)]
        [InlineData("a method of the longest name", true)]
        [InlineData("a method of one more", false)]
        [InlineData("no method", false)]
        [InlineData("a call to an unknown target", false)]
        [InlineData("an event to the master", true)]
        [InlineData("an event to unknown receivers", false)]
        [InlineData("an event of unknown caching", false)]
        [InlineData("a level of the longest name", true)]
        [InlineData("a level of one more", false)]
        [InlineData("a property update that is no table", false)]
        [InlineData("a join whose properties are no table", false)]
        public void RequestsPastTheWiresBoundsAreMalformed(string request, bool taken)
        {
            var server = Server();
            var master = Entered(server, "r");
            var other = Entered(server, "r");
            master.Send(RawWire.Instantiate(1001));
            Assert.True(Until(() => other.Heard(RelayOp.Instantiated)));
            // Taken after the object has arrived, so that what the other player hears from here on
            // comes from the tested request and the closing event.
            int heard = other.HeardCount;
            // Writes the call field by field so that a row can choose a name or target past the
            // bounds. The view is the master's live object and there are no arguments, which
            // leaves the name and the target as the only possible faults.
            static byte[] Call(string method, RelayTarget target) => Message(RelayOp.SendCall, w =>
            {
                w.Int(1001);
                w.String(method);
                w.Byte((byte)target);
                w.Bool(false);
                w.Count(0);
            });
            // Receivers and caching come in as ints so that a value one past a known enum member
            // can be written. The code tells the tested event (1) from the closing one (9).
            static byte[] Event(int receivers, int caching, byte code = 1) => Message(RelayOp.RaiseEvent, w =>
            {
                w.Byte(code);
                w.Byte((byte)receivers);
                w.Byte((byte)caching);
                w.Bool(true);
                w.Int(0);
                w.Value(null);
            });
            string Name(int length) => new('n', length);
            // The bounded rows come in pairs, at the limit and one past it, so a check that is off
            // by one fails one of the two. The unknown enum values are made by adding one to a
            // named member, which works only while no defined member follows it. "a level of one
            // more" is the row that takes the last arm.
            master.Send(request switch
            {
                "a resource of the longest name" => RawWire.Instantiate(1002, resource: Name(RelayProtocol.MaxResourceName)),
                "a resource of one more" => RawWire.Instantiate(1002, resource: Name(RelayProtocol.MaxResourceName + 1)),
                "no resource" => RawWire.Instantiate(1002, resource: ""),
                "a method of the longest name" => Call(Name(RelayProtocol.MaxMethodName), RelayTarget.Others),
                "a method of one more" => Call(Name(RelayProtocol.MaxMethodName + 1), RelayTarget.Others),
                "no method" => Call("", RelayTarget.Others),
                "a call to an unknown target" => Call("Hit", RelayTarget.All + 1),
                "an event to the master" => Event((int)RelayReceivers.Master, (int)RelayCaching.None),
                "an event to unknown receivers" => Event((int)RelayReceivers.Master + 1, (int)RelayCaching.None),
                "an event of unknown caching" => Event((int)RelayReceivers.All, (int)RelayCaching.AddToRoomCache + 1),
                "a level of the longest name" => Message(RelayOp.SetLevel, w => w.String(Name(RelayProtocol.MaxResourceName))),
                "a property update that is no table" => Message(RelayOp.SetProperties, w => w.Value(1)),
                "a join whose properties are no table" => Message(RelayOp.Join, w =>
                {
                    // The master is already in a room, where a well-formed join would be refused.
                    // The int in place of the table makes the packet malformed first, which is why
                    // no refusal is expected below.
                    w.String("r");
                    w.String("raw");
                    w.Value(1);
                }),
                _ => Message(RelayOp.SetLevel, w => w.String(Name(RelayProtocol.MaxResourceName + 1))),
            });
            // An event to all after it: once both hear it, the request was handled and all it sent has arrived.
            master.Send(Event((int)RelayReceivers.All, (int)RelayCaching.None, code: 9));
            Assert.True(Until(() => other.Events().Any(e => e.Code == 9) && master.Events().Any(e => e.Code == 9)));
            // An event to the master comes back to its sender alone.
            Assert.Equal(taken, request == "an event to the master" ? master.Events().Any(e => e.Code == 1) : other.HeardCount > heard + 1);
            Assert.Equal(taken ? 0 : 1, server.Stats.MalformedPackets);
            // Malformed requests get no answer, and the accepted ones break no rule, so the list
            // stays empty in both cases.
            Assert.Empty(master.Refusals());
        }

        /// <summary>
        /// Every request the server takes, well formed but for one byte too many at its end: malformed, counted, and not
        /// handled (the master in the room with its object 1001 sends the room's, a client in no room the joins).
        /// </summary>
        [Theory]
        [InlineData(RelayOpName.JoinRandom)]
        [InlineData(RelayOpName.JoinOrCreate)]
        [InlineData(RelayOpName.Create)]
        [InlineData(RelayOpName.Join)]
        [InlineData(RelayOpName.Leave)]
        [InlineData(RelayOpName.SetProperties)]
        [InlineData(RelayOpName.SetNickname)]
        [InlineData(RelayOpName.SetRoomFlags)]
        [InlineData(RelayOpName.RaiseEvent)]
        [InlineData(RelayOpName.SendCall)]
        [InlineData(RelayOpName.Instantiate)]
        [InlineData(RelayOpName.Destroy)]
        [InlineData(RelayOpName.Transfer)]
        [InlineData(RelayOpName.SendStream)]
        [InlineData(RelayOpName.SetLevel)]
        public void ARequestWithATrailingByteIsMalformedAndNotHandled(RelayOpName kind)
        {
            var server = Server();
            var master = Entered(server, "r");
            var other = Entered(server, "r");
            // A third client is needed because the join kinds are only valid from somebody in no
            // room.
            var outside = Opened(server);
            master.Send(RawWire.Instantiate(1001));
            Assert.True(Until(() => other.Heard(RelayOp.Instantiated)));
            // The cast through byte is sound because RelayOpName takes its values from RelayOp
            // itself.
            var op = (RelayOp)(byte)kind;
            // Each body must be complete and acceptable from its sender, or the packet could be
            // turned down for another reason than the extra byte. SetLevel takes the last arm, and
            // a new kind without an arm would be given its one-string body.
            byte[] request = op switch
            {
                RelayOp.JoinRandom => RawWire.JoinRandom("", 0),
                RelayOp.JoinOrCreate => RawWire.JoinOrCreate("r"),
                RelayOp.Create => RawWire.Room(RelayOp.Create, "", 4),
                RelayOp.Join => RawWire.Join("r"),
                RelayOp.Leave => RawWire.Leave(),
                RelayOp.SetProperties => Message(op, w => w.Value(new System.Collections.Generic.Dictionary<string, object?> { ["c"] = 1 })),
                RelayOp.SetNickname => Message(op, w => w.String("n")),
                RelayOp.SetRoomFlags => Message(op, w =>
                {
                    w.Bool(false);
                    w.Bool(false);
                }),
                RelayOp.RaiseEvent => RawWire.Event(1, null),
                RelayOp.SendCall => RawWire.Call(1001, "Hit", false),
                RelayOp.Instantiate => RawWire.Instantiate(1002),
                RelayOp.Destroy => Destroy(1001),
                RelayOp.Transfer => RawWire.Transfer(1001, 2),
                RelayOp.SendStream => Stream(1001),
                _ => Message(op, w => w.String("L")),
            };
            var from = op is RelayOp.JoinRandom or RelayOp.JoinOrCreate or RelayOp.Create or RelayOp.Join ? outside : master;
            int[] heard = { master.HeardCount, other.HeardCount, outside.HeardCount };
            // Appends a single zero byte after the finished packet, so everything a reader needs
            // is present and only a check that the packet ends there can reject it.
            from.Send([.. request, 0]);
            Assert.True(Until(() => server.Stats.MalformedPackets == 1));
            PollProbes(0.2);
            // The sender's count is compared too: it gets neither a result nor a refusal.
            Assert.Equal(heard, new[] { master.HeardCount, other.HeardCount, outside.HeardCount });
            Assert.Equal((3, 2, 1), server.TotalsForTests());
        }

        /// <summary>
        /// The permitted side of two refusals tested above: the same Destroy(2001) is refused from
        /// the master and taken from its owner, and the level is refused from player 2 and taken
        /// from the master.
        /// </summary>
        [Fact]
        public void TheOwnerDestroysItsOwnObjectAndTheMasterSetsTheLevel()
        {
            var server = Server();
            var master = Entered(server, "r");
            var player = Entered(server, "r");
            player.Send(RawWire.Instantiate(2001));
            Assert.True(Until(() => master.Heard(RelayOp.Instantiated)));
            player.Send(Destroy(2001));
            master.Send(Message(RelayOp.SetLevel, w => w.String("Level2")));
            // Each effect is awaited at the client that did not ask for it, which proves that the
            // server relayed it and not merely that it raised no objection.
            Assert.True(Until(() => master.Heard(RelayOp.Destroyed) && player.Heard(RelayOp.SetLevel)));
            Assert.Equal(2001, master.Messages(RelayOp.Destroyed)[0].Int());
            Assert.Equal("Level2", player.Messages(RelayOp.SetLevel)[0].String());
            Assert.Empty(player.Refusals());
            Assert.Empty(master.Refusals());
        }

        /// <summary>
        /// Sends many well-formed requests from one client, some of them refused by the rules, and
        /// checks that neither the malformed count nor the kick for it is touched.
        /// </summary>
        [Fact]
        public void ValidRequestsOfEveryKindBeyondTheMalformedLimitNeverCountAsMalformed()
        {
            var server = Server();
            var master = Entered(server, "r");
            var player = Entered(server, "r");
            // With 14 requests in a round this sends 140, which must exceed the malformed limit;
            // raise it if the limit grows past that.
            const int Rounds = 10;
            int sent = 0;
            for (int i = 0; i < Rounds; i++)
            {
                // A fresh id for each round, 1001 to 1010, all in the master's own range, so no
                // round depends on an id being free again after its destroy.
                int id = 1001 + i;
                // The order matters: the object is created first, then called, handed on and
                // streamed, and destroyed last. Moving the destroy forward would turn the later
                // requests into refusals of an unknown view.
                foreach (var message in new[]
                         {
                             RawWire.Event(1, i), RawWire.Instantiate(id), RawWire.Call(id, "Hit", false, i),
                             Message(RelayOp.Transfer, w =>
                             {
                                 // Hands the object to player 1, its present owner, so the stream
                                 // and the destroy that follow still come from the owner.
                                 w.Int(id);
                                 w.Int(1);
                             }),
                             Stream(id), Destroy(id), Message(RelayOp.SetLevel, w => w.String("L" + i)),
                             Message(RelayOp.SetProperties, w => w.Value(new System.Collections.Generic.Dictionary<string, object?> { ["n"] = i })),
                             Message(RelayOp.SetNickname, w => w.String("N" + i)),
                             Message(RelayOp.SetRoomFlags, w =>
                             {
                                 w.Bool(true);
                                 w.Bool(true);
                             }),
                             // Joins while in a room: refused, and well formed.
                             RawWire.JoinOrCreate("r"), RawWire.Room(RelayOp.Create, "", 4), RawWire.JoinRandom("", 4),
                             Message(RelayOp.Join, w =>
                             {
                                 w.String("r");
                                 w.String("raw");
                                 w.Value(new System.Collections.Generic.Dictionary<string, object?>());
                             }),
                         })
                {
                    master.Send(message);
                    sent++;
                }
            }
            // A nickname refused for its length, a leave and a join back.
            master.Send(Message(RelayOp.SetNickname, w => w.String(new string('n', RelayProtocol.MaxNickname + 1))));
            master.Send(Message(RelayOp.Leave, w => w.Bool(false)));
            // The second player has stayed in the room, so there is still a room "r" to join by
            // name.
            master.Send(Message(RelayOp.Join, w =>
            {
                w.String("r");
                w.String("raw");
                w.Value(new System.Collections.Generic.Dictionary<string, object?>());
            }));
            // Two Joined messages are the first entry and this return; the joins sent while in the
            // room must have added none. The player's ten level messages show that the requests
            // were handled in every round and not silently dropped.
            Assert.True(Until(() => master.Heard(RelayOp.Left) && master.Messages(RelayOp.Joined).Count == 2
                && player.Messages(RelayOp.SetLevel).Count == Rounds));
            // Guards the test itself: with fewer requests than the limit, a server that wrongly
            // counted them would not reach the kick that the next lines rule out.
            Assert.True(sent > RelayServer.MalformedLimit);
            Assert.Equal((0L, 0L), (server.Stats.MalformedPackets, server.Stats.KickedForMalformed));
            Assert.True(master.IsConnected);
        }
    }

    /// <summary>The request kinds a test names (the wire's own enum is the assembly's).</summary>
    public enum RelayOpName : byte
    {
        /// <summary>
        /// Values are taken from RelayOp, never written as numbers, so the two enums can't drift
        /// apart. A kind added here is tested only once it also has a row and, unless its body is
        /// one string, an arm in the trailing-byte test.
        /// </summary>
        JoinRandom = RelayOp.JoinRandom,
        JoinOrCreate = RelayOp.JoinOrCreate,
        Create = RelayOp.Create,
        Join = RelayOp.Join,
        Leave = RelayOp.Leave,
        SetProperties = RelayOp.SetProperties,
        SetNickname = RelayOp.SetNickname,
        SetRoomFlags = RelayOp.SetRoomFlags,
        RaiseEvent = RelayOp.RaiseEvent,
        SendCall = RelayOp.SendCall,
        Instantiate = RelayOp.Instantiate,
        Destroy = RelayOp.Destroy,
        Transfer = RelayOp.Transfer,
        SendStream = RelayOp.SendStream,
        SetLevel = RelayOp.SetLevel,
    }
}
