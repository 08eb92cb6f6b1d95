using System.Linq;
using System.Net;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The race state machine of the world's client against a relay server, whose master is a client core that made the
    /// sync object and streams its state. The machine's timers count frame time and the state's age is the server's: the
    /// server runs on the frames' clock, so the two agree.
    /// </summary>
    public class RaceMachineOnlineTests : RaceServerTest
    {
        private RelayServer m_server;
        private RelayConnection m_master = null!;
        private int m_sync;
        private PvPState m_state;
        private int m_entered;
        private int m_start;

        public RaceMachineOnlineTests()
        {
            Localization.Initialize(Resources.Load<Ostrel.Localization.LocalizationSettings>("system/Localization")!);
            Localization.SetLocale("en");
            RegisterNetworked("tests/Marker");
            m_server = StartServer();
            Rig.BeforeFrame = () =>
            {
                if (m_master is { IsReady: true } master && m_sync != 0) master.SendStream(m_sync, (byte)m_state, m_entered, m_start);
            };
        }

        /// <summary>The master's stream: its state, entered <paramref name="secondsAgo"/> before now on the server's clock.</summary>
        private void MasterState(PvPState state, float secondsAgo = 0f)
        {
            m_state = state;
            m_entered = m_master.ServerTimestamp - (int)(secondsAgo * 1000);
        }

        /// <summary>A core (of <paramref name="from"/>, when named) makes the room "race" and its sync object, then streams <paramref name="state"/>.</summary>
        private void MasterCore(PvPState state, float secondsAgo = 0f, IPAddress? from = null)
        {
            m_master = JoinCore(m_server, "Master", from: from);
            m_sync = m_master.Instantiate(PvpGameStateMachine.SyncObjectPath, Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            m_start = m_master.ServerTimestamp;
            MasterState(state, secondsAgo);
        }

        /// <summary>The world's client joins, loads the race level (its controller makes the character) and starts its race.</summary>
        private RaceRecord JoinAndRace(PvPSettings settings)
        {
            _ = PvpManager.instance;
            JoinFace(m_server);
            Scenes.Load("levels/race/race1");
            var control = World.FindFirst<GameControl>()!;
            Assert.True(Until(() => control.ready && PvPSyncObject.Instance is { } sync && sync.State == m_state));
            return RaceRooms.Start(settings, RaceRooms.NoBots(), () => (float)Now());
        }

        /// <summary>Seconds on the server's clock since the master's state was entered.</summary>
        private double SinceEntered() => unchecked(RelayClient.ServerTimestamp - m_entered) / 1000.0;

        private static double Now() => RelayClient.ServerTime;

        private static CharacterView Player() => CharacterView.CharacterViews.Single(v => v.IsMyPlayer);

        [Fact]
        public void AClientJoiningPartWayIntoTheCountdownCountsOnlyTheRestAndStartsAtTheMastersMoment()
        {
            MasterCore(PvPState.WaitForStart, secondsAgo: 1f);
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1, TimeWaitForOther = 3 });
            Assert.True(Until(() => race.Begins > 0));
            Assert.InRange(SinceEntered(), 2.9, 3.2); // on the master's moment, not 3 s after this client joined
            Assert.DoesNotContain("3", race.Statuses);
            Assert.Contains("2", race.Statuses);
            Assert.Equal(PvPState.WaitForStart, PvPSyncObject.Instance!.State); // not the master: the state waits for it

            MasterState(PvPState.Playing);
            Assert.True(Until(() => race.Statuses.Last() == "" && race.Hud.MyProgress.value > -1));
            Assert.Empty(race.Places);
        }

        [Fact]
        public void TheMastersStopWhileThisClientRacesLetsItRaceOnToItsOwnEnd()
        {
            MasterCore(PvPState.Playing);
            int playing = m_entered;
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1, TimeWaitForPlaying = 2, TimeWaitAfterEnd = 1 });
            For(0.3);
            MasterState(PvPState.Stop);
            Assert.True(Until(() => PvPSyncObject.Instance!.State == PvPState.Stop));
            For(0.5);
            Assert.Empty(race.Places);
            Assert.False(race.Machine.IsTimeAfterEnd);

            Assert.True(Until(() => race.Places.Count > 0));
            // The master's Playing stamp's 2 s limit, then the 1 s wait: counted from that stamp, since the join and the
            // level's load before the Stop take what time the machine gives them.
            Assert.InRange(unchecked(RelayClient.ServerTimestamp - playing) / 1000.0, 2.9, 3.9);
            For(0.5);
            Assert.Equal(new[] { 0 }, race.Places);
        }

        [Fact]
        public void AClientThatFirstSeesStopStillCompletesOnce()
        {
            MasterCore(PvPState.Stop);
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1 });
            Assert.True(Until(() => race.Places.Count > 0, 3));
            For(0.5);
            Assert.Equal(new[] { 0 }, race.Places);
            Assert.Equal(PvpGameStateMachine.UnfinishedRaceOver, race.Machine.unfinished);
        }

        [Fact]
        public void AConnectionLostMidRaceCompletesAtOnceWithThePlaceSoFar()
        {
            MasterCore(PvPState.Playing);
            int other = m_master.Instantiate("tests/Marker", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1, TimeWaitAfterEnd = 30 });
            m_master.Call(m_sync, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { other }, claimOnce: true);
            Assert.True(Until(() => PvPSyncObject.Instance!.FinishedPlayers.Count == 1));
            RaceRooms.RunOverTheFinish(Player());
            Assert.True(Until(() => race.Machine.IsTimeAfterEnd));
            Assert.Empty(race.Places);

            RelayClient.DisconnectForTests(RelayDisconnectCause.ClientTimeout);
            Assert.True(Until(() => race.Places.Count > 0, 2));
            For(0.3);
            Assert.Equal(new[] { 2 }, race.Places);
        }

        /// <summary>
        /// The relay takes the race's room back whole: its master's address fills the budget (but the room kept for the
        /// others) with rooms of records of 60 KB, this one the largest, and a player of another address fills a room of
        /// its own past what is left. This client hears why and is out of the room, and its race ends at once with the
        /// place so far, as for a lost connection.
        /// </summary>
        [Fact]
        public void ARoomTheRelayTakesBackMidRaceEndsTheRaceAtOnceWithThePlaceSoFar()
        {
            m_server = StartServer(new RelayServerOptions { MaxRoomBytes = 512 * 1024, MaxHeldBytes = 1 << 20 });
            var hoarder = IPAddress.Parse("10.0.0.1");
            var big = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            void Fill(RelayConnection core, int records)
            {
                for (int i = 0; i < records; i++) core.Instantiate("tests/Marker", Vector3.Zero, Quaternion.Identity, 0, big, roomObject: false);
                For(0.1);
            }
            MasterCore(PvPState.Playing, from: hoarder);
            Fill(m_master, 4);
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1, TimeWaitForPlaying = 60 });
            for (int room = 0; room < 3; room++) Fill(JoinCore(m_server, "Filler", room: $"fill{room}", from: hoarder), 3);
            Assert.InRange(m_server.Stats.BudgetBytes, 12 * 60_000, (1 << 20) - RelayServer.JoinHeadroom);
            For(0.3);
            Assert.Empty(race.Places);

            Fill(JoinCore(m_server, "Newcomer", room: "new", from: IPAddress.Parse("10.0.0.2")), 5);
            Assert.True(Until(() => race.Places.Count > 0, 2));
            Assert.Equal((1L, 0L), (m_server.Stats.RoomsClosedForBudget, m_server.Stats.DroppedForBudget));
            Assert.False(RelayClient.InRoom);
            Assert.True(race.Machine.connectionLost);
            Assert.Equal(PvpGameStateMachine.UnfinishedRelayLost, race.Machine.unfinished);
            Assert.Contains(Log.Entries, e => e.Message.Contains("goes for the server's budget", System.StringComparison.Ordinal));
            For(0.3);
            Assert.Single(race.Places);
        }

        [Fact]
        public void WhenTheMasterLeavesDuringTheCountdownTheNewMasterStartsTheRaceOnTime()
        {
            MasterCore(PvPState.WaitForStart);
            var race = JoinAndRace(new PvPSettings { MinPlayersCount = 1, TimeWaitForOther = 2 });
            Assert.False(RelayClient.IsMaster);
            m_master.Disconnect();
            Assert.True(Until(() => RelayClient.IsMaster));
            var sync = PvPSyncObject.Instance!;
            Assert.True(Until(() => sync.State == PvPState.Playing));
            Assert.InRange(SinceEntered(), 1.9, 2.25);
            Assert.True(sync.View!.IsMine);
            Assert.True(Until(() => race.Statuses.Last() == ""));
            Assert.Equal(1, race.Begins);
        }
    }
}
