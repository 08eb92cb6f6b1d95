using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>
    /// What a player sees of a level: every solid collider of the shipped scenes and level templates is drawn (a renderer
    /// on its object or below it), and the only triggers left undrawn (no renderer, no particles) are the kinds nobody
    /// should see.
    /// </summary>
    public sealed class LevelLookTests : LevelTest
    {
        /// <summary>Triggers that stay unseen: kill zones, toggles and cut scenes.</summary>
        private static readonly Type[] s_unseen = { typeof(Trap), typeof(PhysToggleTrigger), typeof(TimeLineTrigger), typeof(TimelineTriggerStart) };

        public static IEnumerable<object[]> Templates()
            => Directory.EnumerateFiles(Path.Combine(AppInfo.ContentRoot, "level"), "*.template.json")
                .Select(f => new object[] { "level/" + Path.GetFileName(f)[..^".template.json".Length] }).OrderBy(o => (string)o[0], StringComparer.Ordinal);

        public static IEnumerable<object[]> SceneFiles()
            => Directory.EnumerateFiles(Path.Combine(AppInfo.ContentRoot, "scenes"), "*.scene.json")
                .Concat(Directory.EnumerateFiles(Path.Combine(AppInfo.ContentRoot, "levels"), "*.scene.json", SearchOption.AllDirectories))
                .Select(f => new object[] { Path.GetRelativePath(AppInfo.ContentRoot, f).Replace('\\', '/')[..^".scene.json".Length] })
                .OrderBy(o => (string)o[0], StringComparer.Ordinal);

        [Theory]
        [MemberData(nameof(Templates))]
        public void EveryLevelTemplateDrawsWhatAPlayerMeets(string template)
        {
            var copy = Place(template, new System.Numerics.Vector3(0, -500, 0));
            Assert.Empty(Unseen(copy.Transform));
        }

        [Theory]
        [MemberData(nameof(SceneFiles))]
        public void EveryShippedSceneDrawsWhatAPlayerMeets(string scene)
        {
            var loaded = Scenes.Load(scene);
            var faults = loaded.GetRootObjects().SelectMany(r => Unseen(r.Transform)).ToList();
            Assert.True(faults.Count == 0, scene + ":\n" + string.Join("\n", faults));
        }

        [Fact]
        public void ABareSolidOrTriggerIsReportedAndAKillZoneIsNot()
        {
            var root = new SceneObject("Level");
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>();
            wall.Transform.SetParent(root.Transform);
            var zone = new SceneObject("Zone");
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.Transform.SetParent(root.Transform);
            var pit = new SceneObject("Pit");
            pit.AddComponent<BoxCollider>().IsTrigger = true;
            pit.AddComponent<Trap>();
            pit.Transform.SetParent(root.Transform);
            Assert.Equal(new[] { "Level/Wall: a solid BoxCollider without a renderer", "Level/Zone: a trigger BoxCollider without a renderer" }, Unseen(root.Transform));
        }

        /// <summary>Every collider under <paramref name="root"/> a player would meet without seeing it.</summary>
        private static IEnumerable<string> Unseen(Transform root)
        {
            foreach (var collider in root.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false))
            {
                if (!collider.Enabled || !collider.SceneObject.ActiveInHierarchy) continue;
                if (collider.GetComponentInChildren<Renderer>() is not null) continue;
                // A trigger may show as particles (the wind through a funnel); a solid needs a surface.
                if (collider.IsTrigger && collider.GetComponentInChildren<ParticleSystem>() is not null) continue;
                if (collider.IsTrigger && s_unseen.Any(t => collider.SceneObject.GetComponent(t) is not null)) continue;
                yield return $"{PathOf(collider.Transform)}: a {(collider.IsTrigger ? "trigger" : "solid")} {collider.GetType().Name} without a renderer";
            }
        }

        private static string PathOf(Transform t) => t.Parent is { } parent ? PathOf(parent) + "/" + t.SceneObject.Name : t.SceneObject.Name;
    }
}
