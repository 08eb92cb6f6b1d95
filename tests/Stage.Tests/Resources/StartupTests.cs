/*
 * Checks that static methods marked with StartupHook run around the load of the first scene,
 * sorted by phase and Order. The hooks write to the shared Probe list, together with the scene
 * name they saw, and the tests call Startup.Run and compare that list with the expected sequence.
 * The hooks that throw or take a parameter leave no event there and are looked for in the log.
 */
using System;
using System.Linq;
using Stage;
using Xunit;

namespace Stage.Tests.Resources
{
    internal static class Hooks
    {
        [StartupHook(StartupPhase.BeforeFirstScene)]
        private static void Early() => Probe.Add($"before early, scene {Scenes.ActiveSceneName}");

        [StartupHook(StartupPhase.BeforeFirstScene, Order = -5)]
        public static void Earliest() => Probe.Add("before earliest");

        /// <summary>
        /// Order -1 puts the throw ahead of Late, so Late's entry shows that a failing hook does
        /// not stop the next one.
        /// </summary>
        [StartupHook(StartupPhase.AfterFirstScene, Order = -1)]
        private static void Throws() => throw new InvalidOperationException("hook failed");

        [StartupHook]
        private static void Late() => Probe.Add($"after, scene {Scenes.ActiveSceneName}");

        [StartupHook(StartupPhase.AfterFirstScene)]
        private static void WithParameter(int x) => Probe.Add($"never {x}");
    }

    public sealed class StartupTests : ContentTest
    {
        [Fact]
        public void HooksRunOnceBeforeAndAfterTheFirstSceneLoads()
        {
            Write("app.json", J("{'firstScene': 'Boot'}"));
            Write("scenes/Boot.scene.json", J("{'objects': [{'name': 'BootObj', 'components': [{'type': 'ResSwing'}]}]}"));

            Startup.Run(World);
            // The second run must add no events, because the expected list holds each entry once.
            Startup.Run(World);

            Assert.Equal(new[]
            {
                "before earliest", "before early, scene Main", "created BootObj", "enabled BootObj", "after, scene Boot",
            }, Probe.Events);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains("hook failed"));
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("WithParameter"));
        }

        [Fact]
        public void WithoutAFirstSceneTheHooksStillRunInOrder()
        {
            Startup.Run(World);
            Assert.Equal(new[] { "before earliest", "before early, scene Main", "after, scene Main" }, Probe.Events);
            // Filtered to this class, as other loaded types may declare hooks too.
            Assert.Equal(new[] { "Earliest", "Early" }, Startup.HooksOf(StartupPhase.BeforeFirstScene)
                .Where(m => m.DeclaringType == typeof(Hooks)).Select(m => m.Name));
        }
    }
}
