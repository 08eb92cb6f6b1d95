using System.Linq;
using Game.Tests.Gameplay;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>The race state machine offline (this client the master) on the first race level, frames driven, the world seeded.</summary>
    public class RaceMachineTests : LevelTest
    {
        private readonly GameControl m_control;

        public RaceMachineTests()
        {
            Localization.Initialize(Resources.Load<Ostrel.Localization.LocalizationSettings>("system/Localization")!);
            Localization.SetLocale("en");
            Scenes.Load("levels/race/race1");
            m_control = World.FindFirst<GameControl>()!;
            Assert.True(FramesUntil(() => m_control.ready));
        }

        private float Now() => Clock.UnscaledTime;

        private static CharacterView Player() => CharacterView.CharacterViews.Single(v => v.IsMyPlayer);

        private RaceRecord Race(PvPSettings? settings = null) => RaceRooms.Start(settings ?? new PvPSettings(), RaceRooms.OneBotAtOnce(), Now);

        private static PvPState State => PvPSyncObject.Instance!.State;

        [Fact]
        public void WithTheDefaultsTheStatusWaitsCountsDownThreeTwoOneAndShowsPlayForTheLastHalfSecond()
        {
            var race = Race();
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            float playing = Now();
            Frames(10);

            string waiting = Localization.Localize("PVP_PREPARE_WAITPLAYERS"), counting = Localization.Localize("PVP_PREPARE_COUNTING");
            string play = Localization.Localize("PVP_GAMEACTIVE_PLAY");
            Assert.Equal(new[] { waiting, counting, "3", "2", "1", play, "" }, race.Distinct());
            Assert.Equal(2, CharacterView.CharacterViews.Count); // the bot the lone player needed
            float counted = race.FirstAt(counting);
            Assert.InRange(playing - counted, 9.9f, 10.1f);
            Assert.InRange(playing - race.FirstAt("3"), 2.9f, 3.1f);
            Assert.InRange(playing - race.FirstAt("1"), 1.4f, 1.6f);
            Assert.InRange(playing - race.FirstAt(play), 0.4f, 0.6f);
            Assert.Equal(1, race.Begins);
            Assert.Empty(race.Places);
        }

        [Fact]
        public void TheTrapsStopAndTheGateClosesUntilTheRaceStarts()
        {
            var traps = World.FindAll<TrapAnimated>();
            Assert.Equal(2, traps.Length);
            Assert.All(traps, t => Assert.True(t._animation!.Enabled)); // the level's clip runs until a race stops it

            Race(new PvPSettings { TimeWaitForOther = 1 });
            var gate = World.FindFirst<PvpBlock>()!;
            var start = World.FindFirst<StartPoint>()!.Transform.Position;
            Assert.Equal(start, gate.Transform.Position); // the level has none: one made at the start point
            Assert.True(gate.SceneObject.ActiveSelf);
            Assert.All(traps, t => Assert.False(t._animation!.Enabled));

            Assert.True(FramesUntil(() => State == PvPState.WaitForStart));
            Frames(20);
            Assert.True(gate.SceneObject.ActiveSelf);
            Assert.True(Player().Transform.Position.X < gate.Transform.Position.X + 1f); // held behind the wall

            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Frames(2);
            Assert.False(gate.SceneObject.ActiveSelf);
            Assert.All(traps, t => Assert.True(t._animation!.Enabled));
        }

        /// <summary>
        /// While the screen is covered (the loader on its way out) the race takes no step: no bot, no countdown, the
        /// gate closed; then it runs as any race, its countdown still ending at the master's moment.
        /// </summary>
        [Fact]
        public void ACoveredRaceWaitsBeforeItsFirstStepAndThenCountsDownFromTheState()
        {
            bool covered = true;
            var race = RaceRooms.Start(new PvPSettings { TimeWaitForOther = 2 }, RaceRooms.OneBotAtOnce(), Now, start: false);
            race.Machine.holdWhile = () => covered;
            race.Machine.Start();
            Frames(100);
            Assert.Equal(PvPState.WaitForPlayers, State);
            Assert.Single(CharacterView.CharacterViews);
            Assert.Equal(new[] { Localization.Localize("PVP_PREPARE_WAITPLAYERS") }, race.Statuses.Distinct());
            Assert.True(World.FindFirst<PvpBlock>()!.SceneObject.ActiveSelf);

            covered = false;
            Assert.True(FramesUntil(() => State == PvPState.WaitForStart));
            float counting = Now();
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Assert.InRange(Now() - counting, 1.9f, 2.1f);
            Assert.Equal(2, CharacterView.CharacterViews.Count);
        }

        /// <summary>
        /// A client whose race first looks at the room once it counts down (it joined during the countdown) never gathers:
        /// it still reads the counting status, as the master does, and not the waiting one until the counter.
        /// </summary>
        [Fact]
        public void AClientThatEntersInTheCountdownShowsTheCountingStatusAsTheMasterDoes()
        {
            bool covered = true;
            var race = RaceRooms.Start(new PvPSettings { TimeWaitForOther = 6 }, RaceRooms.NoBots(), Now, start: false);
            race.Machine.holdWhile = () => covered;
            race.Machine.Start();
            Frames(2);
            PvPSyncObject.Instance!.SetState(PvPState.WaitForStart);
            covered = false;
            Frames(2);

            string waiting = Localization.Localize("PVP_PREPARE_WAITPLAYERS"), counting = Localization.Localize("PVP_PREPARE_COUNTING");
            Assert.Equal(new[] { waiting, counting }, race.Distinct());
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Assert.Equal(new[] { waiting, counting, "3", "2", "1", Localization.Localize("PVP_GAMEACTIVE_PLAY") }, race.Distinct());
        }

        /// <summary>
        /// A bot made while the room gathers stands on its start point through the countdown, however long its start
        /// delay, and swings from the race's start on.
        /// </summary>
        [Fact]
        public void ABotHoldsStillBehindTheGateUntilTheRaceBegins()
        {
            Race(new PvPSettings { TimeWaitForOther = 4 });
            Assert.True(FramesUntil(() => State == PvPState.WaitForStart));
            var bot = CharacterView.CharacterViews.Single(v => v.IsBot);
            var driver = bot.CharacterBotControls!;
            var entered = bot.Transform.Position;
            Assert.True(driver.IsActive && driver.IsHeld);

            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Assert.Equal(0, driver.Picks);
            Assert.True(System.Math.Abs(bot.Transform.Position.X - entered.X) < 0.3f, $"the bot moved from {entered} to {bot.Transform.Position} before the start");

            // The Medium behaviour's start delay is at most 3 s and its actions follow each other within 0.4 s.
            Assert.True(FramesUntil(() => driver.Picks >= 3));
            Assert.False(driver.IsHeld);
        }

        [Fact]
        public void AFinishGivesPlaceOneAfterTheWaitAndStopsTheRoom()
        {
            var race = Race(new PvPSettings { TimeWaitForOther = 1, TimeWaitAfterEnd = 2 });
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            RaceRooms.RunOverTheFinish(Player());
            Assert.True(FramesUntil(() => race.Machine.IsTimeAfterEnd));
            float ended = Now();
            Assert.Equal(Localization.Localize("PVP_GAMEACTIVE_END"), race.Statuses.Last());
            Assert.True(FramesUntil(() => race.Places.Count > 0));
            Assert.InRange(Now() - ended, 1.9f, 2.1f);
            Frames(30);
            Assert.Equal(new[] { 1 }, race.Places);
            Assert.Null(race.Machine.unfinished);
            Assert.Contains(Log.Entries, e => e.Message.Contains("Local player Winner Index : 1"));
            Assert.Equal(PvPState.Stop, State);
            Assert.False(Player().CharacterController!.hammer!.Enabled); // the hammer went off for the wait
        }

        /// <summary>A racer who did not finish has no winner index: the reason is logged, and kept for the race line.</summary>
        [Fact]
        public void ATimeOutGivesPlaceZeroAndSaysTheTimeIsUp()
        {
            var race = Race(new PvPSettings { TimeWaitForOther = 1, TimeWaitForPlaying = 3, TimeWaitAfterEnd = 1 });
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            float started = Now();
            Assert.True(FramesUntil(() => race.Machine.IsTimeAfterEnd));
            Assert.InRange(Now() - started, 2.9f, 3.1f);
            Assert.True(FramesUntil(() => race.Places.Count > 0));
            Frames(30);
            Assert.Equal(new[] { 0 }, race.Places);
            Assert.Equal(PvpGameStateMachine.UnfinishedTimeUp, race.Machine.unfinished);
            Assert.Contains(Log.Entries, e => e.Message.Contains("Local player did not finish: time-up"));
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Winner Index"));
        }

        [Fact]
        public void WithoutALocalCharacterTheRaceEndsAtOnceWithNoPlace()
        {
            StageObject.Destroy(Player().SceneObject);
            Frame();
            var race = Race();
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("no local character"));
            Assert.Empty(race.Places);
            Frame();
            Assert.Equal(new[] { 0 }, race.Places);
            Frames(10);
            Assert.Equal(new[] { 0 }, race.Places);
        }

        [Theory]
        [InlineData("levels/race/race1")]
        [InlineData("levels/race/race2")]
        public void RaceLevelsCarryNothingThatAnyCharacterCreditsToTheLocalPlayer(string level)
        {
            // Coins, chests, tips and doors answer any player collider: a bot or a remote racer would credit this player.
            Scenes.Load(level);
            Assert.Empty(World.FindAll<Coin>(includeInactive: true));
            Assert.Empty(World.FindAll<Chest>(includeInactive: true));
            Assert.Empty(World.FindAll<Query>(includeInactive: true));
            Assert.Empty(World.FindAll<Door>(includeInactive: true));
        }
    }
}
