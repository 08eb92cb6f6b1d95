/*
 * Follows the view of a SingleViewScene from its creation in the scene's constructor to its return
 * to the UIViews pool. TextScene passes a builder to CreateView, which produces the model and runs
 * again when an Atom it read changes; scene events then show, hide and drop the view. ListScene
 * covers a view that owns a list whose items appear one after another. Work that is due on a later
 * frame is advanced by hand with Frame.
 */
using System;
using System.Linq;
using Game.Tests.Ui.Views;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Platform;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Scenes
{
    public class SingleViewSceneTests : SceneTest
    {
        [Fact]
        public void TheViewIsShownBoundHiddenOnPauseAndGivenBackOnDrop()
        {
            var parent = new SceneObject("root").AddComponent<LayoutRect>();
            // The root is set before the scene is made, because the view is placed under it during
            // construction.
            UIViews.root = parent;
            var scene = new TextScene(_ => "hello");
            var view = scene.view;
            Assert.Same(view, ((ISceneWithView)scene).view);
            Assert.Equal("", scene.analyticsName);
            Assert.Same(parent, view.Transform.Parent);
            Assert.True(view.SceneObject.ActiveSelf);
            Assert.Equal(new[] { "hello" }, view.Renders);

            scene.ApplySceneEvent(SceneEvent.Focus);
            scene.ApplySceneEvent(SceneEvent.Pause);
            Assert.False(view.SceneObject.ActiveSelf);
            scene.ApplySceneEvent(SceneEvent.Resume);
            Assert.True(view.SceneObject.ActiveSelf);

            scene.ApplySceneEvent(SceneEvent.Destroy);
            // The view is checked as returned only after a frame has run. By then it is hidden,
            // has lost its model and waits as the one spare of its path, which is why the next
            // scene gets the same instance.
            Frame();
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(view.hasModel);
            Assert.Equal(1, UIViews.SpareCount("scenes/TextView"));
            Assert.Same(view, new TextScene(_ => "next").view);
        }

        [Fact]
        public void TheViewIsUnavailableBeforeCreateViewAndMadeOnce()
        {
            var bare = new BareScene();
            var e = Assert.Throws<InvalidOperationException>(() => bare.view);
            Assert.Equal("Cannot assecc view until CreateView() call", e.Message);

            var scene = new TextScene(_ => "first");
            var view = scene.view;
            // A second CreateView is refused before it touches anything: the first view and its
            // model "first" stay in place.
            var again = Assert.Throws<InvalidOperationException>(scene.CreateAgain);
            Assert.Equal("View already created", again.Message);
            Assert.Same(view, scene.view);
            Assert.Equal("first", view.model);
        }

        [Fact]
        public void TheBuilderRunsAgainWhenAValueItReadChanges()
        {
            var name = Atom.Value("Ann");
            int builds = 0;
            var scene = new TextScene(context =>
            {
                Assert.Same(BuildContext.Instance, context);
                builds++;
                return "hello " + name.value;
            });
            // Reading name.value inside the builder makes the scene depend on it. The change is
            // picked up on the next frame, and the same view renders again with the new model.
            name.value = "Bob";
            Frame();
            Assert.Equal(2, builds);
            Assert.Equal(new[] { "hello Ann", "hello Bob" }, scene.view.Renders);
        }

        [Fact]
        public void ABuilderThatThrowsLeavesTheViewHiddenAndTheRenderContextClosed()
        {
            Assert.Throws<InvalidOperationException>(() => new TextScene(_ => throw new InvalidOperationException("bad model")));
            // FirstRender is static, so if it stayed set after the exception it would affect views
            // rendered later.
            Assert.False(ViewContext.FirstRender);
        }

        [Fact]
        public void AListInASceneCascadesItsItemsInOnOpen()
        {
            RegisterItemTemplates((typeof(ItemModel), "views/CascadeItem"));
            var items = new IHasKey[] { new ItemModel("A"), new ItemModel("B"), new ItemModel("C") };
            var scene = new ListScene(new CollectionViewModel(() => items));
            scene.ApplySceneEvent(SceneEvent.Focus);
            var objects = scene.view.Mapper!.Select(v => v.sceneObject).ToArray();
            Assert.Equal(3, objects.Length);

            // Item k appears after k intervals of its driver (0.05 s) rather than all at once.
            var shownAt = new int[3];
            // Thirty frames of 0.01 s cover 0.3 s, well past the last item, which is due about 0.1
            // s after the first. Frames count from 1, so 0 in shownAt means not shown yet.
            for (int frame = 1; frame <= 30; frame++)
            {
                Frame(0.01f);
                for (int i = 0; i < 3; i++)
                    if (shownAt[i] == 0 && objects[i].ActiveSelf) shownAt[i] = frame;
            }
            Assert.True(shownAt[0] <= 2, "item 0 appears at once: frame " + shownAt[0]);
            // An interval of 0.05 s is five frames, with one frame of slack either way: item 1 may
            // follow item 0 by 4 to 6 frames, and item 2 by 9 to 11.
            for (int i = 1; i < 3; i++) Assert.InRange(shownAt[i] - shownAt[0], 5 * i - 1, 5 * i + 1);
        }

        /// <summary>
        /// Never calls CreateView, which leaves its view unavailable.
        /// </summary>
        private sealed class BareScene : SingleViewScene<TextView, string>
        {
        }
    }
}
