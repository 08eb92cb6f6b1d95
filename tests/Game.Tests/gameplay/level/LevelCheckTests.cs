/*
 * Runs LevelCheck.Run on scene names and reads the list of messages it returns. The shipped
 * scenes, gathered from the level table, the race database and the season bundles, must give no
 * message; a fixture with faults and small broken scenes must give the expected ones. Those small
 * scenes are put together from the JSON constants and written to a temporary content root. A
 * message reads "file: fault" or "file: object [Type]: fault".
 */
using System.Collections.Generic;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The level check over the shipped levels (single-player and race) and over a level with faults.</summary>
    public class LevelCheckTests : LevelTest
    {
        [Fact]
        public void EverySceneTheLevelTableNamesPasses()
        {
            var levels = new LevelsRepoDef(new ResourcesConfig().GetRawNode("levels"));
            var scenes = levels.chapters.SelectMany(c => c.levels).Select(l => l.scene).Distinct().ToList();
            // Without this an empty level table would pass, since no scenes give no failures.
            Assert.NotEmpty(scenes);
            var failures = scenes.SelectMany(scene => LevelCheck.Run(scene)).ToList();
            // Joining the messages makes one failed run print the faults of all the scenes, one
            // per line.
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }

        [Fact]
        public void EveryRaceLevelPasses()
        {
            var db = LevelsDb.Load();
            // The Pvp and Race scenes are held outside the GameModes lists, so they are appended;
            // Distinct checks a scene shared by several entries once.
            var scenes = db.GameModes.SelectMany(m => m.Levels).Select(l => l.Level).Append(db.Pvp.scene).Append(db.Race.scene).Distinct().ToList();
            Assert.NotEmpty(scenes);
            var failures = scenes.SelectMany(scene => LevelCheck.Run(scene, LevelKind.Race)).ToList();
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }

        [Theory]
        [InlineData("season1")]
        [InlineData("season2")]
        [InlineData("season3")]
        public void EverySeasonBundlesLevelPasses(string season)
        {
            // The season name occurs twice in the path:
            // online/bundles/season1/levels/season1/level1.
            var failures = LevelCheck.Run($"online/bundles/{season}/levels/{season}/level1");
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }

        /// <summary>Each fault is one message naming the fixture's file and the object, all of them in one run.</summary>
        [Fact]
        public void ALevelWithFaultsFailsOncePerFault()
        {
            var failures = LevelCheck.Run("tests/Faulty");

            // Five is the missing StartPoint, the chest, the coin, the trap and the axe; a sixth
            // message would fail here.
            Assert.Equal(5, failures.Count);
            Assert.All(failures, f => Assert.StartsWith("tests/Faulty.scene.json: ", f));
            Assert.Contains("tests/Faulty.scene.json: the level has no StartPoint.", failures);
            Assert.Contains(failures, f => f.StartsWith("tests/Faulty.scene.json: Unlinked [Chest]: no gameControl link", System.StringComparison.Ordinal));
            Assert.Contains("tests/Faulty.scene.json: Stray [Coin]: no gameControl link.", failures);
            Assert.Contains(failures, f => f.StartsWith("tests/Faulty.scene.json: Pit [Trap]: its spawn 'Spawn'", System.StringComparison.Ordinal) && f.Contains("kill volume 'Pit'"));
            Assert.Contains("tests/Faulty.scene.json: Axe [TrapAxeAuto]: the swing time (timer) is 0, not above 0.", failures);
        }

        /// <summary>
        /// These are constants because attribute arguments such as InlineData's must be known at
        /// compile time, concatenations included.
        /// </summary>
        private const string Control = "{'name': 'GameControl', 'components': [{'type': 'Ostrel.Gameplay.GameControl'}]}";
        private const string StartObject = "{'name': 'Start', 'components': [{'type': 'Ostrel.Gameplay.StartPoint'}]}";
        private const string Door = "{'name': 'Door', 'components': [{'type': 'Stage.BoxCollider', 'fields': {'m_isTrigger': true}}, {'type': 'Ostrel.Gameplay.Door'}]}";
        private const string Finish = "{'name': 'Finish', 'components': [{'type': 'Stage.BoxCollider', 'fields': {'m_isTrigger': true}}, {'type': 'Ostrel.Gameplay.FinishPoint'}]}";

        /// <summary>
        /// A row leaves out one needed object and keeps the rest, so comparing with a one-element
        /// array also shows that nothing else is reported.
        /// </summary>
        [Theory]
        [InlineData("[" + StartObject + ", " + Door + "]", LevelKind.Single, "the level has no GameControl.")]
        [InlineData("[" + Control + ", " + StartObject + ", " + Finish + "]", LevelKind.Single, "the level has neither a Door nor an EndGame cut-scene; it could never be won.")]
        [InlineData("[" + Control + ", " + StartObject + "]", LevelKind.Race, "the race level has no FinishPoint; no one could finish it.")]
        public void ALevelWithoutItsControllerOrItsEndingFails(string objects, LevelKind kind, string failure)
        {
            using var content = new TempContentRoot("level-check");
            content.WriteJson("scenes/Bad.scene.json", "{'objects': " + objects + "}");
            // The bare name Bad is found as scenes/Bad.scene.json, and the message carries that
            // path.
            Assert.Equal(new[] { "scenes/Bad.scene.json: " + failure }, LevelCheck.Run("Bad", kind));
        }
    }
}
