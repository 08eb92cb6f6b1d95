using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Ostrel.Gameplay;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay.Levels
{
    /// <summary>
    /// Chapter 1 puts every kind of level object in play: each component a level places, the three chest kinds, the three
    /// trap effects, the three button types, a toggle trigger over a platform and one over a block, both platform
    /// motions, the left and up fans and both cut-scene modes.
    /// </summary>
    public class LevelCoverageTests : LevelTest
    {
        private static readonly string[] s_chapter1 = Enumerable.Range(1, 8).Select(i => "Level_1_" + i).ToArray();

        // FinishPoint serves races; CameraFollow and the boosts' JetPack, Box and Jumper sit on the camera and the
        // character, which the level controller makes.
        private static readonly Type[] s_kinds =
        {
            typeof(CoinSystem), typeof(ChestSystem), typeof(QuerySystem), typeof(CheckpointSystem), typeof(TriggerFunnelSystem),
            typeof(Coin), typeof(Chest), typeof(Query), typeof(Checkpoint), typeof(Door), typeof(StartPoint), typeof(TriggerFunnel),
            typeof(Trap), typeof(TrapArrow), typeof(TrapArrowFly), typeof(TrapAxeAuto), typeof(TrapSpearAuto),
            typeof(TrapFlameThrowerAuto), typeof(TrapFreeCrushDown), typeof(TrapRotate), typeof(TrapEffect), typeof(TrapAnimated),
            typeof(PhysFan), typeof(PhysTrampoline), typeof(PhysJumper), typeof(PhysHidden), typeof(PhysMovingPlatform),
            typeof(PhysPlatformFollow), typeof(PhysDamagedPlatform), typeof(TouchActive), typeof(CircleRotate),
            typeof(ControlPanelBoost), typeof(JetPackUI), typeof(GravityUI), typeof(BoxUI), typeof(JumperUI), typeof(BounceBallGame),
            typeof(CollisionEffect), typeof(LightPole), typeof(LightTourhBeam), typeof(HideObject),
            typeof(TimeLineTrigger), typeof(TimelineTriggerStart),
            typeof(PhysToggleButton), typeof(PhysToggleButtonDouble), typeof(PhysToggleTrigger),
        };

        private static IEnumerable<string> Expected()
            => s_kinds.Select(t => t.Name)
                .Concat(Enum.GetNames<Chest.Kind>().Select(k => "Chest " + k))
                .Concat(Enum.GetNames<TrapMode>().Select(m => "TrapEffect " + m))
                .Concat(Enum.GetNames<ToggleType>().Select(t => "PhysToggleButton " + t))
                .Concat(new[] { "PhysToggleTrigger over a PhysMovingPlatform", "PhysToggleTrigger over a TrapFreeCrushDown" })
                .Concat(Enum.GetNames<MotionType>().Select(m => "PhysMovingPlatform " + m))
                .Concat(new[] { "PhysFan Left", "PhysFan Up" })
                .Concat(Enum.GetNames<TimelineTriggerStart.AfterModeTimeLine>().Select(m => "TimelineTriggerStart " + m));

        /// <summary>What one loaded level holds, in the names of <see cref="Expected"/>.</summary>
        private static IEnumerable<string> Found(Scene scene)
        {
            T[] All<T>() where T : class => World.Current.FindAll<T>(includeInactive: true, scene);
            foreach (var script in All<Script>()) yield return script.GetType().Name;
            foreach (var chest in All<Chest>()) yield return "Chest " + chest.cheastType;
            foreach (var effect in All<TrapEffect>()) yield return "TrapEffect " + effect.trapEffect;
            foreach (var button in All<PhysToggleButton>()) yield return "PhysToggleButton " + button.ButtonType;
            foreach (var trigger in All<PhysToggleTrigger>())
            {
                if (trigger.controlObject?.GetComponent<PhysMovingPlatform>() is not null) yield return "PhysToggleTrigger over a PhysMovingPlatform";
                else if (trigger.controlObject?.GetComponent<TrapFreeCrushDown>() is not null) yield return "PhysToggleTrigger over a TrapFreeCrushDown";
            }
            foreach (var platform in All<PhysMovingPlatform>()) yield return "PhysMovingPlatform " + platform.motion;
            foreach (var fan in All<PhysFan>()) yield return "PhysFan " + fan.directionWind;
            foreach (var cutScene in All<TimelineTriggerStart>()) yield return "TimelineTriggerStart " + cutScene.Mode;
        }

        /// <summary>The kinds none of <paramref name="levels"/> holds.</summary>
        private static List<string> Missing(IEnumerable<string> levels)
        {
            var found = new HashSet<string>();
            foreach (var level in levels) found.UnionWith(Found(Scenes.Load(level)));
            return Expected().Where(kind => !found.Contains(kind)).ToList();
        }

        [Fact]
        public void ChapterOnePutsEveryKindOfLevelObjectInPlay()
        {
            var missing = Missing(s_chapter1);
            Assert.True(missing.Count == 0, "chapter 1 places no " + string.Join(", ", missing));
        }

        /// <summary>A copy of the shipped content with one level's objects of one template taken out.</summary>
        [Theory]
        [InlineData("Level_1_3", "level/Urn", new[] { "Chest Urn" })]
        [InlineData("Level_1_7", "level/BounceBall", new[] { "BounceBallGame" })]
        [InlineData("Level_1_8", "level/CutScene", new[] { "TimelineTriggerStart EndGame" })]
        public void TakingAKindOutOfALevelCopyNamesIt(string level, string template, string[] missing)
        {
            string shipped = AppInfo.ContentRoot;
            using var copy = new TempContentRoot("level-coverage");
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy.Path, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string scene = Path.Combine(copy.Path, "scenes", level + ".scene.json");
            var root = JsonNode.Parse(File.ReadAllText(scene))!;
            var objects = root["objects"]!.AsArray();
            var taken = objects.Where(o => (string?)o!["template"] == template).ToList();
            Assert.NotEmpty(taken);
            foreach (var o in taken) objects.Remove(o);
            File.WriteAllText(scene, root.ToJsonString());

            Assert.Equal(missing, Missing(s_chapter1));
        }
    }
}
