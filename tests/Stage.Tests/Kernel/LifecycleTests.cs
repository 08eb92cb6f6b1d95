/*
 * Checks which lifecycle callbacks scripts receive, and in what order, as objects are activated,
 * deactivated, destroyed or carried over a scene change, and what the component queries find
 * meanwhile. Tests build objects in the base class's world, usually attach recorders through Add
 * so that they write into one list, and compare that list with the expected sequence. Activation,
 * enabling and DestroyImmediate send their callbacks inside the call, whereas start and a plain
 * Destroy wait until Frames advances the world. Where a step is checked alone, the list is cleared
 * first.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Stage.Tests.Kernel
{
    public class LifecycleTests : WorldTest
    {
        /// <summary>
        /// One list for several recorders makes the order between objects visible. xUnit builds a
        /// new instance of the class for each test, so it starts empty.
        /// </summary>
        private readonly List<string> m_calls = new();

        /// <summary>
        /// On an active object, created and enabled run inside AddComponent and go to the
        /// recorder's own first list, so m_calls misses them. Tests that need them in m_calls
        /// deactivate the object before calling Add.
        /// </summary>
        private LifeRecorder Add(SceneObject obj, string label)
        {
            var r = obj.AddComponent<LifeRecorder>();
            r.Label = label;
            r.Calls = m_calls;
            return r;
        }

        [Fact]
        public void AddOnAnActiveObjectRunsCreatedThenEnabledInsideTheCall()
        {
            var obj = new SceneObject();
            var captured = new List<string>();
            var r = obj.AddComponent<LifeRecorder>();
            // Created and enabled ran inside AddComponent, before Label could be set.
            Assert.Equal(new[] { "l:created", "l:enabled" }, r.Calls);
            // Start waits for the next frame, which is why it is missing from the first
            // comparison.
            Frames(1);
            Assert.Equal(new[] { "l:created", "l:enabled", "l:start" }, r.Calls);
        }

        [Fact]
        public void ActivateDeactivateAndDestroyOrder()
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            parent.SetActive(false);
            var p = Add(parent, "p");
            var c = Add(child, "c");
            Assert.Empty(m_calls); // nothing is created on an inactive object

            parent.SetActive(true);
            Assert.Equal(new[] { "p:created", "p:enabled", "c:created", "c:enabled" }, m_calls);
            Frames(1);
            // The first four entries are the activation callbacks compared above, so the range
            // from index 4 holds what the frame added.
            Assert.Equal(new[] { "p:start", "c:start" }, m_calls.GetRange(4, 2));

            m_calls.Clear();
            parent.SetActive(false);
            Assert.Equal(new[] { "p:disabled", "c:disabled" }, m_calls);

            m_calls.Clear();
            parent.SetActive(true);
            Frames(1);
            Assert.Equal(new[] { "p:enabled", "c:enabled" }, m_calls); // no second created or start

            m_calls.Clear();
            StageObject.Destroy(parent);
            Assert.Empty(m_calls);
            Frames(1);
            // Destruction disables the child before the parent, the reverse of SetActive(false)
            // above, and both are disabled before either is told of its destruction.
            Assert.Equal(new[] { "c:disabled", "p:disabled", "c:destroyed", "p:destroyed" }, m_calls);
        }

        [Fact]
        public void AComponentAddedDisabledIsCreatedButStartsOnlyWhenEnabled()
        {
            var obj = new SceneObject();
            obj.SetActive(false);
            var r = Add(obj, "r");
            // Nothing has been enabled yet, so this sends no disabled callback; it only makes the
            // later activation stop after created.
            r.Enabled = false;
            obj.SetActive(true);
            Frames(2);
            Assert.Equal(new[] { "r:created" }, m_calls);
            r.Enabled = true;
            Assert.Equal(new[] { "r:created", "r:enabled" }, m_calls);
            Frames(1);
            Assert.Equal(new[] { "r:created", "r:enabled", "r:start" }, m_calls);
            // Destroying the component alone sends both closing callbacks inside the call and
            // leaves its object alive.
            StageObject.DestroyImmediate(r);
            Assert.Equal(new[] { "r:created", "r:enabled", "r:start", "r:disabled", "r:destroyed" }, m_calls);
            Assert.True(r.IsDestroyed);
            Assert.False(obj.IsDestroyed);
        }

        [Fact]
        public void AScriptDisabledBeforeItsFirstFrameStartsWhenEnabledLater()
        {
            var r = Add(new SceneObject(), "r"); // created and enabled inside the call, its start queued
            // This comes before the first frame, so the queued start must be held back until the
            // script is enabled again.
            r.Enabled = false;
            Frames(2);
            Assert.Equal(new[] { "r:disabled" }, m_calls);
            r.Enabled = true;
            Frames(1);
            // Start has run by now, so this second round trip may add disabled and enabled but no
            // further start.
            r.Enabled = false;
            r.Enabled = true;
            Frames(1);
            Assert.Equal(new[] { "r:disabled", "r:enabled", "r:start", "r:disabled", "r:enabled" }, m_calls);
        }

        [Fact]
        public void CreatedAndDestroyedComeOnceAndOnlyAsAPair()
        {
            // Never active: no created, so no destroyed either, however it goes.
            var never = new SceneObject("never");
            never.SetActive(false);
            Add(never, "n");
            StageObject.Destroy(never);
            // Asking twice for the same object must not add a callback when the frame carries out
            // the destruction.
            StageObject.Destroy(never);
            Frames(1);
            Assert.Empty(m_calls);

            var once = new SceneObject("once");
            once.SetActive(false);
            var r = Add(once, "o");
            once.SetActive(true);
            // The extra deactivation and activation would expose a created callback that is sent
            // on each activation rather than once.
            once.SetActive(false);
            once.SetActive(true);
            StageObject.Destroy(once);
            // The script is now due for destruction twice, through its object and by itself, and
            // the later DestroyImmediate makes a third request; one destroyed entry must come of
            // them all.
            StageObject.Destroy(r);
            Frames(1);
            StageObject.DestroyImmediate(once);
            Assert.Single(m_calls, c => c == "o:created");
            Assert.Single(m_calls, c => c == "o:destroyed");
            Assert.Equal("o:destroyed", m_calls[^1]);

            // A script that destroys itself in its destroyed callback (as tidy-up code may) is not told again.
            var tidy = new SceneObject("tidy").AddComponent<Recorder>();
            tidy.Label = "t";
            tidy.Calls = m_calls;
            // The hook calls back into destruction while the destroyed callback is still running,
            // so a second entry would appear if the script were not already marked as told.
            tidy.OnCall = (self, what) =>
            {
                if (what == "destroyed") StageObject.DestroyImmediate(self);
            };
            StageObject.DestroyImmediate(tidy.SceneObject);
            Assert.Single(m_calls, c => c == "t:destroyed");
        }

        [Fact]
        public void DestroyingADisabledScriptSendsOnlyDestroyed()
        {
            var obj = new SceneObject();
            var r = Add(obj, "r");
            r.Enabled = false;
            // Drops the disabled entry from the line above, so that a second one sent by the
            // destruction would show.
            m_calls.Clear();
            StageObject.Destroy(obj);
            Frames(1);
            Assert.Equal(new[] { "r:destroyed" }, m_calls);
        }

        [Fact]
        public void ComponentQueries()
        {
            var root = new SceneObject("root");
            var mid = new SceneObject("mid");
            var leaf = new SceneObject("leaf");
            mid.Transform.SetParent(root.Transform);
            leaf.Transform.SetParent(mid.Transform);
            var onLeaf = leaf.AddComponent<LifeRecorder>();
            var onRoot = root.AddComponent<Recorder>();

            Assert.Same(onLeaf, root.GetComponentInChildren<LifeRecorder>());
            Assert.Same(onRoot, leaf.GetComponentInParent<Recorder>());
            // Both recorder types derive from Script, so leaf and root each hold a match, and the
            // nearer one must win.
            Assert.Same(onLeaf, leaf.GetComponentInParent<Script>()); // the object itself comes first
            Assert.Same(root.Transform, root.GetComponent<Transform>());

            // Only mid is switched off, but leaf counts as inactive through its parent, so the
            // default queries skip its component.
            mid.SetActive(false);
            Assert.Null(root.GetComponentInChildren<LifeRecorder>());
            Assert.Same(onLeaf, root.GetComponentInChildren<LifeRecorder>(includeInactive: true));
            Assert.Empty(World.FindAll<LifeRecorder>());
            Assert.Single(World.FindAll<LifeRecorder>(includeInactive: true));
            Assert.False(onLeaf.IsActiveAndEnabled);

            mid.SetActive(true);
            onLeaf.Enabled = false;
            // The default search filters by active object and not by Enabled.
            Assert.Single(World.FindAll<LifeRecorder>()); // disabled components are found
            Assert.Same(leaf, World.FindObject("leaf"));
            Assert.Null(World.FindObject("nobody"));
        }

        [Fact]
        public void AScriptOnAnInactiveObjectIsNotCreatedUntilTheObjectIsActivated()
        {
            var obj = new SceneObject("o");
            obj.SetActive(false);
            var r = Add(obj, "r");
            // Switching Enabled off and on leaves no trace while the object is inactive, and
            // activation later runs the usual sequence once.
            r.Enabled = false;
            r.Enabled = true;
            Frames(1);
            Assert.Empty(m_calls);
            obj.SetActive(true);
            Frames(1);
            Assert.Equal(new[] { "r:created", "r:enabled", "r:start" }, m_calls);
        }

        [Fact]
        public void FindAllKeepsCreationOrder()
        {
            var a = new SceneObject("a");
            var b = new SceneObject("b");
            // Objects are made in the order a, b but components in the order b, a, so the result
            // shows that the components' order counts.
            var rb = b.AddComponent<LifeRecorder>();
            var ra = a.AddComponent<LifeRecorder>();
            Assert.Equal(new[] { rb, ra }, World.FindAll<LifeRecorder>());
            Assert.Same(rb, World.FindFirst<LifeRecorder>());
        }

        [Fact]
        public void FindAllIntoAListClearsItFirst()
        {
            var r = new SceneObject("a").AddComponent<LifeRecorder>();
            // The list starts with a component that is then destroyed, so it can appear in the
            // result only if FindAll keeps old entries.
            var results = new List<LifeRecorder> { new SceneObject("stale").AddComponent<LifeRecorder>() };
            StageObject.DestroyImmediate(results[0].SceneObject);
            World.FindAll(results);
            Assert.Equal(new[] { r }, results);
        }

        [Fact]
        public void ObjectsKeptAcrossScenesSurviveAReplacement()
        {
            var kept = new SceneObject("kept");
            kept.KeepAcrossScenes();
            var gone = new SceneObject("gone");
            var r = Add(gone, "g");
            Add(kept, "k");
            m_calls.Clear();

            var activated = new List<Scene>();
            World.SceneActivated += activated.Add;
            // No frame is run afterwards: the old scene's objects are destroyed and the new scene
            // is active when the call returns.
            var next = World.ReplaceScene("Next");
            Assert.Equal(new[] { next }, activated);
            Assert.Equal("Next", World.ActiveScene.Name);
            Assert.True(next.IsLoaded);
            Assert.True(gone.IsDestroyed);
            Assert.False(kept.IsDestroyed);
            Assert.True(kept.SurvivesSceneChange);
            Assert.Equal(new[] { "g:disabled", "g:destroyed" }, m_calls);
            // The kept object is not counted among the new scene's roots, so the object created
            // next brings the count from 0 to 1.
            Assert.Equal(0, next.RootCount);
            Assert.Equal(1, new SceneObject("new").Scene!.RootCount);
        }
    }
}
