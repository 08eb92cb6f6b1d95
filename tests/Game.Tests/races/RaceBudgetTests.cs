using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Numerics;
using Ostrel.Races;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>
    /// What a player meets when the relay holds all its budget allows: the race loader over a relay server of this
    /// process, stepped before every frame on the world's clock, the loader's client and two filling players on its
    /// in-memory links. Each filler makes a room of records of 60 KB, the second stopped at the budget, so no join's
    /// window fits beside them. The frames are game time, and so are the loader's time-out and the server's clock.
    /// </summary>
    public sealed class RaceBudgetTests : RaceSceneTest
    {
        private const long RoomCap = 256 * 1024;

        private readonly List<RelayConnection> m_cores = new();
        private readonly RelayServer m_server;

        public RaceBudgetTests()
        {
            m_server = new RelayServer(new RelayServerOptions
            {
                Clock = () => (long)Math.Round(Clock.UnscaledTimeAsDouble * 1000),
                NetworkRefusal = "this relay runs on game time",
                MaxRoomBytes = RoomCap,
                MaxHeldBytes = RoomCap + RelayServer.JoinWindowBytes,
            });
            m_server.Listen(0);
            RelayClient.LocalServer = m_server.OpenLocalLink;
        }

        /// <summary>Steps the server, polls the fillers and steps a frame of 0.02 s, until <paramref name="done"/> holds; false past <paramref name="gameSeconds"/>.</summary>
        private bool SteppedWithin(Func<bool> done, double gameSeconds)
        {
            int frames = (int)Math.Ceiling(gameSeconds / 0.02);
            for (int i = 0; !done(); i++)
            {
                if (i >= frames) return false;
                // The work of other threads hands over first, as the frames of FramesUntil wait for it.
                WaitForHandOvers();
                m_server.Step();
                foreach (var c in m_cores) c.Poll();
                World.Step(0.02f);
            }
            return true;
        }

        /// <summary>A player of the game's application in the room <paramref name="room"/> of <paramref name="lobby"/>, filling it with records of 60 KB.</summary>
        private RelayConnection Filler(string room, string lobby, IPAddress? from)
        {
            var face = RelayClient.Settings;
            var settings = new RelaySettings { AppId = face.AppId, AppVersion = face.AppVersion, Region = face.Region };
            var core = new RelayConnection();
            m_cores.Add(core);
            Assert.True(core.Connect(settings, from is null ? m_server.OpenLocalLink() : m_server.OpenLocalLinkForTests(from)));
            Assert.True(SteppedWithin(() => core.IsReady, 1));
            Assert.True(core.JoinOrCreateRoom(room, new RelayRoomOptions(Db.Settings.MaxPlayersCount), lobby));
            Assert.True(SteppedWithin(() => core.InRoom, 1));
            var big = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            for (int i = 0; i < 5; i++) core.Instantiate("pvp/Prop", Vector3.Zero, Quaternion.Identity, 0, big, roomObject: false);
            SteppedWithin(() => false, 0.1);
            return core;
        }

        /// <summary>
        /// The fillers on the player's own links (all of one address) hold the budget: the player's join is refused with
        /// code 12, whether the random join finds a room of the race's lobby (the filler's) and is refused there, or finds
        /// none and the room it then creates is refused. Nothing answers a refusal but the log, so the loader's time-out
        /// ends the attempt 5 s of game time into the load: disconnected, the fee taken, the home page. With the fillers
        /// of another address, past its share, the player's room is made by taking back one of theirs whole (its filler
        /// keeps its connection), and the race loads.
        /// </summary>
        [Theory]
        [InlineData(false, "", "OnRelayRandomJoinFailed: code = 32760")]
        [InlineData(false, "Race", "OnRelayRandomJoinFailed: code = 12")]
        [InlineData(true, "", "OnRelayRandomJoinFailed: code = 32760")]
        public void APlayerMeetingARelayAtItsBudgetGoesHomeAfterTheTimeOutOrRacesWhenOthersHoldIt(bool fillersOfAnotherAddress, string lobby, string logged)
        {
            var from = fillersOfAnotherAddress ? IPAddress.Parse("10.0.0.1") : null;
            Filler("fill1", "", from);
            Filler("fill2", lobby, from);
            // Past a full room and within the budget: a join's window does not fit beside it.
            Assert.InRange(m_server.Stats.BudgetBytes, RoomCap + 1, RoomCap + RelayServer.JoinWindowBytes);
            var failures = new List<string>();
            PvpGameSceneView.failed += failures.Add;
            double start = Clock.UnscaledTimeAsDouble, took;
            try
            {
                var (_, ended) = Open(Bundle());
                Assert.True(SteppedWithin(ended, 30));
                took = Clock.UnscaledTimeAsDouble - start;
            }
            finally
            {
                PvpGameSceneView.failed -= failures.Add;
            }
            Assert.Contains(Log.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal));
            Assert.Equal(80, Energy.energy);
            if (fillersOfAnotherAddress)
            {
                Assert.Equal(new[] { "PvpGameSceneView" }, Stack());
                Assert.True(RelayClient.InRoom && !RelayClient.Offline && RelayClient.IsMaster);
                Assert.Equal((0L, 0L, 1L), (m_server.Stats.RefusedBudget, m_server.Stats.DroppedForBudget, m_server.Stats.RoomsClosedForBudget));
                Assert.Empty(failures);
                return;
            }
            Assert.Equal(new[] { "MainScrollScene(Home)" }, Stack());
            Assert.False(RelayClient.IsConnected);
            Assert.Equal(1, m_server.Stats.RefusedBudget);
            Assert.Equal(new[] { PvpGameSceneView.FailedJoinTimeout }, failures);
            Assert.Contains(Log.Entries, e => e.Message.Contains("PVP SCENE Connection Timeout", StringComparison.Ordinal));
            Assert.InRange(took, 5, 5.5);
        }

        public override void Dispose()
        {
            foreach (var c in m_cores) c.Dispose();
            m_server.Stop();
            base.Dispose();
        }
    }
}
