using System.Linq;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay.Levels
{
    /// <summary>
    /// The Medium bot plays each level of chapter 1 to its result screen through the real shell, and level 1's run is
    /// the same to the bit in a fresh world of the same seed. To re-record after a deliberate change to the physics,
    /// the character, the bot or a level: run these tests, take the stars and the hash they report, and say why beside
    /// the new values (docs/gameplay.md).
    /// </summary>
    public class LevelPlaythroughTests : GameTest
    {
        private readonly ITestOutputHelper m_output;

        public LevelPlaythroughTests(ITestOutputHelper output)
        {
            m_output = output;
        }

        [Theory]
        [InlineData("1-1", 1, 2)]
        [InlineData("1-2", 2, 2)]
        [InlineData("1-3", 3, 2)]
        [InlineData("1-4", 4, 2)]
        // Level 1's funnels blow wind (particles draw from the world's random) and every level has the backdrop, so the
        // runs after them take their own ways: seed 5 takes 76.8 s, one star.
        [InlineData("1-5", 5, 1)]
        [InlineData("1-6", 6, 1)]
        // Levels 7 and 8 as the joints' bend and soft rows swing them: seed 7 runs 31.8 s, seed 8 53.3 s.
        [InlineData("1-7", 7, 1)]
        [InlineData("1-8", 8, 2)]
        public void TheBotFinishesTheLevel(string key, ulong seed, int stars)
        {
            using var run = LevelPlaythrough.Boot(seed);
            run.Open(key);
            string name = "level-" + key;
            using (var picture = ScreenPicture.Take(colliders: false)) picture.Save(name + "-start");
            ScreenPicture.AssertApart([.. ScreenPicture.ShownInWorld<Button>(), .. ScreenPicture.ShownInWorld<CurrencyView>()]);
            run.afterDoor = () =>
            {
                using var picture = ScreenPicture.Take(colliders: false);
                picture.Save(name + "-door");
            };

            var result = run.Run();
            m_output.WriteLine($"{key} seed {seed}: {result.Bundle.newStars} stars, {result.DoorTime:0.00} s, {result.Frames} frames to the door, {result.RunFrames} to the result screen, {result.Coins} coins, hash {result.DoorHash:X16}");

            Assert.Equal(stars, result.Bundle.newStars);
            Assert.Equal(0, result.Bundle.oldStars);
            var gold = result.Bundle.awards.Where(a => a.type == AwardType.Gold).Sum(a => a.amount);
            Assert.Equal(result.Coins, gold);
            var account = Locator.Resolve<IAccount>();
            var stored = account.GetDataForLevel(key);
            Assert.NotNull(stored);
            Assert.Equal(stars, stored!.Stars);
            Assert.Equal((int)result.DoorTime, stored.Seconds);
            // The next level of the chapter, or after the chapter's last the next chapter and its first level.
            var levels = Locator.Resolve<LevelsRepo>();
            var next = levels.GetNextLevelInChapter(result.Bundle.levelDef);
            if (next is null)
            {
                var chapter = levels.GetNextChapter(levels.GetChapter(result.Bundle.levelDef)!);
                Assert.NotNull(chapter);
                Assert.True(account.HasChapter(chapter!.key));
                next = chapter.levels[0];
            }
            Assert.Contains(next.key, account.levels.value);
        }

        /// <summary>
        /// Level 1 from seed 1 twice in fresh worlds, and from seed 2: the poses of every body, the level time, the gold
        /// and the frame count in the frame of the door. Changed deliberately: the constants go with the change.
        /// </summary>
        [Theory]
        // Recorded after joints came to hold their anchors where a step's turn leaves them and drive and spring rows
        // lost their numerical damping (the hammer's dampers took it over, so the swing is the one the levels know).
        // Bodies at rest sleep: seed 1's run finds the crate asleep where it would lie awake, to the bit; seed 2's run
        // goes another way from what it meets asleep.
        // Level 1's funnels blow wind, its particles drawing from the world's random, and the backdrop replaced the
        // level's own hill and cloud boxes: both runs recorded anew.
        [InlineData(1, "A056506947CA3514")]
        [InlineData(2, "A532FCA6FF2A13D4")]
        public void ALevelRunIsTheSameToTheBitForItsSeed(ulong seed, string hash)
        {
            string first = Hash(seed), second = Hash(seed);
            Assert.Equal(first, second);
            Assert.Equal(hash, first);
        }

        /// <summary>
        /// Level 1's first picture is the game, not the sky: the backdrop's hills and the level's ground fill most of it,
        /// and the one character stands in it.
        /// </summary>
        [Fact]
        public void LevelOnesFirstPictureShowsTheCharacterOverTheBackdrop()
        {
            using var run = LevelPlaythrough.Boot(1);
            run.Open("1-1");
            using var picture = ScreenPicture.Take();
            float sky = picture.ShareNear(Ostrel.UI.Palette.Load()["sky"], new Rect(0, 0, Screen.DefaultWidth, Screen.DefaultHeight), 0.02f);
            Assert.True(sky < 0.6f, $"{sky:P0} of the picture is sky");
            Gameplay.CharacterPictures.AssertShowsTheCharacter(picture, Camera.Main!, Stage.World.Current.FindFirst<Ostrel.Gameplay.CharacterController>()!);
        }

        /// <summary>
        /// The benchmark's stretch (bench/Game/LevelFrameBench.cs): in frames 61 to 660 of level 6 from seed 1 the bot
        /// passes the axes and the rotating bar, and nothing is picked up, made or destroyed.
        /// </summary>
        [Fact]
        public void LevelSixOpensWithMovingTrapsAndNothingMadeOrUndone()
        {
            using var run = LevelPlaythrough.Boot(1);
            run.Open("1-6");
            while (run.FramesSinceLoad < 60) run.Step();
            int objects = run.World.FindAll<Transform>(includeInactive: true).Length;
            int coins = run.World.FindAll<Ostrel.Gameplay.Coin>().Length;
            while (run.FramesSinceLoad < 660) run.Step();

            Assert.Equal(objects, run.World.FindAll<Transform>(includeInactive: true).Length);
            Assert.Equal(coins, run.World.FindAll<Ostrel.Gameplay.Coin>().Length);
            var axe = run.World.FindAll<Ostrel.Gameplay.TrapAxeAuto>().Max(a => a.Transform.Position.X);
            Assert.InRange(run.Control.Character!.Transform.Position.X, axe, 30f);
            Assert.False(run.Control.Character.GetComponent<Ostrel.Gameplay.CharacterDeath>()!.IsDead);
        }

        private string Hash(ulong seed)
        {
            using var run = LevelPlaythrough.Boot(seed);
            run.Open("1-1");
            var result = run.Run();
            m_output.WriteLine($"seed {seed}: {result.DoorHash:X16} after {result.Frames} frames");
            return result.DoorHash.ToString("X16");
        }
    }
}
