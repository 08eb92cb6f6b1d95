using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Stage;
using Xunit;

namespace Stage.Tests.Resources
{
    public sealed class SceneLoadingTests : ContentTest
    {
        /// <summary>Yields a load from a routine and notes what it saw when it resumed.</summary>
        private sealed class Waiter : Script
        {
            public SceneLoadOperation? Op;
            public int ResumedFrame = -1;
            public bool DoneWhenResumed;

            public IEnumerator Load(string name)
            {
                var op = Op = Scenes.LoadAsync(name);
                yield return op;
                ResumedFrame = Clock.FrameCount;
                DoneWhenResumed = op.IsDone && op.Scene.IsLoaded;
            }
        }

        /// <summary>Five roots of two objects each; the last root refers to the first.</summary>
        private void WriteLevel(string name = "Level")
        {
            var roots = Enumerable.Range(0, 5).Select(i =>
                $"{{'name': 'R{i}', 'id': 'r{i}', 'components': [{{'type': 'ResSwing'{(i == 4 ? ", 'fields': {'Target': {'$ref': 'r0'}}" : "")}}}], " +
                $"'children': [{{'name': 'C{i}'}}]}}");
            Write($"scenes/{name}.scene.json", J("{'objects': [" + string.Join(", ", roots) + "]}"));
        }

        [Fact]
        public void ASceneLoadsByNameReplacingTheCurrentOneAndKeepingSurvivors()
        {
            WriteLevel();
            var kept = new SceneObject("Kept");
            kept.KeepAcrossScenes();
            var doomed = new SceneObject("Doomed");
            var old = World.ActiveScene;
            var loaded = new List<Scene>();
            Scenes.SceneLoaded += loaded.Add;

            var scene = Scenes.Load("level");

            Assert.Equal("Level", scene.Name);
            Assert.Equal("scenes/Level.scene.json", scene.FilePath);
            Assert.Null(old.FilePath);
            Assert.Same(scene, World.ActiveScene);
            Assert.Equal("Level", Scenes.ActiveSceneName);
            Assert.True(scene.IsLoaded);
            Assert.False(old.IsLoaded);
            Assert.True(doomed.IsDestroyed);
            Assert.False(kept.IsDestroyed);
            Assert.Equal(new[] { "R0", "R1", "R2", "R3", "R4" }, scene.GetRootObjects().Select(r => r.Name));
            Assert.Equal(new[] { scene }, loaded);
            var swings = World.FindAll<ResSwing>(scene: scene);
            Assert.Equal(5, swings.Length);
            Assert.Empty(World.FindAll<ResSwing>(scene: World.KeptScene));
            Assert.Same(scene.GetRootObjects()[0], swings[4].Target);
            Assert.Equal(5, Probe.Events.Count(e => e.StartsWith("created", StringComparison.Ordinal)));
        }

        [Fact]
        public void AnAsynchronousLoadReportsRisingProgressAndActivatesEverythingAtTheEnd()
        {
            WriteLevel();
            Scenes.ObjectsPerFrame = 4;
            var kept = new SceneObject("Kept");
            kept.AddComponent<ResNote>();
            kept.KeepAcrossScenes();
            var old = World.ActiveScene;
            int completedAtFrame = -1;
            var loadedEvents = new List<Scene>();
            Scenes.SceneLoaded += loadedEvents.Add;

            var op = Scenes.LoadAsync("Level");
            op.Completed += o => completedAtFrame = World.FrameCount;
            var progress = new List<float> { op.Progress };
            while (!op.IsDone && progress.Count < 20)
            {
                Frames(1);
                progress.Add(op.Progress);
                if (!op.IsDone)
                {
                    Assert.Same(old, World.ActiveScene);
                    Assert.Empty(Probe.Events);
                    Assert.All(World.FindAll<ResSwing>(includeInactive: true, scene: op.Scene), s => Assert.False(s.SceneObject.ActiveInHierarchy));
                }
            }

            Assert.True(op.IsDone);
            Assert.Null(op.Error);
            Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1f }, progress);
            Assert.Equal(World.FrameCount, completedAtFrame);
            Assert.Same(op.Scene, World.ActiveScene);
            Assert.True(op.Scene.IsLoaded);
            Assert.Equal(new[] { op.Scene }, loadedEvents);
            Assert.Equal(5, op.Scene.RootCount);
            Assert.Equal(5, Probe.Events.Count(e => e.StartsWith("created", StringComparison.Ordinal)));
            Assert.False(kept.IsDestroyed);
            Assert.NotNull(kept.GetComponent<ResNote>());
            Assert.Same(op.Scene.GetRootObjects()[0], World.FindAll<ResSwing>(scene: op.Scene)[4].Target);

