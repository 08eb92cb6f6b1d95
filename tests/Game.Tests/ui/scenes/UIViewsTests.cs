/*
 * Pins the pool of views that UIViews keeps for each template path. Resolve hands out a waiting
 * spare or makes a new instance, Drop returns one, and Preload and Prepare make spares ahead of
 * time. SpareCount tells how many wait, and the identity of the resolved views tells whether one
 * was reused. The pool and UIViews.root are static state, so the order of the calls within each
 * test matters.
 */
using System;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Scenes
{
    public class UIViewsTests : SceneTest
    {
        private const string Path = "scenes/TextView";

        [Fact]
        public void ADroppedViewIsTheNextResolveOfItsPath()
        {
            var root = new SceneObject("root").AddComponent<LayoutRect>();
            var other = new SceneObject("other").AddComponent<LayoutRect>();
            UIViews.root = root;
            var first = UIViews.Resolve<TextView, string>(Path, "one");
            // The first view is still in use, so a second instance is made and lands after it
            // among the root's children. Resolve returns views inactive; showing them is up to the
            // caller.
            var second = UIViews.Resolve<TextView>(Path);
            Assert.NotSame(first, second);
            Assert.Same(root, first.Transform.Parent);
            Assert.Equal(1, second.Transform.SiblingIndex);
            Assert.False(first.SceneObject.ActiveSelf);
            Assert.Equal("one", first.model);

            first.Show();
            // The immediate variant needs no frame: the model is cleared and the object hidden by
            // the time it returns, so the next Resolve can take the view.
            UIViewsExtensions.HideAndDropImmediate(first);
            Assert.False(first.hasModel);
            Assert.False(first.SceneObject.ActiveSelf);

            // An explicit parent wins over UIViews.root, for a reused view too.
            var again = UIViews.Resolve<TextView>(Path, other);
            Assert.Same(first, again);
            Assert.Same(other, again.Transform.Parent);

            // Back under the root, the reused view is drawn on top.
            UIViews.Drop(again);
            Assert.Same(first, UIViews.Resolve<TextView>(Path));
            // The second view still sits under the root at index 0, so the returning one has to be
            // placed last, at index 1.
            Assert.Equal(1, first.Transform.SiblingIndex);
        }

        [Fact]
        public void APreloadedInstanceIsTheFirstResolve()
        {
            UIViews.Preload(Path);
            Assert.Equal(1, UIViews.SpareCount(Path));
            var view = UIViews.Resolve<TextView>(Path);
            Assert.Equal(0, UIViews.SpareCount(Path));
            // No root is set in this test, so the view has no parent.
            Assert.Null(view.Transform.Parent);
            Assert.False(view.SceneObject.ActiveSelf);
        }

        [Fact]
        public void PrepareLeavesOneLiveSpareWaiting()
        {
            UIViews.Prepare(Path);
            // The second call finds a spare already waiting and adds nothing, so repeated calls do
            // not grow the pool.
            UIViews.Prepare(Path);
            Assert.Equal(1, UIViews.SpareCount(Path));
            var prepared = UIViews.Resolve<TextView>(Path);
            Assert.Equal(0, UIViews.SpareCount(Path));

            // A dropped view is the spare: nothing more is made.
            UIViews.Drop(prepared);
            UIViews.Prepare(Path);
            Assert.Equal(1, UIViews.SpareCount(Path));
            Assert.Same(prepared, UIViews.Resolve<TextView>(Path));

            // A spare destroyed while it waited does not count.
            UIViews.Drop(prepared);
            StageObject.Destroy(prepared.SceneObject);
            // The frame lets the destruction take effect before Prepare looks at the spare.
            Frame();
            UIViews.Prepare(Path);
            var fresh = UIViews.Resolve<TextView>(Path);
            Assert.NotSame(prepared, fresh);
            // The view converts to bool, and a true value shows that a live object was handed out
            // rather than the destroyed one.
            Assert.True(fresh);

            Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => UIViews.Prepare(null!)).ParamName);
            Assert.Equal("scenes/Missing not exists", Assert.Throws<Exception>(() => UIViews.Prepare("scenes/Missing")).Message);
        }

        [Fact]
        public void DropTakesOnlyViewsItHandedOutAndOnlyOnce()
        {
            // This view was added to an object by hand, not resolved. Drop ignores it: its model
            // stays and no spare appears.
            var foreign = new SceneObject("foreign").AddComponent<LayoutRect>().SceneObject.AddComponent<TextView>();
            foreign.model = "mine";
            UIViews.Drop(foreign);
            Assert.Equal("mine", foreign.model);
            Assert.Equal(0, UIViews.SpareCount(Path));

            var view = UIViews.Resolve<TextView>(Path);
            UIViews.Drop(view);
            // If the second Drop were counted, the same instance would wait twice and could be
            // handed to two callers at once.
            UIViews.Drop(view);
            Assert.Equal(1, UIViews.SpareCount(Path));
        }

        [Fact]
        public void ASpareDestroyedWhileItWaitedIsSkipped()
        {
            var view = UIViews.Resolve<TextView>(Path);
            UIViews.Drop(view);
            StageObject.Destroy(view.SceneObject);
            Frame();
            var fresh = UIViews.Resolve<TextView>(Path);
            Assert.NotSame(view, fresh);
            Assert.True(fresh);
        }

        [Fact]
        public void BadArgumentsAndTemplatesAreErrors()
        {
            // ParamName is compared as well, so renaming one of these parameters breaks the test.
            Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => UIViews.Resolve<TextView>(null!)).ParamName);
            Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => UIViews.Preload(null!)).ParamName);
            Assert.Equal("model", Assert.Throws<ArgumentNullException>(() => UIViews.Resolve<TextView, string>(Path, null!)).ParamName);
            Assert.Equal("view", Assert.Throws<ArgumentNullException>(() => UIViews.Drop<TextView>(null!)).ParamName);

            Assert.Equal("scenes/Missing not exists", Assert.Throws<Exception>(() => UIViews.Resolve<TextView>("scenes/Missing")).Message);
            // This template exists but carries no TextView, which gives a different message from a
            // missing path. Assert.Throws accepts only the exact type, so a subclass of Exception
            // would fail here.
            Assert.Equal("TextView not attached to views/NoView",
                Assert.Throws<Exception>(() => UIViews.Resolve<TextView>("views/NoView")).Message);
        }

        [Fact]
        public void NullViewsAreNothingToHideOrDrop()
        {
            var hidden = UIViewsExtensions.HideAndDrop(null);
            // The future is already complete, so a caller can wait on it without testing the view
            // for null first.
            Assert.Equal(FutureState.Value, hidden.state);
            UIViewsExtensions.HideAndDropImmediate(null);
        }

        [Fact]
        public void HideAndDropDropsOnceTheHideHasFinished()
        {
            var view = UIViews.Resolve<TextView, string>(Path, "shown");
            view.Show();
            var done = view.HideAndDrop();
            // The view is not a spare while it is still hiding; otherwise another caller could
            // resolve it in the middle of the hide. The future completes and the spare appears
            // within two frames.
            Assert.Equal(0, UIViews.SpareCount(Path));
            Frames(2);
            Assert.Equal(FutureState.Value, done.state);
            Assert.Equal(1, UIViews.SpareCount(Path));
            Assert.False(view.hasModel);
        }
    }
}
