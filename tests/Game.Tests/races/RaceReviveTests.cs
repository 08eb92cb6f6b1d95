using System.Numerics;
using Game.Tests.Gameplay;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The race's revive in the shipped race levels, offline (this client the room's master), frames of 0.02 s.</summary>
    public class RaceReviveTests : LevelTest
    {
        [Theory]
        [InlineData("levels/race/race1", false)]
        [InlineData("levels/race/race2", false)]
        [InlineData("levels/race/race1", true)]
        public void ACharacterThatFallsOffTheCourseDiesBelowItAndComesBackAtTheStartAfterTheDelay(string level, bool bot)
        {
            Scenes.Load(level);
            var control = World.FindFirst<GameControl>()!;
            Assert.True(FramesUntil(() => control.ready));
            PvpRevive.Install();
            var character = control.Character!;
            if (bot)
            {
                var db = LevelsDb.Load();
                var room = new PvPRoomData
                {
                    Settings = db.Settings,
                    PvpGameBundle = new PvpGameBundle(Locator.Resolve<IAccount>(), db.Pvp, db.Mode(GameType.Race), db.BotConfiguration, GameType.Race),
                    StartPoint = World.FindFirst<StartPoint>()!.Transform,
                };
                character = new PvPBotState(room).CreateCharacterBot(Resources.Load<BotAiModel>("config/bots/Medium")!, "Botty")!.CharacterController!;
            }
            var death = character.GetComponent<CharacterDeath>()!;
            var start = World.FindFirst<StartPoint>()!.Transform.Position;

            // Off the back of the course: it falls into the level's kill volume.
            character.Transform.Position = new Vector3(-12f, 1f, 0f);
            Assert.True(FramesUntil(() => death.IsDead), "the fall killed nobody");
            Assert.True(character.Transform.Position.Y < -5f);
            double died = Clock.UnscaledTimeAsDouble;
            Assert.True(FramesUntil(() => !death.IsDead), "the dead character never came back");
            Assert.InRange(Clock.UnscaledTimeAsDouble - died, PvpRevive.ReviveDelaySeconds - 0.05, PvpRevive.ReviveDelaySeconds + 0.05);
            Assert.True(Vector3.Distance(start, character.Transform.Position) < 0.1f, $"revived at {character.Transform.Position}, not at the start {start}");
            // The player's input comes back with it; a bot's driver never went.
            if (!bot) Assert.True(control.CharacterControls!.Enabled);
        }
    }
}
