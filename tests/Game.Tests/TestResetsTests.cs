/*
 * Checks that process-wide state can be put back between tests. The first test finds the static
 * ResetForTests methods by reflection, runs the static initialisation of their types and asks
 * TestResets whether each was registered by it. The second takes a snapshot of the state with
 * Facts, changes it by booting a level and using several services, then expects ResetAll to bring
 * the first snapshot back. A new piece of static state is covered by the second test only once
 * Facts has an entry for it and the boot changes that entry.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using Game.Tests.Gameplay.Levels;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests
{
    public sealed class TestResetsTests
    {
        /// <summary>
        /// Shared by the search for reset methods and by Field, so both find private statics, and
        /// on the declaring type alone.
        /// </summary>
        private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        private static readonly Assembly[] s_assemblies =
        {
            typeof(AppInfo).Assembly,
            typeof(Service.ServiceCore).Assembly,
            typeof(Ostrel.GameAssembly).Assembly,
            typeof(Online.OnlineService).Assembly,
            typeof(Relay.RelayServer).Assembly,
        };

        [Fact]
        public void EveryStaticResetRegistersItselfWhenItsTypeIsFirstUsed()
        {
            // A generic type's reset is checked on one closed type (every generic reset here takes any class).
            var resets = s_assemblies.SelectMany(a => a.GetTypes())
                .Where(t => t.GetMethod("ResetForTests", Statics, Type.EmptyTypes) is not null)
                .Select(t => t.IsGenericTypeDefinition ? t.MakeGenericType(t.GetGenericArguments().Select(_ => typeof(object)).ToArray()) : t)
                .Select(t => t.GetMethod("ResetForTests", Statics, Type.EmptyTypes)!)
                .ToList();
            // Shows that the search works: an empty list would leave the loop below with nothing
            // to fail on.
            Assert.Contains(resets, m => m.DeclaringType == typeof(AppInfo));

            var missing = new List<string>();
            foreach (var reset in resets)
            {
                // Finding a method by reflection does not run its type's static initialiser. This
                // call does, unless it has run already, and so stands for the first use of the
                // type.
                RuntimeHelpers.RunClassConstructor(reset.DeclaringType!.TypeHandle);
                if (!TestResets.IsRegistered(reset)) missing.Add(reset.DeclaringType.FullName!);
            }
            // WallClock's reset is called Reset, which the search for ResetForTests does not
            // match, so it is checked by hand.
            RuntimeHelpers.RunClassConstructor(typeof(WallClock).TypeHandle);
            if (!TestResets.IsRegistered(typeof(WallClock).GetMethod(nameof(WallClock.Reset))!)) missing.Add(nameof(WallClock));
            Assert.True(missing.Count == 0, "not registered: " + string.Join(", ", missing));
        }

        [Fact]
        public void AfterABootEveryFactIsFreshAndASecondResetChangesNothing()
        {
            // Earlier tests in the same process may have left state behind, so the reference
            // snapshot is taken after a reset.
            TestResets.ResetAll();
            var fresh = Facts();

            using (var run = LevelPlaythrough.Boot(1))
            {
                // The level joined its room through the race manager; an advertisement and an online call on top.
                AdMediation.Init("test-key");
                AdMediation.LoadInterstitial();
                var read = HostedDatabase.For(OnlineBackend.Settings.DatabaseUrl).Child("LeaderBoardsNames").ReadOnceAsync();
                // The read's reply reaches the main loop at a drain point: frames, each once the work has handed over.
                for (int frame = 0; frame < 50 && !read.IsCompleted; frame++)
                {
                    // The order matters: the background work must have handed its reply over
                    // before the frame that is to deliver it. The loop gives up after 50 frames,
                    // and the assertion below then fails.
                    global::Tests.Shared.WorldTestBase.WaitForHandOvers();
                    run.Step();
                }
                Assert.True(read.IsCompletedSuccessfully);
                WallClock.Set(new DateTime(2031, 5, 6, 0, 0, 0, DateTimeKind.Utc));
                AppInfo.TargetFrameRate = 30;
                // Flipped instead of set, so that it differs from the fresh value whichever that
                // is.
                AppInfo.IsDebugBuild = !AppInfo.IsDebugBuild;
                run.Step();
                // Taken inside the using block, while the level is still running.
                var dirty = Facts();
                // Each fact must have changed; one that the boot left alone would match after the
                // reset without proving anything about it.
                foreach (var (fact, value) in fresh)
                    Assert.True(dirty[fact] != value, $"the boot left {fact} as fresh as before ({value})");
            }

            TestResets.ResetAll();
            var after = Facts();
            Assert.Equal(fresh, after);
            // A second reset finds nothing to undo and must neither fail nor alter a fact.
            TestResets.ResetAll();
            Assert.Equal(after, Facts());
        }

        /// <summary>What a fresh process shows, read without making anything.</summary>
        private static Dictionary<string, string> Facts() => new()
        {
            ["locator"] = Locator.TryResolve<IAppRouter>() is null ? "no router" : "router",
            ["dispatcher"] = $"{TimerDispatcher.PendingCount} queued, {TimerDispatcher.DelayedCount} delayed",
            ["app info"] = $"{AppInfo.TargetFrameRate} fps, {(AppInfo.IsDebugBuild ? "debug" : "release")} build, data {Field(typeof(AppInfo), "s_dataPath") ?? "default"}",
            ["race manager"] = PvpManager.instantiated ? "made" : "none",
            ["preferences"] = Field(typeof(Preferences), "s_entries") is null ? "not read" : "read",
            ["mediation"] = Field(typeof(AdMediation), "s_state") is null ? "none" : "initialised",
            ["wall clock"] = Field(typeof(WallClock), "s_fixedUtc") is DateTime pinned ? $"pinned at {pinned:O}" : "system",
        };

        /// <summary>
        /// Reads a private static field without calling the type's own members. A renamed field
        /// throws here; otherwise a lookup that found nothing would look like a null value, which
        /// Facts reports as fresh.
        /// </summary>
        private static object? Field(Type type, string name)
            => (type.GetField(name, Statics) ?? throw new MissingFieldException(type.FullName, name)).GetValue(null);
    }
}
