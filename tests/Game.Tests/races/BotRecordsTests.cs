using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public sealed class BotRecordsTests : GameTest
    {
        [Fact]
        public void ABehaviourPrintsItsRangesInTheEnginesVectorText()
        {
            var configuration = new BotAiConfiguration();
            Assert.Equal(
                "Bot Configuration : DELAY <0, 3> RANGE <1, 4> ACTION <0.2, 0.4> MOTION[<60, 90> : <280, 330> : <190, 240> : ]",
                configuration.ToString());
            configuration.Motion = new[] { new Vector2(10.5f, 20f) };
            Assert.EndsWith("MOTION[<10.5, 20> : ]", configuration.ToString());
        }

        [Fact]
        public void TheRecordsStartWithTheirDefaults()
        {
            var model = new BotAiModel();
            Assert.Equal(0, model.Id);
            Assert.Equal(BotDifficulty.Medium, model.BotDifficulty);
            Assert.NotNull(model.AiConfiguration);

            var rule = new BotRoomConfiguration();
            Assert.True(rule.OncePerRoom);
            Assert.Equal(BotDifficulty.Medium, rule.Difficulty);
            Assert.Equal(new Vector2(1, 1), rule.PlayersAtRoom);
            Assert.Equal(new Vector2(8, 15), rule.CreateTimeInterval);
            Assert.Equal(new Vector2(8, 10), rule.CreationNextDelay);
            Assert.Equal(0.2f, rule.SkinSelectionChance);
            Assert.Equal((0, 0), (rule.MinPlayedTimes, rule.MaxPlayedTimes));

            var bots = new BotConfiguration();
            Assert.Equal(2, bots.MaxBotCount);
            Assert.Empty(bots.BotRoomConfigurations);
            Assert.Empty(bots.BotsAi);
        }

        [Fact]
        public void ResetDrawsBothMomentsInsideTheirRangesAlsoWhenWrittenHighToLow()
        {
            var rule = new BotRoomConfiguration { CreationNextDelay = new Vector2(10, 8) };
            for (int i = 0; i < 50; i++)
            {
                rule.Reset();
                Assert.InRange(rule.CreateAtTime, 8f, 15f);
                Assert.InRange(rule.NextInstanceDelay, 8f, 10f);
            }
            Assert.DoesNotContain("CreateAtTime", DataFormat.ToJson(rule));
        }

        [Fact]
        public void TheShippedBotSettingsNameTheFourBehavioursInDifficultyOrder()
        {
            var settings = Resources.Load<BotConfiguration>("config/bots/BotConfiguration")!;

            Assert.Equal(3, settings.MaxBotCount);
            Assert.Equal(new[] { 1, 2, 3, 4 }, settings.BotsAi.Select(m => m.Id));
            Assert.Equal(new[] { BotDifficulty.Easy, BotDifficulty.Medium, BotDifficulty.Hard, BotDifficulty.Expert },
                settings.BotsAi.Select(m => m.BotDifficulty));
            Assert.All(settings.BotsAi, m => Assert.NotEmpty(m.AiConfiguration.Motion));
            Assert.Same(Resources.Load<BotAiModel>("config/bots/Medium"), settings.BotsAi[1]);
        }
    }
}
