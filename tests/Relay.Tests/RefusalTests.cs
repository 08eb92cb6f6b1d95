using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>Requests refused by the rooms' rules, as bare clients send them: the sender is told, nobody else hears.</summary>
    public class RefusalTests : RelayTest
    {
        private readonly List<RawProbe> m_probes = new();

        /// <summary>No counts to the clients while a test counts what they hear.</summary>
        private RelayServer Server() => StartServer(new RelayServerOptions { DisconnectTimeoutMs = 1000, StatsIntervalMs = 600_000 });

        private RawProbe Entered(RelayServer server, string room)
        {
            var probe = new RawProbe();
            m_probes.Add(probe);
            Assert.True(probe.Enter(server.Port, room));
            return probe;
        }

        private bool Until(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 10) return false;
                foreach (var p in m_probes) p.Poll();
                Thread.Sleep(1);
            }
            return true;
        }

        private void PollProbes(double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                foreach (var p in m_probes) p.Poll();
                Thread.Sleep(1);
            }
        }

        private static byte[] Message(RelayOp op, Action<RelayWriter> fields)
        {
            var w = new RelayWriter();
            w.Begin(op);
            fields(w);
            return w.Written.ToArray();
        }

        private static byte[] Stream(int viewId) => Message(RelayOp.SendStream, w =>
        {
            w.Int(viewId);
            w.Int(1);
            w.Count(1);
            w.Value(1);
        });

        private static byte[] Destroy(int viewId) => Message(RelayOp.Destroy, w => w.Int(viewId));

        public override void Dispose()
        {
            foreach (var p in m_probes) p.Dispose();
            base.Dispose();
        }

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
    }
}
