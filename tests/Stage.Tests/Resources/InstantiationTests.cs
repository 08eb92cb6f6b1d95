/*
 * Checks that StageObject.Instantiate turns a template, a live object, a single component or a
 * data asset into an independent copy. Most tests write JSON content with the inherited Write and
 * J helpers, load it through Res.Load and compare copy and source by reference identity.
 * References inside the copied tree must be remapped to the copies, while references to anything
 * outside it and to loaded resources stay shared. Lifecycle order is read from Probe.Events, which
 * gains entries for objects holding a ResSwing. The failure tests then look at the active scene,
 * World.FindAll and Probe.Events to show that a failed copy leaves no trace.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Resources
{
    public sealed class InstantiationTests : ContentTest
    {
        /// <summary>
        /// The references run both ways: the root points down to Hand and its swing, and Hand
        /// points back up to the root and its swing. A copy made in one pass over the tree would
        /// therefore meet references to objects it has not made yet. The offsets add up, root x = 1
        /// and Arm y = 2, so Hand stands at world (1, 2, 0).
        /// </summary>
        private const string Rig = @"{
  'name': 'Rig', 'id': 'rig', 'transform': {'position': [1, 0, 0]},
  'components': [{'type': 'ResSwing', 'id': 'swing', 'fields': {
      'Target': {'$ref': 'hand'}, 'Partner': {'$ref': 'handSwing'}, 'Settings': {'$resource': 'system/S'},
      'Steps': [1, 2], 'Stats': {'Hp': 4}}}],
  'children': [{'name': 'Arm', 'transform': {'position': [0, 2, 0]}, 'children': [{
      'name': 'Hand', 'id': 'hand',
      'components': [{'type': 'ResSwing', 'id': 'handSwing', 'fields': {'Partner': {'$ref': 'swing'}, 'Template': {'$ref': 'rig'}}}]}]}]
}";

        private SceneObject LoadRig()
        {
            // Rig refers to system/S through $resource, so the asset has to be on disk by the time
            // the template is loaded.
            Write("system/S.asset.json", J("{'type': 'TestSettings'}"));
            Write("prefabs/Rig.template.json", J(Rig));
            return Res.Load<SceneObject>("prefabs/Rig")!;
        }

        [Fact]
        public void TwoInstancesAreIndependentClonesWithReferencesRemappedInsideEach()
        {
            var template = LoadRig();
            var a = StageObject.Instantiate(template);
            var b = StageObject.Instantiate(template);

            foreach (var copy in new[] { a, b })
            {
                Assert.Equal("Rig(Clone)", copy.Name);
                Assert.False(copy.IsTemplate);
                Assert.Same(World.ActiveScene, copy.Scene);
                var hand = copy.Transform.Find("Arm/Hand")!.SceneObject;
                var swing = copy.GetComponent<ResSwing>()!;
                var handSwing = hand.GetComponent<ResSwing>()!;
                Assert.Equal("Hand", hand.Name);
                Assert.Same(hand, swing.Target);
                Assert.Same(handSwing, swing.Partner);
                Assert.Same(swing, handSwing.Partner);
                // Even a reference to the template's own root becomes the copy's root, not the
                // template.
                Assert.Same(copy, handSwing.Template);
                // A resource is not part of the copied tree, so every copy shares the one cached
                // settings object.
                Assert.Same(Res.Load<TestSettings>("system/S"), swing.Settings);
                Assert.Equal(new Vector3(1, 2, 0), hand.Transform.Position);
                Assert.Equal(1, swing.AfterLoadCount);
            }
            var sa = a.GetComponent<ResSwing>()!;
            var sb = b.GetComponent<ResSwing>()!;
            Assert.NotSame(sa.Steps, sb.Steps);
            Assert.NotSame(sa.Stats, sb.Stats);
            // Only the first copy is changed. If the list or the stats object were shared, the 99
            // would show up in the second copy or in the template, which must still read 1 and 4.
            sa.Steps[0] = 99;
            sa.Stats.Hp = 99;
            Assert.Equal((1, 4), (sb.Steps[0], sb.Stats.Hp));
            Assert.Equal((1, 4), (template.GetComponent<ResSwing>()!.Steps[0], template.GetComponent<ResSwing>()!.Stats.Hp));
            // Remapping must write to the copies only, so the template's own Target still leads to
            // its own Hand.
            Assert.Same(template.Transform.Find("Arm/Hand")!.SceneObject, template.GetComponent<ResSwing>()!.Target);
        }

        [Fact]
        public void ReferencesOutsideTheCopiedTreeKeepPointingAtTheOriginals()
        {
            var outside = new SceneObject("Outside");
            var obj = new SceneObject("Holder");
            var inner = new SceneObject("Inner");
            // Inner becomes a child of Holder and is copied with it; Outside stays a separate root
            // and is not. That difference decides which of the two references is remapped.
            inner.Transform.SetParent(obj.Transform, false);
            var swing = obj.AddComponent<ResSwing>();
            swing.Target = outside;
            swing.Pivot = inner.Transform;

            var copy = StageObject.Instantiate(obj);
            var cs = copy.GetComponent<ResSwing>()!;
            Assert.Same(outside, cs.Target);
            Assert.Same(copy.Transform.GetChild(0), cs.Pivot);
        }

        [Fact]
        public void TheSetUpActionRunsBeforeAnyCreatedCallback()
        {
            var template = LoadRig();
            StageObject.Instantiate(template, setUp: root =>
            {
                // Reading Hp = 4 here shows that the field values are already filled in when the
                // action runs.
                Probe.Add($"setup {root.Name} hp={root.GetComponent<ResSwing>()!.Stats.Hp}");
                root.GetComponent<ResSwing>()!.Power = 42;
            });
            // The parent comes before the child, and each object is created and enabled before the
            // next one starts. Arm holds no ResSwing, so it adds no entry.
            Assert.Equal(new[] { "setup Rig(Clone) hp=4", "created Rig(Clone)", "enabled Rig(Clone)", "created Hand", "enabled Hand" },
                Probe.Events);
            // The exact list above holds no start entry, because start waits for the next frame.
            Frames(1);
            Assert.Contains("start Rig(Clone)", Probe.Events);
        }

        [Fact]
        public void AThrowingSetUpLeavesNothingBehind()
        {
            var template = LoadRig();
            Assert.Throws<InvalidOperationException>(() =>
                StageObject.Instantiate(template, setUp: _ => throw new InvalidOperationException("no ids")));
            Assert.Equal(0, World.ActiveScene.RootCount);
            // The loaded template still holds two ResSwing components, so an empty result also
            // shows that the search passes over templates, even with inactive objects included.
            Assert.Empty(World.FindAll<ResSwing>(includeInactive: true));
            Assert.Empty(Probe.Events);
        }

        [Fact]
        public void ACopiedDictionaryKeepsItsKeyComparer()
        {
            var original = new SceneObject("Counter").AddComponent<ResSwing>();
            original.Counts = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["coins"] = 3 };

            var copy = StageObject.Instantiate(original.SceneObject).GetComponent<ResSwing>()!;

            Assert.NotSame(original.Counts, copy.Counts);
            Assert.Same(StringComparer.OrdinalIgnoreCase, copy.Counts.Comparer);
            // The key was stored as "coins", so this lookup succeeds only if the copy kept the
            // case-insensitive comparer.
            Assert.Equal(3, copy.Counts["COINS"]);
        }

        [Fact]
        public void AComponentThatCannotBeMadeLeavesNothingBehind()
        {
            // The fragile component sits on the child, below a root that has a ResSwing of its
            // own, so the checks can tell whether a partly copied tree is cleaned up.
            Write("prefabs/Brittle.template.json", J(
                "{'name': 'Brittle', 'components': [{'type': 'ResSwing'}], 'children': [{'name': 'Shard', 'components': [{'type': 'ResFragile'}]}]}"));
            var template = Res.Load<SceneObject>("prefabs/Brittle")!;
            int before = World.FindAll<Transform>(includeInactive: true).Length;
            // The budget is cut only after the load, since reading the template makes a ResFragile
            // too. Set earlier, it would make the load fail instead of the copy.
            ResFragile.Budget = 0;

            Assert.Throws<InvalidOperationException>(() => StageObject.Instantiate(template));

            Assert.Equal(0, World.ActiveScene.RootCount);
            Assert.Equal(before, World.FindAll<Transform>(includeInactive: true).Length);
            Assert.Empty(World.FindAll<ResSwing>(includeInactive: true));
            Assert.Empty(Probe.Events);
        }

        [Fact]
        public void InstantiatingOffTheMainThreadIsRefused()
        {
            var template = Res.CreateTemplate("T");
            Exception? error = null;
            // An exception that escapes a thread would end the test process, so it is caught there
            // and handed over in a local. Join guarantees that it has been written before the
            // assertion reads it.
            var t = new System.Threading.Thread(() =>
            {
                try
                {
                    StageObject.Instantiate(template);
                }
                catch (Exception e)
                {
                    error = e;
                }
            });
            t.Start();
            t.Join();
            Assert.IsType<InvalidOperationException>(error);
            Assert.Equal(0, World.ActiveScene.RootCount);
        }

        [Fact]
        public void TheCopyKeepsTheTemplatesActiveState()
        {
            var template = Res.CreateTemplate("Off");
            template.AddComponent<ResSwing>();
            template.SetActive(false);
            var copy = StageObject.Instantiate(template);
            Assert.False(copy.ActiveSelf);
            // An inactive copy gets no callbacks at all; created and enabled both wait for the
            // first activation below.
            Assert.Empty(Probe.Events);
            copy.SetActive(true);
            Assert.Equal(new[] { "created Off(Clone)", "enabled Off(Clone)" }, Probe.Events);
        }

        /// <summary>
        /// Rig has local x = 1 and the parent stands at x = 10. Keeping the local pose gives world
        /// 10 + 1 = 11; keeping the world pose leaves world 1, so local becomes 1 - 10 = -9.
        /// </summary>
        [Theory]
        [InlineData(false, 1f, 11f)]
        [InlineData(true, -9f, 1f)]
        public void UnderAParentTheCopyKeepsItsLocalOrItsWorldPose(bool keepWorld, float localX, float worldX)
        {
            var template = LoadRig();
            var parent = new SceneObject("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var copy = StageObject.Instantiate(template, parent.Transform, keepWorld);
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal(localX, copy.Transform.LocalPosition.X, 4);
            Assert.Equal(worldX, copy.Transform.Position.X, 4);
        }

        [Fact]
        public void AtAWorldPoseUnderAParent()
        {
            var template = LoadRig();
            var parent = new SceneObject("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var rot = StageMath.Euler(0, 90, 0);
            var copy = StageObject.Instantiate(template, new Vector3(0, 5, 0), rot, parent.Transform);
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal(5f, copy.Transform.Position.Y, 4);
            Assert.Equal(0f, copy.Transform.Position.X, 4);
            // The position given is a world position, so under a parent at x = 10 the local x is 0
            // - 10 = -10.
            Assert.Equal(-10f, copy.Transform.LocalPosition.X, 4);
        }

        [Fact]
        public void InstantiatingAComponentGivesTheCopysMatchingComponent()
        {
            var template = LoadRig();
            var handSwing = template.Transform.Find("Arm/Hand")!.GetComponent<ResSwing>()!;
            // The object that owns the component is copied with its subtree, and the matching
            // component on that copy is returned. Arm and the root are not copied, hence no
            // parent.
            var copy = StageObject.Instantiate(handSwing);
            Assert.NotSame(handSwing, copy);
            Assert.Equal("Hand(Clone)", copy.SceneObject.Name);
            Assert.Null(copy.SceneObject.Transform.Parent);
            // The partner lay outside the copied subtree: it stays the template's.
            Assert.Same(template.GetComponent<ResSwing>(), copy.Partner);
        }

        [Fact]
        public void InstantiatingADataAssetGivesACopy()
        {
            Write("system/S.asset.json", J("{'type': 'TestSettings', 'fields': {'Levels': [1], 'Stats': {'Hp': 2}}}"));
            var original = Res.Load<TestSettings>("system/S")!;
            var copy = StageObject.Instantiate(original);
            Assert.NotSame(original, copy);
            Assert.Equal("S(Clone)", copy.Name);
            copy.Levels.Add(2);
            copy.Stats.Hp = 9;
            Assert.Equal((1, 2), (original.Levels.Count, original.Stats.Hp));
            // The copy is not the cached resource, so it has no path.
            Assert.Null(Res.PathOf(copy));
        }

        [Fact]
        public void ACodeBuiltTemplateRegisteredByPathLoadsAndInstantiates()
        {
            // Counts the builder's runs: three loads, by object and by component and with
            // different letter case, must share one build.
            int builds = 0;
            Res.RegisterTemplate("prefabs/Coded", () =>
            {
                builds++;
                var root = Res.CreateTemplate("Coded");
                var child = Res.CreateTemplate("Child");
                child.Transform.SetParent(root.Transform, false);
                root.AddComponent<ResSwing>().Target = child;
                return root;
            });
            var t = Res.Load<SceneObject>("PREFABS/coded")!;
            Assert.Same(t, Res.Load<SceneObject>("prefabs/Coded"));
            Assert.Same(t.GetComponent<ResSwing>(), Res.Load<ResSwing>("prefabs/Coded"));
            Assert.Equal(1, builds);
            // Adding a component to a template fires no callbacks; they come only with the copy
            // below.
            Assert.Empty(Probe.Events);
            var copy = StageObject.Instantiate(t);
            Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.GetComponent<ResSwing>()!.Target);
            Assert.Equal(new[] { "created Coded(Clone)", "enabled Coded(Clone)" }, Probe.Events);
        }

        [Fact]
        public void ATemplateKindOfTransformIsCopiedWithItsFields()
        {
            // The 'rect' entry replaces the plain transform with a ResBox. IsType accepts only
            // that exact type, so a copy that fell back to a plain Transform would fail.
            Write("ui/Panel.template.json", J("{'rect': {'type': 'ResBox', 'fields': {'Size': [3, 4]}}}"));
            var copy = StageObject.Instantiate(Res.Load<SceneObject>("ui/Panel")!);
            Assert.Equal(new Vector2(3, 4), Assert.IsType<ResBox>(copy.Transform).Size);
        }
    }
}
