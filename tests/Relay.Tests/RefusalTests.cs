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
        private static byte[] Stream(int viewId) => Message(RelayOp.SendStream, w =>
        {
            w.Int(viewId);
            w.Int(1);
            w.Count(1);
            w.Value(1);
        });

        private static byte[] Destroy(int viewId) => Message(RelayOp.Destroy, w => w.Int(viewId));

        /// <summary>Player 1 is the master; player 2 owns the live object 2001; the master has touched the scene view 7.</summary>
        [Theory]
        [InlineData(2, "a room object", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "an id of another player's range", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "a scene view's id", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "a live id again", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "the room's level", RelayErrorCode.NotMaster)]
        [InlineData(2, "the room's flags", RelayErrorCode.NotMaster)]
        [InlineData(1, "another player's object destroyed", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "an unknown view destroyed", RelayErrorCode.ObjectRefused)]
        [InlineData(1, "a scene view destroyed", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "a call to a view not in the room", RelayErrorCode.ObjectRefused)]
        [InlineData(2, "a claim without arguments", RelayErrorCode.ClaimRefused)]
        [InlineData(2, "a claim whose first argument is no int", RelayErrorCode.ClaimRefused)]
        [InlineData(2, "a claim of a view not in the room", RelayErrorCode.ClaimRefused)]
        [InlineData(2, "a listed claim of a view not in the room, unflagged", RelayErrorCode.ClaimRefused)]
        public void ARefusedRequestIsAnsweredAndNobodyElseHearsOfIt(int sender, string request, short code)
        {
            var server = Server();
            var master = Entered(server, "r");
            var player = Entered(server, "r");
            var watcher = Entered(server, "r");
            player.Send(RawWire.Instantiate(2001));
            master.Send(Stream(7));
            Assert.True(Until(() => master.Heard(RelayOp.Instantiated) && watcher.Heard(RelayOp.Instantiated)
                && player.Heard(RelayOp.Stream) && watcher.Heard(RelayOp.Stream)));

            var from = sender == 1 ? master : player;
            var others = new[] { master, player, watcher }.Where(p => p != from).ToArray();
            var heard = others.Select(p => p.HeardCount).ToArray();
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
                "a call to a view not in the room" => RawWire.Call(2999, "Hit", false),
                "a claim without arguments" => RawWire.Call(2001, "Finish", true),
                "a claim whose first argument is no int" => RawWire.Call(2001, "Finish", true, "2001"),
                "a claim of a view not in the room" => RawWire.Call(2001, "Finish", true, 2999),
                "a listed claim of a view not in the room, unflagged" => RawWire.Call(2001, "OnPlayerFinished", false, 2999),
                _ => Destroy(7),
            });
            Assert.True(Until(() => from.Refusals().Count > 0));
            PollProbes(0.2);
            Assert.Equal(new[] { code }, from.Refusals());
            Assert.Equal(heard, others.Select(p => p.HeardCount));
            Assert.Equal(0, server.Stats.MalformedPackets);
        }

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
            Assert.True(Until(() => master.Heard(RelayOp.Destroyed) && player.Heard(RelayOp.SetLevel)));
            Assert.Equal(2001, master.Messages(RelayOp.Destroyed)[0].Int());
            Assert.Equal("Level2", player.Messages(RelayOp.SetLevel)[0].String());
            Assert.Empty(player.Refusals());
            Assert.Empty(master.Refusals());
        }

        [Fact]
        public void ValidRequestsOfEveryKindBeyondTheMalformedLimitNeverCountAsMalformed()
        {
            var server = Server();
            var master = Entered(server, "r");
            var player = Entered(server, "r");
            const int Rounds = 10;
            int sent = 0;
            for (int i = 0; i < Rounds; i++)
            {
                int id = 1001 + i;
                foreach (var message in new[]
                         {
                             RawWire.Event(1, i), RawWire.Instantiate(id), RawWire.Call(id, "Hit", false, i),
                             Message(RelayOp.Transfer, w =>
                             {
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
            master.Send(Message(RelayOp.Join, w =>
            {
                w.String("r");
                w.String("raw");
                w.Value(new System.Collections.Generic.Dictionary<string, object?>());
            }));
            Assert.True(Until(() => master.Heard(RelayOp.Left) && master.Messages(RelayOp.Joined).Count == 2
                && player.Messages(RelayOp.SetLevel).Count == Rounds));
            Assert.True(sent > RelayServer.MalformedLimit);
            Assert.Equal((0L, 0L), (server.Stats.MalformedPackets, server.Stats.KickedForMalformed));
            Assert.True(master.IsConnected);
        }
    }
}