            bool late = false;
            op.Completed += _ => late = true;
            Assert.True(late);
        }

        [Fact]
        public void ARoutineYieldingALoadResumesWhenItIsDoneAndListenersSeeItDone()
        {
            WriteLevel();
            Scenes.ObjectsPerFrame = 4;
            var host = new SceneObject("Host");
            host.KeepAcrossScenes();
            var waiter = host.AddComponent<Waiter>();
            var atLoaded = (Done: false, Progress: 0f);
            Scenes.SceneLoaded += _ => atLoaded = (waiter.Op!.IsDone, waiter.Op.Progress);

            waiter.StartRoutine(waiter.Load("Level"));
            int completedAtFrame = -1;
            waiter.Op!.Completed += _ => completedAtFrame = World.FrameCount;
            for (int i = 0; i < 10 && waiter.ResumedFrame < 0; i++) Frames(1);

            Assert.True(waiter.DoneWhenResumed);
            Assert.Equal(completedAtFrame, waiter.ResumedFrame);
            Assert.Equal((true, 1f), atLoaded);
        }

        [Fact]
        public void AMissingSceneIsAnErrorTheCallerSeesAtOnce()
        {
            var before = World.ActiveScene;
            Assert.Throws<SceneNotFoundException>(() => Scenes.Load("Nowhere"));
            Assert.Throws<SceneNotFoundException>(() => Scenes.LoadAsync("Nowhere"));
            Assert.Throws<ArgumentException>(() => Scenes.Load("../Nowhere"));
            Assert.Same(before, World.ActiveScene);
            Assert.False(Scenes.Exists("Nowhere"));
        }

        [Fact]
        public void BadSceneDataChangesNothing()
        {
            Write("scenes/Bad.scene.json", J("{'objects': [{'name': 'A', 'components': [{'type': 'ResSwing'}]}, {'name': 'B', 'components': [{'type': 'Nope'}]}]}"));
            var keep = new SceneObject("Stays");
            var before = World.ActiveScene;

            var e = Assert.Throws<DataFormatException>(() => Scenes.Load("Bad"));
            Assert.Equal("scenes/Bad.scene.json: B [component 0]: unknown type 'Nope' (no Stage.Component of that name).", e.Message);
            Assert.Same(before, World.ActiveScene);
            Assert.False(keep.IsDestroyed);

            var op = Scenes.LoadAsync("Bad");
            Frames(3);
            Assert.True(op.IsDone);
            Assert.IsType<DataFormatException>(op.Error);
            Assert.Same(before, World.ActiveScene);
            Assert.False(keep.IsDestroyed);
            Assert.Empty(World.FindAll<ResSwing>(includeInactive: true));
            Assert.Contains(Log.Entries, x => x.Kind == LogKind.Exception);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AComponentThatCannotBeMadeWhileBuildingLeavesNothingBehind(bool async)
        {
            // The reader makes the one ResFragile of the file; the copy of the second root is the one that fails.
            Write("scenes/Brittle.scene.json", J("{'objects': [{'name': 'A', 'components': [{'type': 'ResSwing'}]}, " +
                "{'name': 'B', 'children': [{'name': 'B1', 'components': [{'type': 'ResSwing'}, {'type': 'ResFragile'}]}]}]}"));
            Scenes.ObjectsPerFrame = 1;
            var before = World.ActiveScene;
            int transforms = World.FindAll<Transform>(includeInactive: true).Length;
            ResFragile.Budget = 1;

            if (async)
            {
                var op = Scenes.LoadAsync("Brittle");
                Frames(4);
                Assert.True(op.IsDone);
                Assert.IsType<InvalidOperationException>(op.Error);
            }
            else
            {
                Assert.Throws<InvalidOperationException>(() => Scenes.Load("Brittle"));
            }

            Assert.Same(before, World.ActiveScene);
            Assert.Equal(transforms, World.FindAll<Transform>(includeInactive: true).Length);
            Assert.Empty(World.FindAll<ResSwing>(includeInactive: true));
            Assert.Empty(Probe.Events);
        }

        [Fact]
        public void ANewerLoadSupersedesAPendingOneWithoutLeavingItsObjects()
        {
            WriteLevel("Level");
            WriteLevel("Other");
            Scenes.ObjectsPerFrame = 2;
            var first = Scenes.LoadAsync("Level");
            Frames(1);
            Assert.False(first.IsDone);
            var second = Scenes.Load("Other");
            Frames(3);
            Assert.True(first.IsDone);
            Assert.IsType<OperationCanceledException>(first.Error);
            Assert.Same(second, World.ActiveScene);
            Assert.Equal(5, World.FindAll<ResSwing>(includeInactive: true).Length);
        }
    }
}
