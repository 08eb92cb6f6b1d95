using System.Linq;
using System.Numerics;
using Game.Tests.Gameplay;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public class LevelsDbTests : LevelTest
    {
        [Fact]
        public void TheShippedDatabaseHoldsTheSettingsTheTwoModesAndTheBotsThatFillARoom()
        {
            var db = LevelsDb.Load();
            var s = db.Settings;
            Assert.Equal((20000, 2, 4, 10, 5, 300, 120, 3, 3.0f, "pvp/PvPSyncObject"),
                (s.DisconnectTimeout, (int)s.MinPlayersCount, (int)s.MaxPlayersCount, s.TimeWaitForOther, s.TimeWaitAfterEnd,
                    s.TimeWaitForPlaying, s.TimeToCloseRoom, s.TimeBeforeBattle, s.EndPointWinDistance, s.SyncObjectPath));
            Assert.Equal("pvp", db.Pvp.key);
            Assert.Equal("race", db.Race.key);
            Assert.Equal(new[] { GameType.Race, GameType.DeadRace }, db.GameModes.Select(m => m.GameType));
            foreach (var mode in db.GameModes)
            {
                Assert.Same(mode, db.Mode(mode.GameType));
                Assert.Equal(20, mode.EnergyFee);
                Assert.Equal(new[] { 1f, 3f }, mode.Levels.Select(l => l.Probability));
                Assert.All(mode.Levels, l => Assert.True(l.Enabled && l.MinPlayedTimes == 0 && l.MaxPlayerTimes == 0));
                Assert.Equal(new[] { "levels/race/race1", "levels/race/race2" }, mode.Levels.Select(l => l.Level).Order()); // both played below
                Assert.Equal(new[] { (50, 15, 1), (30, 5, 2) }, mode.ModeRewards.Rewards.Select(r => (r.Gold, r.Rating, r.Place)));
                Assert.Equal((0, 0, 0), (mode.ModeRewards.DefaultReward.Gold, mode.ModeRewards.DefaultReward.Rating, mode.ModeRewards.DefaultReward.Place));
            }
            Assert.Throws<System.InvalidOperationException>(() => db.Mode(GameType.Offline));

            var bots = db.BotConfiguration;
            Assert.Same(Resources.Load<BotConfiguration>("config/bots/BotConfiguration"), bots);
            Assert.Equal(3, bots.MaxBotCount);
            Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3) }, bots.BotRoomConfigurations.Select(r => r.PlayersAtRoom));
            Assert.All(bots.BotRoomConfigurations, r => Assert.Equal(new Vector2(8, 15), r.CreateTimeInterval));
            Assert.All(bots.BotRoomConfigurations, r => Assert.Contains(bots.BotsAi, m => m.BotDifficulty == r.Difficulty));

            // The manager reads the settings once and keeps them.
            var manager = PvpManager.instance;
            Assert.Same(s, manager.PvPSettings);
            Assert.Same(manager.PvPSettings, manager.PvPSettings);
        }

        [Fact]
        public void EveryModeAdmitsANewPlayerWhateverTheDraw()
        {
            foreach (var mode in LevelsDb.Load().GameModes)
                foreach (var r in new[] { 0f, 0.25f, 0.5f, 0.999f, 1f })
                    Assert.Contains(PvpGameBundle.SelectLevel(mode, 0, r), mode.Levels);
        }

        [Fact]
        public void AFaultyLevelRecordFailsTheLoadNamingTheFileAndField()
        {
            var db = new LevelsDb();
            var e = Assert.Throws<DataFormatException>(() => DataFormat.FromJsonOverwrite(
                "{\"_pvp\": {\"key\": \"pvp\", \"scene\": \"levels/race/race1\", \"star_times\": [30], \"star_awards\": [0, 0, 0]}}", db, source: "config/Bad.asset.json"));
            Assert.Contains("config/Bad.asset.json", e.Message);
            Assert.Contains("_pvp", e.Message);
            Assert.Contains("star_times", e.Message);
            Assert.Throws<System.InvalidOperationException>(() => db.Race); // left empty: an error naming the field
        }

        /// <summary>
        /// Each race level: the controller, its start points and a finish, and kill volumes (the saws', one below the
        /// course) that revive at a spawn. A Medium bot from the start point reaches the finish (which stops its driver)
        /// in about half a minute; seeded, so the same every run.
        /// </summary>
        [Theory]
        [InlineData("levels/race/race1")]
        [InlineData("levels/race/race2")]
        public void ARaceLevelIsPlayableAndAMediumBotFinishesItInAboutHalfAMinute(string level)
        {
            Scenes.Load(level);
            var control = World.FindFirst<GameControl>()!;
            Assert.NotNull(World.FindFirst<FinishPoint>());
            var traps = World.FindAll<Trap>().ToList();
            Assert.Equal(3, traps.Count); // the two saws' kill volumes, and the one below the course
            Assert.All(traps, t => Assert.NotNull(t.spawn));
            Assert.Equal(2, World.FindAll<TrapAnimated>().Count());
            Assert.True(FramesUntil(() => control.ready));

            var start = World.FindFirst<StartPoint>()!.Transform;
            var bot = RelayClient.CreateRoomObject("CharacterGame", start.Position, start.Rotation)!;
            var view = bot.GetComponent<CharacterView>()!;
            view.Model!.InitializeAsBot("Bot", Resources.Load<BotAiModel>("config/bots/Medium"));
            var driver = view.CharacterBotControls!;
            driver.Activate();
            var death = bot.GetComponent<CharacterDeath>()!;
            float began = Clock.Time;
            while (driver.IsActive && !death.IsDead && Clock.Time - began < 60f) Frame();

            Assert.False(death.IsDead);
            Assert.False(driver.IsActive); // the finish stopped it
            Assert.InRange(Clock.Time - began, 20f, 40f);
            Assert.True(bot.Transform.Position.X > World.FindFirst<FinishPoint>()!.Transform.Position.X - 1.5f);
            Assert.Empty(Log.OfKind(LogKind.Error));
        }
    }
}
